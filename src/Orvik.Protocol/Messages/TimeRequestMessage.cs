/*
 * Encodes the client's clock reading as a one-field array; the 64-bit value has to survive
 * unchanged, because TimeResponseMessage carries it back beside the server's time.
 */
using MessagePack;

namespace Orvik.Protocol.Messages;

/// <summary>Clock probe; the server echoes <see cref="ClientTimeMs"/> with its own time.</summary>
public readonly record struct TimeRequestMessage(long ClientTimeMs) : IWireMessage<TimeRequestMessage>
{
    public static MessageType Type => MessageType.TimeRequest;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(1);
        w.Write(ClientTimeMs);
    }

    public static TimeRequestMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 1);
        return new TimeRequestMessage(r.ReadInt64());
    }
}
