namespace Orvik.Protocol;

/// <summary>Packs unsigned fields of 1..32 bits into bytes, least significant bit first.</summary>
public ref struct BitPacker
{
    private readonly Span<byte> buffer;
    private ulong pending;
    private int pendingBits;
    private int pos;

    public BitPacker(Span<byte> buffer)
    {
        this.buffer = buffer;
        pending = 0;
        pendingBits = 0;
        pos = 0;
    }

    /// <summary>Bytes used so far, the last partial byte included.</summary>
    public readonly int Length => pos + (pendingBits + 7) / 8;

    public void Write(uint value, int bits)
    {
        pending |= (ulong)(value & Mask(bits)) << pendingBits;
        pendingBits += bits;
        while (pendingBits >= 8)
        {
            buffer[pos++] = (byte)pending;
            pending >>= 8;
            pendingBits -= 8;
        }
    }

    /// <summary>Writes out the last partial byte; returns the length.</summary>
    public int Finish()
    {
        if (pendingBits > 0) buffer[pos++] = (byte)pending;
        pending = 0;
        pendingBits = 0;
        return pos;
    }

    internal static uint Mask(int bits) => bits >= 32 ? uint.MaxValue : (1u << bits) - 1;
}

/// <summary>Reads what <see cref="BitPacker"/> wrote; past the end it reads zeros and reports <see cref="Overrun"/>.</summary>
public ref struct BitUnpacker
{
    private readonly ReadOnlySpan<byte> data;
    private ulong pending;
    private int pendingBits;
    private int pos;

    public BitUnpacker(ReadOnlySpan<byte> data)
    {
        this.data = data;
        pending = 0;
        pendingBits = 0;
        pos = 0;
        Overrun = false;
    }

    public bool Overrun { get; private set; }

    public uint Read(int bits)
    {
        while (pendingBits < bits)
        {
            if (pos < data.Length) pending |= (ulong)data[pos++] << pendingBits;
            else Overrun = true;
            pendingBits += 8;
        }
        var value = (uint)(pending & BitPacker.Mask(bits));
        pending >>= bits;
        pendingBits -= bits;
        return value;
    }
}
