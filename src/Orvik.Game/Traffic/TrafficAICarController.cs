using System.Numerics;
using Orvik.Platform.AI;
using Orvik.Platform.Engine;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Traffic;

/// <summary>
/// The AI driver of a racer's car, driving the same vehicle physics the player drives: it scales the driver's
/// throttle and brake, and measures the car's progress along the race's waypoints for the standings. With
/// <see cref="controlledByUser"/> the player drives and it only measures. A car that makes no progress for
/// <see cref="resetTime"/> seconds is put back on the route at the last waypoint it passed.
/// </summary>
public class TrafficAICarController : AiDriver
{
    public VehiclePhysics? controller;
    public bool controlledByUser;
    public float brakeMod = 1f;
    public float accelerationMod = 1f;
    public float steeringSpeed = 5f;

    /// <summary>Aim point spread, m (0 keeps to the racing line).</summary>
    public float maxDestinationDeviation;

    /// <summary>Seconds without progress before the car is put back on the route (never for the player's car).</summary>
    public float resetTime = 10f;

    /// <summary>
    /// With a smooth route (a circuit): how many waypoints ahead the driver reads the bends, and the sideways
    /// grip it plans them with, m/s². 0 keeps the driver's own right-angle rule (city streets).
    /// </summary>
    public int lookAhead;

    public float lateralGrip = 7f;

    public float waypointDistance;
    public float waypointDistancePassed;
    public float distanceToWaypoint;
    public float totalDistancePassed;
    public float maxDistancePassed = float.NegativeInfinity;
    public float lastWaypointPassTime;

    private int parkAfter = -1;
    private float bestProgressTime;
    private float bestProgress = float.NegativeInfinity;
    private Random? random;

    /// <summary>Times the car was put back on the route.</summary>
    public int Resets { get; private set; }

    /// <summary>Where it was last put back from, and at which waypoint.</summary>
    public (Vector3 At, int Waypoint) LastReset { get; private set; }

    /// <summary>The longest it went without progress since it last started, s.</summary>
    public float LongestStall { get; private set; }

    public WaypointContainer? waypointsContainer
    {
        get => Waypoints;
        set => Waypoints = value;
    }

    public int currentWaypoint
    {
        get => CurrentWaypoint;
        set => CurrentWaypoint = value;
    }

    public int lap => Lap;

    public float nextWaypointPassRadius
    {
        get => PassRadius;
        set => PassRadius = value;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        controller = GetComponent<VehiclePhysics>();
        Vehicle = controller;
        if (controller != null) MaximumSpeed = controller.MaxForwardSpeed;
    }

    protected override void OnEnable()
    {
        bestProgressTime = Time.TimeSinceLevelLoad;
        bestProgress = float.NegativeInfinity;
    }

    /// <summary>Over the line: drives on at <paramref name="cruise"/> m/s past <paramref name="waypointsOn"/> more waypoints, then brakes to a stop (the line stays clear).</summary>
    public void FinishAndPark(int waypointsOn = 2, float cruise = 10f)
    {
        if (IsParking) return;
        controlledByUser = false;
        MaximumSpeed = MathF.Min(MaximumSpeed, cruise);
        parkAfter = TotalWaypointsPassed + waypointsOn;
    }

    /// <summary>Finished and driving to where it stops, or stopped there.</summary>
    public bool IsParking => parkAfter >= 0;

    /// <summary>Back to the start of the route with no progress.</summary>
    public void Reset()
    {
        ResetAi();
        parkAfter = -1;
        if (controller != null) MaximumSpeed = controller.MaxForwardSpeed;
        waypointDistancePassed = 0f;
        maxDistancePassed = float.NegativeInfinity;
        totalDistancePassed = 0f;
        distanceToWaypoint = 0f;
        waypointDistance = SegmentLength();
        bestProgress = float.NegativeInfinity;
        LongestStall = 0f;
    }

    protected override void Navigate(float dt)
    {
        int before = CurrentWaypoint;
        int passedBefore = TotalWaypointsPassed;
        base.Navigate(dt);
        if (TotalWaypointsPassed != passedBefore || CurrentWaypoint != before)
        {
            int passed = TotalWaypointsPassed - passedBefore;
            for (int i = 0; i < passed; i++)
            {
                lastWaypointPassTime = Time.RealTime;
                waypointDistancePassed += waypointDistance;
                waypointDistance = SegmentLength(before + i + 1);
            }
        }
        if (lookAhead > 0 && !Finished && !controlledByUser) PlanBends();
        if (waypointDistance <= 0f) waypointDistance = SegmentLength();
        var target = Waypoints!.GetPosition(CurrentWaypoint);
        distanceToWaypoint = waypointDistance - Flat(target - Transform.Position).Length();
        totalDistancePassed = distanceToWaypoint + waypointDistancePassed;
        maxDistancePassed = MathF.Max(maxDistancePassed, totalDistancePassed);
        if (maxDestinationDeviation > 0f)
        {
            random ??= World.GetSystem<WorldRandom>().Fork();
            TargetOffset = new Vector3((float)random.NextDouble() * maxDestinationDeviation, 0f, (float)random.NextDouble() * maxDestinationDeviation) * 0.5f;
        }
        if (parkAfter >= 0 && TotalWaypointsPassed >= parkAfter)
        {
            MotorInput = 0f;
            SteerInput = 0f;
            BrakeInput = 1f;
            return;
        }
        if (parkAfter < 0) WatchProgress();
    }

    protected override void AvoidObstacles()
    {
        if (!controlledByUser) base.AvoidObstacles();
    }

    protected override void CheckStuck(float dt)
    {
        if (!controlledByUser && !(parkAfter >= 0 && TotalWaypointsPassed >= parkAfter)) base.CheckStuck(dt);
    }

    protected override void ApplyToVehicle(VehiclePhysics vehicle)
    {
        if (!controlledByUser)
        {
            vehicle.Throttle = accelerationMod * (Reversing ? -MotorInput : MotorInput);
            vehicle.Steer = SteerInput;
            vehicle.Brake = BrakeInput * brakeMod;
            vehicle.Handbrake = 0f;
        }
        Speed = vehicle.ForwardSpeed;
        SteerAngle = vehicle.SteerAngle;
    }

    private void WatchProgress()
    {
        float now = Time.TimeSinceLevelLoad;
        if (totalDistancePassed > bestProgress + 1f)
        {
            bestProgress = totalDistancePassed;
            bestProgressTime = now;
            return;
        }
        float stall = now - bestProgressTime;
        if (!controlledByUser) LongestStall = MathF.Max(LongestStall, stall);
        if (controlledByUser || Finished || stall < resetTime || Waypoints == null || Waypoints.Count < 2) return;
        PutBackOnRoute();
        bestProgressTime = now;
    }

    /// <summary>On the route between the last waypoint passed and the next, facing the next, at rest.</summary>
    private void PutBackOnRoute()
    {
        var wp = Waypoints!;
        var from = wp.GetPosition(CurrentWaypoint - 1);
        var to = wp.GetPosition(CurrentWaypoint);
        var dir = Flat(to - from);
        if (dir.LengthSquared() < 1e-4f) return;
        var at = Vector3.Lerp(from, to, 0.15f) + new Vector3(0f, 0.4f, 0f);
        Resets++;
        LastReset = (Transform.Position, CurrentWaypoint);
        Log.Info(Name + " : put back on the route after " + resetTime + " s without progress.");
        var rb = controller?.Rigidbody;
        if (rb != null)
        {
            rb.Teleport(at, MathUtil.LookRotation(dir));
            rb.ResetVelocities();
        }
        else Transform.SetPositionAndRotation(at, MathUtil.LookRotation(dir));
        controller?.ResetVehicle();
        Reversing = false;
    }

    /// <summary>Caps the speed so that every bend within the look-ahead can still be braked down to.</summary>
    private void PlanBends()
    {
        var wp = Waypoints!;
        var position = Transform.Position;
        float distance = Flat(wp.GetPosition(CurrentWaypoint) - position).Length();
        float wanted = MaximumSpeed;
        for (int k = 0; k < lookAhead; k++)
        {
            var a = wp.GetPosition(CurrentWaypoint + k - 1);
            var b = wp.GetPosition(CurrentWaypoint + k);
            var c = wp.GetPosition(CurrentWaypoint + k + 1);
            var ab = Flat(b - a);
            var bc = Flat(c - b);
            float angle = MathUtil.Angle(ab, bc) * MathUtil.Deg2Rad;
            if (angle > 1e-3f)
            {
                float radius = MathF.Min(ab.Length(), bc.Length()) / angle;
                float corner = MathF.Max(MinimumCornerSpeed, MathF.Sqrt(lateralGrip * radius));
                wanted = MathF.Min(wanted, MathF.Sqrt(corner * corner + 2f * BrakingDeceleration * distance));
            }
            distance += bc.Length();
        }
        if (wanted >= MaximumSpeed) return;
        // The more careful of the two: the driver's own plan for the next waypoint, or this one.
        float motor = MotorInput, brake = BrakeInput;
        SetSpeedInputs(wanted);
        MotorInput = MathF.Min(motor, MotorInput);
        BrakeInput = MathF.Max(brake, BrakeInput);
    }

    private float SegmentLength(int index = -1)
    {
        var wp = Waypoints;
        if (wp == null || wp.Count == 0) return 0f;
        int i = index < 0 ? CurrentWaypoint : index;
        int n = wp.Count;
        i = ((i % n) + n) % n;
        return Flat(wp.GetPosition(i) - wp.GetPosition(i == 0 ? n - 1 : i - 1)).Length();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
