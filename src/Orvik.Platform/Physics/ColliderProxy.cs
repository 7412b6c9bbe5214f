using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Orvik.Platform.Physics;

/// <summary>
/// The simulation side of one collider. It lives as long as its collider, so that rebuilding shapes
/// (a changed size, a new owner body) does not look like leaving and re-entering a trigger.
/// </summary>
internal sealed class ColliderProxy
{
    public ColliderProxy(Collider collider, int serial)
    {
        Collider = collider;
        Serial = serial;
    }

    public Collider Collider { get; }

    /// <summary>Creation order; gives pairs and callbacks a stable order from run to run.</summary>
    public int Serial { get; }

    /// <summary>The rigid body the shapes ride on, or null for static geometry.</summary>
    public Rigidbody? Owner { get; set; }

    /// <summary>The simulation body carrying the shapes: the owner's body, or a static body of our own.</summary>
    public JBody? Host { get; set; }

    public bool OwnsHost { get; set; }

    public bool IsTrigger { get; set; }

    /// <summary>Transform version when a static host was placed; a change means game code moved it.</summary>
    public int PlacedVersion { get; set; }

    public List<RigidBodyShape> Shapes { get; } = new();

    /// <summary>The static group it is listed in (by its transform's parent), and its place there.</summary>
    public StaticGroups.Group? Group { get; set; }

    public int GroupIndex { get; set; }

    /// <summary>A static built or moved by game code since the last trigger scan.</summary>
    public bool MovedSinceScan { get; set; }

    /// <summary>For such a static: the box its shapes covered before and after.</summary>
    public Jitter2.LinearMath.JBoundingBox MovedBox { get; set; }

    public bool Registered { get; set; }

    /// <summary>Queued for a rebuild at the next flush.</summary>
    public bool Dirty { get; set; }

    public bool IsMesh => Collider is MeshCollider;

    public int Layer => Collider.SceneObject.Layer;
}
