/*
 * Encodes a bare notification: an empty array on the wire, turned back into the default value by
 * Read.
 */
using MessagePack;

namespace Orvik.Protocol.Messages;

public readonly record struct RoomLeftMessage : IWireMessage<RoomLeftMessage>
{
    public static MessageType Type => MessageType.RoomLeft;

    public void Write(ref MessagePackWriter w) => w.WriteArrayHeader(0);

    public static RoomLeftMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 0);
        return default;
    }
}
