/*
 * Encodes the echoed client time followed by the server time; both are longs, so exchanging them
 * in Write or Read alone would decode without an error.
 */
using MessagePack;

namespace Orvik.Protocol.Messages;

public readonly record struct TimeResponseMessage(long ClientTimeMs, long ServerTimeMs) : IWireMessage<TimeResponseMessage>
{
    public static MessageType Type => MessageType.TimeResponse;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(2);
        w.Write(ClientTimeMs);
        w.Write(ServerTimeMs);
    }

    public static TimeResponseMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 2);
        return new TimeResponseMessage(r.ReadInt64(), r.ReadInt64());
    }
}
