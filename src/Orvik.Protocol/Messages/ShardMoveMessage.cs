using MessagePack;

namespace Orvik.Protocol.Messages;

/// <summary>
/// Answer to a join or create whose room lives on another shard: connect to <see cref="Port"/> on the same
/// host, send <see cref="ShardResumeMessage"/> with the ticket, then repeat the request there.
/// </summary>
public readonly record struct ShardMoveMessage(int Port, long Ticket) : IWireMessage<ShardMoveMessage>
{
    public static MessageType Type => MessageType.ShardMove;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(2);
        w.Write(Port);
        w.Write(Ticket);
    }

    public static ShardMoveMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 2);
        var port = r.ReadInt32();
        if (port is <= 0 or > 65535) throw new WireFormatException($"port {port}");
        return new ShardMoveMessage(port, r.ReadInt64());
    }
}
