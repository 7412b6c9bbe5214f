/*
 * Encodes a message without fields as an empty array, so Read asks for zero fields and returns the
 * default value.
 */
using MessagePack;

namespace Orvik.Protocol.Messages;

public readonly record struct LeaveRoomMessage : IWireMessage<LeaveRoomMessage>
{
    public static MessageType Type => MessageType.LeaveRoom;

    public void Write(ref MessagePackWriter w) => w.WriteArrayHeader(0);

    public static LeaveRoomMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 0);
        return default;
    }
}
