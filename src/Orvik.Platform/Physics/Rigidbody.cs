using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Orvik.Platform.Engine;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Orvik.Platform.Physics;

/// <summary>
/// A simulated body. Its colliders are those on its object and children (down to the next rigid body).
/// The simulation writes the transform after every physics step; moving the transform from game code
/// teleports the body (a kinematic body is instead swept there during the next step, pushing what it meets).
/// Forces added with <see cref="ForceMode.Force"/> act during the next physics step.
/// </summary>
public class Rigidbody : Behaviour
{
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private bool freezeRotation;
    private float drag;
    private float angularDrag = 0.05f;
    private Vector3 centerOfMass;
    private bool continuous;
    private bool canSleep = true;
    private float friction = 0.6f;
    private float restitution;
    private Vector3 pendingVelocity;
    private Vector3 pendingAngularVelocity;

    internal JBody? Body { get; set; }

    internal PhysicsWorld? Physics { get; set; }

    internal int SyncedVersion { get; set; } = int.MinValue;

    /// <summary>
    /// Shows the body between its last two simulated poses during frames, so motion looks smooth when the
    /// frame rate and the physics rate differ. Physics and the body's own step code always see the true pose.
    /// </summary>
    public bool Interpolate { get; set; }

    internal Vector3 PreviousPosition { get; set; }

    internal Quaternion PreviousRotation { get; set; } = Quaternion.Identity;

    internal Vector3 CurrentPosition { get; set; }

    internal Quaternion CurrentRotation { get; set; } = Quaternion.Identity;

    internal bool HasInterpolationPoses { get; set; }

    /// <summary>The transform version after an interpolated pose was shown; anything else means game code moved it.</summary>
    internal int ShownVersion { get; set; } = int.MinValue;

    internal Vector3 AccumulatedForce { get; set; }

    internal Vector3 AccumulatedTorque { get; set; }

    internal Vector3 PreStepVelocity { get; set; }

    internal Vector3 PreStepAngularVelocity { get; set; }

    internal JSymmetricMatrix UnitInertia { get; set; }

    internal float UnitMass { get; set; }

    internal Dictionary<ulong, ColliderProxy> ProxiesByShape { get; } = new();

    internal List<ColliderProxy> OwnedProxies { get; } = new();

    /// <summary>Kinematic only: where the last trigger scan found it; a body still there was not scanned again.</summary>
    internal Vector3 ScannedPosition { get; set; }

    internal Quaternion ScannedRotation { get; set; }

    /// <summary>Kinematic only: its trigger overlaps are due for a scan (built anew, or never scanned).</summary>
    internal bool ScanDue { get; set; } = true;

    /// <summary>Kinematic only: not scanned in this step, as it stands where the last scan found it; its pairs stand too.</summary>
    internal bool Still { get; set; }

    internal IContactListener? ContactListener { get; set; }

    public float Mass
    {
        get => mass;
        set
        {
            float m = float.IsFinite(value) ? MathF.Max(value, 1e-3f) : 1f;
            if (m == mass) return;
            mass = m;
            if (Body != null) PhysicsWorld.ApplyMass(this);
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            ApplySettings();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            ApplySettings();
        }
    }

    /// <summary>Keeps the body from turning (characters, some props).</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            if (freezeRotation == value) return;
            freezeRotation = value;
            ApplySettings();
        }
    }

    /// <summary>Linear drag per second: each second the velocity shrinks by about this fraction.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = MathF.Max(0f, value);
            ApplySettings();
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = MathF.Max(0f, value);
            ApplySettings();
        }
    }

    /// <summary>Centre of mass in the object's frame (unscaled); the body turns about it.</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (centerOfMass == value) return;
            centerOfMass = value;
            Physics?.MarkBodyDirty(this);
        }
    }

    /// <summary>Sweeps fast bodies so they do not pass through thin geometry.</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set
        {
            continuous = value;
            ApplySettings();
        }
    }

    /// <summary>False keeps the body awake for good (cars: a sleeping car ignores its wheels).</summary>
    public bool CanSleep
    {
        get => canSleep;
        set
        {
            canSleep = value;
            ApplySettings();
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            friction = MathF.Max(0f, value);
            ApplySettings();
        }
    }

    public float Restitution
    {
        get => restitution;
        set
        {
            restitution = MathUtil.Clamp01(value);
            ApplySettings();
        }
    }

    public Vector3 Velocity
    {
        get => Body != null ? (Vector3)Body.Velocity : pendingVelocity;
        set
        {
            if (!IsFinite(value)) return;
            EnsureBody();
            if (Body != null && Body.MotionType == MotionType.Dynamic) Body.Velocity = value;
            else pendingVelocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? (Vector3)Body.AngularVelocity : pendingAngularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            EnsureBody();
            if (Body != null && Body.MotionType == MotionType.Dynamic) Body.AngularVelocity = value;
            else pendingAngularVelocity = value;
        }
    }

    /// <summary>World position of the object; setting it teleports the body at once.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Teleport(value, Transform.Rotation);
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Teleport(Transform.Position, value);
    }

    public Vector3 WorldCenterOfMass => Body != null ? (Vector3)Body.Position : Transform.Position + Vector3.Transform(centerOfMass, Transform.Rotation);

    public bool IsSleeping => Body != null && Body.MotionType == MotionType.Dynamic && !Body.IsActive;

    /// <summary>Places object and body at once, keeping the velocities.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        if (Body == null) return;
        Body.Position = position + Vector3.Transform(centerOfMass, Transform.Rotation);
        Body.Orientation = Transform.Rotation;
        SyncedVersion = Transform.Version;
        // Otherwise the next frames show the body blended between where it was and where it went.
        HasInterpolationPoses = false;
    }

    /// <summary>Moves a kinematic body there during the next step (sweeping), or teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: AccumulatedForce += force; break;
            case ForceMode.Acceleration: AccumulatedForce += force * mass; break;
            case ForceMode.Impulse: ApplyImpulse(force, null); break;
            case ForceMode.VelocityChange: ApplyImpulse(force * mass, null); break;
        }
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, Transform.Rotation), mode);

    /// <summary>A force at a world point: it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position)) return;
        var arm = position - WorldCenterOfMass;
        switch (mode)
        {
            case ForceMode.Force:
                AccumulatedForce += force;
                AccumulatedTorque += Vector3.Cross(arm, force);
                break;
            case ForceMode.Acceleration:
                AccumulatedForce += force * mass;
                AccumulatedTorque += Vector3.Cross(arm, force * mass);
                break;
            case ForceMode.Impulse: ApplyImpulse(force, position); break;
            case ForceMode.VelocityChange: ApplyImpulse(force * mass, position); break;
        }
    }

    /// <summary>A torque about world axes (N·m for <see cref="ForceMode.Force"/>, N·m·s for an impulse).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: AccumulatedTorque += torque; break;
            case ForceMode.Acceleration: AccumulatedTorque += torque * mass; break;
            case ForceMode.Impulse: ApplyAngularImpulse(torque); break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(localTorque, Transform.Rotation), mode);

    /// <summary>Stops the body: no velocity, no spin, no pending forces.</summary>
    public void ResetVelocities()
    {
        AccumulatedForce = Vector3.Zero;
        AccumulatedTorque = Vector3.Zero;
        pendingVelocity = Vector3.Zero;
        pendingAngularVelocity = Vector3.Zero;
        if (Body == null || Body.MotionType != MotionType.Dynamic) return;
        Body.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep()
    {
        if (Body != null && Body.MotionType == MotionType.Dynamic) Body.SetActivationState(false);
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(SceneObject.World)?.AddBody(this);

    protected internal override void OnDisable() => SceneObject.World.FindSystem<PhysicsWorld>()?.RemoveBody(this);

    /// <summary>Pushes the settings to the simulation body; called when one changes and after every rebuild.</summary>
    internal void ApplySettings()
    {
        var b = Body;
        if (b == null) return;
        var type = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != type) b.MotionType = type;
        b.AffectedByGravity = useGravity;
        var motion = freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (b.AllowedMotion != motion) b.AllowedMotion = motion;
        float dt = Physics?.StepLength ?? 0.02f;
        b.Damping = (StepFactor(drag, dt), StepFactor(angularDrag, dt));
        b.EnableCcd = continuous;
        b.DeactivationTime = canSleep ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
        b.Friction = friction;
        b.Restitution = restitution;
    }

    /// <summary>Hands over velocities set before the body existed.</summary>
    internal void TakePending()
    {
        if (Body == null || Body.MotionType != MotionType.Dynamic) return;
        if (pendingVelocity != Vector3.Zero) Body.Velocity = pendingVelocity;
        if (pendingAngularVelocity != Vector3.Zero) Body.AngularVelocity = pendingAngularVelocity;
        pendingVelocity = Vector3.Zero;
        pendingAngularVelocity = Vector3.Zero;
    }

    private void ApplyImpulse(Vector3 impulse, Vector3? at)
    {
        EnsureBody();
        if (Body == null)
        {
            pendingVelocity += impulse / mass;
            return;
        }
        if (Body.MotionType != MotionType.Dynamic) return;
        JVector j = impulse;
        if (at is { } p)
        {
            JVector jp = p;
            Body.ApplyImpulse(j, jp);
        }
        else
        {
            Body.ApplyImpulse(j);
        }
    }

    private void ApplyAngularImpulse(Vector3 impulse)
    {
        EnsureBody();
        if (Body == null || Body.MotionType != MotionType.Dynamic) return;
        Body.SetActivationState(true);
        JVector j = impulse;
        var dw = JVector.Transform(j, Body.Data.InverseInertiaWorld);
        Body.AngularVelocity += dw;
    }

    /// <summary>A body enabled this frame is built at the next step; an immediate change builds it now.</summary>
    private void EnsureBody()
    {
        if (Body == null && IsActiveAndEnabled) Physics?.Flush();
    }

    private static float StepFactor(float perSecond, float dt) => MathUtil.Clamp01(perSecond * dt / (1f + perSecond * dt));

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
