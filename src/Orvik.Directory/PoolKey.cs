using System.Buffers;
using System.Text.Json;
using MessagePack;
using Orvik.Protocol;

namespace Orvik.Directory;

/// <summary>Names a room pool: app id, game version, and the room type and map properties the game matches on.</summary>
public static class PoolKey
{
    public const string RoomTypeProperty = "room_type";
    public const string MapProperty = "room_map";

    public static string Of(string appId, string gameVersion, IReadOnlyDictionary<string, object?> properties) =>
        JsonSerializer.Serialize(new[]
        {
            appId, gameVersion,
            properties.TryGetValue(RoomTypeProperty, out var type) ? Canonical(type) : "",
            properties.TryGetValue(MapProperty, out var map) ? Canonical(map) : "",
        });

    /// <summary>
    /// A value as text that is equal exactly when the room server's matching calls two values equal: the type
    /// and the wire bytes.
    /// </summary>
    public static string Canonical(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>(32);
        var w = new MessagePackWriter(buffer);
        NetValueCodec.Write(ref w, value);
        w.Flush();
        return (value?.GetType().Name ?? "null") + ":" + Convert.ToHexString(buffer.WrittenSpan);
    }

    public static Dictionary<string, string> CanonicalTable(IReadOnlyDictionary<string, object?> table, IEnumerable<string>? onlyKeys = null)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (onlyKeys == null)
        {
            foreach (var (k, v) in table) result[k] = Canonical(v);
            return result;
        }
        foreach (var k in onlyKeys)
            if (table.TryGetValue(k, out var v)) result[k] = Canonical(v);
        return result;
    }
}
