/*
 * Encodes a room update as a three-field array: the property map, then two flags that may be nil.
 */
using MessagePack;

namespace Orvik.Protocol.Messages;

/// <summary>Master-only room update: properties to merge (null value deletes) and optional open/visible flags.</summary>
public readonly record struct SetRoomPropertiesMessage(IReadOnlyDictionary<string, object?> Properties, bool? IsOpen, bool? IsVisible)
    : IWireMessage<SetRoomPropertiesMessage>
{
    public static MessageType Type => MessageType.SetRoomProperties;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(3);
        NetValueCodec.WriteTable(ref w, Properties);
        Wire.WriteNullable(ref w, IsOpen);
        Wire.WriteNullable(ref w, IsVisible);
    }

    public static SetRoomPropertiesMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 3);
        // Nulls mean different things here: in the table a null value deletes its key, while a
        // null flag is simply absent, so it must not be turned into false.
        return new SetRoomPropertiesMessage(
            NetValueCodec.ReadTable(ref r, ProtocolLimits.MaxRoomProperties, allowNullValues: true),
            Wire.ReadNullableBool(ref r),
            Wire.ReadNullableBool(ref r));
    }
}
