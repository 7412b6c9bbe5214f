using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Orvik.Platform.Analytics;

/// <summary>
/// The collector's batch form: a JSON array of <c>{"name", "time", "session"}</c>. The collector takes a batch whole
/// or not at all, and only names of 1-64 letters, digits, '_', '.' or '-', so names are brought into that form here.
/// </summary>
public static class AnalyticsBatch
{
    public const int MaxEvents = 500;
    public const int MaxNameLength = 64;

    /// <summary>The name as the collector accepts it: other characters become '_', and it is cut to 64.</summary>
    public static string WireName(string name)
    {
        var sb = new StringBuilder(Math.Min(name.Length, MaxNameLength));
        foreach (char c in name)
        {
            if (sb.Length == MaxNameLength) break;
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '-' ? c : '_');
        }
        return sb.Length == 0 ? "_" : sb.ToString();
    }

    public static byte[] ToJson(IReadOnlyList<AnalyticsRecord> rows)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var row in rows)
            {
                w.WriteStartObject();
                w.WriteString("name", WireName(row.Name));
                w.WriteString("time", row.Time.ToString(AnalyticsLog.TimeFormat, CultureInfo.InvariantCulture));
                w.WriteString("session", row.Session);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return buffer.ToArray();
    }
}
