/*
 * Packs non-negative ints into one to five bytes, seven bits each, lowest group first; Size
 * repeats Write's loop so a caller can check for room before writing.
 */
namespace Orvik.Protocol;

/// <summary>Unsigned LEB128 for non-negative ints (at most 5 bytes, no overlong forms accepted).</summary>
internal static class VarInt
{
    public static int Write(Span<byte> span, int value)
    {
        var v = (uint)value;
        var n = 0;
        while (v >= 0x80)
        {
            // The high bit says another byte follows: 300 goes out as 0xAC (low bits 0x2C plus
            // 0x80), then 0x02.
            span[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        span[n++] = (byte)v;
        return n;
    }

    public static int Size(int value)
    {
        var v = (uint)value;
        var n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }

    /// <summary>
    /// On false, pos may already have moved past the bytes examined, so don't resume from it.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> span, ref int pos, out int value)
    {
        value = 0;
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (pos >= span.Length) return false;
            var b = span[pos++];
            if (shift == 28 && b > 0x07) return false; // would not fit in a non-negative int
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (b == 0 && shift > 0) return false; // overlong
                value = (int)result;
                return true;
            }
        }
        return false;
    }
}
