using System.Numerics;

namespace Orvik.Platform.Physics;

/// <summary>
/// What a collision callback receives: the other collider and body, the contact point, the normal
/// pointing towards the receiver (the way it was pushed) and the receiver's velocity relative to the
/// other body at the contact, taken before the step that resolved the impact.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Rigidbody? rigidbody, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Rigidbody = rigidbody;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    public Collider Collider { get; }

    public Rigidbody? Rigidbody { get; }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public Vector3 RelativeVelocity { get; }

    /// <summary>Speed of approach along the normal (positive when the bodies moved into each other).</summary>
    public float ImpactSpeed => MathF.Max(0f, -Vector3.Dot(RelativeVelocity, Normal));
}
