using MessagePack;

namespace Orvik.Protocol.Messages;

/// <summary>First message after connecting: the server clock and the user id the server will use.</summary>
public readonly record struct WelcomeMessage(long ServerTimeMs, string UserId) : IWireMessage<WelcomeMessage>
{
    public static MessageType Type => MessageType.Welcome;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(2);
        w.Write(ServerTimeMs);
        w.Write(UserId);
    }

    public static WelcomeMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 2);
        return new WelcomeMessage(r.ReadInt64(), Wire.ReadString(ref r, ProtocolLimits.MaxUserIdLength));
    }
}
