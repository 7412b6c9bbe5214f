using System.Numerics;
using Orvik.Platform.AI;
using Orvik.Platform.Engine;

namespace Orvik.Game.Traffic;

/// <summary>Spins a traffic car's visual wheel while the path mover above it moves.</summary>
public class TrafficWheel : Behaviour
{
    public bool Stoped;

    /// <summary>Axis the wheel turns about, in its own frame.</summary>
    public Vector3 wheelDirection = Vector3.UnitX;

    /// <summary>Taken from the path mover when the wheel starts; this value stands without one.</summary>
    public float speed = 8f;

    private Transform? m_transform;
    private PathMover? m_pathMover;

    protected override void OnStart()
    {
        m_transform = Transform;
        m_pathMover = GetComponentInParent<PathMover>();
        if (m_pathMover != null) speed = m_pathMover.Speed;
    }

    protected override void OnPhysicsStep()
    {
        if (m_pathMover == null || m_transform == null || !m_pathMover.IsMoving) return;
        float degrees = Time.DeltaTime * speed * 50f;
        m_transform.LocalRotation = m_transform.LocalRotation * Quaternion.CreateFromAxisAngle(wheelDirection, degrees * MathUtil.Deg2Rad);
    }
}
