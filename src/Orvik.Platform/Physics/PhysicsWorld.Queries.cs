/*
 * Answers spatial queries against the simulation's dynamic tree: rays, sphere overlaps, and sphere
 * and capsule sweeps. Each public query first calls Begin, which checks the input, brings the
 * simulation up to date and stores the filter settings in fields. Candidate shapes then pass
 * through Accept, which reads those fields, and Resolve maps a shape back to its collider. Because
 * the fields, the candidate list and the probe sphere are shared, they describe one query at a
 * time and mean nothing until Begin has returned true.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Orvik.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Query filters read these instead of capturing, so a query allocates nothing. Queries run on the main thread only.
    private int queryMask;
    private QueryTriggers queryTriggers;
    private JBody? queryIgnoreBody;
    private Collider? queryIgnoreCollider;
    /// <summary>
    /// Created on first use and kept, because turning a method into a delegate at each call would
    /// allocate.
    /// </summary>
    private DynamicTree.RayCastFilterPre? rayPre;
    private DynamicTree.SweepCastFilterPre? sweepPre;
    /// <summary>
    /// Scratch list for the tree's unfiltered queries. It is cleared before use and again
    /// afterwards, so it does not keep removed shapes alive between queries.
    /// </summary>
    private readonly List<IDynamicTreeProxy> candidates = new();
    /// <summary>
    /// Never added to the simulation; OverlapSphere sets its radius before each round of tests.
    /// </summary>
    private readonly SphereShape probeSphere = new(1f);

    /// <summary>Nearest hit along a ray. <paramref name="ignoreBody"/> skips one body's own colliders (a car's wheels).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggers triggerMode = QueryTriggers.Include, Rigidbody? ignoreBody = null)
    {
        hit = default;
        if (!Begin(direction, maxDistance, layerMask, triggerMode, ignoreBody, null, out var dir)) return false;
        rayPre ??= AcceptRay;
        var tree = sim.DynamicTree;
        JVector o = origin;
        JVector d = dir;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(o, d, rayPre, null, out var proxy, out var normal, out var lambda)
            : tree.RayCast(o, d, maxDistance, rayPre, null, out proxy, out normal, out lambda);
        // The second try is limited to worlds with a built mesh collider, so elsewhere a miss
        // costs a single tree query.
        if (!found && meshColliders > 0)
        {
            // A ray exactly through a shared mesh edge misses both triangles: try once a hair aside.
            // Aside along neither grid axis nor grid diagonal, so it leaves every kind of shared edge.
            var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            // The offset has length 1e-4, since 0.6 and 0.8 are the legs of a unit right triangle.
            // For a ray straight down, side is (0, 0, 1) and other is (-1, 0, 0), so the origin
            // moves by (-0.00006, 0, 0.00008).
            var other = Vector3.Cross(dir, side);
            JVector o2 = origin + (side * 0.8f + other * 0.6f) * 1e-4f;
            found = float.IsPositiveInfinity(maxDistance)
                ? tree.RayCast(o2, d, rayPre, null, out proxy, out normal, out lambda)
                : tree.RayCast(o2, d, maxDistance, rayPre, null, out proxy, out normal, out lambda);
        }
        if (!found || Resolve(proxy) is not { } p) return false;
        // The direction has unit length, so lambda is the distance itself. The point is measured
        // from the requested origin even after the shifted try, which keeps it on the caller's
        // ray.
        hit = new RaycastHit(origin + dir * lambda, Normalized(normal), lambda, p.Collider);
        return true;
    }

    /// <summary>Every hit along a ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggers triggerMode = QueryTriggers.Include)
    {
        if (!Begin(direction, maxDistance, layerMask, triggerMode, null, null, out var dir)) return Array.Empty<RaycastHit>();
        candidates.Clear();
        JVector o = origin;
        JVector d = dir;
        // This query takes neither a filter nor a distance limit, so filtering, the exact shape
        // test and the range check follow in the loop.
        sim.DynamicTree.Query(candidates, o, d);
        var hits = new List<(RaycastHit Hit, int Serial)>();
        foreach (var c in candidates)
        {
            if (c is not RigidBodyShape shape || !Accept(c) || Resolve(c) is not { } p) continue;
            if (!shape.RayCast(o, d, out var normal, out var lambda) || lambda < 0f || lambda > maxDistance) continue;
            // One entry is added per shape, so a mesh collider, built from one shape per triangle,
            // can appear several times.
            hits.Add((new RaycastHit(origin + dir * lambda, Normalized(normal), lambda, p.Collider), p.Serial));
        }
        candidates.Clear();
        // List.Sort does not keep the order of equal items, so ties in distance between colliders
        // are settled by creation serial to give a repeatable result.
        hits.Sort((a, b) =>
        {
            int c = a.Hit.Distance.CompareTo(b.Hit.Distance);
            return c != 0 ? c : a.Serial.CompareTo(b.Serial);
        });
        return hits.Select(h => h.Hit).ToArray();
    }

    /// <summary>Colliders touching a sphere, each once, in creation order.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = -1, QueryTriggers triggerMode = QueryTriggers.Include)
    {
        // An overlap has no direction or range, so a fixed up vector and 1 are passed just to
        // satisfy Begin. The negated comparison also turns away a NaN radius.
        if (!Begin(Vector3.UnitY, 1f, layerMask, triggerMode, null, null, out _) || !(radius > 0f)) return Array.Empty<Collider>();
        probeSphere.Radius = radius;
        // The box around the sphere only narrows the search: a shape near a box corner can be a
        // candidate without touching the sphere, which the overlap test below settles.
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        candidates.Clear();
        sim.DynamicTree.Query(candidates, box);
        var found = new List<ColliderProxy>();
        JVector c0 = center;
        var identity = JQuaternion.Identity;
        foreach (var c in candidates)
        {
            // The Contains check is what reports a mesh once even when several of its triangles
            // touch the sphere.
            if (c is not RigidBodyShape shape || !Accept(c) || Resolve(c) is not { } p || found.Contains(p)) continue;
            var host = shape.RigidBody;
            if (host == null) continue;
            JQuaternion q = host.Orientation;
            JVector pos = host.Position;
            if (NarrowPhase.Overlap(probeSphere, shape, identity, q, c0, pos)) found.Add(p);
        }
        candidates.Clear();
        found.Sort((a, b) => a.Serial.CompareTo(b.Serial));
        return found.Select(p => p.Collider).ToArray();
    }

    /// <summary>Sweeps a sphere along a direction; the nearest hit.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask = -1, QueryTriggers triggerMode = QueryTriggers.Include, Collider? ignore = null)
    {
        hit = default;
        // Passing the attached body as well skips the other colliders on that body, not just the
        // given one.
        if (!(radius > 0f) || !Begin(direction, maxDistance, layerMask, triggerMode, ignore?.AttachedRigidbody, ignore, out var dir)) return false;
        sweepPre ??= AcceptSweep;
        JVector o = origin;
        JVector d = dir;
        if (!sim.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, sweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        return MakeSweepHit(proxy, pointB, normal, lambda, out hit);
    }

    /// <summary>
    /// Sweeps an upright capsule (<paramref name="height"/> includes the caps) centred at <paramref name="center"/>.
    /// <paramref name="ignore"/> skips a collider and the body it rides on (the mover itself).
    /// </summary>
    public bool CapsuleCast(Vector3 center, float radius, float height, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask = -1, QueryTriggers triggerMode = QueryTriggers.Include, Collider? ignore = null)
    {
        hit = default;
        if (!(radius > 0f) || !Begin(direction, maxDistance, layerMask, triggerMode, ignore?.AttachedRigidbody, ignore, out var dir)) return false;
        sweepPre ??= AcceptSweep;
        // Half the length of the straight middle part. Height 1.8 with radius 0.3 gives 0.9 - 0.3
        // = 0.6; a height below twice the radius gives 0, which sweeps a plain sphere.
        float half = MathF.Max(0f, height * 0.5f - radius);
        JVector o = center;
        JVector d = dir;
        var up = JQuaternion.Identity;
        if (!sim.DynamicTree.SweepCastCapsule(radius, half, up, o, d, maxDistance, sweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        return MakeSweepHit(proxy, pointB, normal, lambda, out hit);
    }

    /// <summary>
    /// Shared ending of both sweeps. A proxy that resolves to no collider counts as a miss, and a
    /// negative lambda is reported as distance 0.
    /// </summary>
    private bool MakeSweepHit(IDynamicTreeProxy? proxy, JVector point, JVector normal, float lambda, out RaycastHit hit)
    {
        hit = default;
        if (Resolve(proxy) is not { } p) return false;
        // The sweep reports the normal pointing into the hit shape; flip it to face the mover.
        hit = new RaycastHit(point, -Normalized(normal), MathF.Max(0f, lambda), p.Collider);
        return true;
    }

    /// <summary>
    /// Gate for every query. The direction may have any usable length, so (0, 0, 5) becomes (0, 0,
    /// 1), while zero, infinite and NaN lengths are refused. The negated comparisons are
    /// deliberate, as NaN fails them too.
    /// </summary>
    private bool Begin(Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggerMode, Rigidbody? ignoreBody, Collider? ignoreCollider, out Vector3 dir)
    {
        dir = default;
        if (disposed || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len)) return false;
        dir = direction / len;
        // Colliders and bodies changed since the last step must be built first, or the query would
        // see the old world.
        Flush();
        queryMask = layerMask;
        queryTriggers = triggerMode;
        // Read after Flush, which may only now have created the simulation body. A null here means
        // that no body is ignored.
        queryIgnoreBody = ignoreBody?.Body;
        queryIgnoreCollider = ignoreCollider;
        return true;
    }

    private bool AcceptRay(IDynamicTreeProxy proxy) => Accept(proxy);

    private bool AcceptSweep(IDynamicTreeProxy proxy) => Accept(proxy);

    /// <summary>
    /// The cheap body comparison comes before Resolve, which may need a dictionary lookup. Both
    /// filter delegates and the two list-based queries end up here, so a new rule added here
    /// reaches all of them.
    /// </summary>
    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape) return false;
        if (queryIgnoreBody != null && shape.RigidBody == queryIgnoreBody) return false;
        var p = Resolve(proxy);
        if (p == null || p.Collider == queryIgnoreCollider || p.Collider.Inert) return false;
        if (p.IsTrigger && queryTriggers == QueryTriggers.Ignore) return false;
        // Layer 3 is tested against bit value 8. The default mask of -1 has all bits set and so
        // lets each layer through.
        return (queryMask & (1 << p.Layer)) != 0;
    }

    /// <summary>
    /// A normal too short to normalise becomes straight up, so callers receive a unit vector
    /// instead of a division by almost zero.
    /// </summary>
    private static Vector3 Normalized(JVector n)
    {
        Vector3 v = n;
        float len = v.Length();
        return len > 1e-9f ? v / len : Vector3.UnitY;
    }
}
