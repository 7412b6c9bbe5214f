using System.Numerics;

namespace Orvik.Platform.Physics;

/// <summary>What a collision callback receives: the other collider and body, the contact and the impact speed.</summary>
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
}
