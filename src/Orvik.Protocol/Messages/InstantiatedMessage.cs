/*
 * Encodes a delivered spawn as an eight-field MessagePack array: the creator first, then the six
 * fields of InstantiateMessage in the same order, then the server time. Fields are known by
 * position alone, so Write and Read must change together.
 */
using System.Numerics;
using MessagePack;

namespace Orvik.Protocol.Messages;

/// <summary>A networked spawn as the server delivers (and replays) it, stamped with its server time.</summary>
public readonly record struct InstantiatedMessage(
    int Creator, int ViewId, string Prefab, byte Group, Vector3 Position, Quaternion Rotation, object?[]? Data, long ServerTimeMs)
    : IWireMessage<InstantiatedMessage>
{
    public static MessageType Type => MessageType.Instantiated;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(8);
        w.Write(Creator);
        w.Write(ViewId);
        w.Write(Prefab);
        w.Write(Group);
        NetValueCodec.WriteVector3(ref w, Position);
        NetValueCodec.WriteQuaternion(ref w, Rotation);
        NetValueCodec.WriteArgs(ref w, Data);
        w.Write(ServerTimeMs);
    }

    public static InstantiatedMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 8);
        // Creator and ViewId are adjacent ints; swapping the two reads would still decode, but
        // hand each number to the wrong field.
        return new InstantiatedMessage(
            r.ReadInt32(),
            r.ReadInt32(),
            Wire.ReadString(ref r, ProtocolLimits.MaxPrefabNameLength, allowEmpty: false),
            r.ReadByte(),
            NetValueCodec.ReadVector3(ref r),
            NetValueCodec.ReadQuaternion(ref r),
            NetValueCodec.ReadArgs(ref r),
            r.ReadInt64());
    }
}
