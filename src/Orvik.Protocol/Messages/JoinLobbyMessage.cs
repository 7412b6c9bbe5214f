/*
 * Encodes a lobby name as a one-field MessagePack array; reading passes MaxLobbyNameLength as the
 * limit, while Write sends the name without checking its length.
 */
using MessagePack;

namespace Orvik.Protocol.Messages;

public readonly record struct JoinLobbyMessage(string Lobby) : IWireMessage<JoinLobbyMessage>
{
    public static MessageType Type => MessageType.JoinLobby;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(1);
        w.Write(Lobby);
    }

    public static JoinLobbyMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 1);
        return new JoinLobbyMessage(Wire.ReadString(ref r, ProtocolLimits.MaxLobbyNameLength));
    }
}
