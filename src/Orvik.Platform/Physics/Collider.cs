using System.Numerics;
using Jitter2.Collision.Shapes;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Physics;

/// <summary>
/// Base of all collision shapes. A collider rides on the nearest enabled <see cref="Rigidbody"/> of its
/// object or its parents; without one it is static geometry. Triggers report overlaps and push nothing.
/// Sizes and offsets are read when the collider is enabled; call <see cref="Refresh"/> after changing
/// them or after moving a child collider relative to its body.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    private float friction = 0.6f;
    private float restitution;

    internal ColliderProxy? Proxy { get; set; }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            Refresh();
        }
    }

    /// <summary>Friction of static geometry; colliders on a rigid body use the body's friction.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = MathF.Max(0f, value);
            if (Proxy?.OwnsHost == true && Proxy.Host != null) Proxy.Host.Friction = friction;
        }
    }

    /// <summary>Bounciness of static geometry, 0 to 1.</summary>
    public float Restitution
    {
        get => restitution;
        set
        {
            restitution = MathUtil.Clamp01(value);
            if (Proxy?.OwnsHost == true && Proxy.Host != null) Proxy.Host.Restitution = restitution;
        }
    }

    /// <summary>
    /// While set, nothing collides with this collider and queries pass through it, though it stays in the
    /// simulation. Switching it costs nothing, where disabling the collider takes its shapes out and enabling
    /// builds them anew. Read by the physics step's worker threads.
    /// </summary>
    public bool Inert
    {
        get => Volatile.Read(ref inert);
        set
        {
            if (Volatile.Read(ref inert) == value) return;
            Volatile.Write(ref inert, value);
            // Pairs already touching keep their contacts until they part; an inert collider lets go at once.
            if (value && Proxy is { Registered: true }) PhysicsWorld.Of(SceneObject.World)?.DropContacts(this);
        }
    }

    private bool inert;

    /// <summary>The rigid body this collider moves with: the nearest enabled one on its object or a parent.</summary>
    public virtual Rigidbody? AttachedRigidbody => PhysicsWorld.FindOwner(this);

    /// <summary>Rebuilds the shapes from the current sizes and transforms at the next physics step or query.</summary>
    public void Refresh()
    {
        if (Proxy is { Registered: true }) PhysicsWorld.Of(SceneObject.World)?.MarkDirty(this);
    }

    /// <summary>The base shape in the collider's own frame, scaled; <paramref name="center"/> is its offset in that frame.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale, out Vector3 center);

    protected internal sealed override void OnEnable() => PhysicsWorld.Of(SceneObject.World)?.AddCollider(this);

    protected internal sealed override void OnDisable() => SceneObject.World.FindSystem<PhysicsWorld>()?.RemoveCollider(this);

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
