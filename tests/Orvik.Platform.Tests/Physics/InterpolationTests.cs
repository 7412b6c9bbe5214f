/*
 * Compares the position a moving body shows after each frame with its simulated pose, with
 * interpolation on and off. Frames last 1/60 s, and some of them pass without a physics step,
 * which is what makes an uninterpolated body stand still. Fly runs one complete flight in its own
 * host and returns both the shown positions and the final simulated one; the teleport test builds
 * its own scene because it moves the body mid-flight.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Platform.Tests.Physics;

public class InterpolationTests
{
    /// <summary>
    /// Flies a sphere along X at 10 m/s without gravity or drag, so an even motion shows 10/60,
    /// about 0.167 m, per frame. The using declaration disposes the host on return, so two flights
    /// in one test do not overlap.
    /// </summary>
    private static (List<float> shown, float truth) Fly(bool interpolate, int frames)
    {
        using var host = new HeadlessHost(1f / 60f);
        var obj = new SceneObject("Puck");
        obj.AddComponent<SphereCollider>();
        var rb = obj.AddComponent<Rigidbody>(r =>
        {
            r.UseGravity = false;
            r.Drag = 0f;
            r.Interpolate = interpolate;
        });
        host.Step();
        rb.Velocity = new Vector3(10f, 0f, 0f);
        var shown = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            shown.Add(obj.Transform.Position.X);
        }
        // The next frame start puts the body back on its simulated pose.
        host.World.GetSystem<PhysicsWorld>().FrameStart();
        return (shown, obj.Transform.Position.X);
    }

    [Fact]
    public void InterpolatedBodyMovesEvenlyEveryFrameWhileOthersJumpStepwise()
    {
        var (smooth, _) = Fly(true, 60);
        var (steppy, _) = Fly(false, 60);
        // Pairs neighbouring positions to get the movement per frame, and drops the first five so
        // the start of the flight does not count.
        var smoothDeltas = smooth.Zip(smooth.Skip(1), (a, b) => b - a).Skip(5).ToList();
        var steppyDeltas = steppy.Zip(steppy.Skip(1), (a, b) => b - a).Skip(5).ToList();
        Assert.All(smoothDeltas, d => Assert.InRange(d, 10f / 60f - 0.01f, 10f / 60f + 0.01f));
        Assert.Contains(steppyDeltas, d => d < 0.01f); // frames without a step stand still
    }

    [Fact]
    public void InterpolationNeverChangesTheSimulation()
    {
        var (_, withIt) = Fly(true, 47);
        var (_, without) = Fly(false, 47);
        // Compared without a tolerance: the shown pose must not leak into the simulation even by
        // rounding.
        Assert.Equal(without, withIt);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMovedInterpolatedBodyIsShownWhereItWentFromTheNextFrameOn(bool byTeleport)
    {
        using var host = new HeadlessHost(1f / 60f);
        var obj = new SceneObject("Puck");
        obj.AddComponent<SphereCollider>();
        var rb = obj.AddComponent<Rigidbody>(r =>
        {
            r.UseGravity = false;
            r.Drag = 0f;
            r.Interpolate = true;
        });
        host.Step();
        rb.Velocity = new Vector3(10f, 0f, 0f);
        host.Step(10);
        if (byTeleport) rb.Teleport(new Vector3(500f, 0f, 0f), Quaternion.Identity);
        else obj.Transform.Position = new Vector3(500f, 0f, 0f);
        // Frames with and without a physics step: never blended back towards where it was.
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            // Before the move the body was near x 1.7, so a blend halfway back would show about
            // 251. Four frames at 10 m/s add under 0.7 m, which the upper bound allows for.
            Assert.InRange(obj.Transform.Position.X, 499.9f, 502f);
        }
    }
}
