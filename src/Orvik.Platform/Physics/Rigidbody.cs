using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Physics;

/// <summary>A simulated body. The physics system fills in the simulation; this is its public face.</summary>
public class Rigidbody : Behaviour
{
    public float Mass { get; set; } = 1f;

    public bool IsKinematic { get; set; }

    public virtual Vector3 Velocity { get; set; }

    public virtual Vector3 AngularVelocity { get; set; }
}
