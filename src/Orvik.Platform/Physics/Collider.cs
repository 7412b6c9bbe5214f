using Orvik.Platform.Engine;

namespace Orvik.Platform.Physics;

/// <summary>Base of all collision shapes. Triggers report overlaps and push nothing.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }

    /// <summary>The rigid body this collider moves with, found on its own object or a parent.</summary>
    public virtual Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>(true);
}
