/*
 * Server event that pairs a destroyed view's id with an actor, as a two-element array.
 */
using MessagePack;

namespace Orvik.Protocol.Messages;

public readonly record struct DestroyedMessage(int ViewId, int Actor) : IWireMessage<DestroyedMessage>
{
    public static MessageType Type => MessageType.Destroyed;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(2);
        w.Write(ViewId);
        w.Write(Actor);
    }

    public static DestroyedMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 2);
        // Both are ints, so swapped reads would still decode, with the values exchanged.
        return new DestroyedMessage(r.ReadInt32(), r.ReadInt32());
    }
}
