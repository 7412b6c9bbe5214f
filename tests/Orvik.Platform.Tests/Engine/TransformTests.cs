/*
 * Pins down the coordinate conventions and hierarchy rules of Transform through scene objects
 * built afresh in each test. The early cases fix the axes: at rest forward is +Z, up is +Y and
 * right is +X, and angles are in degrees. The later ones move, reparent and rescale small
 * hierarchies, then compare the world poses read back with poses worked out by hand. Vector
 * comparisons go through Near, which allows for float rounding.
 */
using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Tests.Engine;

public class TransformTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so a host and the objects made under it last
    /// for one test.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Measures the distance between the two points, so eps bounds the error of the whole vector
    /// and not of each component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 90, 0)]
    [InlineData(45, 270, 180)]
    [InlineData(0, 359.5f, 1)]
    [InlineData(300, 120, 80)]
    public void EulerAnglesRoundTripInZeroTo360(float x, float y, float z)
    {
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var back = t.EulerAngles;
        // InRange includes both ends, so an angle that rounds up to exactly 360 still passes.
        foreach (var c in new[] { back.X, back.Y, back.Z }) Assert.InRange(c, 0f, 360f);
        // Several angle triples can describe one rotation, so the triple read back is turned into
        // a rotation again and compared with the stored one, not with the input numbers.
        Assert.True(MathUtil.Angle(MathUtil.Euler(back), t.Rotation) < 0.01f, $"{back} differs from ({x},{y},{z})");
    }

    [Fact]
    public void PositiveYawTurnsForwardToTheRight()
    {
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        // A yaw of 90 carries forward from +Z to +X, and right from +X to -Z.
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        // Pitch runs the other way from what one may expect: a negative X angle raises the nose.
        t.EulerAngles = new Vector3(-90, 0, 0);
        Near(Vector3.UnitY, t.Forward);
    }

    [Fact]
    public void ChildWorldPoseFollowsParentAndSetParentKeepsWorldPose()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // The local offset (0,0,1) is scaled by 2 to (0,0,2), turned by the yaw to (2,0,0), then
        // moved by the parent's (10,0,0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);

        parent.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Position);

        var other = new SceneObject("o").Transform;
        other.Position = new Vector3(-3, 0, 0);
        // World position survives the change of parent, so the local one is recomputed: (2,5,0) -
        // (-3,0,0) = (5,5,0), as the new parent has neither rotation nor scale.
        child.SetParent(other);
        Near(new Vector3(2, 5, 0), child.Position);
        Near(new Vector3(5, 5, 0), child.LocalPosition);

        // Writing the world position rewrites the local one under the same parent: 1 - (-3) = 4 on
        // X.
        child.Position = new Vector3(1, 1, 1);
        Near(new Vector3(4, 1, 1), child.LocalPosition);
        Near(new Vector3(1, 1, 1), other.TransformPoint(child.LocalPosition));
    }

    [Fact]
    public void LookRotationAndLookAt()
    {
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(1, 0, 1);
        t.LookAt(new Vector3(1, 0, 11));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(-9, 0, 1));
        Near(-Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
        // Looking along Y is the degenerate case, since direction and the usual up axis are
        // parallel and their cross product is zero. The result must still point forward up.
        var straightUp = MathUtil.LookRotation(Vector3.UnitY);
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, straightUp));
    }

    [Fact]
    public void ParentingToOwnDescendantIsRefused()
    {
        using var log = new CaptureSink();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b", a).Transform;
        // The refusal is silent to the caller: no exception, the parent stays null and one warning
        // is logged.
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void DescendantsFollowEveryMoveAboveThemAndTheirVersionOnlyGrows()
    {
        var root = new SceneObject("root").Transform;
        var mid = new SceneObject("mid", root).Transform;
        var leaf = new SceneObject("leaf", mid).Transform;
        mid.LocalPosition = new Vector3(1f, 0f, 0f);
        leaf.LocalPosition = new Vector3(0f, 0f, 2f);
        Near(new Vector3(1f, 0f, 2f), leaf.Position);
        var seen = new List<int> { leaf.Version };
        // The leaf is read at i = 1, 3 and 5 only, so two root moves pile up between reads and a
        // pose cached at the previous read would show as wrong.
        for (int i = 1; i <= 5; i++)
        {
            // Moves of the root, read through the leaf only now and then: the leaf's pose is never stale.
            root.SetPositionAndRotation(new Vector3(i * 10f, 0f, 0f), MathUtil.Euler(0f, 90f * i, 0f));
            if (i % 2 == 0) continue;
            // Works out the leaf's place step by step, first in the root's space through mid and
            // then in the world, without asking the leaf.
            var expected = root.TransformPoint(mid.LocalPosition + Vector3.Transform(leaf.LocalPosition, mid.LocalRotation));
            Near(expected, leaf.Position);
            Assert.True(leaf.Version > seen[^1]);
            seen.Add(leaf.Version);
        }
        // A new parent with a small version of its own: the leaf's version still goes up.
        var other = new SceneObject("other").Transform;
        leaf.SetParent(other);
        Assert.True(leaf.Version > seen[^1]);
        // The root stopped at (50,0,0) with a yaw of 450, which equals 90, so the offset (1,0,2)
        // turns into (2,0,-1) and the leaf stays at (52,0,-1).
        Near(new Vector3(50f, 0f, 0f) + Vector3.Transform(new Vector3(1f, 0f, 2f), MathUtil.Euler(0f, 450f, 0f)), leaf.Position);
        int v = leaf.Version;
        // The root is no longer above the leaf, so moving it must leave the leaf's version alone.
        root.Position = Vector3.Zero;
        Assert.Equal(v, leaf.Version);
    }
}
