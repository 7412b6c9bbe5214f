/*
 * Encodes one actor number as a one-field array; ReadInt32 throws if the value on the wire does
 * not fit an int.
 */
using MessagePack;

namespace Orvik.Protocol.Messages;

public readonly record struct PlayerLeftMessage(int Actor) : IWireMessage<PlayerLeftMessage>
{
    public static MessageType Type => MessageType.PlayerLeft;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(1);
        w.Write(Actor);
    }

    public static PlayerLeftMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 1);
        return new PlayerLeftMessage(r.ReadInt32());
    }
}
