/*
 * Steps a cursor through a view's state bytes, which carry no type tags, so reads must repeat the
 * writer's types and order. Each overload checks Remaining before touching the data. The cursor
 * lives in the struct, so hand it to helpers by ref; a copy advances on its own.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Orvik.Protocol;

/// <summary>Reads what <see cref="ViewStateWriter"/> wrote; every read reports false instead of running off the end.</summary>
public ref struct ViewStateReader
{
    private readonly ReadOnlySpan<byte> data;
    private int pos;

    public ViewStateReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        pos = 0;
    }

    public readonly int Remaining => data.Length - pos;

    public bool TryRead(out byte value)
    {
        value = 0;
        if (Remaining < 1) return false;
        value = data[pos++];
        return true;
    }

    public bool TryRead(out bool value)
    {
        value = false;
        // Only 0 and 1 pass; any other byte gives false but has already been consumed.
        if (!TryRead(out byte b) || b > 1) return false;
        value = b == 1;
        return true;
    }

    public bool TryRead(out float value)
    {
        value = 0;
        if (Remaining < 4) return false;
        value = BinaryPrimitives.ReadSingleLittleEndian(data[pos..]);
        pos += 4;
        return true;
    }

    public bool TryRead(out long value)
    {
        value = 0;
        if (Remaining < 8) return false;
        value = BinaryPrimitives.ReadInt64LittleEndian(data[pos..]);
        pos += 8;
        return true;
    }

    public bool TryRead(out Vector3 value)
    {
        value = default;
        // Checking all 12 bytes up front means a short vector consumes nothing and the float reads
        // below can't fail.
        if (Remaining < 12) return false;
        TryRead(out float x);
        TryRead(out float y);
        TryRead(out float z);
        value = new Vector3(x, y, z);
        return true;
    }

    public bool TryRead(out Quaternion value)
    {
        value = default;
        // Same up-front check, for four floats in X, Y, Z, W order.
        if (Remaining < 16) return false;
        TryRead(out float x);
        TryRead(out float y);
        TryRead(out float z);
        TryRead(out float w);
        value = new Quaternion(x, y, z, w);
        return true;
    }
}
