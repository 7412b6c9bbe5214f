/*
 * Encodes a room change as a four-field array: actor, property updates and two nullable flags,
 * where null stands for a flag that did not change.
 */
using MessagePack;

namespace Orvik.Protocol.Messages;

/// <summary>What changed in the room: properties (null value = removed) and the flags, when they changed.</summary>
public readonly record struct RoomPropertiesChangedMessage(int Actor, IReadOnlyDictionary<string, object?> Properties, bool? IsOpen, bool? IsVisible)
    : IWireMessage<RoomPropertiesChangedMessage>
{
    public static MessageType Type => MessageType.RoomPropertiesChanged;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(4);
        w.Write(Actor);
        NetValueCodec.WriteTable(ref w, Properties);
        Wire.WriteNullable(ref w, IsOpen);
        Wire.WriteNullable(ref w, IsVisible);
    }

    public static RoomPropertiesChangedMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 4);
        // Null property values are accepted here because they mark removals. The two flags share a
        // type, so their order has to match Write; swapped, they would still decode.
        return new RoomPropertiesChangedMessage(
            r.ReadInt32(),
            NetValueCodec.ReadTable(ref r, ProtocolLimits.MaxRoomProperties, allowNullValues: true),
            Wire.ReadNullableBool(ref r),
            Wire.ReadNullableBool(ref r));
    }
}
