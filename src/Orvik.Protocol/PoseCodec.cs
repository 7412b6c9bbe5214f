using System.Numerics;

namespace Orvik.Protocol;

/// <summary>
/// Wire forms of the plain streamed objects: Euler angles (degrees, each sent in [0, 360) with 16 bits) and a
/// position in the level's <see cref="NetBounds"/> followed by Euler angles.
/// </summary>
public static class PoseCodec
{
    public const int AnglesSize = 6;
    public const int PoseSize = 13;

    private static readonly Quantizer Angle = new(0f, 360f, 16, 65536);

    public static int EncodeAngles(Vector3 euler, Span<byte> destination)
    {
        var w = new BitPacker(destination[..AnglesSize]);
        WriteAngles(ref w, euler);
        return w.Finish();
    }

    /// <summary>False unless <paramref name="data"/> is exactly <see cref="AnglesSize"/> bytes; the angles come out in [0, 360).</summary>
    public static bool TryDecodeAngles(ReadOnlySpan<byte> data, out Vector3 euler)
    {
        euler = default;
        if (data.Length != AnglesSize) return false;
        var r = new BitUnpacker(data);
        euler = ReadAngles(ref r);
        return true;
    }

    public static int EncodePose(Vector3 position, Vector3 euler, NetBounds bounds, Span<byte> destination)
    {
        var w = new BitPacker(destination[..PoseSize]);
        w.Write(bounds.X.Encode(position.X, out _), NetBounds.HorizontalBits);
        w.Write(bounds.Y.Encode(position.Y, out _), NetBounds.VerticalBits);
        w.Write(bounds.Z.Encode(position.Z, out _), NetBounds.HorizontalBits);
        WriteAngles(ref w, euler);
        return w.Finish();
    }

    public static bool TryDecodePose(ReadOnlySpan<byte> data, NetBounds bounds, out Vector3 position, out Vector3 euler)
    {
        position = euler = default;
        if (data.Length != PoseSize) return false;
        var r = new BitUnpacker(data);
        position = new Vector3(bounds.X.Decode(r.Read(NetBounds.HorizontalBits), out _),
            bounds.Y.Decode(r.Read(NetBounds.VerticalBits), out _), bounds.Z.Decode(r.Read(NetBounds.HorizontalBits), out _));
        euler = ReadAngles(ref r);
        return true;
    }

    /// <summary>Any angle, NaN aside (sent as 0), folded into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        if (!float.IsFinite(degrees)) return 0f;
        var d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    private static void WriteAngles(ref BitPacker w, Vector3 euler)
    {
        w.Write(Angle.Encode(Wrap(euler.X), out _) & 0xFFFF, 16);
        w.Write(Angle.Encode(Wrap(euler.Y), out _) & 0xFFFF, 16);
        w.Write(Angle.Encode(Wrap(euler.Z), out _) & 0xFFFF, 16);
    }

    private static Vector3 ReadAngles(ref BitUnpacker r) =>
        new(Angle.Decode(r.Read(16), out _), Angle.Decode(r.Read(16), out _), Angle.Decode(r.Read(16), out _));
}
