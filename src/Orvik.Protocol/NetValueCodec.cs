/*
 * Turns loosely typed values into MessagePack and back, keeping the .NET type of the kinds it
 * supports. Write and Read are the recursive centre: the table, argument and pose helpers end in
 * them, and ReadExtension decodes the typed forms that Write frames with the Ext codes.
 * IsSupported and IsSupportedTable serve the sending side, since Write looks at types but not at
 * lengths or nesting. The read side applies the length limits again and throws WireFormatException
 * when one is exceeded. The class holds no mutable state, so calls share nothing but the writer or
 * reader passed in.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using MessagePack;

namespace Orvik.Protocol;

/// <summary>
/// The values that may travel in call arguments, instantiation data and property tables:
/// null, bool, int, float, double, string, byte[], Vector3, Quaternion, arrays of int, float, bool,
/// string, Vector3 and Quaternion, and object arrays of these (nested up to <see cref="ProtocolLimits.MaxValueDepth"/>).
/// Scalars use plain MessagePack; the numeric types and typed arrays use extension types so that the
/// receiver gets back exactly the type that was sent.
/// </summary>
public static class NetValueCodec
{
    /// <summary>
    /// These codes are part of the wire format: Write puts one in each extension header and
    /// ReadExtension switches on it, so renumbering one breaks exchange with a peer that uses the
    /// old number.
    /// </summary>
    private const sbyte ExtVector3 = 1;
    private const sbyte ExtQuaternion = 2;
    private const sbyte ExtIntArray = 3;
    private const sbyte ExtFloatArray = 4;
    private const sbyte ExtVector3Array = 5;
    private const sbyte ExtQuaternionArray = 6;
    private const sbyte ExtBoolArray = 7;
    private const sbyte ExtStringArray = 8;

    /// <summary>True when <paramref name="value"/> can be sent; <paramref name="reason"/> says why not.</summary>
    public static bool IsSupported(object? value, out string? reason) => Check(value, 0, out reason);

    /// <summary>
    /// Walks the value the way Write would. depth counts the object arrays already entered, so a
    /// top-level value is checked at 0, and reason stays null when the result is true.
    /// </summary>
    private static bool Check(object? value, int depth, out string? reason)
    {
        reason = null;
        switch (value)
        {
            case null or bool or int or float or double or Vector3 or Quaternion:
                return true;
            case string s:
                if (s.Length <= ProtocolLimits.MaxStringLength) return true;
                reason = $"string longer than {ProtocolLimits.MaxStringLength}";
                return false;
            case byte[] b:
                if (b.Length <= ProtocolLimits.MaxBytesLength) return true;
                reason = $"byte[] longer than {ProtocolLimits.MaxBytesLength}";
                return false;
            case int[] or float[] or bool[] or Vector3[] or Quaternion[]:
                if (((Array)value).Length <= ProtocolLimits.MaxArrayLength) return true;
                reason = $"array longer than {ProtocolLimits.MaxArrayLength}";
                return false;
            // This case has to stand before object?[]: array covariance makes a string[] match
            // that pattern too, and its elements would then skip the null check.
            case string[] strings:
                if (strings.Length > ProtocolLimits.MaxArrayLength)
                {
                    reason = $"array longer than {ProtocolLimits.MaxArrayLength}";
                    return false;
                }
                foreach (var s in strings)
                {
                    if (s is null) { reason = "null inside string[]"; return false; }
                    if (s.Length > ProtocolLimits.MaxStringLength) { reason = "string too long inside string[]"; return false; }
                }
                return true;
            case object?[] items:
                // With a limit of 2, an object array inside an object array passes (depths 0 and
                // 1), and a third one inside that arrives with depth 2 and is refused. Typed
                // arrays do not count as a level.
                if (depth >= ProtocolLimits.MaxValueDepth)
                {
                    reason = $"object arrays nested deeper than {ProtocolLimits.MaxValueDepth}";
                    return false;
                }
                if (items.Length > ProtocolLimits.MaxArrayLength)
                {
                    reason = $"array longer than {ProtocolLimits.MaxArrayLength}";
                    return false;
                }
                foreach (var item in items)
                    if (!Check(item, depth + 1, out reason)) return false;
                return true;
            default:
                reason = $"type {value.GetType().Name} cannot be sent";
                return false;
        }
    }

    /// <summary>True when every key and value of <paramref name="table"/> can be sent.</summary>
    public static bool IsSupportedTable(IReadOnlyDictionary<string, object?> table, int maxEntries, out string? reason)
    {
        reason = null;
        if (table.Count > maxEntries)
        {
            reason = $"more than {maxEntries} properties";
            return false;
        }
        foreach (var (key, value) in table)
        {
            if (string.IsNullOrEmpty(key) || key.Length > ProtocolLimits.MaxPropertyKeyLength)
            {
                reason = $"property key must have 1..{ProtocolLimits.MaxPropertyKeyLength} characters";
                return false;
            }
            // A null value passes here, as an update needs; ReadTable refuses it when called with
            // allowNullValues false, so full tables must be kept free of nulls.
            if (!IsSupported(value, out var r))
            {
                reason = $"property '{key}': {r}";
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Writes one value by its runtime type and recurses for object arrays. A type outside the list
    /// throws, but lengths and depth are left to IsSupported, so call that first for values of
    /// unknown origin.
    /// </summary>
    public static void Write(ref MessagePackWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNil(); break;
            case bool b: w.Write(b); break;
            case int i: w.Write(i); break;
            case float f: w.Write(f); break;
            case double d: w.Write(d); break;
            case string s: w.Write(s); break;
            case byte[] bytes: w.Write(bytes.AsSpan()); break;
            case Vector3 v:
                // A header with code and byte count, then three floats: 12 payload bytes behind a
                // 3-byte ext8 header, 15 in all. GetSpan may hand out more room than asked, so
                // Advance commits exactly the 12 announced.
                w.WriteExtensionFormatHeader(new ExtensionHeader(ExtVector3, 12));
                WriteVector3(w.GetSpan(12), v);
                w.Advance(12);
                break;
            case Quaternion q:
                w.WriteExtensionFormatHeader(new ExtensionHeader(ExtQuaternion, 16));
                WriteQuaternion(w.GetSpan(16), q);
                w.Advance(16);
                break;
            // The element count is not sent; the reader gets it from the byte length. Three ints
            // give a length of 12, and 12 / 4 is 3 again. An empty array is a header with length
            // 0.
            case int[] ints:
            {
                w.WriteExtensionFormatHeader(new ExtensionHeader(ExtIntArray, ints.Length * 4));
                var span = w.GetSpan(ints.Length * 4);
                for (var k = 0; k < ints.Length; k++) BinaryPrimitives.WriteInt32LittleEndian(span[(k * 4)..], ints[k]);
                w.Advance(ints.Length * 4);
                break;
            }
            case float[] floats:
            {
                w.WriteExtensionFormatHeader(new ExtensionHeader(ExtFloatArray, floats.Length * 4));
                var span = w.GetSpan(floats.Length * 4);
                for (var k = 0; k < floats.Length; k++) BinaryPrimitives.WriteSingleLittleEndian(span[(k * 4)..], floats[k]);
                w.Advance(floats.Length * 4);
                break;
            }
            case bool[] bools:
            {
                w.WriteExtensionFormatHeader(new ExtensionHeader(ExtBoolArray, bools.Length));
                var span = w.GetSpan(bools.Length);
                for (var k = 0; k < bools.Length; k++) span[k] = bools[k] ? (byte)1 : (byte)0;
                w.Advance(bools.Length);
                break;
            }
            case Vector3[] vectors:
            {
                w.WriteExtensionFormatHeader(new ExtensionHeader(ExtVector3Array, vectors.Length * 12));
                var span = w.GetSpan(vectors.Length * 12);
                for (var k = 0; k < vectors.Length; k++) WriteVector3(span[(k * 12)..], vectors[k]);
                w.Advance(vectors.Length * 12);
                break;
            }
            case Quaternion[] rotations:
            {
                w.WriteExtensionFormatHeader(new ExtensionHeader(ExtQuaternionArray, rotations.Length * 16));
                var span = w.GetSpan(rotations.Length * 16);
                for (var k = 0; k < rotations.Length; k++) WriteQuaternion(span[(k * 16)..], rotations[k]);
                w.Advance(rotations.Length * 16);
                break;
            }
            case string[] strings:
            {
                // The payload is itself MessagePack: an array header and the strings.
                var inner = new ArrayBufferWriter<byte>();
                // The extension header needs the payload's byte length up front, and the UTF-8
                // length of the strings is known only after encoding, so they go to a buffer
                // first. The strings "a" and "b" take 1 + 2 + 2 = 5 bytes, array header included.
                var iw = new MessagePackWriter(inner);
                iw.WriteArrayHeader(strings.Length);
                foreach (var s in strings) iw.Write(s);
                // Without Flush, WrittenCount would miss bytes still held by the inner writer.
                iw.Flush();
                w.WriteExtensionFormatHeader(new ExtensionHeader(ExtStringArray, inner.WrittenCount));
                w.WriteRaw(inner.WrittenSpan);
                break;
            }
            // Sent as a plain array whose items each carry their own type, so Read returns
            // object?[]; string[] must be matched earlier or it would come back as object?[].
            case object?[] items:
                w.WriteArrayHeader(items.Length);
                foreach (var item in items) Write(ref w, item);
                break;
            default:
                throw new ArgumentException($"type {value.GetType().Name} cannot be sent", nameof(value));
        }
    }

    /// <summary>
    /// Reads one value of whatever kind comes next and recurses for arrays. The length limits are
    /// those Check applies, so a value that passes IsSupported is within them here.
    /// </summary>
    public static object? Read(ref MessagePackReader r)
    {
        // Float32 and Float64 both map to MessagePackType.Float, so the raw code is taken before
        // anything is consumed.
        var code = r.NextCode;
        switch (r.NextMessagePackType)
        {
            case MessagePackType.Nil:
                r.ReadNil();
                return null;
            case MessagePackType.Boolean:
                return r.ReadBoolean();
            case MessagePackType.Integer:
            {
                // ReadInt64 refuses values above long.MaxValue; the int range check is ours.
                var v = r.ReadInt64();
                // Integers come back as int whatever width the sender chose: 5 stored in one byte
                // and 5 stored in eight give the same result, while 2147483648 is refused.
                if (v is < int.MinValue or > int.MaxValue) throw new WireFormatException("integer out of range");
                return (int)v;
            }
            case MessagePackType.Float:
                // Keep the cast: without it both branches would become double.
                return code == MessagePackCode.Float32 ? (object)r.ReadSingle() : r.ReadDouble();
            case MessagePackType.String:
            {
                var s = r.ReadString()!;
                if (s.Length > ProtocolLimits.MaxStringLength) throw new WireFormatException("string too long");
                return s;
            }
            case MessagePackType.Binary:
            {
                var seq = r.ReadBytes()!.Value;
                if (seq.Length > ProtocolLimits.MaxBytesLength) throw new WireFormatException("byte[] too long");
                return seq.ToArray();
            }
            case MessagePackType.Array:
            {
                var n = r.ReadArrayHeader();
                // The count is checked before the array is allocated, so an oversized header costs
                // no memory.
                if (n > ProtocolLimits.MaxArrayLength) throw new WireFormatException("array too long");
                // DepthStep raises the reader's depth and throws beyond Wire.Security's maximum,
                // which bounds the recursion. The decrement after the loop undoes it, so siblings
                // do not add up: for [[1],[2]] read from depth 0, the depth runs 1, 2, 1, 2, 1, 0.
                Wire.Security.DepthStep(ref r);
                var items = new object?[n];
                for (var k = 0; k < n; k++) items[k] = Read(ref r);
                r.Depth--;
                return items;
            }
            case MessagePackType.Extension:
                return ReadExtension(ref r);
            default:
                throw new WireFormatException($"value of kind {r.NextMessagePackType} is not allowed");
        }
    }

    private static object ReadExtension(ref MessagePackReader r)
    {
        var header = r.ReadExtensionFormatHeader();
        var length = header.Length;
        int ElementCount(uint size)
        {
            // Converts the payload length to an element count. For 4-byte elements, 12 bytes give
            // 3, while 10 leave a remainder of 2 and are refused. The limit check comes before the
            // cast, so the count fits an int.
            if (length % size != 0) throw new WireFormatException("array payload is not a whole number of elements");
            var count = length / size;
            if (count > ProtocolLimits.MaxArrayLength) throw new WireFormatException("array too long");
            return (int)count;
        }

        switch (header.TypeCode)
        {
            case ExtVector3:
                if (length != 12) throw new WireFormatException("Vector3 must be 12 bytes");
                return ReadVector3(Raw(ref r, 12));
            case ExtQuaternion:
                if (length != 16) throw new WireFormatException("Quaternion must be 16 bytes");
                return ReadQuaternion(Raw(ref r, 16));
            case ExtIntArray:
            {
                var n = ElementCount(4);
                var raw = Raw(ref r, n * 4);
                var result = new int[n];
                for (var k = 0; k < n; k++) result[k] = BinaryPrimitives.ReadInt32LittleEndian(raw[(k * 4)..]);
                return result;
            }
            case ExtFloatArray:
            {
                var n = ElementCount(4);
                var raw = Raw(ref r, n * 4);
                var result = new float[n];
                for (var k = 0; k < n; k++) result[k] = BinaryPrimitives.ReadSingleLittleEndian(raw[(k * 4)..]);
                return result;
            }
            case ExtBoolArray:
            {
                var n = ElementCount(1);
                var raw = Raw(ref r, n);
                var result = new bool[n];
                for (var k = 0; k < n; k++)
                {
                    if (raw[k] > 1) throw new WireFormatException("bool must be 0 or 1");
                    result[k] = raw[k] == 1;
                }
                return result;
            }
            case ExtVector3Array:
            {
                var n = ElementCount(12);
                var raw = Raw(ref r, n * 12);
                var result = new Vector3[n];
                for (var k = 0; k < n; k++) result[k] = ReadVector3(raw[(k * 12)..]);
                return result;
            }
            case ExtQuaternionArray:
            {
                var n = ElementCount(16);
                var raw = Raw(ref r, n * 16);
                var result = new Quaternion[n];
                for (var k = 0; k < n; k++) result[k] = ReadQuaternion(raw[(k * 16)..]);
                return result;
            }
            case ExtStringArray:
            {
                // The element count sits inside the payload here, so the byte length is bounded
                // first; that bound comes before the cast to int and the copy.
                if (length > ProtocolLimits.MaxClientMessageBytes) throw new WireFormatException("string[] too long");
                // The nested reader needs memory rather than a span, hence the copy. It sees
                // nothing past the payload, so a count that is too high fails instead of running
                // into the next value.
                var inner = new MessagePackReader(Raw(ref r, (int)length).ToArray());
                var n = inner.ReadArrayHeader();
                if (n > ProtocolLimits.MaxArrayLength) throw new WireFormatException("array too long");
                var result = new string[n];
                for (var k = 0; k < n; k++)
                {
                    // ReadString returns null for nil, so this test is what keeps nulls out of the
                    // string[].
                    if (inner.NextMessagePackType != MessagePackType.String) throw new WireFormatException("string[] holds a non-string");
                    var s = inner.ReadString()!;
                    if (s.Length > ProtocolLimits.MaxStringLength) throw new WireFormatException("string too long");
                    result[k] = s;
                }
                if (!inner.End) throw new WireFormatException("trailing bytes inside string[]");
                return result;
            }
            default:
                throw new WireFormatException($"unknown extension type {header.TypeCode}");
        }
    }

    /// <summary>
    /// Consumes length bytes. A payload lying in one segment is returned as a view of the reader's
    /// buffer, one split across segments as a copy; callers decode it at once and keep no span.
    /// </summary>
    private static ReadOnlySpan<byte> Raw(ref MessagePackReader r, int length)
    {
        var seq = r.ReadRaw(length);
        return seq.IsSingleSegment ? seq.FirstSpan : seq.ToArray();
    }

    /// <summary>
    /// Goes through the general Write, so the vector is framed as an extension; the private
    /// overload that takes a span writes the 12 bare bytes.
    /// </summary>
    public static void WriteVector3(ref MessagePackWriter w, Vector3 v) => Write(ref w, v);

    public static void WriteQuaternion(ref MessagePackWriter w, Quaternion q) => Write(ref w, q);

    public static Vector3 ReadVector3(ref MessagePackReader r) =>
        Read(ref r) is Vector3 v ? v : throw new WireFormatException("expected a Vector3");

    public static Quaternion ReadQuaternion(ref MessagePackReader r) =>
        Read(ref r) is Quaternion q ? q : throw new WireFormatException("expected a Quaternion");

    /// <summary>Writes a property table; a null table is written as an empty map.</summary>
    public static void WriteTable(ref MessagePackWriter w, IReadOnlyDictionary<string, object?>? table)
    {
        // Null and empty look the same on the wire, so ReadTable returns an empty dictionary for
        // both. WriteArgs, in contrast, keeps them apart.
        if (table is null)
        {
            w.WriteMapHeader(0);
            return;
        }
        w.WriteMapHeader(table.Count);
        foreach (var (key, value) in table)
        {
            w.Write(key);
            Write(ref w, value);
        }
    }

    /// <summary>
    /// Reads a property table of at most <paramref name="maxEntries"/> keys. Null values (deletions)
    /// are only accepted in updates.
    /// </summary>
    public static Dictionary<string, object?> ReadTable(ref MessagePackReader r, int maxEntries, bool allowNullValues)
    {
        var n = r.ReadMapHeader();
        if (n > maxEntries) throw new WireFormatException($"more than {maxEntries} properties");
        Wire.Security.DepthStep(ref r);
        var table = new Dictionary<string, object?>(n, StringComparer.Ordinal);
        for (var k = 0; k < n; k++)
        {
            if (r.NextMessagePackType != MessagePackType.String) throw new WireFormatException("property key must be a string");
            var key = r.ReadString()!;
            if (key.Length == 0 || key.Length > ProtocolLimits.MaxPropertyKeyLength) throw new WireFormatException("bad property key length");
            var value = Read(ref r);
            // This looks at the table's direct values; a null inside an object array is still
            // accepted.
            if (value is null && !allowNullValues) throw new WireFormatException("null property value");
            // A repeated key throws rather than letting the last one win; with the ordinal
            // comparer, "Hp" and "hp" count as two keys.
            if (!table.TryAdd(key, value)) throw new WireFormatException("duplicate property key");
        }
        r.Depth--;
        return table;
    }

    /// <summary>Bytes <paramref name="table"/> takes on the wire; both ends hold tables to the same byte limits.</summary>
    public static int EncodedSize(IReadOnlyDictionary<string, object?> table)
    {
        // Encodes the table for real and counts the bytes, so the cost grows with its size. A
        // table with key "a" and value 1 gives 4: map header 1, key 2, value 1. The 256 is a
        // starting capacity; the buffer grows.
        var buffer = new ArrayBufferWriter<byte>(256);
        var w = new MessagePackWriter(buffer);
        WriteTable(ref w, table);
        w.Flush();
        return buffer.WrittenCount;
    }

    /// <summary>
    /// Writes nil for null args and a zero-length array for empty ones, so ReadArgs can return the
    /// same distinction. Each argument then carries its own type through Write.
    /// </summary>
    public static void WriteArgs(ref MessagePackWriter w, object?[]? args)
    {
        if (args is null)
        {
            w.WriteNil();
            return;
        }
        w.WriteArrayHeader(args.Length);
        foreach (var a in args) Write(ref w, a);
    }

    /// <summary>Reads call arguments or instantiation data: nil or an array of at most <see cref="ProtocolLimits.MaxArguments"/> values.</summary>
    public static object?[]? ReadArgs(ref MessagePackReader r)
    {
        if (r.TryReadNil()) return null;
        var n = r.ReadArrayHeader();
        if (n > ProtocolLimits.MaxArguments) throw new WireFormatException($"more than {ProtocolLimits.MaxArguments} arguments");
        Wire.Security.DepthStep(ref r);
        var args = new object?[n];
        for (var k = 0; k < n; k++) args[k] = Read(ref r);
        r.Depth--;
        return args;
    }

    /// <summary>Structural equality as the wire sees it (used to match expected room properties).</summary>
    public static bool ValuesEqual(object? a, object? b)
    {
        if (a is null || b is null) return a is null && b is null;
        // Types have to match exactly, so int 1 and float 1 differ. The test also guarantees the
        // casts of b below.
        if (a.GetType() != b.GetType()) return false;
        switch (a)
        {
            case byte[] x: return x.AsSpan().SequenceEqual((byte[])b);
            case int[] x: return x.AsSpan().SequenceEqual((int[])b);
            case float[] x: return x.AsSpan().SequenceEqual((float[])b);
            case bool[] x: return x.AsSpan().SequenceEqual((bool[])b);
            case Vector3[] x: return x.AsSpan().SequenceEqual((Vector3[])b);
            case Quaternion[] x: return x.AsSpan().SequenceEqual((Quaternion[])b);
            case string[] x: return x.AsSpan().SequenceEqual((string[])b);
            // Elements may be arrays themselves, which Equals would compare by reference, so the
            // comparison recurses.
            case object?[] x:
            {
                var y = (object?[])b;
                if (x.Length != y.Length) return false;
                for (var k = 0; k < x.Length; k++)
                    if (!ValuesEqual(x[k], y[k])) return false;
                return true;
            }
            default: return a.Equals(b);
        }
    }

    /// <summary>
    /// Puts X, Y and Z at offsets 0, 4 and 8; little-endian is fixed so the bytes do not depend on
    /// the machine.
    /// </summary>
    private static void WriteVector3(Span<byte> span, Vector3 v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(span, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], v.Z);
    }

    /// <summary>
    /// W comes last, at offset 12, matching the order of the Quaternion constructor used by the
    /// reading side.
    /// </summary>
    private static void WriteQuaternion(Span<byte> span, Quaternion q)
    {
        BinaryPrimitives.WriteSingleLittleEndian(span, q.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], q.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], q.Z);
        BinaryPrimitives.WriteSingleLittleEndian(span[12..], q.W);
    }

    /// <summary>
    /// The offsets mirror the writer's. The span may be longer than 12 bytes, which lets the array
    /// case pass the rest of its payload.
    /// </summary>
    private static Vector3 ReadVector3(ReadOnlySpan<byte> span) => new(
        BinaryPrimitives.ReadSingleLittleEndian(span),
        BinaryPrimitives.ReadSingleLittleEndian(span[4..]),
        BinaryPrimitives.ReadSingleLittleEndian(span[8..]));

    private static Quaternion ReadQuaternion(ReadOnlySpan<byte> span) => new(
        BinaryPrimitives.ReadSingleLittleEndian(span),
        BinaryPrimitives.ReadSingleLittleEndian(span[4..]),
        BinaryPrimitives.ReadSingleLittleEndian(span[8..]),
        BinaryPrimitives.ReadSingleLittleEndian(span[12..]));
}
