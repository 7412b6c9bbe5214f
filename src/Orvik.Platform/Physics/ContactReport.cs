using System.Numerics;

namespace Orvik.Platform.Physics;

/// <summary>One touching collider pair as seen from one body, reported after every physics step.</summary>
internal readonly struct ContactReport
{
    public ContactReport(Collider own, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity, bool isNew)
    {
        Own = own;
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
        IsNew = isNew;
    }

    public Collider Own { get; }

    public Collider Other { get; }

    public Vector3 Point { get; }

    /// <summary>Points towards the reporting body.</summary>
    public Vector3 Normal { get; }

    /// <summary>The reporting body's velocity minus the other's at the point, before the step.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>True on the first step the pair touches.</summary>
    public bool IsNew { get; }
}
