/*
 * Encodes a room name as a one-field MessagePack array; Read applies MaxRoomNameLength, so a
 * sender has to keep the name within that limit itself.
 */
using MessagePack;

namespace Orvik.Protocol.Messages;

public readonly record struct JoinRoomMessage(string Name) : IWireMessage<JoinRoomMessage>
{
    public static MessageType Type => MessageType.JoinRoom;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(1);
        w.Write(Name);
    }

    public static JoinRoomMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 1);
        return new JoinRoomMessage(Wire.ReadString(ref r, ProtocolLimits.MaxRoomNameLength));
    }
}
