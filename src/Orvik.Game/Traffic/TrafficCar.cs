using Orvik.Platform.AI;
using Orvik.Platform.Engine;

namespace Orvik.Game.Traffic;

/// <summary>One ambient car: which lane it is on, and why it stands (its sensor, a crossing or a red light).</summary>
public class TrafficCar : Behaviour
{
    public PathMover? mover;
    public TrafficCollision? collision;
    public TrafficWheel[] wheels = Array.Empty<TrafficWheel>();

    /// <summary>Half the car's length and width, m (for spacing and overlap checks).</summary>
    public float halfLength = 2.2f;

    public float halfWidth = 0.9f;

    public TrafficLane? Lane { get; set; }

    /// <summary>Held before a crossing while another route is in it.</summary>
    public bool CrossingHold { get; set; }

    /// <summary>Held at the stop line for a red light.</summary>
    public bool SignalHold { get; set; }

    /// <summary>Distance along the lane, m.</summary>
    public float Distance => mover?.Distance ?? 0f;

    public bool IsStopped => mover == null || !mover.IsMoving;

    /// <summary>Puts the car on a lane at a distance along it, moving, with no stop pending.</summary>
    public void PlaceOn(TrafficLane lane, float distance)
    {
        Lane = lane;
        CrossingHold = false;
        SignalHold = false;
        if (mover == null) return;
        mover.Path = lane.Path;
        mover.Speed = lane.Speed;
        mover.Held = false;
        if (collision != null)
        {
            if (collision.goFurtherRoutine != null) collision.StopRoutine(collision.goFurtherRoutine);
            collision.goFurtherRoutine = null;
            collision.isBlocked = false;
        }
        mover.Resume();
        foreach (var w in wheels)
        {
            w.speed = lane.Speed;
            w.Stoped = false;
        }
        mover.Warp(distance);
        var rb = GetComponent<Orvik.Platform.Physics.Rigidbody>();
        rb?.Teleport(Transform.Position, Transform.Rotation);
    }
}
