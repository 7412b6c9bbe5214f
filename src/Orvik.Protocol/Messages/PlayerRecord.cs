/*
 * Encodes one player as a nested four-field array with no message type of its own;
 * PlayerJoinedMessage and RoomMemberMessage embed it as their single field.
 */
using MessagePack;

namespace Orvik.Protocol.Messages;

/// <summary>A player as others in the room see it.</summary>
public readonly record struct PlayerRecord(int Actor, string UserId, string Nickname, IReadOnlyDictionary<string, object?> Properties)
{
    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(4);
        w.Write(Actor);
        w.Write(UserId);
        w.Write(Nickname);
        NetValueCodec.WriteTable(ref w, Properties);
    }

    public static PlayerRecord Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 4);
        // The properties are a full set, not an update, so a null value has nothing to delete and
        // is refused.
        return new PlayerRecord(
            r.ReadInt32(),
            Wire.ReadString(ref r, ProtocolLimits.MaxUserIdLength),
            Wire.ReadString(ref r, ProtocolLimits.MaxNicknameLength),
            NetValueCodec.ReadTable(ref r, ProtocolLimits.MaxPlayerProperties, allowNullValues: false));
    }
}
