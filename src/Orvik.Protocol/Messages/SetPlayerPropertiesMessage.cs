/*
 * Encodes a property update as a one-field array holding a map.
 */
using MessagePack;

namespace Orvik.Protocol.Messages;

/// <summary>The sender's own player properties to merge (null value deletes).</summary>
public readonly record struct SetPlayerPropertiesMessage(IReadOnlyDictionary<string, object?> Properties) : IWireMessage<SetPlayerPropertiesMessage>
{
    public static MessageType Type => MessageType.SetPlayerProperties;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(1);
        NetValueCodec.WriteTable(ref w, Properties);
    }

    public static SetPlayerPropertiesMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 1);
        // MaxPlayerProperties limits the entries of this update, deletions included; it says
        // nothing about the size of the table after the merge.
        return new SetPlayerPropertiesMessage(NetValueCodec.ReadTable(ref r, ProtocolLimits.MaxPlayerProperties, allowNullValues: true));
    }
}
