using MessagePack;

namespace Orvik.Protocol.Messages;

/// <summary>Carries a shard move's ticket, so the new shard restores the player's identity and properties.</summary>
public readonly record struct ShardResumeMessage(long Ticket) : IWireMessage<ShardResumeMessage>
{
    public static MessageType Type => MessageType.ShardResume;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(1);
        w.Write(Ticket);
    }

    public static ShardResumeMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 1);
        return new ShardResumeMessage(r.ReadInt64());
    }
}
