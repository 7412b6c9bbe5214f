using System.Numerics;

namespace Orvik.Platform.Physics;

/// <summary>Where a ray or sweep met a collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; }

    /// <summary>Surface normal at the hit, pointing back towards the query.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the query origin along its direction.</summary>
    public float Distance { get; }

    public Collider Collider { get; }

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Engine.Transform Transform => Collider.Transform;
}
