using System.Buffers.Binary;

namespace Orvik.Protocol;

/// <summary>Walks a streamed-state packet that <see cref="TryParse"/> has already checked end to end.</summary>
public ref struct StatePacketReader
{
    private readonly ReadOnlySpan<byte> packet;
    private int pos;
    private int remaining;

    private StatePacketReader(ReadOnlySpan<byte> packet, int actor, ushort sequence, int count, int firstEntry)
    {
        this.packet = packet;
        Actor = actor;
        Sequence = sequence;
        Count = count;
        pos = firstEntry;
        remaining = count;
    }

    public int Actor { get; }

    public ushort Sequence { get; }

    public int Count { get; }

    /// <summary>
    /// Accepts the packet (type byte included) only if every length is in bounds and the last entry ends
    /// exactly at the end of the packet.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> packet, out StatePacketReader reader)
    {
        reader = default;
        if (packet.Length > ProtocolLimits.MaxStatePacketBytes || packet.Length < 1 || packet[0] != (byte)MessageType.State) return false;
        var pos = 1;
        if (!VarInt.TryRead(packet, ref pos, out var actor) || actor == 0) return false;
        if (pos + 3 > packet.Length) return false;
        var sequence = BinaryPrimitives.ReadUInt16LittleEndian(packet[pos..]);
        pos += 2;
        int count = packet[pos++];
        if (count == 0 || count > ProtocolLimits.MaxViewsPerStatePacket) return false;
        var first = pos;
        for (var k = 0; k < count; k++)
        {
            if (!VarInt.TryRead(packet, ref pos, out _)) return false;
            if (pos >= packet.Length) return false;
            int len = packet[pos++];
            if (pos + len > packet.Length) return false;
            pos += len;
        }
        if (pos != packet.Length) return false;
        reader = new StatePacketReader(packet, actor, sequence, count, first);
        return true;
    }

    public bool MoveNext(out int viewId, out ReadOnlySpan<byte> state)
    {
        if (remaining == 0)
        {
            viewId = 0;
            state = default;
            return false;
        }
        remaining--;
        VarInt.TryRead(packet, ref pos, out viewId);
        int len = packet[pos++];
        state = packet.Slice(pos, len);
        pos += len;
        return true;
    }

    /// <summary>True when <paramref name="sequence"/> is newer than <paramref name="last"/> in 16-bit wrap-around order.</summary>
    public static bool IsNewer(ushort sequence, ushort last) => (short)(sequence - last) > 0;
}
