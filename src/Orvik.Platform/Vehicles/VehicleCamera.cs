using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Platform.Vehicles;

/// <summary>
/// The camera that drives with the car, on the camera's own object; it only moves its own transform.
/// Chase mode follows behind the car's heading with smoothing, turns round to look back while the car reverses
/// and keeps in front of walls on <see cref="ObstacleMask"/>; the attached modes sit on the car's view
/// points (see <see cref="VehicleViewConfig"/>) and can be turned by dragging (<see cref="Look"/>).
/// Updated after the frame's updates; <see cref="OnCarMoved"/> after a physics step keeps an attached
/// view glued to the car and lets it swing back when left alone. In every mode the field of view widens with
/// speed and the view trembles a little when fast.
/// </summary>
public sealed class VehicleCamera : Behaviour
{
    private readonly Dictionary<VehicleCameraMode, VehicleCameraView> views = new();
    private VehicleCameraMode mode = VehicleCameraMode.Chase;
    private Vector3 chaseVelocity;
    private float followYaw;
    private float yawVelocity;
    private bool placed;
    private Vector3 chasePosition;
    private Quaternion steadyRotation = Quaternion.Identity;
    private float clearDistance;
    private float clearVelocity;
    private float lookBack;
    private float lookBackVelocity;
    private float reversingFor;
    private float fovVelocity;
    private Camera? lens;
    private Transform? vehicleOf;
    private VehiclePhysics? vehicle;
    private Rigidbody? body;

    public Transform? Target { get; private set; }

    public VehicleViewConfig? ViewConfig { get; private set; }

    /// <summary>The modes <see cref="NextMode"/> steps through, in order.</summary>
    public List<VehicleCameraMode> Modes { get; } = new()
    {
        VehicleCameraMode.Chase, VehicleCameraMode.Driver, VehicleCameraMode.Interior, VehicleCameraMode.Hood,
    };

    public VehicleCameraMode Mode
    {
        get => mode;
        set
        {
            if (mode == value) return;
            mode = value;
            placed = false;
            try { ModeChanged?.Invoke(value); }
            catch (Exception e) { Log.Error(Name + " : camera mode listener failed: " + e); }
        }
    }

    public event Action<VehicleCameraMode>? ModeChanged;

    // ---- chase settings

    public float Distance { get; set; } = 5.5f;

    public float Height { get; set; } = 1.9f;

    /// <summary>Height above the car's origin the chase camera looks at.</summary>
    public float LookHeight { get; set; } = 1.1f;

    public float PositionSmoothTime { get; set; } = 0.08f;

    /// <summary>How quickly the chase camera swings round behind a turning car, seconds.</summary>
    public float HeadingSmoothTime { get; set; } = 0.25f;

    /// <summary>Layers that pull the chase camera in front of walls; nothing by default.</summary>
    public LayerMask ObstacleMask { get; set; } = LayerMask.Nothing;

    /// <summary>Clearance kept between the camera and a wall, metres; more than the near plane's half-diagonal.</summary>
    public float ObstacleMargin { get; set; } = 0.35f;

    /// <summary>How slowly the camera goes back out once a wall is out of the way, seconds.</summary>
    public float PullOutSmoothTime { get; set; } = 0.35f;

    // ---- looking back

    /// <summary>Seconds the car has to roll backwards under reverse before the chase camera turns round.</summary>
    public float LookBackDelay { get; set; } = 0.4f;

    /// <summary>Backward speed, m/s, that counts as reversing for <see cref="LookBackDelay"/>.</summary>
    public float LookBackSpeed { get; set; } = 0.8f;

    /// <summary>How quickly the camera swings round to look back and back again, seconds.</summary>
    public float LookBackSmoothTime { get; set; } = 0.3f;

    // ---- sense of speed

    /// <summary>Field of view at rest, degrees; unset (NaN): the camera's own when the car camera starts.</summary>
    public float BaseFieldOfView { get; set; } = float.NaN;

    /// <summary>Degrees added to the field of view at <see cref="FullEffectSpeed"/>.</summary>
    public float SpeedFieldOfView { get; set; } = 18f;

    /// <summary>Speed, m/s, at which the wider view and the shake are full (about 150 km/h).</summary>
    public float FullEffectSpeed { get; set; } = 42f;

    public float FieldOfViewSmoothTime { get; set; } = 0.6f;

    /// <summary>Below this speed, m/s, the camera does not shake.</summary>
    public float ShakeStartSpeed { get; set; } = 18f;

    /// <summary>Largest shake turn, degrees, at full effect.</summary>
    public float ShakeAngle { get; set; } = 0.35f;

    /// <summary>Largest shake offset, metres, at full effect.</summary>
    public float ShakeOffset { get; set; } = 0.025f;

    public float ShakeFrequency { get; set; } = 9f;

    /// <summary>Seeds the shake's noise: the same seed and game time give the same shake.</summary>
    public int ShakeSeed { get; set; } = 7919;

    // ---- state read by the HUD, probes and tests

    /// <summary>The field of view this frame, degrees.</summary>
    public float FieldOfView { get; private set; } = 60f;

    /// <summary>0 at and below <see cref="ShakeStartSpeed"/>, 1 at <see cref="FullEffectSpeed"/>.</summary>
    public float ShakeAmount { get; private set; }

    /// <summary>True once the car has reversed for <see cref="LookBackDelay"/>, until it drives forward.</summary>
    public bool IsLookingBack { get; private set; }

    /// <summary>How far round the chase camera has swung to look back, 0 (behind the car) to 180 degrees (ahead of its nose).</summary>
    public float LookBackAngle => lookBack;

    /// <summary>True while a wall holds the chase camera closer than it wants to be.</summary>
    public bool IsPulledIn { get; private set; }

    // ---- look

    /// <summary>Resting look offset of the attached views: pitch (X), yaw (Y), degrees.</summary>
    public Vector2 LookVector { get; set; }

    /// <summary>Inverts dragging (the player's look-inversion setting).</summary>
    public bool InvertLook { get; set; }

    public bool IsAttached => mode != VehicleCameraMode.Chase;

    /// <summary>Settings and state of an attached view, created with defaults on first use.</summary>
    public VehicleCameraView View(VehicleCameraMode viewMode)
    {
        if (!views.TryGetValue(viewMode, out var v))
        {
            v = new VehicleCameraView(viewMode) { ViewAngle = LookVector };
            views[viewMode] = v;
        }
        return v;
    }

    /// <summary>Follows another car (or none); its view configuration may be null. The view jumps there.</summary>
    public void SetTarget(Transform? target, VehicleViewConfig? config = null)
    {
        Target = target;
        ViewConfig = config ?? target?.SceneObject.GetComponent<VehicleViewConfig>();
        foreach (var v in views.Values) v.ViewAngle = LookVector;
        IsLookingBack = false;
        reversingFor = 0f;
        placed = false;
    }

    /// <summary>Takes another car's view points (null: the attached views sit on the target itself).</summary>
    public void SetViewConfig(VehicleViewConfig? config)
    {
        ViewConfig = config;
        placed = false;
    }

    public void NextMode()
    {
        if (Modes.Count == 0) return;
        int i = Modes.IndexOf(mode);
        Mode = Modes[(i + 1) % Modes.Count];
    }

    /// <summary>A finger or mouse drag in pixels (X right, Y up) turning the current attached view.</summary>
    public void Look(Vector2 dragPixels)
    {
        if (!IsAttached) return;
        var v = View(mode);
        if (!v.CanLook) return;
        if (dragPixels == Vector2.Zero) return;
        v.LastChanged = Time.GameTimeDouble;
        float sign = InvertLook ? -1f : 1f;
        var angle = v.ViewAngle + new Vector2(-dragPixels.Y * v.Sensitivity.X, dragPixels.X * v.Sensitivity.Y) * sign;
        v.ViewAngle = new Vector2(
            Math.Clamp(angle.X, -v.AngleLimit.X, v.AngleLimit.X),
            Math.Clamp(angle.Y, -v.AngleLimit.Y, v.AngleLimit.Y));
    }

    /// <summary>
    /// The car moved (called after each physics step): an attached view jumps to its anchor, and swings
    /// back towards <see cref="LookVector"/> once the player has not dragged for a while.
    /// </summary>
    public void OnCarMoved()
    {
        if (Target == null || !IsAttached) return;
        var v = View(mode);
        if (Time.GameTimeDouble - v.LastChanged > v.SecondsToReset)
        {
            float k = MathUtil.Clamp01(Time.DeltaTime * v.ResetSpeed);
            v.ViewAngle = Vector2.Lerp(v.ViewAngle, LookVector, k);
        }
        Transform.Position = Anchor().Position;
    }

    /// <summary>Puts the camera straight into place, without smoothing (after a teleport or reset).</summary>
    public void Snap()
    {
        placed = false;
        UpdateCamera(0f);
    }

    protected internal override void OnAfterUpdate() => UpdateCamera(Time.DeltaTime);

    private Transform Anchor() => ViewConfig?.AnchorFor(mode) ?? Target!;

    private void UpdateCamera(float dt)
    {
        var target = Target;
        if (target == null || target.IsDestroyed) return;
        if (vehicleOf != target)
        {
            vehicleOf = target;
            vehicle = target.SceneObject.GetComponent<VehiclePhysics>();
            body = target.SceneObject.GetComponent<Rigidbody>();
        }
        float speed = vehicle?.Speed ?? 0f;
        UpdateLookBack(dt);
        if (IsAttached) UpdateAttached(dt);
        else UpdateChase(target, dt);
        UpdateLens(speed, dt);
        Shake(speed);
        placed = true;
    }

    private void UpdateLookBack(float dt)
    {
        if (vehicle == null || IsAttached)
        {
            IsLookingBack = false;
            reversingFor = 0f;
        }
        else
        {
            bool reversing = vehicle.Throttle < 0f && vehicle.ForwardSpeed < -LookBackSpeed;
            reversingFor = reversing ? reversingFor + dt : 0f;
            if (reversingFor >= LookBackDelay) IsLookingBack = true;
            else if (vehicle.Throttle > 0f || vehicle.ForwardSpeed > LookBackSpeed) IsLookingBack = false;
        }
        float goal = IsLookingBack ? 180f : 0f;
        if (!placed || dt <= 0f)
        {
            lookBack = goal;
            lookBackVelocity = 0f;
        }
        else lookBack = MathUtil.SmoothDamp(lookBack, goal, ref lookBackVelocity, LookBackSmoothTime, dt);
    }

    private void UpdateAttached(float dt)
    {
        var v = View(mode);
        var anchor = Anchor();
        Transform.Position = anchor.Position;
        var aim = anchor.Rotation * MathUtil.Euler(v.ViewAngle.X, v.ViewAngle.Y, 0f);
        var rotation = placed ? Quaternion.Slerp(steadyRotation, aim, MathUtil.Clamp01(v.CameraSmooth * 15f * dt)) : aim;
        var e = MathUtil.ToEuler(rotation);
        steadyRotation = MathUtil.Euler(e.X, e.Y, 0f);
        Transform.Rotation = steadyRotation;
    }

    private void UpdateChase(Transform target, float dt)
    {
        float distance = ViewConfig is { ChaseDistance: > 0f } c ? c.ChaseDistance : Distance;
        float height = ViewConfig is { ChaseHeight: > 0f } h ? h.ChaseHeight : Height;
        var forward = target.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        float targetYaw = flat.LengthSquared() > 1e-4f ? MathF.Atan2(flat.X, flat.Z) * MathUtil.Rad2Deg : followYaw;
        if (!placed)
        {
            followYaw = targetYaw;
            yawVelocity = 0f;
        }
        else if (dt > 0f)
        {
            float goal = followYaw + MathUtil.DeltaAngle(followYaw, targetYaw);
            followYaw = MathUtil.SmoothDamp(followYaw, goal, ref yawVelocity, HeadingSmoothTime, dt);
        }

        var look = target.Position + new Vector3(0f, LookHeight, 0f);
        var desired = target.Position + Vector3.Transform(new Vector3(0f, height, -distance), MathUtil.Euler(0f, followYaw + lookBack, 0f));

        if (!placed || dt <= 0f)
        {
            chasePosition = desired;
            chaseVelocity = Vector3.Zero;
        }
        else
        {
            var p = chasePosition;
            float vx = chaseVelocity.X, vy = chaseVelocity.Y, vz = chaseVelocity.Z;
            chasePosition = new Vector3(
                MathUtil.SmoothDamp(p.X, desired.X, ref vx, PositionSmoothTime, dt),
                MathUtil.SmoothDamp(p.Y, desired.Y, ref vy, PositionSmoothTime, dt),
                MathUtil.SmoothDamp(p.Z, desired.Z, ref vz, PositionSmoothTime, dt));
            chaseVelocity = new Vector3(vx, vy, vz);
        }
        Transform.Position = look + KeepClear(look, chasePosition - look, dt);
        Transform.LookAt(look);
    }

    /// <summary>
    /// The offset from the focus to the camera, shortened in front of static geometry. A wall pulls the camera in
    /// at once (a smoothed pull would show the wall's inside for a few frames); it goes back out smoothly.
    /// </summary>
    private Vector3 KeepClear(Vector3 look, Vector3 offset, float dt)
    {
        float full = offset.Length();
        IsPulledIn = false;
        if (full < 1e-4f) return offset;
        var dir = offset / full;
        float allowed = full;
        var physics = ObstacleMask.Value != 0 ? PhysicsWorld.Of(SceneObject.World) : null;
        if (physics != null &&
            physics.Raycast(look, dir, out var hit, full + ObstacleMargin, ObstacleMask, QueryTriggers.Ignore, body))
        {
            // Clearance measured square to the wall, so a glancing wall keeps its distance too.
            float facing = MathF.Max(0.3f, -Vector3.Dot(dir, hit.Normal));
            allowed = MathF.Max(0.05f, MathF.Min(full, hit.Distance - ObstacleMargin / facing));
        }

        if (!placed || dt <= 0f || allowed <= clearDistance)
        {
            clearDistance = allowed;
            clearVelocity = 0f;
        }
        else clearDistance = MathF.Min(allowed, MathUtil.SmoothDamp(clearDistance, allowed, ref clearVelocity, PullOutSmoothTime, dt));
        IsPulledIn = clearDistance < full - 0.01f;
        return dir * clearDistance;
    }

    private void UpdateLens(float speed, float dt)
    {
        lens ??= GetComponent<Camera>();
        if (float.IsNaN(BaseFieldOfView)) BaseFieldOfView = lens?.FieldOfView ?? FieldOfView;
        float t = MathUtil.Clamp01(speed / MathF.Max(1f, FullEffectSpeed));
        float goal = BaseFieldOfView + SpeedFieldOfView * t * t * (3f - 2f * t);
        if (!placed || dt <= 0f)
        {
            FieldOfView = goal;
            fovVelocity = 0f;
        }
        else FieldOfView = MathUtil.SmoothDamp(FieldOfView, goal, ref fovVelocity, FieldOfViewSmoothTime, dt);
        if (lens != null) lens.FieldOfView = FieldOfView;
    }

    /// <summary>A small tremble at speed from smooth noise of the game time, so a replay shakes the same.</summary>
    private void Shake(float speed)
    {
        ShakeAmount = MathUtil.InverseLerp(ShakeStartSpeed, MathF.Max(ShakeStartSpeed + 1f, FullEffectSpeed), speed);
        if (ShakeAmount <= 0f) return;
        double t = Time.GameTimeDouble * ShakeFrequency;
        float a = ShakeAmount * ShakeAmount;
        var turn = new Vector3(Noise(t, 0), Noise(t, 1), Noise(t, 2) * 0.5f) * (ShakeAngle * a);
        var shift = new Vector3(Noise(t, 3), Noise(t, 4), 0f) * (ShakeOffset * a);
        Transform.Rotation = Transform.Rotation * MathUtil.Euler(turn.X, turn.Y, turn.Z);
        Transform.Position += Vector3.Transform(shift, Transform.Rotation);
    }

    /// <summary>Value noise in -1..1: hashed lattice values, eased between.</summary>
    private float Noise(double t, int channel)
    {
        double floor = Math.Floor(t);
        long i = (long)floor;
        float f = (float)(t - floor);
        f = f * f * (3f - 2f * f);
        return MathUtil.LerpUnclamped(Lattice(i, channel), Lattice(i + 1, channel), f);
    }

    private float Lattice(long i, int channel)
    {
        unchecked
        {
            ulong h = (ulong)i * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)ShakeSeed * 0xC2B2AE3D27D4EB4FUL ^ (ulong)channel * 0x165667B19E3779F9UL;
            h ^= h >> 33;
            h *= 0xFF51AFD7ED558CCDUL;
            h ^= h >> 33;
            return (h >> 40) / (float)(1UL << 23) - 1f;
        }
    }
}
