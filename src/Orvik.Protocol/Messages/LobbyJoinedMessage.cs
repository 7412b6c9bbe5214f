/*
 * Encodes the joined lobby's name as a one-field MessagePack array, read back under the same
 * MaxLobbyNameLength limit that JoinLobbyMessage uses for its request.
 */
using MessagePack;

namespace Orvik.Protocol.Messages;

public readonly record struct LobbyJoinedMessage(string Lobby) : IWireMessage<LobbyJoinedMessage>
{
    public static MessageType Type => MessageType.LobbyJoined;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(1);
        w.Write(Lobby);
    }

    public static LobbyJoinedMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 1);
        return new LobbyJoinedMessage(Wire.ReadString(ref r, ProtocolLimits.MaxLobbyNameLength));
    }
}
