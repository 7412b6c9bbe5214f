using System.Numerics;

namespace Orvik.Platform.Audio;

/// <summary>Where the ears are this frame.</summary>
internal readonly struct ListenerPose
{
    public ListenerPose(Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        Position = position;
        InverseRotation = Quaternion.Inverse(rotation);
        Velocity = velocity;
    }

    public Vector3 Position { get; }

    public Quaternion InverseRotation { get; }

    public Vector3 Velocity { get; }

    /// <summary>At the world origin facing +Z, standing still: used while no listener is enabled.</summary>
    public static ListenerPose Origin => new(Vector3.Zero, Quaternion.Identity, Vector3.Zero);
}
