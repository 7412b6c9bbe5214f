using System.Buffers;
using System.Buffers.Binary;
using MessagePack;

namespace Orvik.Protocol.Messages;

/// <summary>
/// The connect request payload: the protocol version as two raw bytes (so that any future format can
/// still be told apart), then a MessagePack array of application id, game version, user id and nickname.
/// </summary>
public readonly record struct HelloMessage(string AppId, string GameVersion, string UserId, string Nickname)
{
    public byte[] Encode(ushort protocolVersion = ProtocolInfo.Version)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.GetSpan(2), protocolVersion);
        buffer.Advance(2);
        var w = new MessagePackWriter(buffer);
        w.WriteArrayHeader(4);
        w.Write(AppId);
        w.Write(GameVersion);
        w.Write(UserId);
        w.Write(Nickname);
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Checks version and fields; <paramref name="refusal"/> is the cause to send back on failure.</summary>
    public static bool TryDecode(ReadOnlyMemory<byte> data, out HelloMessage hello, out DisconnectCause refusal)
    {
        hello = default;
        if (data.Length < 2)
        {
            refusal = DisconnectCause.InvalidRequest;
            return false;
        }
        if (BinaryPrimitives.ReadUInt16LittleEndian(data.Span) != ProtocolInfo.Version)
        {
            refusal = DisconnectCause.ProtocolMismatch;
            return false;
        }
        try
        {
            var r = new MessagePackReader(data[2..]);
            Wire.ReadFields(ref r, 4);
            hello = new HelloMessage(
                Wire.ReadString(ref r, ProtocolLimits.MaxAppIdLength),
                Wire.ReadString(ref r, ProtocolLimits.MaxGameVersionLength, allowEmpty: false),
                Wire.ReadString(ref r, ProtocolLimits.MaxUserIdLength),
                Wire.ReadString(ref r, ProtocolLimits.MaxNicknameLength));
            if (!r.End) throw new WireFormatException("trailing bytes");
        }
        catch (Exception)
        {
            refusal = DisconnectCause.InvalidRequest;
            return false;
        }
        refusal = DisconnectCause.None;
        return true;
    }
}
