/*
 * Encodes a delivered call as a five-field array, with the arguments passed through NetValueCodec
 * so that each keeps its type.
 */
using MessagePack;

namespace Orvik.Protocol.Messages;

/// <summary>A remote call as the server delivers it, with the sender filled in by the server.</summary>
public readonly record struct RpcEventMessage(int Sender, int ViewId, string Method, object?[]? Args, long ServerTimeMs)
    : IWireMessage<RpcEventMessage>
{
    public static MessageType Type => MessageType.RpcEvent;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(5);
        w.Write(Sender);
        w.Write(ViewId);
        w.Write(Method);
        NetValueCodec.WriteArgs(ref w, Args);
        w.Write(ServerTimeMs);
    }

    public static RpcEventMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 5);
        // Sender and ViewId are both ints, told apart by position alone. An empty method name is
        // refused; null Args travel as nil and come back as null, not as an empty array.
        return new RpcEventMessage(
            r.ReadInt32(),
            r.ReadInt32(),
            Wire.ReadString(ref r, ProtocolLimits.MaxMethodNameLength, allowEmpty: false),
            NetValueCodec.ReadArgs(ref r),
            r.ReadInt64());
    }
}
