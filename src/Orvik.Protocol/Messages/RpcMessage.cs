using MessagePack;

namespace Orvik.Protocol.Messages;

/// <summary>A remote call from a client.</summary>
/// <param name="TargetActor">Only read for <see cref="RpcTarget.Player"/>.</param>
/// <param name="Buffered">Kept by the server and replayed to later joiners until the sender leaves.</param>
public readonly record struct RpcMessage(int ViewId, string Method, RpcTarget Target, int TargetActor, bool Buffered, object?[]? Args)
    : IWireMessage<RpcMessage>
{
    public static MessageType Type => MessageType.Rpc;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(6);
        w.Write(ViewId);
        w.Write(Method);
        w.Write((byte)Target);
        w.Write(TargetActor);
        w.Write(Buffered);
        NetValueCodec.WriteArgs(ref w, Args);
    }

    public static RpcMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 6);
        return new RpcMessage(
            r.ReadInt32(),
            Wire.ReadString(ref r, ProtocolLimits.MaxMethodNameLength, allowEmpty: false),
            Wire.ReadEnum<RpcTarget>(ref r),
            r.ReadInt32(),
            r.ReadBoolean(),
            NetValueCodec.ReadArgs(ref r));
    }
}
