/*
 * Checks a deserialized batch and reports the first problem found as a message for the client. The
 * limits apply to the count of events, then to each event's name, session and time in turn.
 */
namespace Orvik.Backend;

/// <summary>What an analytics batch must look like before any of it is stored: all or nothing.</summary>
public static class BatchValidator
{
    public const int MaxEvents = 500;
    public const int MaxNameLength = 64;
    public const int MaxSessionLength = 64;

    /// <summary>Bodies larger than this are refused before they are read.</summary>
    public const long MaxBodyBytes = 256 * 1024;

    private static readonly DateTimeOffset Earliest = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The error is null exactly when the result is true, so a caller may use it without a check
    /// after false.
    /// </summary>
    public static bool TryValidate(AnalyticsEvent?[]? batch, DateTimeOffset now, out string? error)
    {
        error = null;
        // The pattern fails for a null array as well as for one of length zero.
        if (batch is not { Length: > 0 }) error = "the batch is empty";
        else if (batch.Length > MaxEvents) error = $"more than {MaxEvents} events";
        else
        {
            // The error test in the condition ends the loop at the first bad event, so later ones
            // go unexamined.
            for (var i = 0; i < batch.Length && error == null; i++)
            {
                var e = batch[i];
                if (e == null) error = $"event {i} is null";
                else if (!IsToken(e.Name, MaxNameLength)) error = $"event {i}: name must be 1-{MaxNameLength} letters, digits, '_', '.' or '-'";
                else if (!IsToken(e.Session, MaxSessionLength)) error = $"event {i}: session must be 1-{MaxSessionLength} letters, digits, '_', '.' or '-'";
                else if (e.Time is not { } t || t < Earliest || t > now.AddDays(1)) error = $"event {i}: time missing or implausible";
            }
        }
        return error == null;
    }

    private static bool IsToken(string? s, int maxLength)
    {
        if (string.IsNullOrEmpty(s) || s.Length > maxLength) return false;
        // ASCII only: an accented letter is refused.
        foreach (var c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '-')) return false;
        return true;
    }
}
