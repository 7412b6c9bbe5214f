using System.Buffers.Binary;
using System.Numerics;

namespace Orvik.Protocol;

/// <summary>
/// Little-endian writer for a view's opaque state (a car's pose, velocity and inputs). The service never
/// looks inside; this only keeps writer and reader of the game's stream layouts in step.
/// </summary>
public sealed class ViewStateWriter
{
    private readonly byte[] buffer = new byte[ProtocolLimits.MaxStateBytesPerView];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    public void Reset() => Length = 0;

    public void Write(byte value) => Take(1)[0] = value;

    public void Write(bool value) => Take(1)[0] = value ? (byte)1 : (byte)0;

    public void Write(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

    public void Write(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);

    public void Write(Vector3 v)
    {
        Write(v.X);
        Write(v.Y);
        Write(v.Z);
    }

    public void Write(Quaternion q)
    {
        Write(q.X);
        Write(q.Y);
        Write(q.Z);
        Write(q.W);
    }

    private Span<byte> Take(int n)
    {
        if (Length + n > buffer.Length) throw new InvalidOperationException($"view state is limited to {buffer.Length} bytes");
        var span = buffer.AsSpan(Length, n);
        Length += n;
        return span;
    }
}
