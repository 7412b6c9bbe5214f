/*
 * Encodes one actor number as a one-field array; the array header stays even for a single value
 * because Read begins with ReadFields.
 */
using MessagePack;

namespace Orvik.Protocol.Messages;

public readonly record struct MasterChangedMessage(int Actor) : IWireMessage<MasterChangedMessage>
{
    public static MessageType Type => MessageType.MasterChanged;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(1);
        w.Write(Actor);
    }

    public static MasterChangedMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 1);
        return new MasterChangedMessage(r.ReadInt32());
    }
}
