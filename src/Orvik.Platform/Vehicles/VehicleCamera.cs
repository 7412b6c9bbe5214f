using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Platform.Vehicles;

/// <summary>
/// The camera that drives with the car, on the camera's own object; it only moves its own transform.
/// Chase mode follows behind the car's heading with smoothing; the attached modes sit on the car's view
/// points (see <see cref="VehicleViewConfig"/>) and can be turned by dragging (<see cref="Look"/>).
/// Updated after the frame's updates; <see cref="OnCarMoved"/> after a physics step keeps an attached
/// view glued to the car and lets it swing back when left alone.
/// </summary>
public sealed class VehicleCamera : Behaviour
{
    private readonly Dictionary<VehicleCameraMode, VehicleCameraView> views = new();
    private VehicleCameraMode mode = VehicleCameraMode.Chase;
    private Vector3 chaseVelocity;
    private float followYaw;
    private float yawVelocity;
    private bool placed;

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
        if (IsAttached) UpdateAttached(dt);
        else UpdateChase(target, dt);
        placed = true;
    }

    private void UpdateAttached(float dt)
    {
        var v = View(mode);
        var anchor = Anchor();
        Transform.Position = anchor.Position;
        var aim = anchor.Rotation * MathUtil.Euler(v.ViewAngle.X, v.ViewAngle.Y, 0f);
        var rotation = placed ? Quaternion.Slerp(Transform.Rotation, aim, MathUtil.Clamp01(v.CameraSmooth * 15f * dt)) : aim;
        var e = MathUtil.ToEuler(rotation);
        Transform.Rotation = MathUtil.Euler(e.X, e.Y, 0f);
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
        var desired = target.Position + Vector3.Transform(new Vector3(0f, height, -distance), MathUtil.Euler(0f, followYaw, 0f));
        if (ObstacleMask.Value != 0)
        {
            var toCamera = desired - look;
            var body = target.SceneObject.GetComponent<Rigidbody>();
            var physics = PhysicsWorld.Of(SceneObject.World);
            if (physics != null && physics.Raycast(look, toCamera, out var hit, toCamera.Length(), ObstacleMask, QueryTriggers.Ignore, body))
                desired = hit.Point + hit.Normal * 0.2f;
        }

        Vector3 position;
        if (!placed || dt <= 0f)
        {
            position = desired;
            chaseVelocity = Vector3.Zero;
        }
        else
        {
            var p = Transform.Position;
            float vx = chaseVelocity.X, vy = chaseVelocity.Y, vz = chaseVelocity.Z;
            position = new Vector3(
                MathUtil.SmoothDamp(p.X, desired.X, ref vx, PositionSmoothTime, dt),
                MathUtil.SmoothDamp(p.Y, desired.Y, ref vy, PositionSmoothTime, dt),
                MathUtil.SmoothDamp(p.Z, desired.Z, ref vz, PositionSmoothTime, dt));
            chaseVelocity = new Vector3(vx, vy, vz);
        }
        Transform.Position = position;
        Transform.LookAt(look);
    }
}
