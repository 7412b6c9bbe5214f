/*
 * Checks that a state written by one component arrives intact in another of the same kind, first
 * for a full transform, then for a sun's rotation. Both pairs live in one headless world and share
 * one buffer, with no network between them. WriteState returns the byte count, and ReadState gets
 * exactly that slice.
 */
using System.Numerics;
using Orvik.Game.Online;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.Online;

/// <summary>The plain streamed objects: what the owner writes, a copy takes as it comes; anything else is not read.</summary>
public class NetworkTransformTests
{
    [Fact]
    public void APoseAndASunAngleArriveAsWritten_AndOtherSizesAreRefused()
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        var owner = new SceneObject("Gate").AddComponent<NetworkTransform>();
        var copy = new SceneObject("GateCopy").AddComponent<NetworkTransform>();
        owner.Transform.SetPositionAndRotation(new Vector3(120.25f, 3.5f, -410.75f), MathUtil.Euler(10f, 250f, 5f));
        var buffer = new byte[64];
        var n = owner.WriteState(buffer);
        Assert.True(copy.ReadState(buffer.AsSpan(0, n)));
        Assert.InRange(Vector3.Distance(owner.Transform.Position, copy.Transform.Position), 0f, 0.01f);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared; 1 means equal.
        Assert.InRange(MathF.Abs(Quaternion.Dot(owner.Transform.Rotation, copy.Transform.Rotation)), 0.99999f, 1.00001f);

        var sun = new SceneObject("Sun").AddComponent<NetworkSun>();
        var sunCopy = new SceneObject("SunCopy").AddComponent<NetworkSun>();
        sun.Transform.Rotation = MathUtil.Euler(48f, -35f, 0f);
        n = sun.WriteState(buffer);
        Assert.True(sunCopy.ReadState(buffer.AsSpan(0, n)));
        Assert.InRange(MathF.Abs(Quaternion.Dot(sun.Transform.Rotation, sunCopy.Transform.Rotation)), 0.99999f, 1.00001f);

        var before = copy.Transform.Position;
        // n now holds the sun's length, which is the wrong size for a transform; the copy must
        // refuse it and keep its pose.
        Assert.False(copy.ReadState(buffer.AsSpan(0, n)));
        Assert.False(sunCopy.ReadState(new byte[n + 1]));
        Assert.Equal(before, copy.Transform.Position);
    }
}
