using System.Numerics;
using Jitter2.LinearMath;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Platform.Vehicles;

public sealed partial class VehiclePhysics
{
    private readonly List<ContactReport> stepContacts = new();
    private readonly Dictionary<Transform, (Vector3 Position, Quaternion Rotation)> undamaged = new();

    /// <summary>Body contacts are turned into impact and scrape notices (and damage) only while this is on.</summary>
    public bool ProcessContacts { get; set; } = true;

    /// <summary>Approach speed below which a new contact is not an impact, m/s.</summary>
    public float ImpactMinSpeed { get; set; } = 0.3f;

    /// <summary>Sliding speed below which a lasting contact is not a scrape, m/s.</summary>
    public float ScrapeMinSpeed { get; set; } = 0.3f;

    // ---- crash response

    /// <summary>
    /// Share of the approach speed a hit on something immovable (a wall, a house, a rail) gives back as a bounce.
    /// The rigid solver alone keeps none, and its friction eats the speed along the obstacle: a dead stop.
    /// </summary>
    public float CrashRestitution { get; set; } = 0.2f;

    /// <summary>Share of the speed along an immovable obstacle the car keeps through a hit, so it slides along.</summary>
    public float CrashSlide { get; set; } = 0.85f;

    /// <summary>Obstacles with this tag are guard rails: besides the bounce, a hit on one turns the car along it.</summary>
    public const string GuardRailTag = "GuardRail";

    /// <summary>
    /// Steepest angle to a guard rail, degrees, that a hit leaves the car heading at. Nosed into a barrier more
    /// steeply than about this, a car cannot turn away forwards: every point of its nose would have to move into
    /// the barrier on the turning circle. A rail gives and guides the nose along, as real ones are built to.
    /// </summary>
    public float GuardRailExitAngle { get; set; } = 30f;

    /// <summary>Seconds in which a guard rail turns a car hitting it to <see cref="GuardRailExitAngle"/>.</summary>
    public float GuardRailTurnTime { get; set; } = 0.3f;

    /// <summary>Soft obstacles (hedges) give back this share of <see cref="CrashRestitution"/>.</summary>
    public float SoftCrashShare { get; set; } = 0.4f;

    // ---- damage

    public bool DamageEnabled { get; set; }

    /// <summary>Accumulated damage, 0 (new) to 1 (wrecked).</summary>
    public float Damage { get; internal set; }

    /// <summary>Impact speed from which the car takes damage, m/s.</summary>
    public float DamageThreshold { get; set; } = 3f;

    /// <summary>Damage per m/s of impact speed above the threshold.</summary>
    public float DamagePerSpeed { get; set; } = 0.015f;

    /// <summary>Share of grip and drive lost at full damage.</summary>
    public float HandlingPenalty { get; set; } = 0.3f;

    /// <summary>Dent depth per m/s of impact speed above the threshold, m.</summary>
    public float DentPerSpeed { get; set; } = 0.012f;

    /// <summary>Deepest a part can be pushed in, m.</summary>
    public float MaxDent { get; set; } = 0.15f;

    /// <summary>Parts within this distance of an impact are dented, less the farther they are, m.</summary>
    public float DentRadius { get; set; } = 1.0f;

    /// <summary>Body parts (bumpers, doors, panels) that impacts push in; <see cref="Repair"/> puts them back.</summary>
    public List<Transform> DamageParts { get; } = new();

    // ---- notices

    /// <summary>The body hit something this step (summed over the new contacts).</summary>
    public event Action<VehicleContactNotice>? Impact;

    /// <summary>The body slides along something, raised every step while it does.</summary>
    public event Action<VehicleContactNotice>? Scrape;

    /// <summary>Raised by <see cref="Repair"/>, for mesh deformers to put the body back.</summary>
    public event Action? Repaired;

    /// <summary>A dent: car-frame point, car-frame displacement and radius, for mesh deformers.</summary>
    public event Action<Vector3, Vector3, float>? Dented;

    public Vector3 LocalImpactPosition { get; private set; }

    public Vector3 LocalImpactVelocity { get; private set; }

    public bool IsHardImpact { get; private set; }

    /// <summary>Physics step count of the last impact.</summary>
    public long LastImpactStep { get; private set; } = -1;

    public Vector3 LocalDragPosition { get; private set; }

    /// <summary>Sliding velocity of the current scrape in the car's frame; zero when not scraping.</summary>
    public Vector3 LocalDragVelocity { get; private set; }

    public bool IsHardDrag { get; private set; }

    /// <summary>Takes all damage away and puts every dented part back.</summary>
    public void Repair()
    {
        foreach (var (part, pose) in undamaged)
        {
            if (part.IsDestroyed) continue;
            part.LocalPosition = pose.Position;
            part.LocalRotation = pose.Rotation;
        }
        undamaged.Clear();
        Damage = 0f;
        try
        {
            Repaired?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error(Name + " : repair listener failed: " + e);
        }
    }

    void IContactListener.OnContact(in ContactReport report)
    {
        if (ProcessContacts && !report.Other.IsTrigger) stepContacts.Add(report);
    }

    private void ClearContactState()
    {
        stepContacts.Clear();
        LocalDragVelocity = Vector3.Zero;
    }

    private void HandleContacts()
    {
        if (stepContacts.Count == 0)
        {
            LocalDragVelocity = Vector3.Zero;
            return;
        }
        var t = Transform;
        Vector3 impactPoint = Vector3.Zero, impactVelocity = Vector3.Zero, hardestNormal = Vector3.Zero;
        float weight = 0f, hardest = 0f;
        Vector3 crashNormal = Vector3.Zero, crashPoint = Vector3.Zero, crashBefore = Vector3.Zero;
        float crashApproach = 0f;
        bool crashHard = false, crashGuided = false;
        bool hard = false;
        Collider? hit = null;
        float dragSpeed = 0f;
        ContactReport? drag = null;
        Vector3 dragVelocity = Vector3.Zero;
        foreach (var c in stepContacts)
        {
            float approach = -Vector3.Dot(c.RelativeVelocity, c.Normal);
            if (c.IsNew && approach > ImpactMinSpeed)
            {
                impactPoint += c.Point * approach;
                impactVelocity += c.RelativeVelocity;
                weight += approach;
                hard |= IsHard(c.Other);
                if (approach > crashApproach && IsWall(c))
                {
                    crashApproach = approach;
                    crashNormal = c.Normal;
                    crashPoint = c.Point;
                    crashBefore = c.RelativeVelocity;
                    crashHard = IsHard(c.Other);
                    crashGuided = c.Other.CompareTag(GuardRailTag);
                }
                if (approach > hardest)
                {
                    hardest = approach;
                    hit = c.Other;
                    hardestNormal = c.Normal;
                }
                continue;
            }
            var sliding = c.RelativeVelocity - c.Normal * Vector3.Dot(c.RelativeVelocity, c.Normal);
            float s = sliding.Length();
            if (s > ScrapeMinSpeed && s > dragSpeed)
            {
                dragSpeed = s;
                drag = c;
                dragVelocity = sliding;
            }
        }
        stepContacts.Clear();
        if (crashApproach > 0f) CrashResponse(crashPoint, crashNormal, crashBefore, crashApproach, crashHard, crashGuided);

        if (weight > 0f)
        {
            var point = impactPoint / weight;
            LocalImpactPosition = t.InverseTransformPoint(point);
            LocalImpactVelocity = t.InverseTransformDirection(impactVelocity);
            IsHardImpact = hard;
            LastImpactStep = SceneObject.World.Time.PhysicsStepCount;
            if (DamageEnabled && hardest > DamageThreshold) ApplyDamage(point, hardestNormal, hardest - DamageThreshold);
            Raise(Impact, new VehicleContactNotice(LocalImpactPosition, LocalImpactVelocity, hard, hit));
        }

        if (drag is { } d)
        {
            LocalDragPosition = t.InverseTransformPoint(d.Point);
            LocalDragVelocity = t.InverseTransformDirection(dragVelocity);
            IsHardDrag = IsHard(d.Other);
            Raise(Scrape, new VehicleContactNotice(LocalDragPosition, LocalDragVelocity, IsHardDrag, d.Other));
        }
        else
        {
            LocalDragVelocity = Vector3.Zero;
        }
    }

    /// <summary>A side-on contact with something that does not give way: walls, not the ground, not other bodies.</summary>
    private static bool IsWall(in ContactReport c)
    {
        if (MathF.Abs(c.Normal.Y) > 0.6f) return false;
        var other = c.Other.AttachedRigidbody;
        return other == null || other.IsKinematic || other.Body == null;
    }

    /// <summary>
    /// Gives the hit car a bounce that grows with the approach speed and keeps most of its speed along the
    /// obstacle, on top of what the solver left (which only stops it). The speed along is given back at the
    /// contact point, so the spin the solver's friction put on the car there goes with it: a nose that hits at a
    /// steep angle glances off instead of pivoting the car across the road. The bounce acts on the middle, since
    /// the one reported point of a face-on hit may be any corner of it. Only the ground-plane motion and the turn
    /// about the vertical change.
    /// </summary>
    private void CrashResponse(Vector3 point, Vector3 normal, Vector3 pointBefore, float approach, bool hard, bool guided)
    {
        var rb = Rigidbody;
        var jb = rb?.Body;
        if (rb == null || jb == null) return;
        var n = new Vector3(normal.X, 0f, normal.Z);
        if (n.LengthSquared() < 1e-6f) return;
        n = Vector3.Normalize(n);
        var tangent = new Vector3(-n.Z, 0f, n.X);
        Vector3 linear = jb.Velocity, angular = jb.AngularVelocity;

        float restitution = MathF.Max(CrashRestitution, 0f) * (hard ? 1f : MathUtil.Clamp01(SoftCrashShare));
        float normalAfter = Vector3.Dot(linear, n);
        linear += n * (MathF.Max(normalAfter, restitution * approach) - normalAfter);

        // Along the obstacle, at the point: the point moves by j/m + iy (q.t)^2 j for an impulse j along t.
        var r = point - (Vector3)jb.Position;
        float lever = r.Z * tangent.X - r.X * tangent.Z;
        float alongAfter = Vector3.Dot(linear + Vector3.Cross(angular, r), tangent);
        float alongKept = Vector3.Dot(pointBefore, tangent) * MathUtil.Clamp01(CrashSlide);
        if (MathF.Abs(alongKept) > MathF.Abs(alongAfter))
        {
            JVector up = Vector3.UnitY;
            float iy = MathF.Max(Vector3.Dot(JVector.Transform(up, jb.Data.InverseInertiaWorld), Vector3.UnitY), 0f);
            float j = (alongKept - alongAfter) / (1f / jb.Mass + iy * lever * lever);
            linear += tangent * (j / jb.Mass);
            angular += Vector3.UnitY * (iy * lever * j);
        }
        if (guided) angular = GuideAlong(n, tangent, linear, angular);
        jb.Velocity = new Vector3(linear.X, jb.Velocity.Y, linear.Z);
        jb.AngularVelocity = angular;
    }

    /// <summary>The turn a guard rail gives a car nosed into it more steeply than the exit angle, towards the rail's nearer end.</summary>
    private Vector3 GuideAlong(Vector3 n, Vector3 tangent, Vector3 velocity, Vector3 angular)
    {
        var h = Transform.Forward;
        h = new Vector3(h.X, 0f, h.Z);
        if (h.LengthSquared() < 1e-6f) return angular;
        h = Vector3.Normalize(h);
        // Backing into a rail the tail is the nose.
        if (ForwardSpeed < 0f) h = -h;
        float into = -Vector3.Dot(h, n);
        float angle = MathF.Asin(Math.Clamp(into, -1f, 1f));
        float excess = angle - MathF.Max(GuardRailExitAngle, 0f) * MathUtil.Deg2Rad;
        if (excess <= 0f) return angular;
        float along = Vector3.Dot(h, tangent);
        if (MathF.Abs(along) < 0.02f) along = Vector3.Dot(velocity, tangent);
        var target = tangent * (along < 0f ? -1f : 1f);
        float sense = MathF.Sign(Vector3.Cross(h, target).Y);
        if (sense == 0f) sense = 1f;
        float rate = excess / MathF.Max(GuardRailTurnTime, 0.02f);
        float now = angular.Y * sense;
        if (now < rate) angular.Y = rate * sense;
        return angular;
    }

    private void ApplyDamage(Vector3 worldPoint, Vector3 worldNormal, float excessSpeed)
    {
        var t = Transform;
        Damage = MathUtil.Clamp01(Damage + excessSpeed * MathF.Max(DamagePerSpeed, 0f));
        float depth = MathF.Min(MathF.Max(MaxDent, 0f), excessSpeed * MathF.Max(DentPerSpeed, 0f));
        if (depth <= 0f) return;
        var localPoint = t.InverseTransformPoint(worldPoint);
        var localPush = t.InverseTransformDirection(worldNormal) * depth;
        float radius = MathF.Max(DentRadius, 0.01f);
        foreach (var part in DamageParts)
        {
            if (part == null || part.IsDestroyed) continue;
            float distance = Vector3.Distance(t.InverseTransformPoint(part.Position), localPoint);
            if (distance > radius) continue;
            if (!undamaged.ContainsKey(part)) undamaged[part] = (part.LocalPosition, part.LocalRotation);
            float falloff = 1f - distance / radius;
            var push = t.TransformDirection(localPush * falloff);
            var local = part.Parent != null ? part.Parent.InverseTransformDirection(push) : push;
            var original = undamaged[part].Position;
            var moved = part.LocalPosition + local - original;
            part.LocalPosition = original + MathUtil.ClampMagnitude(moved, MaxDent);
        }
        try
        {
            Dented?.Invoke(localPoint, localPush, radius);
        }
        catch (Exception e)
        {
            Log.Error(Name + " : dent listener failed: " + e);
        }
    }

    private static bool IsHard(Collider other)
    {
        var m = GroundMaterial.Of(other);
        if (m != null) return m.Surface == GroundSurface.Hard;
        return !other.CompareTag(GroundMaterial.SoftTag);
    }

    private void Raise(Action<VehicleContactNotice>? handler, VehicleContactNotice notice)
    {
        if (handler == null) return;
        try
        {
            handler(notice);
        }
        catch (Exception e)
        {
            Log.Error(Name + " : vehicle notice listener failed: " + e);
        }
    }
}
