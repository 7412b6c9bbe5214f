using System.Collections;
using System.Numerics;
using Orvik.Platform.AI;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.Traffic;

/// <summary>
/// The front sensor of a traffic car: something of <see cref="collisionMask"/> inside it stops the car; once it
/// has gone the car waits <see cref="GoFurtherDelay"/> seconds and drives on. Other traffic counts only when it
/// heads roughly the same way: crossing traffic is kept apart at the junctions, not by this sensor.
/// </summary>
public class TrafficCollision : Behaviour
{
    public const float GoFurtherDelay = 2.1f;

    public TrafficWheel[] trafficWheels = Array.Empty<TrafficWheel>();
    public LayerMask collisionMask = LayerMask.Nothing;
    public PathMover? pathMover;
    public bool isBlocked;
    public Routine? goFurtherRoutine;

    /// <summary>True while the car stands for the sensor: blocked, or waiting out the delay.</summary>
    public bool Stopping => isBlocked || goFurtherRoutine != null;

    protected override void OnStart() => pathMover ??= GetComponentInParent<PathMover>();

    public override void OnTriggerEnter(Collider other) => OnTriggerStay(other);

    public override void OnTriggerStay(Collider other)
    {
        if (isBlocked || !Blocks(other)) return;
        isBlocked = true;
        pathMover?.Pause();
        foreach (var w in trafficWheels) w.Stoped = true;
        if (goFurtherRoutine != null)
        {
            StopRoutine(goFurtherRoutine);
            goFurtherRoutine = null;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!Blocks(other)) return;
        isBlocked = false;
        if (goFurtherRoutine != null) StopRoutine(goFurtherRoutine);
        goFurtherRoutine = StartRoutine(GoFurther());
    }

    private IEnumerator GoFurther()
    {
        yield return new WaitSeconds(GoFurtherDelay);
        pathMover?.Resume();
        foreach (var w in trafficWheels) w.Stoped = false;
        goFurtherRoutine = null;
    }

    private bool Blocks(Collider other)
    {
        if (other.IsTrigger || !collisionMask.Contains(other.SceneObject.Layer)) return false;
        var body = other.AttachedRigidbody;
        var own = pathMover?.SceneObject;
        if (body != null && own != null && body.SceneObject == own) return false;
        var car = body?.GetComponent<TrafficCar>();
        if (car == null || own == null) return true;
        // A car crossing or coming the other way passes by; one going our way is followed.
        return Vector3.Dot(car.Transform.Forward, own.Transform.Forward) > 0.2f;
    }
}
