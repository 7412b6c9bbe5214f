using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Orvik.Platform.Physics;

/// <summary>
/// Layer matrix in the broad phase; trigger overlaps taken out of the narrow phase (recorded, never
/// pushed). Runs on worker threads when the step is multi-threaded: it only reads, except for the
/// locked trigger record.
/// </summary>
internal sealed class SimulationFilter : IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly INarrowPhaseFilter? inner;
    private readonly int[] layerMasks;
    private readonly TriggerTracker triggers;

    public SimulationFilter(INarrowPhaseFilter? inner, int[] layerMasks, TriggerTracker triggers)
    {
        this.inner = inner;
        this.layerMasks = layerMasks;
        this.triggers = triggers;
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = PhysicsWorld.Resolve(proxyA);
        var b = PhysicsWorld.Resolve(proxyB);
        if (a == null || b == null) return true;
        if (a.IsTrigger && b.IsTrigger) return false;
        if (a.Collider.Inert || b.Collider.Inert) return false;
        return LayersCollide(a, b);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = PhysicsWorld.Resolve(shapeA);
        var b = PhysicsWorld.Resolve(shapeB);
        // A pair met before the collider went inert passed the broad phase then; it is dropped here.
        if (a != null && b != null && (a.Collider.Inert || b.Collider.Inert)) return false;
        if (a != null && b != null && (a.IsTrigger || b.IsTrigger))
        {
            if (penetration >= 0f) triggers.Record(a, b);
            return false;
        }
        return inner == null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    public bool LayersCollide(ColliderProxy a, ColliderProxy b) => (layerMasks[a.Layer] & (1 << b.Layer)) != 0;
}
