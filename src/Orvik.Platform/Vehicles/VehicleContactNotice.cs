using System.Numerics;
using Orvik.Platform.Physics;

namespace Orvik.Platform.Vehicles;

/// <summary>An impact or a scrape of a car body, in the car's own frame.</summary>
public readonly struct VehicleContactNotice
{
    public VehicleContactNotice(Vector3 localPosition, Vector3 localVelocity, bool isHard, Collider? other)
    {
        LocalPosition = localPosition;
        LocalVelocity = localVelocity;
        IsHard = isHard;
        Other = other;
    }

    /// <summary>Contact point in the car's frame.</summary>
    public Vector3 LocalPosition { get; }

    /// <summary>
    /// Impacts: the summed velocity of the impacting contacts relative to what was hit; scrapes: the
    /// sliding velocity along the surface. Car frame, m/s.
    /// </summary>
    public Vector3 LocalVelocity { get; }

    /// <summary>False when what was hit is soft ground (grass, sand), true otherwise.</summary>
    public bool IsHard { get; }

    /// <summary>The collider hit (for impacts, the one hit hardest).</summary>
    public Collider? Other { get; }

    public float Speed => LocalVelocity.Length();
}
