/*
 * Sends car updates and plain poses through their codecs and back, with no server involved.
 * Encoder and decoder get the same bounds, Level, and the result is compared within a tolerance
 * for each field. Encode returns how many values it had to clamp; TryDecode reports its own count
 * and returns false when the length is wrong. AssertSane holds the ranges a decoded update must
 * keep even when the input was out of range or random.
 */
using System.Numerics;
using Orvik.Protocol;

namespace Orvik.Server.Tests;

/// <summary>The compact car update: what goes in comes out within its steps, and forged bytes never give NaN or a value out of range.</summary>
public class CarUpdateCodecTests
{
    /// <summary>
    /// The second case in Updates, with x at -799.99 and z at 879.9, sits close to these limits and
    /// must still encode without a clamp.
    /// </summary>
    private static readonly NetBounds Level = NetBounds.Around(800f, 880f);

    public static TheoryData<string, CarUpdate> Updates => new()
    {
        { "parked", new CarUpdate { Position = new Vector3(12.3f, 0.41f, -300.07f), Rotation = Quaternion.Identity } },
        {
            "city speed, turning and braking", new CarUpdate
            {
                Steer = -0.37f, Brake = 0.6f, Handbrake = 0f, Throttle = 0.82f, BrakeLight = true,
                Position = new Vector3(-799.99f, 37.5f, 879.9f), Rotation = Quaternion.CreateFromYawPitchRoll(2.9f, 0.05f, -0.03f),
                Velocity = new Vector3(-9.1f, 0.3f, 11.7f),
            }
        },
        {
            "reversing, every turn component negative", new CarUpdate
            {
                Steer = 1f, Throttle = -1f, Handbrake = 1f, Brake = 0f,
                Position = new Vector3(0.004f, -63f, 0f), Rotation = Quaternion.Normalize(new Quaternion(-0.1f, -0.9f, -0.2f, -0.3f)),
                Velocity = new Vector3(0f, -2f, -4.4f),
            }
        },
    };

    [Theory]
    [MemberData(nameof(Updates))]
    public void AnUpdateInItsRanges_ComesBackWithinItsSteps_InSixteenBytes(string what, CarUpdate sent)
    {
        // The buffer is larger than an update on purpose, so the decode has to slice it to Size: a
        // span of another length is refused.
        Span<byte> bytes = stackalloc byte[32];
        Assert.Equal(0, CarUpdateCodec.Encode(sent, Level, bytes));
        Assert.True(CarUpdateCodec.TryDecode(bytes[..CarUpdateCodec.Size], Level, out var got, out var clamped), what);
        Assert.Equal(0, clamped);

        Assert.True(Level.Resolution <= 0.01f, $"position steps of {Level.Resolution} m");
        Assert.InRange(Vector3.Distance(sent.Position, got.Position), 0f, 0.006f);
        // A quaternion and its negative are the same turn, hence Abs. Min keeps rounding from
        // pushing the dot above 1, where Acos gives NaN. The limit is tight: a dot of 0.99999 is
        // already about 0.51 degrees.
        var turn = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(sent.Rotation), got.Rotation)))) * 180f / MathF.PI;
        Assert.InRange(turn, 0f, 0.5f);
        Assert.InRange(Vector3.Distance(sent.Velocity, got.Velocity), 0f, 0.12f);
        Assert.InRange(MathF.Abs(sent.Steer - got.Steer), 0f, 0.02f);
        Assert.InRange(MathF.Abs(sent.Throttle - got.Throttle), 0f, 0.04f);
        Assert.InRange(MathF.Abs(sent.Brake - got.Brake), 0f, 0.08f);
        Assert.Equal(sent.Handbrake, got.Handbrake, 0.08f);
        Assert.Equal(sent.BrakeLight, got.BrakeLight);
        // A released pedal and a car at rest are sent exactly: the engine brakes on a true zero.
        if (sent.Throttle == 0f) Assert.Equal(0f, got.Throttle);
        if (sent.Velocity == Vector3.Zero) Assert.Equal(Vector3.Zero, got.Velocity);
    }

    /// <summary>
    /// The number is the clamp count expected from Encode. Position counts by axis: x of 1e9 and y
    /// of -5000 make 2. A bad rotation counts once as a whole, so one NaN axis and a NaN rotation
    /// also make 2.
    /// </summary>
    public static TheoryData<string, CarUpdate, int> OutOfRange => new()
    {
        { "NaN position and rotation", new CarUpdate { Position = new Vector3(float.NaN, 0f, 0f), Rotation = new Quaternion(float.NaN, 0f, 0f, 1f) }, 2 },
        { "fell out of the world, far off the map", new CarUpdate { Position = new Vector3(1e9f, -5000f, 0f), Rotation = Quaternion.Identity }, 2 },
        { "rocket speed and overdriven pedals", new CarUpdate { Rotation = Quaternion.Identity, Velocity = new Vector3(0f, 0f, 900f), Throttle = 3f, Steer = float.NegativeInfinity }, 3 },
        { "zero rotation", new CarUpdate { Rotation = default }, 1 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void TheOwnersValuesOutOfRange_AreClampedAndCounted(string what, CarUpdate sent, int expected)
    {
        Span<byte> bytes = stackalloc byte[CarUpdateCodec.Size];
        Assert.Equal(expected, CarUpdateCodec.Encode(sent, Level, bytes));
        // The decoder's own clamp count is ignored here; what matters is that the encoder's output
        // for bad input can be read and is in range.
        Assert.True(CarUpdateCodec.TryDecode(bytes, Level, out var got, out _), what);
        AssertSane(got);
    }

    [Fact]
    public void ForgedBytes_DecodeIntoRanges_OrAreRefusedByTheirLength()
    {
        // The fixed seed makes a failing round repeatable.
        var random = new Random(7);
        var bytes = new byte[CarUpdateCodec.Size];
        var clampedSeen = 0;
        for (var k = 0; k < 2000; k++)
        {
            random.NextBytes(bytes);
            // With the right length, random content must still decode: codes that mean nothing
            // valid are clamped and counted, not refused.
            Assert.True(CarUpdateCodec.TryDecode(bytes, Level, out var got, out var clamped));
            AssertSane(got);
            clampedSeen += clamped;
        }
        // A sum of zero would mean that the 2000 rounds never reached the clamping, and the range
        // checks above would prove little.
        Assert.True(clampedSeen > 0, "random bytes give impossible rotations and codes past the last step");

        // An update written as plain floats, NaN included, must be turned away, and so must a
        // buffer one byte too long or an empty one.
        var floats = new ViewStateWriter();
        floats.Write(float.NaN);
        floats.Write(new Vector3(float.NaN, 1e30f, 0f));
        floats.Write(Quaternion.Identity);
        Assert.False(CarUpdateCodec.TryDecode(floats.Written, Level, out _, out _));
        Assert.False(CarUpdateCodec.TryDecode(new byte[CarUpdateCodec.Size + 1], Level, out _, out _));
        Assert.False(CarUpdateCodec.TryDecode([], Level, out _, out _));
    }

    [Fact]
    public void PlainPoses_KeepTheirAnglesInOneTurn()
    {
        Span<byte> bytes = stackalloc byte[PoseCodec.PoseSize];
        // Angles are brought into one turn: -10 becomes 350, 725 loses two turns and becomes 5,
        // and NaN becomes 0.
        PoseCodec.EncodePose(new Vector3(5f, 2f, -7f), new Vector3(-10f, 725f, float.NaN), Level, bytes);
        Assert.True(PoseCodec.TryDecodePose(bytes, Level, out var at, out var euler));
        Assert.InRange(Vector3.Distance(new Vector3(5f, 2f, -7f), at), 0f, 0.006f);
        Assert.Equal(350f, euler.X, 0.01f);
        Assert.Equal(5f, euler.Y, 0.01f);
        Assert.Equal(0f, euler.Z);
        Assert.True(PoseCodec.TryDecodeAngles(bytes[..PoseCodec.AnglesSize], out var angles));
        // These bytes are just the front of a pose, so only the range can be checked. It ends
        // below 360, which would be a second way to write 0.
        Assert.All(new[] { angles.X, angles.Y, angles.Z }, a => Assert.InRange(a, 0f, 359.999f));
        Assert.False(PoseCodec.TryDecodeAngles(bytes, out _));
    }

    private static void AssertSane(CarUpdate u)
    {
        // A NaN coordinate fails here too, since each comparison with NaN is false.
        Assert.True(u.Position.X >= Level.Min.X && u.Position.X <= Level.Max.X && u.Position.Y >= Level.Min.Y && u.Position.Y <= Level.Max.Y &&
                    u.Position.Z >= Level.Min.Z && u.Position.Z <= Level.Max.Z, $"position {u.Position}");
        Assert.InRange(u.Rotation.Length(), 0.999f, 1.001f);
        // A velocity with MaxSpeed on all three axes has a length of about 1.732 times MaxSpeed,
        // the square root of 3; 1.75 leaves a little for rounding.
        Assert.InRange(u.Velocity.Length(), 0f, CarUpdateCodec.MaxSpeed * 1.75f);
        Assert.InRange(u.Steer, -1f, 1f);
        Assert.InRange(u.Throttle, -1f, 1f);
        Assert.InRange(u.Brake, 0f, 1f);
        Assert.InRange(u.Handbrake, 0f, 1f);
    }
}
