using MessagePack;

namespace Orvik.Protocol.Messages;

/// <summary>
/// The room as the joiner finds it. The members (the joiner included) arrive just before it as
/// <see cref="RoomMemberMessage"/>s, so that no single message grows with the room; buffered calls and
/// spawns follow it.
/// </summary>
public readonly record struct RoomJoinedMessage(
    string Name,
    string Lobby,
    byte MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    IReadOnlyDictionary<string, object?> Properties,
    IReadOnlyList<string> LobbyKeys,
    int LocalActor,
    int MasterActor) : IWireMessage<RoomJoinedMessage>
{
    public static MessageType Type => MessageType.RoomJoined;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(9);
        w.Write(Name);
        w.Write(Lobby);
        w.Write(MaxPlayers);
        w.Write(IsOpen);
        w.Write(IsVisible);
        NetValueCodec.WriteTable(ref w, Properties);
        Wire.WriteStringArray(ref w, LobbyKeys);
        w.Write(LocalActor);
        w.Write(MasterActor);
    }

    public static RoomJoinedMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 9);
        var name = Wire.ReadString(ref r, ProtocolLimits.MaxRoomNameLength);
        var lobby = Wire.ReadString(ref r, ProtocolLimits.MaxLobbyNameLength);
        var maxPlayers = r.ReadByte();
        var isOpen = r.ReadBoolean();
        var isVisible = r.ReadBoolean();
        var props = NetValueCodec.ReadTable(ref r, ProtocolLimits.MaxRoomProperties, allowNullValues: false);
        var keys = Wire.ReadStringArray(ref r, ProtocolLimits.MaxLobbyKeys, ProtocolLimits.MaxPropertyKeyLength);
        var local = r.ReadInt32();
        var master = r.ReadInt32();
        return new RoomJoinedMessage(name, lobby, maxPlayers, isOpen, isVisible, props, keys, local, master);
    }
}
