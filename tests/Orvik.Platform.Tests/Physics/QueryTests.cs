/*
 * Exercises ray and overlap queries, and the collider poses and mesh sides they depend on. The
 * constructor lines up three boxes along +X, and the mask, distance and overlap tests query them
 * without a single step, so new colliders must be visible straight away. Tests that need other
 * geometry build it well away from that row, at y 10 or near y -10, so the boxes cannot get in the
 * way. Those that move static colliders step the host after a move and before the next ray.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Phys = Orvik.Platform.Physics.Physics;

namespace Orvik.Platform.Tests.Physics;

public class QueryTests : IDisposable
{
    /// <summary>
    /// Used both as a layer index, when building the box, and as a bit position, 1 &lt;&lt; 8, in
    /// the masks.
    /// </summary>
    private const int Props = 8;
    private readonly HeadlessHost host = new(0.02f);

    public QueryTests()
    {
        // Along +X from the origin: a trigger at 2, a prop-layer wall at 4, a default-layer wall at 6.
        PhysicsScene.TriggerBox(new Vector3(2f, 0f, 0f), new Vector3(0.5f, 2f, 2f), "Zone");
        PhysicsScene.StaticBox(new Vector3(4f, 0f, 0f), new Vector3(0.5f, 2f, 2f), "Prop", Props);
        PhysicsScene.StaticBox(new Vector3(6f, 0f, 0f), new Vector3(0.5f, 2f, 2f), "Wall");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The boxes are 0.5 m thick, so their near faces lie 0.25 m before their centres: 1.75, 3.75
    /// and 5.75. Mask -1 has all bits set; inverting 1 &lt;&lt; 8 removes just the prop layer, and
    /// with triggers ignored as well the wall is the first box left.
    /// </summary>
    [Theory]
    [InlineData(-1, QueryTriggers.Include, "Zone", 1.75f)]
    [InlineData(-1, QueryTriggers.Ignore, "Prop", 3.75f)]
    [InlineData(~(1 << Props), QueryTriggers.Ignore, "Wall", 5.75f)]
    [InlineData(1 << Props, QueryTriggers.Include, "Prop", 3.75f)]
    public void NearestHitHonoursTheLayerMaskAndTheTriggerOption(int mask, QueryTriggers triggers, string expected, float distance)
    {
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, mask, triggers));
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(distance, 0f, 0f), hit.Point);
        Assert.Equal(-1f, hit.Normal.X, 3);
    }

    [Fact]
    public void StaticCollidersFollowTheirParentAndThemselvesStepAfterStep()
    {
        var parent = new SceneObject("Block");
        var a = PhysicsScene.StaticBox(new Vector3(0f, 10f, 10f), Vector3.One, "A");
        var b = PhysicsScene.StaticBox(new Vector3(2f, 10f, 10f), Vector3.One, "B");
        a.Transform.SetParent(parent.Transform, true);
        b.Transform.SetParent(parent.Transform, true);
        host.Step();
        // Fires along +Z at height 10 and gives the name of the first collider, or null on a miss;
        // the boxes' near faces are at z 9.5, inside the 20 m reach.
        string? Hit(float x) => Phys.Raycast(new Vector3(x, 10f, 0f), Vector3.UnitZ, out var h, 20f) ? h.Collider.Name : null;
        Assert.Equal(("A", "B"), (Hit(0f), Hit(2f)));

        // Takes both boxes to z -20, behind the ray's origin, so a hit here would mean a stale
        // pose.
        parent.Transform.Position = new Vector3(0f, 0f, -30f);
        host.Step();
        Assert.Equal((null, null), (Hit(0f), Hit(2f)));

        parent.Transform.Position = Vector3.Zero;
        host.Step();
        // Moves one child alone after its parent has moved, so the two ways of following are
        // checked on the same collider.
        b.Transform.Position = new Vector3(5f, 10f, 10f);
        host.Step();
        Assert.Equal(("A", null, "B"), (Hit(0f), Hit(2f), Hit(5f)));
    }

    [Fact]
    public void AStaticColliderPutUnderAnotherParentFollowsThatOne()
    {
        var first = new SceneObject("First");
        var second = new SceneObject("Second");
        var a = PhysicsScene.StaticBox(new Vector3(0f, 10f, 10f), Vector3.One, "A");
        var b = PhysicsScene.StaticBox(new Vector3(2f, 10f, 10f), Vector3.One, "B");
        a.Transform.SetParent(first.Transform, true);
        b.Transform.SetParent(first.Transform, true);
        // This step lets B be simulated under its first parent before it changes over.
        host.Step();
        b.Transform.SetParent(second.Transform, true);
        host.Step();
        string? Hit(float x) => Phys.Raycast(new Vector3(x, 10f, 0f), Vector3.UnitZ, out var h, 20f) ? h.Collider.Name : null;

        // Moving the new parent by 3 carries B from x 2 to x 5 and must leave A where it is.
        second.Transform.Position = new Vector3(3f, 0f, 0f);
        host.Step();
        Assert.Equal(("A", null, "B"), (Hit(0f), Hit(2f), Hit(5f)));

        // Moving the old parent must now take A alone; B staying at x 5 shows that the earlier
        // link is gone.
        first.Transform.Position = new Vector3(0f, 0f, -30f);
        host.Step();
        Assert.Equal((null, "B"), (Hit(0f), Hit(5f)));
    }

    [Fact]
    public void MaximumDistanceAndAnEmptyMaskStopTheRay()
    {
        // The nearest face is at 1.75, just past a reach of 1.7; a mask of 0 selects no layer; and
        // nothing stands on the -X side.
        Assert.False(Phys.Raycast(Vector3.Zero, Vector3.UnitX, out _, 1.7f));
        Assert.False(Phys.Raycast(Vector3.Zero, Vector3.UnitX, out _, 100f, 0));
        Assert.False(Phys.Raycast(Vector3.Zero, -Vector3.UnitX, out _, 100f));
    }

    [Fact]
    public void RaycastAllListsEveryHitNearestFirst()
    {
        var all = Phys.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f);
        Assert.Equal(new[] { "Zone", "Prop", "Wall" }, all.Select(h => h.Collider.Name));
        // The trigger is filtered out and the wall's face at 5.75 lies beyond the 5 m reach, which
        // leaves the prop.
        var solid = Phys.RaycastAll(Vector3.Zero, Vector3.UnitX, 5f, -1, QueryTriggers.Ignore);
        Assert.Equal(new[] { "Prop" }, solid.Select(h => h.Collider.Name));
    }

    [Fact]
    public void OverlapSphereFindsCollidersOnTheMaskedLayers()
    {
        // The sphere covers x 4 to 6 and so reaches into both solid boxes, while the zone ends at
        // 2.25.
        var all = Phys.OverlapSphere(new Vector3(5f, 0f, 0f), 1f);
        Assert.Equal(new[] { "Prop", "Wall" }, all.Select(c => c.Name));
        Assert.Equal(new[] { "Prop" }, Phys.OverlapSphere(new Vector3(5f, 0f, 0f), 1f, 1 << Props).Select(c => c.Name));
        Assert.Empty(Phys.OverlapSphere(new Vector3(5f, 0f, 5f), 1f));
    }

    [Fact]
    public void RayStraightThroughAMeshVertexStillHits()
    {
        var obj = new SceneObject("Grid");
        obj.Transform.Position = new Vector3(0f, -10f, 0f);
        var mesh = obj.AddComponent<MeshCollider>();
        // Vertices on whole metres: a ray through (0, 0) runs exactly along shared edges.
        var v = new List<Vector3>();
        for (int z = -2; z <= 2; z++)
        for (int x = -2; x <= 2; x++)
            v.Add(new Vector3(x, 0f, z));
        var idx = new List<int>();
        for (int z = 0; z < 4; z++)
        for (int x = 0; x < 4; x++)
        {
            // Five vertices make a row, so a + 5 is the neighbour one row along +Z. The vertex at
            // (0, 0) has index 2 * 5 + 2 = 12.
            int a = z * 5 + x;
            idx.AddRange(new[] { a, a + 5, a + 1, a + 1, a + 5, a + 6 });
        }
        mesh.SetMesh(v, idx);
        Assert.True(Phys.Raycast(new Vector3(0f, -5f, 0f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(-10f, hit.Point.Y, 3);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void MeshGroundHoldsBodiesOnItsFrontSideOnly(bool authoredClockwise, bool flipWinding, bool holds)
    {
        var (v, i) = PhysicsScene.Grid(4, 2f, height: -10f);
        if (authoredClockwise)
        {
            // Swapping the last two corners of a triangle reverses its winding and so turns its
            // front side downwards.
            for (int t = 0; t < i.Length; t += 3) (i[t + 1], i[t + 2]) = (i[t + 2], i[t + 1]);
        }
        var mesh = new SceneObject("Floor").AddComponent<MeshCollider>();
        mesh.FlipWinding = flipWinding;
        mesh.SetMesh(v, i);
        var crate = PhysicsScene.DynamicBox(new Vector3(0.1f, -8f, 0.1f), Vector3.One * 0.5f, 1f);
        host.Step(100);
        // A held crate rests with its centre near -9.75; one let through falls for 2 s and ends
        // far below -10.
        Assert.Equal(holds, crate.Transform.Position.Y > -10f);
    }
}
