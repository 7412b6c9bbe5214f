/*
 * Encodes one member by handing the work to PlayerRecord, giving the same body as
 * PlayerJoinedMessage; Type is what tells the two apart.
 */
using MessagePack;

namespace Orvik.Protocol.Messages;

public readonly record struct RoomMemberMessage(PlayerRecord Player) : IWireMessage<RoomMemberMessage>
{
    public static MessageType Type => MessageType.RoomMember;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(1);
        Player.Write(ref w);
    }

    public static RoomMemberMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 1);
        return new RoomMemberMessage(PlayerRecord.Read(ref r));
    }
}
