/*
 * Encodes one player as a one-field array whose field is PlayerRecord's own four-field array, so a
 * change to PlayerRecord changes this message's wire form too.
 */
using MessagePack;

namespace Orvik.Protocol.Messages;

public readonly record struct PlayerJoinedMessage(PlayerRecord Player) : IWireMessage<PlayerJoinedMessage>
{
    public static MessageType Type => MessageType.PlayerJoined;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(1);
        Player.Write(ref w);
    }

    public static PlayerJoinedMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 1);
        return new PlayerJoinedMessage(PlayerRecord.Read(ref r));
    }
}
