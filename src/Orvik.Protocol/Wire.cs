using System.Buffers;
using MessagePack;

namespace Orvik.Protocol;

/// <summary>
/// Encoding and decoding of reliable messages. Bodies are MessagePack, read with the library's
/// untrusted-data settings (bounded nesting); every length is checked against <see cref="ProtocolLimits"/>
/// before anything is allocated for it.
/// </summary>
public static class Wire
{
    /// <summary>Nesting budget: the argument array or property map, plus the nested object arrays.</summary>
    public static readonly MessagePackSecurity Security =
        MessagePackSecurity.UntrustedData.WithMaximumObjectGraphDepth(ProtocolLimits.MaxValueDepth + 1);

    /// <summary>Writes type byte and body into <paramref name="buffer"/> (cleared first) and returns the bytes.</summary>
    public static ReadOnlySpan<byte> Encode<T>(ArrayBufferWriter<byte> buffer, in T message) where T : IWireMessage<T>
    {
        buffer.Clear();
        buffer.GetSpan(1)[0] = (byte)T.Type;
        buffer.Advance(1);
        var writer = new MessagePackWriter(buffer);
        message.Write(ref writer);
        writer.Flush();
        return buffer.WrittenSpan;
    }

    /// <summary>Encodes into a new array (for tests and rarely sent messages).</summary>
    public static byte[] ToArray<T>(in T message) where T : IWireMessage<T> =>
        Encode(new ArrayBufferWriter<byte>(64), message).ToArray();

    /// <summary>
    /// Decodes a body (the bytes after the type byte). Never throws: any fault, trailing bytes
    /// included, gives false and a short reason.
    /// </summary>
    public static bool TryDecode<T>(ReadOnlyMemory<byte> body, out T message, out string? error) where T : IWireMessage<T>
    {
        try
        {
            var reader = new MessagePackReader(body);
            message = T.Read(ref reader);
            if (!reader.End)
            {
                error = "trailing bytes";
                message = default!;
                return false;
            }
            error = null;
            return true;
        }
        catch (Exception e)
        {
            // Decoding touches only the buffer, so any exception here means bad input.
            error = e is WireFormatException ? e.Message : e.GetType().Name + ": " + e.Message;
            message = default!;
            return false;
        }
    }

    /// <summary>Reads the field count of a message body and insists on <paramref name="expected"/>.</summary>
    internal static void ReadFields(ref MessagePackReader r, int expected)
    {
        var n = r.ReadArrayHeader();
        if (n != expected) throw new WireFormatException($"expected {expected} fields, got {n}");
    }

    internal static string ReadString(ref MessagePackReader r, int maxLength, bool allowEmpty = true)
    {
        if (r.NextMessagePackType != MessagePackType.String) throw new WireFormatException("expected a string");
        var s = r.ReadString()!;
        if (s.Length > maxLength) throw new WireFormatException($"string longer than {maxLength}");
        if (!allowEmpty && s.Length == 0) throw new WireFormatException("empty string");
        return s;
    }

    internal static string? ReadNullableString(ref MessagePackReader r, int maxLength) =>
        r.TryReadNil() ? null : ReadString(ref r, maxLength);

    internal static bool? ReadNullableBool(ref MessagePackReader r) => r.TryReadNil() ? null : r.ReadBoolean();

    internal static void WriteNullable(ref MessagePackWriter w, bool? value)
    {
        if (value is { } v) w.Write(v);
        else w.WriteNil();
    }

    internal static void WriteNullable(ref MessagePackWriter w, string? value)
    {
        if (value is null) w.WriteNil();
        else w.Write(value);
    }

    internal static string[] ReadStringArray(ref MessagePackReader r, int maxCount, int maxLength)
    {
        var n = r.ReadArrayHeader();
        if (n > maxCount) throw new WireFormatException($"more than {maxCount} entries");
        var result = new string[n];
        for (var k = 0; k < n; k++) result[k] = ReadString(ref r, maxLength, allowEmpty: false);
        return result;
    }

    internal static void WriteStringArray(ref MessagePackWriter w, IReadOnlyList<string>? items)
    {
        if (items is null)
        {
            w.WriteArrayHeader(0);
            return;
        }
        w.WriteArrayHeader(items.Count);
        foreach (var s in items) w.Write(s);
    }

    internal static T ReadEnum<T>(ref MessagePackReader r) where T : struct, Enum
    {
        var b = r.ReadByte();
        var value = (T)Enum.ToObject(typeof(T), b);
        if (!Enum.IsDefined(value)) throw new WireFormatException($"unknown {typeof(T).Name} {b}");
        return value;
    }
}
