using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Platform.Vehicles;

/// <summary>
/// A car on ray-cast wheels. Each physics step, after every behaviour wrote its inputs, each wheel casts
/// a ray down its suspension, the springs push the body, and the tyres' grip is solved together for all
/// wheels as impulses in that same step: drive, brakes and rolling resistance turn the wheels, and each
/// tyre's force follows its slip up to the friction limit, shared between along and across the tread.
/// Sits on the object of the car's <see cref="Physics.Rigidbody"/> (added if missing).
/// </summary>
public sealed partial class VehiclePhysics : Behaviour, IPhysicsController, IContactListener
{
    private float throttle;
    private float brake;
    private float handbrake;
    private float steer;

    public List<VehicleWheel> Wheels { get; } = new();

    // ---- performance (tuning writes these)

    /// <summary>Top speed forwards, m/s; the drive fades out as the wheels reach it.</summary>
    public float MaxForwardSpeed { get; set; } = 45f;

    public float MaxReverseSpeed { get; set; } = 7f;

    /// <summary>
    /// Share of the drive force in reverse. Backing up, the steered wheels trail: driven hard they give up the side
    /// grip that straightens the car, so reverse pulls gently, as a low reverse gear under a careful foot does.
    /// </summary>
    public float ReverseDriveShare { get; set; } = 0.4f;

    /// <summary>Total drive force at the tyres at full throttle from rest, N.</summary>
    public float MaxDriveForce { get; set; } = 4500f;

    /// <summary>Engine power at the tyres, W: above the speed where it runs out, the drive force falls as power over speed.</summary>
    public float MaxDrivePower { get; set; } = 60_000f;

    /// <summary>Total foot-brake force at the tyres at full pedal, N.</summary>
    public float MaxBrakeForce { get; set; } = 8000f;

    /// <summary>Handbrake force on the rear wheels at their tread, N in total; strong enough to lock them.</summary>
    public float HandbrakeForce { get; set; } = 15000f;

    /// <summary>Share of the drive force for the front axle when both axles have driven wheels (0 rear only, 1 front only).</summary>
    public float DriveBalance { get; set; } = 0.5f;

    /// <summary>Share of the foot-brake force for the front axle.</summary>
    public float BrakeBalance { get; set; } = 0.6f;

    /// <summary>Anti-roll bar rate per axle, N per metre of compression difference between its two wheels.</summary>
    public float AntiRoll { get; set; } = 9000f;

    /// <summary>Rear bar rate as a share of <see cref="AntiRoll"/>; a softer rear keeps the tail planted.</summary>
    public float RearAntiRollShare { get; set; } = 0.6f;

    /// <summary>Rear tyres' grip relative to the front; a little more keeps the car understeering, not spinning, at the limit.</summary>
    public float RearGrip { get; set; } = 1.1f;

    /// <summary>Tyre friction coefficient on ordinary hard ground.</summary>
    public float TireFriction { get; set; } = 1f;

    public TireFrictionCurve LongitudinalCurve { get; set; } = TireFrictionCurve.StreetLongitudinal;

    public TireFrictionCurve LateralCurve { get; set; } = TireFrictionCurve.StreetLateral;

    /// <summary>Keeps the wheels just short of locking under the foot brake (not the handbrake).</summary>
    public bool AntiLockBrakes { get; set; } = true;

    /// <summary>Keeps the driven wheels just short of spinning, leaving the tyres the side grip they are using.</summary>
    public bool TractionControl { get; set; } = true;

    // ---- steering

    /// <summary>Steering lock at walking pace, degrees.</summary>
    public float MaxSteerAngle { get; set; } = 35f;

    /// <summary>
    /// Lateral acceleration the steering lock aims at at speed, m/s²: as the car goes faster the lock narrows
    /// smoothly to the angle that turns this hard, so full lock takes the tyres to their limit and not past it.
    /// </summary>
    public float SteerLateralAcceleration { get; set; } = 8f;

    /// <summary>Steering angle added at speed on top of the turning geometry for the tyres' own slip, degrees.</summary>
    public float SteerSlipAllowance { get; set; } = 1.5f;

    /// <summary>How fast the wheels turn towards the steering input, degrees per second.</summary>
    public float SteerSpeed { get; set; } = 220f;

    // ---- resistances

    /// <summary>Air drag: force = this × speed², N·s²/m².</summary>
    public float AerodynamicDrag { get; set; } = 0.4f;

    /// <summary>Down-force = this × forward speed², N·s²/m².</summary>
    public float Downforce { get; set; } = 0.5f;

    /// <summary>Rolling resistance as a fraction of each wheel's load.</summary>
    public float RollingResistance { get; set; } = 0.015f;

    /// <summary>Retarding force of the engine when off the throttle, N in total.</summary>
    public float EngineBraking { get; set; } = 500f;

    /// <summary>Layers the wheels stand on.</summary>
    public LayerMask GroundMask { get; set; } = LayerMask.Everything;

    /// <summary>A car left standing (no throttle, all wheels down) goes to sleep after <see cref="RestDelay"/> seconds.</summary>
    public bool CanRest { get; set; } = true;

    public float RestDelay { get; set; } = 1f;

    /// <summary>Above this speed (m/s) the body is swept against thin geometry, when its rigid body asks for sweeping.</summary>
    public float SweepSpeed { get; set; } = 8f;

    /// <summary>Asleep: standing parked until touched or driven.</summary>
    public bool IsResting => Rigidbody?.Body is { IsActive: false };

    // ---- inputs

    /// <summary>-1 (full reverse drive) to 1 (full forward drive).</summary>
    public float Throttle
    {
        get => throttle;
        set => throttle = Input(value, -1f);
    }

    public float Brake
    {
        get => brake;
        set => brake = Input(value, 0f);
    }

    public float Handbrake
    {
        get => handbrake;
        set => handbrake = Input(value, 0f);
    }

    /// <summary>-1 full left to 1 full right.</summary>
    public float Steer
    {
        get => steer;
        set => steer = Input(value, -1f);
    }

    // ---- outputs

    public Rigidbody? Rigidbody { get; private set; }

    /// <summary>Speed along the car's forward axis, m/s; negative when rolling backwards.</summary>
    public float ForwardSpeed { get; private set; }

    public float Speed { get; private set; }

    /// <summary>Current steering angle of a virtual centre front wheel, degrees.</summary>
    public float SteerAngle { get; private set; }

    /// <summary>Steering lock at the current speed, degrees: full steering input turns this far.</summary>
    public float SteerLimit { get; private set; } = 35f;

    public int GroundedWheels { get; private set; }

    public bool IsGrounded => GroundedWheels > 0;

    /// <summary>Places the car upright on its wheels where it stands, facing its current heading, at rest.</summary>
    public void ResetVehicle()
    {
        var t = Transform;
        var forward = t.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() < 1e-4f)
        {
            // Nose straight up or down: the roof or the floor shows the heading.
            var up = t.Up;
            flat = new Vector3(up.X, 0f, up.Z) * MathF.Sign(-forward.Y);
        }
        if (flat.LengthSquared() < 1e-6f) flat = Vector3.UnitZ;
        var rotation = MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);

        var position = t.Position;
        float lowest = 0f;
        foreach (var w in Wheels) lowest = MathF.Min(lowest, w.Position.Y - w.Radius);
        var physics = PhysicsWorld.Of(SceneObject.World);
        if (physics != null && physics.Raycast(position + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var hit, 20f, GroundMask,
                QueryTriggers.Ignore, Rigidbody))
        {
            position.Y = hit.Point.Y - lowest + 0.03f;
        }
        else
        {
            position.Y += 0.5f;
        }

        if (Rigidbody != null)
        {
            Rigidbody.Teleport(position, rotation);
            Rigidbody.ResetVelocities();
        }
        else
        {
            t.SetPositionAndRotation(position, rotation);
        }
        SteerAngle = 0f;
        foreach (var w in Wheels)
        {
            w.AngularVelocity = 0f;
            w.ClearOutputs();
        }
        ForwardSpeed = 0f;
        Speed = 0f;
        ClearContactState();
    }

    /// <summary>
    /// Adds a usual four-wheel layout: front wheels steer, at <paramref name="wheelBase"/> between axles
    /// centred on the object's origin, <paramref name="track"/> between left and right, the wheel centres
    /// at <paramref name="height"/> in the car's frame with the suspension fully extended.
    /// </summary>
    public void AddFourWheels(float wheelBase, float track, float height, float radius, bool frontDriven, bool rearDriven)
    {
        float z = wheelBase * 0.5f, x = track * 0.5f;
        Add("FrontLeft", new Vector3(-x, height, z), VehicleAxle.Front, frontDriven, true);
        Add("FrontRight", new Vector3(x, height, z), VehicleAxle.Front, frontDriven, true);
        Add("RearLeft", new Vector3(-x, height, -z), VehicleAxle.Rear, rearDriven, false);
        Add("RearRight", new Vector3(x, height, -z), VehicleAxle.Rear, rearDriven, false);

        void Add(string name, Vector3 p, VehicleAxle axle, bool driven, bool steered) =>
            Wheels.Add(new VehicleWheel(name, p, axle) { Radius = radius, Driven = driven, Steered = steered });
    }

    protected internal override void OnCreate()
    {
        Rigidbody = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        Rigidbody.CanSleep = false;
    }

    protected internal override void OnStart()
    {
        if (Rigidbody != null && Rigidbody.Mass < 100f)
            Log.Warning(Name + " : vehicle body weighs only " + Rigidbody.Mass + " kg; set the rigid body's mass (a car is about 1,200 kg).");
        if (Wheels.Count == 0) Log.Warning(Name + " : vehicle has no wheels.");
    }

    protected internal override void OnEnable()
    {
        Rigidbody ??= GetComponent<Rigidbody>();
        if (Rigidbody == null)
        {
            Log.Warning(Name + " : vehicle has no rigid body and stays still.");
            return;
        }
        Rigidbody.ContactListener = this;
        PhysicsWorld.Of(SceneObject.World)?.AddController(this);
    }

    protected internal override void OnDisable()
    {
        if (Rigidbody != null && Rigidbody.ContactListener == this) Rigidbody.ContactListener = null;
        SceneObject.World.FindSystem<PhysicsWorld>()?.RemoveController(this);
        GroundedWheels = 0;
        foreach (var w in Wheels) w.ClearOutputs();
    }

    private static float Input(float value, float min) => float.IsFinite(value) ? Math.Clamp(value, min, 1f) : 0f;
}
