using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Vehicles;

namespace Orvik.Platform.AI;

/// <summary>
/// Drives a <see cref="VehiclePhysics"/> round a <see cref="WaypointContainer"/>: steers at the current
/// waypoint, slows for the bend there, brakes for obstacles its forward rays see, and backs off when it is
/// stuck. Every physics step it works out <see cref="MotorInput"/>, <see cref="SteerInput"/> and
/// <see cref="BrakeInput"/>, raises <see cref="InputsReady"/> (listeners may change them), then writes them
/// into the car. Derived controllers override the step's parts.
/// </summary>
public class AiDriver : Behaviour
{
    private float stuckTimer;
    private float reverseTimer;
    private int rayPhase = -1;
    private float lastLeft = float.PositiveInfinity;
    private float lastRight = float.PositiveInfinity;

    public WaypointContainer? Waypoints { get; set; }

    public VehiclePhysics? Vehicle { get; set; }

    public int CurrentWaypoint { get; set; }

    /// <summary>A waypoint counts as passed within this distance, m.</summary>
    public float PassRadius { get; set; } = 6f;

    public int Lap { get; set; }

    public int TotalWaypointsPassed { get; set; }

    /// <summary>Speed the driver aims for on the straight, m/s (taken from the car when it starts if not set).</summary>
    public float MaximumSpeed { get; set; }

    /// <summary>Slowest the driver takes a hairpin, m/s.</summary>
    public float MinimumCornerSpeed { get; set; } = 6f;

    /// <summary>Deceleration the driver plans its braking with, m/s².</summary>
    public float BrakingDeceleration { get; set; } = 6f;

    /// <summary>Layers the forward rays look for obstacles on; nothing by default.</summary>
    public LayerMask ObstacleMask { get; set; } = LayerMask.Nothing;

    public float ObstacleDistance { get; set; } = 15f;

    /// <summary>How far ahead of the car's origin the obstacle rays start: about its front bumper, m.</summary>
    public float FrontOffset { get; set; } = 2f;

    /// <summary>Gap the driver leaves in front of an obstacle, m.</summary>
    public float ObstacleGap { get; set; } = 3f;

    /// <summary>Angle of the two side rays from straight ahead, degrees.</summary>
    public float ObstacleSpread { get; set; } = 18f;

    /// <summary>The forward rays are cast every this many steps (the last sighting stands in between).</summary>
    public int RayInterval { get; set; } = 2;

    /// <summary>Seconds at walking pace with the throttle open before it counts as stuck.</summary>
    public float StuckTime { get; set; } = 2f;

    public float ReverseTime { get; set; } = 1.5f;

    /// <summary>Added to the current waypoint's position when aiming (spreads a pack of cars out).</summary>
    public Vector3 TargetOffset { get; set; }

    // ---- the step's result

    /// <summary>0 to 1; applied as reverse drive while <see cref="Reversing"/>.</summary>
    public float MotorInput { get; set; }

    public float SteerInput { get; set; }

    public float BrakeInput { get; set; }

    public bool Reversing { get; set; }

    /// <summary>The car's forward speed, m/s, read each step.</summary>
    public float Speed { get; protected set; }

    /// <summary>The car's steering angle after the last step, degrees.</summary>
    public float SteerAngle { get; protected set; }

    /// <summary>The closest obstacle the forward rays saw this step, m (infinity when clear).</summary>
    public float ObstacleAhead { get; protected set; } = float.PositiveInfinity;

    public bool Finished { get; protected set; }

    /// <summary>After the inputs are worked out and before they go to the car: the place to change them.</summary>
    public event Action<AiDriver>? InputsReady;

    /// <summary>A waypoint was passed; the argument is its index.</summary>
    public event Action<AiDriver, int>? WaypointPassed;

    public Vector3 TargetPosition => (Waypoints?.GetPosition(CurrentWaypoint) ?? Transform.Position) + TargetOffset;

    /// <summary>Back to the start of the route: no laps, no inputs, first waypoint.</summary>
    public virtual void ResetAi()
    {
        Speed = 0f;
        SteerAngle = 0f;
        MotorInput = 0f;
        BrakeInput = 0f;
        SteerInput = 0f;
        Reversing = false;
        Lap = 0;
        TotalWaypointsPassed = 0;
        CurrentWaypoint = 0;
        Finished = false;
        stuckTimer = 0f;
        reverseTimer = 0f;
    }

    protected internal override void OnCreate() => Vehicle ??= GetComponent<VehiclePhysics>();

    protected internal override void OnStart()
    {
        Vehicle ??= GetComponent<VehiclePhysics>();
        if (MaximumSpeed <= 0f) MaximumSpeed = Vehicle != null ? Vehicle.MaxForwardSpeed * 0.8f : 15f;
        if (Vehicle == null) Log.Warning(Name + " : AI driver has no vehicle to drive.");
        if (Waypoints == null) Log.Warning(Name + " : AI driver has no waypoints.");
    }

    protected internal override void OnPhysicsStep()
    {
        var v = Vehicle;
        if (v == null) return;
        Speed = v.ForwardSpeed;
        if (Waypoints == null || Waypoints.Count == 0 || Finished)
        {
            MotorInput = 0f;
            SteerInput = 0f;
            BrakeInput = 1f;
        }
        else
        {
            Navigate(Time.DeltaTime);
            AvoidObstacles();
            CheckStuck(Time.DeltaTime);
        }
        try { InputsReady?.Invoke(this); }
        catch (Exception e) { Log.Error(Name + " : AI input listener failed: " + e); }
        ApplyToVehicle(v);
    }

    /// <summary>Advances past reached waypoints, then sets steering and the speed inputs for the route ahead.</summary>
    protected virtual void Navigate(float dt)
    {
        var wp = Waypoints!;
        int n = wp.Count;
        var position = Transform.Position;
        for (int guard = 0; guard < n && !Finished; guard++)
        {
            var target = wp.GetPosition(CurrentWaypoint) + TargetOffset;
            var previous = wp.GetPosition(CurrentWaypoint - 1) + TargetOffset;
            var along = Flat(target - previous);
            bool near = Flat(target - position).Length() < PassRadius;
            // Cutting a waypoint's corner still passes it once the car is beyond it along the route.
            bool beyond = (CurrentWaypoint > 0 || wp.Loop) && along.LengthSquared() > 1e-4f &&
                          Vector3.Dot(Flat(position - target), along) > 0f && Flat(target - position).Length() < PassRadius * 2.5f;
            if (!near && !beyond) break;
            PassWaypoint(n);
        }
        if (Finished) return;

        var aim = TargetPosition;
        var local = Transform.InverseTransformPoint(aim);
        float heading = MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg;
        float limit = MathF.Max(Vehicle!.SteerLimit, 1f);
        SteerInput = Math.Clamp(heading / limit, -1f, 1f);

        // Slow for the bend at the waypoint ahead, early enough to brake down to it.
        var next = wp.GetPosition(CurrentWaypoint + 1) + TargetOffset;
        float bend = MathUtil.Angle(Flat(aim - position), Flat(next - aim));
        bool lastStop = !wp.Loop && CurrentWaypoint == n - 1;
        float cornerSpeed = lastStop ? 0f : MathUtil.LerpUnclamped(MaximumSpeed, MinimumCornerSpeed, MathUtil.Clamp01(bend / 90f));
        float distance = Flat(aim - position).Length();
        float reachable = MathF.Sqrt(cornerSpeed * cornerSpeed + 2f * BrakingDeceleration * MathF.Max(0f, distance - PassRadius * 0.5f));
        float wanted = MathF.Min(MaximumSpeed, reachable);
        // Facing away from the target: crawl round rather than run wide.
        wanted *= MathUtil.LerpUnclamped(1f, 0.35f, MathUtil.Clamp01((MathF.Abs(heading) - 20f) / 70f));
        SetSpeedInputs(wanted);
    }

    /// <summary>Casts the forward rays; a blocked middle ray caps the speed, a blocked side ray steers away.</summary>
    protected virtual void AvoidObstacles()
    {
        if (ObstacleMask.Value == 0 || Vehicle?.Rigidbody == null)
        {
            ObstacleAhead = float.PositiveInfinity;
            return;
        }
        var physics = PhysicsWorld.Of(SceneObject.World);
        if (physics == null) return;
        var t = Transform;
        float reach = ObstacleDistance * MathF.Max(1f, MathF.Abs(Speed) / 10f);
        float side = reach * 0.7f;
        // Cars spread their casts over the steps by where they started.
        if (rayPhase < 0) rayPhase = (int)(SceneObject.World.Time.PhysicsStepCount % Math.Max(1, RayInterval));
        if ((SceneObject.World.Time.PhysicsStepCount + rayPhase) % Math.Max(1, RayInterval) == 0)
        {
            var origin = t.Position + t.Up * 0.6f + t.Forward * FrontOffset;
            var rb = Vehicle.Rigidbody;
            ObstacleAhead = physics.Raycast(origin, t.Forward, out var hit, reach, ObstacleMask, QueryTriggers.Ignore, rb) ? hit.Distance : float.PositiveInfinity;
            var left = Vector3.Transform(t.Forward, Quaternion.CreateFromAxisAngle(t.Up, -ObstacleSpread * MathUtil.Deg2Rad));
            var right = Vector3.Transform(t.Forward, Quaternion.CreateFromAxisAngle(t.Up, ObstacleSpread * MathUtil.Deg2Rad));
            lastLeft = physics.Raycast(origin, left, out var lh, side, ObstacleMask, QueryTriggers.Ignore, rb) ? lh.Distance : float.PositiveInfinity;
            lastRight = physics.Raycast(origin, right, out var rh, side, ObstacleMask, QueryTriggers.Ignore, rb) ? rh.Distance : float.PositiveInfinity;
        }
        bool l = lastLeft < side, r = lastRight < side;
        if (l && (!r || lastLeft < lastRight)) SteerInput = Math.Clamp(SteerInput + 0.5f * (1f - lastLeft / side), -1f, 1f);
        else if (r) SteerInput = Math.Clamp(SteerInput - 0.5f * (1f - lastRight / side), -1f, 1f);
        if (ObstacleAhead < float.PositiveInfinity)
        {
            float room = ObstacleAhead - ObstacleGap;
            float safe = MathF.Sqrt(2f * BrakingDeceleration * MathF.Max(0f, room));
            if (room <= 0f)
            {
                MotorInput = 0f;
                BrakeInput = 1f;
            }
            else if (Speed > safe * 0.8f)
            {
                SetSpeedInputs(MathF.Min(safe * 0.8f, Speed));
            }
        }
    }

    /// <summary>Open throttle and no progress for a while: reverse with opposite lock, then try again.</summary>
    protected virtual void CheckStuck(float dt)
    {
        if (Reversing)
        {
            reverseTimer -= dt;
            // Backing off with the opposite lock turns the nose towards where it wants to go.
            MotorInput = 1f;
            BrakeInput = 0f;
            SteerInput = SteerInput >= 0f ? -1f : 1f;
            if (reverseTimer <= 0f)
            {
                Reversing = false;
                stuckTimer = 0f;
            }
            return;
        }
        bool trying = MotorInput > 0.15f && BrakeInput < 0.1f;
        stuckTimer = trying && MathF.Abs(Speed) < 0.5f ? stuckTimer + dt : 0f;
        if (stuckTimer < StuckTime) return;
        Reversing = true;
        reverseTimer = ReverseTime;
        stuckTimer = 0f;
    }

    /// <summary>Writes the inputs into the car: throttle (reverse drive while reversing), steering and brake.</summary>
    protected virtual void ApplyToVehicle(VehiclePhysics vehicle)
    {
        vehicle.Throttle = Reversing ? -MotorInput : MotorInput;
        vehicle.Steer = SteerInput;
        vehicle.Brake = BrakeInput;
        vehicle.Handbrake = 0f;
        SteerAngle = vehicle.SteerAngle;
    }

    /// <summary>Throttle and brake that bring the car towards a speed.</summary>
    protected void SetSpeedInputs(float wanted)
    {
        float error = wanted - Speed;
        if (error > 0f)
        {
            MotorInput = MathUtil.Clamp01(error / 2f + 0.2f);
            BrakeInput = 0f;
        }
        else if (error < -1f || wanted < 0.1f)
        {
            MotorInput = 0f;
            BrakeInput = MathUtil.Clamp01(-error / 3f + 0.1f);
        }
        else
        {
            MotorInput = 0f;
            BrakeInput = 0f;
        }
    }

    private void PassWaypoint(int count)
    {
        int passed = CurrentWaypoint;
        TotalWaypointsPassed++;
        if (CurrentWaypoint + 1 >= count)
        {
            if (Waypoints!.Loop)
            {
                CurrentWaypoint = 0;
                Lap++;
            }
            else
            {
                Finished = true;
            }
        }
        else
        {
            CurrentWaypoint++;
        }
        try { WaypointPassed?.Invoke(this, passed); }
        catch (Exception e) { Log.Error(Name + " : waypoint listener failed: " + e); }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
