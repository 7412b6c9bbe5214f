using System.Numerics;

namespace Orvik.Protocol;

/// <summary>One streamed update of a networked car, its values in stream order.</summary>
public struct CarUpdate
{
    public float Steer;
    public float Brake;
    public float Handbrake;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Velocity;
    public bool BrakeLight;
    public float Throttle;
}
