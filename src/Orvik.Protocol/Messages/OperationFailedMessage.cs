/*
 * Encodes a failure as operation, error code and text in a three-field array.
 */
using MessagePack;

namespace Orvik.Protocol.Messages;

public readonly record struct OperationFailedMessage(OperationCode Operation, ErrorCode Code, string Message) : IWireMessage<OperationFailedMessage>
{
    public static MessageType Type => MessageType.OperationFailed;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(3);
        // The casts send each enum as its numeric value and keep the low 8 bits, so members of
        // both enums must fit 0..255.
        w.Write((byte)Operation);
        w.Write((byte)Code);
        w.Write(Message);
    }

    public static OperationFailedMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 3);
        return new OperationFailedMessage(Wire.ReadEnum<OperationCode>(ref r), Wire.ReadEnum<ErrorCode>(ref r),
            Wire.ReadString(ref r, ProtocolLimits.MaxStringLength));
    }
}
