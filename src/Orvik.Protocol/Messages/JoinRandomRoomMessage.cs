using MessagePack;

namespace Orvik.Protocol.Messages;

/// <summary>Join any open, visible room of the lobby whose lobby-visible properties equal the expected ones.</summary>
/// <param name="ExpectedMaxPlayers">0 accepts any room size.</param>
public readonly record struct JoinRandomRoomMessage(string Lobby, IReadOnlyDictionary<string, object?> ExpectedProperties, byte ExpectedMaxPlayers)
    : IWireMessage<JoinRandomRoomMessage>
{
    public static MessageType Type => MessageType.JoinRandomRoom;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(3);
        w.Write(Lobby);
        NetValueCodec.WriteTable(ref w, ExpectedProperties);
        w.Write(ExpectedMaxPlayers);
    }

    public static JoinRandomRoomMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 3);
        return new JoinRandomRoomMessage(
            Wire.ReadString(ref r, ProtocolLimits.MaxLobbyNameLength),
            NetValueCodec.ReadTable(ref r, ProtocolLimits.MaxLobbyKeys, allowNullValues: false),
            r.ReadByte());
    }
}
