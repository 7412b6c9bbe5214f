using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Platform.Characters;

/// <summary>
/// A walking capsule: each physics step it moves by <see cref="MoveInput"/>, falls, jumps, slides along
/// walls, climbs steps up to <see cref="StepOffset"/> and stays on slopes up to <see cref="SlopeLimit"/>.
/// The object's position is the feet. It brings its own capsule collider on a kinematic body, so trigger
/// zones notice it and cars bump into it.
/// </summary>
public sealed class CharacterMotor : Behaviour
{
    private const float Skin = 0.02f;
    private const int MaxSlides = 4;

    private bool jumpRequested;
    private float verticalSpeed;
    private CapsuleCollider? capsule;

    public float Radius { get; set; } = 0.35f;

    public float Height { get; set; } = 1.8f;

    public float StepOffset { get; set; } = 0.35f;

    /// <summary>Steepest walkable slope, degrees.</summary>
    public float SlopeLimit { get; set; } = 50f;

    /// <summary>Speed at full input, m/s.</summary>
    public float WalkSpeed { get; set; } = 3.5f;

    public float SpeedMultiplier { get; set; } = 1f;

    public float JumpSpeed { get; set; } = 4.5f;

    /// <summary>Downward acceleration while airborne, m/s².</summary>
    public float Gravity { get; set; } = 9.81f;

    public LayerMask CollisionMask { get; set; } = LayerMask.Everything;

    /// <summary>Wanted walking direction in the world's horizontal plane; length 0 to 1 (longer is clamped).</summary>
    public Vector3 MoveInput { get; set; }

    public bool IsGrounded { get; private set; }

    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    /// <summary>Actual velocity over the last step.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Jumps at the next physics step if standing on the ground.</summary>
    public void Jump() => jumpRequested = true;

    /// <summary>Places the feet somewhere at once, standing still.</summary>
    public void Teleport(Vector3 feet)
    {
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.Teleport(feet, Transform.Rotation);
        else Transform.Position = feet;
        verticalSpeed = 0f;
        Velocity = Vector3.Zero;
    }

    /// <summary>Moves the feet by a displacement, sliding along what it meets; returns where they ended.</summary>
    public Vector3 Move(Vector3 motion)
    {
        var feet = Transform.Position;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var vertical = new Vector3(0f, motion.Y, 0f);
        feet = MoveHorizontally(feet, horizontal);
        feet = MoveVertically(feet, vertical);
        Transform.Position = feet;
        return feet;
    }

    protected internal override void OnCreate()
    {
        capsule = GetComponent<CapsuleCollider>() ?? SceneObject.AddComponent<CapsuleCollider>();
        capsule.Radius = Radius;
        capsule.Height = Height;
        capsule.Center = new Vector3(0f, Height * 0.5f, 0f);
        var rb = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.FreezeRotation = true;
    }

    protected internal override void OnPhysicsStep()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var start = Transform.Position;
        var input = MathUtil.ClampMagnitude(new Vector3(MoveInput.X, 0f, MoveInput.Z), 1f);
        var walk = input * (WalkSpeed * MathF.Max(SpeedMultiplier, 0f));

        if (IsGrounded && jumpRequested)
        {
            verticalSpeed = JumpSpeed;
            IsGrounded = false;
        }
        jumpRequested = false;
        if (IsGrounded) verticalSpeed = 0f;
        else verticalSpeed -= Gravity * dt;

        var feet = MoveHorizontally(start, walk * dt);
        // Standing, probe a step's height down so that walking down stairs and slopes keeps the feet on them.
        float down = verticalSpeed * dt;
        if (IsGrounded) down = -(StepOffset + Skin);
        feet = MoveVertically(feet, new Vector3(0f, down, 0f), snapping: IsGrounded && verticalSpeed <= 0f);
        Transform.Position = feet;
        Velocity = (feet - start) / dt;
    }

    private float WalkableCos => MathF.Cos(Math.Clamp(SlopeLimit, 0f, 89f) * MathUtil.Deg2Rad);

    private Vector3 Center(Vector3 feet) => feet + new Vector3(0f, Height * 0.5f, 0f);

    private bool Cast(Vector3 feet, Vector3 direction, float distance, out RaycastHit hit)
    {
        hit = default;
        var physics = PhysicsWorld.Of(SceneObject.World);
        return physics != null && distance > 1e-6f &&
               physics.CapsuleCast(Center(feet), Radius - Skin * 0.5f, Height - Skin, direction, out hit, distance + Skin,
                   CollisionMask, QueryTriggers.Ignore, capsule);
    }

    private Vector3 MoveHorizontally(Vector3 feet, Vector3 motion)
    {
        if (motion.LengthSquared() < 1e-12f) return feet;
        var slid = Slide(feet, motion, out bool blocked);
        if (!blocked || !IsGrounded || StepOffset <= 0f) return slid;

        // Blocked on the ground: try lifting over a step, walking on, and setting down on top of it.
        float lift = StepOffset;
        if (Cast(feet, Vector3.UnitY, lift, out var ceiling)) lift = MathF.Max(0f, ceiling.Distance - Skin);
        var raised = feet + new Vector3(0f, lift, 0f);
        var across = Slide(raised, motion, out _);
        if (!Cast(across, -Vector3.UnitY, lift + Skin, out var floor) || !IsFooting(floor, across)) return slid;
        var landed = across - new Vector3(0f, MathF.Max(0f, floor.Distance - Skin), 0f);
        float gainedAcross = Horizontal(landed - feet).LengthSquared();
        return gainedAcross > Horizontal(slid - feet).LengthSquared() + 1e-8f ? landed : slid;
    }

    private Vector3 Slide(Vector3 feet, Vector3 motion, out bool blocked)
    {
        blocked = false;
        var original = Horizontal(motion);
        for (int i = 0; i < MaxSlides; i++)
        {
            float len = motion.Length();
            if (len < 1e-6f) break;
            var dir = motion / len;
            if (!Cast(feet, dir, len, out var hit))
            {
                feet += motion;
                break;
            }
            if (hit.Distance <= 0f)
            {
                // Started inside something that moved into us: let the move through to get out.
                feet += motion;
                break;
            }
            float travel = MathF.Max(0f, hit.Distance - Skin);
            feet += dir * travel;
            var rest = motion - dir * travel;
            var n = hit.Normal;
            if (n.Y < WalkableCos)
            {
                blocked = true;
                // A wall: slide along it horizontally only, so walls never lift the character.
                n = Horizontal(n);
                if (n.LengthSquared() > 1e-8f) n = Vector3.Normalize(n);
            }
            rest -= n * Vector3.Dot(rest, n);
            if (Vector3.Dot(rest, original) <= 0f) break;
            motion = rest;
        }
        return feet;
    }

    private Vector3 MoveVertically(Vector3 feet, Vector3 motion, bool snapping = false)
    {
        float len = MathF.Abs(motion.Y);
        if (len < 1e-7f) return feet;
        var dir = motion.Y > 0f ? Vector3.UnitY : -Vector3.UnitY;
        if (!Cast(feet, dir, len, out var hit) || hit.Distance <= 0f && dir.Y > 0f)
        {
            if (dir.Y < 0f)
            {
                IsGrounded = false;
                GroundNormal = Vector3.UnitY;
            }
            return snapping ? feet : feet + motion;
        }
        var moved = feet + dir * MathF.Max(0f, hit.Distance - Skin);
        if (dir.Y < 0f)
        {
            IsGrounded = IsFooting(hit, feet);
            GroundNormal = hit.Normal.Y >= WalkableCos ? hit.Normal : Vector3.UnitY;
            if (!IsGrounded && snapping) return feet;
        }
        else
        {
            verticalSpeed = MathF.Min(verticalSpeed, 0f);
        }
        if (IsGrounded) verticalSpeed = 0f;
        return moved;
    }

    /// <summary>
    /// Something under the feet to stand on: a walkable slope, or the edge of a step (the rounded bottom
    /// touches the corner with a steep normal, but the top beyond the corner is flat).
    /// </summary>
    private bool IsFooting(RaycastHit hit, Vector3 feet)
    {
        if (hit.Normal.Y >= WalkableCos) return true;
        if (hit.Point.Y > feet.Y + Radius) return false;
        var outward = Horizontal(hit.Point - feet);
        if (outward.LengthSquared() < 1e-8f) return false;
        var probe = hit.Point + Vector3.Normalize(outward) * 0.05f + new Vector3(0f, 0.1f, 0f);
        var physics = PhysicsWorld.Of(SceneObject.World);
        return physics != null &&
               physics.Raycast(probe, -Vector3.UnitY, out var top, 0.15f, CollisionMask, QueryTriggers.Ignore, GetComponent<Rigidbody>()) &&
               top.Normal.Y >= WalkableCos && MathF.Abs(top.Point.Y - hit.Point.Y) < 0.05f;
    }

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);
}
