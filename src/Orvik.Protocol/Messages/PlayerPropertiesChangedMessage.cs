/*
 * Encodes an actor number and a table of property changes as a two-field array.
 */
using MessagePack;

namespace Orvik.Protocol.Messages;

public readonly record struct PlayerPropertiesChangedMessage(int Actor, IReadOnlyDictionary<string, object?> Properties)
    : IWireMessage<PlayerPropertiesChangedMessage>
{
    public static MessageType Type => MessageType.PlayerPropertiesChanged;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(2);
        w.Write(Actor);
        NetValueCodec.WriteTable(ref w, Properties);
    }

    public static PlayerPropertiesChangedMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 2);
        // This is an update rather than a full table, so null values are let through as deletions;
        // PlayerRecord, which carries the full set, refuses them.
        return new PlayerPropertiesChangedMessage(r.ReadInt32(),
            NetValueCodec.ReadTable(ref r, ProtocolLimits.MaxPlayerProperties, allowNullValues: true));
    }
}
