using System.Numerics;

namespace Orvik.Protocol;

/// <summary>
/// The compact wire form of a <see cref="CarUpdate"/>: 128 bits. Position in the level's <see cref="NetBounds"/>
/// (18/15/18 bits), rotation as the smallest three components (2 + 3 × 9 bits), velocity ±64 m/s (3 × 10 bits),
/// steer (6), throttle (5), brake (3), handbrake (3) and the brake light (1). Every decoded value lies in its range,
/// so neither NaN nor a huge number can come out of it whatever the bytes were.
/// </summary>
public static class CarUpdateCodec
{
    public const int Size = 16;

    public const float MaxSpeed = 64f;

    private static readonly Quantizer Component = Quantizer.Symmetric(0.70711f, 9);
    private static readonly Quantizer Speed = Quantizer.Symmetric(MaxSpeed, 10);
    private static readonly Quantizer SteerQ = Quantizer.Symmetric(1f, 6);
    private static readonly Quantizer ThrottleQ = Quantizer.Symmetric(1f, 5);
    private static readonly Quantizer BrakeQ = Quantizer.Of(0f, 1f, 3);
    private static readonly Quantizer HandbrakeQ = Quantizer.Of(0f, 1f, 3);

    public static float SpeedResolution => Speed.Resolution;

    /// <summary>Writes <see cref="Size"/> bytes; returns how many values had to be clamped into their ranges.</summary>
    public static int Encode(in CarUpdate u, NetBounds bounds, Span<byte> destination)
    {
        var clamped = 0;
        var w = new BitPacker(destination[..Size]);
        w.Write(bounds.X.Encode(u.Position.X, out var c), NetBounds.HorizontalBits); clamped += c ? 1 : 0;
        w.Write(bounds.Y.Encode(u.Position.Y, out c), NetBounds.VerticalBits); clamped += c ? 1 : 0;
        w.Write(bounds.Z.Encode(u.Position.Z, out c), NetBounds.HorizontalBits); clamped += c ? 1 : 0;
        clamped += WriteRotation(ref w, u.Rotation);
        w.Write(Speed.Encode(u.Velocity.X, out c), Speed.Bits); clamped += c ? 1 : 0;
        w.Write(Speed.Encode(u.Velocity.Y, out c), Speed.Bits); clamped += c ? 1 : 0;
        w.Write(Speed.Encode(u.Velocity.Z, out c), Speed.Bits); clamped += c ? 1 : 0;
        w.Write(SteerQ.Encode(u.Steer, out c), SteerQ.Bits); clamped += c ? 1 : 0;
        w.Write(ThrottleQ.Encode(u.Throttle, out c), ThrottleQ.Bits); clamped += c ? 1 : 0;
        w.Write(BrakeQ.Encode(u.Brake, out c), BrakeQ.Bits); clamped += c ? 1 : 0;
        w.Write(HandbrakeQ.Encode(u.Handbrake, out c), HandbrakeQ.Bits); clamped += c ? 1 : 0;
        w.Write(u.BrakeLight ? 1u : 0u, 1);
        w.Finish();
        return clamped;
    }

    /// <summary>
    /// False (nothing read) unless <paramref name="data"/> is exactly <see cref="Size"/> bytes. Otherwise every value
    /// is put into its range; <paramref name="clamped"/> counts those that were not (only forged bytes give any).
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, NetBounds bounds, out CarUpdate u, out int clamped)
    {
        u = default;
        clamped = 0;
        if (data.Length != Size) return false;
        var r = new BitUnpacker(data);
        u.Position = new Vector3(
            bounds.X.Decode(r.Read(NetBounds.HorizontalBits), out var c0),
            bounds.Y.Decode(r.Read(NetBounds.VerticalBits), out var c1),
            bounds.Z.Decode(r.Read(NetBounds.HorizontalBits), out var c2));
        clamped += (c0 ? 1 : 0) + (c1 ? 1 : 0) + (c2 ? 1 : 0);
        u.Rotation = ReadRotation(ref r, ref clamped);
        u.Velocity = new Vector3(Speed.Decode(r.Read(Speed.Bits), out c0), Speed.Decode(r.Read(Speed.Bits), out c1), Speed.Decode(r.Read(Speed.Bits), out c2));
        clamped += (c0 ? 1 : 0) + (c1 ? 1 : 0) + (c2 ? 1 : 0);
        u.Steer = SteerQ.Decode(r.Read(SteerQ.Bits), out c0);
        u.Throttle = ThrottleQ.Decode(r.Read(ThrottleQ.Bits), out c1);
        clamped += (c0 ? 1 : 0) + (c1 ? 1 : 0);
        u.Brake = BrakeQ.Decode(r.Read(BrakeQ.Bits), out _);
        u.Handbrake = HandbrakeQ.Decode(r.Read(HandbrakeQ.Bits), out _);
        u.BrakeLight = r.Read(1) == 1;
        return true;
    }

    private static int WriteRotation(ref BitPacker w, Quaternion q)
    {
        var clamped = 0;
        var lengthSq = q.LengthSquared();
        if (!(lengthSq > 1e-12f) || !float.IsFinite(lengthSq))
        {
            q = Quaternion.Identity;
            clamped = 1;
        }
        else q = Quaternion.Normalize(q);
        Span<float> v = stackalloc float[] { q.X, q.Y, q.Z, q.W };
        var largest = 0;
        for (var k = 1; k < 4; k++)
            if (MathF.Abs(v[k]) > MathF.Abs(v[largest])) largest = k;
        // q and -q are the same turn: send the one whose dropped component is positive.
        var sign = v[largest] < 0f ? -1f : 1f;
        w.Write((uint)largest, 2);
        for (var k = 0; k < 4; k++)
            if (k != largest) w.Write(Component.Encode(v[k] * sign, out _), Component.Bits);
        return clamped;
    }

    private static Quaternion ReadRotation(ref BitUnpacker r, ref int clamped)
    {
        var largest = (int)r.Read(2);
        Span<float> v = stackalloc float[4];
        var sum = 0f;
        for (var k = 0; k < 4; k++)
        {
            if (k == largest) continue;
            v[k] = Component.Decode(r.Read(Component.Bits), out var c);
            if (c) clamped++;
            sum += v[k] * v[k];
        }
        if (sum > 1f)
        {
            // Three components that cannot belong to a unit quaternion: forged. Keep their direction.
            clamped++;
            sum = 1f;
        }
        v[largest] = MathF.Sqrt(1f - sum);
        return Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
    }
}
