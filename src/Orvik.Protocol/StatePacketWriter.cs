using System.Buffers.Binary;

namespace Orvik.Protocol;

/// <summary>
/// Builds one streamed-state packet: type byte, sender actor, sender sequence number, view count, then
/// per view its id, a length byte and the opaque state. Hand-laid rather than MessagePack because the
/// server checks the header and forwards the very same bytes to every receiver without re-encoding.
/// </summary>
public sealed class StatePacketWriter
{
    private readonly byte[] buffer = new byte[ProtocolLimits.MaxStatePacketBytes];
    private int length;
    private int countPos;

    public int Count { get; private set; }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public void Begin(int actor, ushort sequence)
    {
        buffer[0] = (byte)MessageType.State;
        length = 1 + VarInt.Write(buffer.AsSpan(1), actor);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(length), sequence);
        length += 2;
        countPos = length++;
        Count = 0;
        buffer[countPos] = 0;
    }

    /// <summary>Adds one view's state; false when it would not fit (start another packet) or is too long.</summary>
    public bool TryAdd(int viewId, ReadOnlySpan<byte> state)
    {
        if (state.Length > ProtocolLimits.MaxStateBytesPerView || Count >= ProtocolLimits.MaxViewsPerStatePacket) return false;
        var need = VarInt.Size(viewId) + 1 + state.Length;
        if (length + need > buffer.Length) return false;
        length += VarInt.Write(buffer.AsSpan(length), viewId);
        buffer[length++] = (byte)state.Length;
        state.CopyTo(buffer.AsSpan(length));
        length += state.Length;
        buffer[countPos] = (byte)++Count;
        return true;
    }

    /// <summary>Bytes a packet holding just this one view needs (for sizing tests and figures).</summary>
    public static int SizeOf(int actor, int viewId, int stateLength) =>
        1 + VarInt.Size(actor) + 2 + 1 + VarInt.Size(viewId) + 1 + stateLength;
}
