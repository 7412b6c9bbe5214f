/*
 * Encodes a spawn request as a MessagePack array of six unnamed fields, so Write and Read have to
 * agree on their order; the pose and the data go through NetValueCodec.
 */
using System.Numerics;
using MessagePack;

namespace Orvik.Protocol.Messages;

/// <summary>A networked spawn requested by its owner, who chose the view id from its own range.</summary>
public readonly record struct InstantiateMessage(int ViewId, string Prefab, byte Group, Vector3 Position, Quaternion Rotation, object?[]? Data)
    : IWireMessage<InstantiateMessage>
{
    public static MessageType Type => MessageType.Instantiate;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(6);
        w.Write(ViewId);
        w.Write(Prefab);
        w.Write(Group);
        NetValueCodec.WriteVector3(ref w, Position);
        NetValueCodec.WriteQuaternion(ref w, Rotation);
        NetValueCodec.WriteArgs(ref w, Data);
    }

    /// <summary>
    /// C# evaluates arguments left to right, so the constructor call reads the fields in wire
    /// order. An empty prefab name is refused, while nil data comes back as null.
    /// </summary>
    public static InstantiateMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 6);
        return new InstantiateMessage(
            r.ReadInt32(),
            Wire.ReadString(ref r, ProtocolLimits.MaxPrefabNameLength, allowEmpty: false),
            r.ReadByte(),
            NetValueCodec.ReadVector3(ref r),
            NetValueCodec.ReadQuaternion(ref r),
            NetValueCodec.ReadArgs(ref r));
    }
}
