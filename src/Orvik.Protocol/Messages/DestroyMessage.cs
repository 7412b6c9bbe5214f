/*
 * Carries a client's request to destroy one view as a one-element array holding its id;
 * DestroyedMessage, the server event, adds an actor.
 */
using MessagePack;

namespace Orvik.Protocol.Messages;

public readonly record struct DestroyMessage(int ViewId) : IWireMessage<DestroyMessage>
{
    public static MessageType Type => MessageType.Destroy;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(1);
        w.Write(ViewId);
    }

    public static DestroyMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 1);
        return new DestroyMessage(r.ReadInt32());
    }
}
