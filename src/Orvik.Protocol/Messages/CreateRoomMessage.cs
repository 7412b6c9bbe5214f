/*
 * Carries a client's request to create a room as a seven-element MessagePack array, where fields
 * are known by position alone, so Write and Read must keep the same order and count.
 */
using MessagePack;

namespace Orvik.Protocol.Messages;

/// <param name="Name">Null lets the server pick a unique name.</param>
/// <param name="MaxPlayers">0 means no limit beyond the server's own.</param>
public readonly record struct CreateRoomMessage(
    string? Name,
    string Lobby,
    byte MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    IReadOnlyDictionary<string, object?> Properties,
    IReadOnlyList<string> LobbyKeys) : IWireMessage<CreateRoomMessage>
{
    public static MessageType Type => MessageType.CreateRoom;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(7);
        Wire.WriteNullable(ref w, Name);
        w.Write(Lobby);
        w.Write(MaxPlayers);
        w.Write(IsOpen);
        w.Write(IsVisible);
        NetValueCodec.WriteTable(ref w, Properties);
        Wire.WriteStringArray(ref w, LobbyKeys);
    }

    public static CreateRoomMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 7);
        // C# evaluates these arguments left to right, so their order is the order of reads from
        // the stream. The length and count limits are passed only here; Write itself checks none,
        // so an oversized value is not stopped before encoding.
        return new CreateRoomMessage(
            Wire.ReadNullableString(ref r, ProtocolLimits.MaxRoomNameLength),
            Wire.ReadString(ref r, ProtocolLimits.MaxLobbyNameLength),
            r.ReadByte(),
            r.ReadBoolean(),
            r.ReadBoolean(),
            NetValueCodec.ReadTable(ref r, ProtocolLimits.MaxRoomProperties, allowNullValues: false),
            Wire.ReadStringArray(ref r, ProtocolLimits.MaxLobbyKeys, ProtocolLimits.MaxPropertyKeyLength));
    }
}
