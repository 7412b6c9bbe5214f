using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Characters;

/// <summary>
/// Walks its object to a destination along a <see cref="NavGraph"/>: through a <see cref="CharacterMotor"/>
/// on the same object when there is one (so it slides and falls), otherwise by moving the transform.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private readonly List<Vector3> path = new();
    private int next;
    private CharacterMotor? motor;

    public NavGraph? Graph { get; set; }

    public float Speed { get; set; } = 1.4f;

    /// <summary>How close to the destination counts as arrived, m.</summary>
    public float StoppingDistance { get; set; } = 0.3f;

    /// <summary>Turning rate towards the walking direction, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 360f;

    public bool IsStopped { get; set; }

    public Vector3? Destination { get; private set; }

    public bool HasPath => next < path.Count;

    public IReadOnlyList<Vector3> Path => path;

    /// <summary>Flat distance still to walk along the path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            float d = Flat(path[next] - Transform.Position).Length();
            for (int i = next; i + 1 < path.Count; i++) d += Flat(path[i + 1] - path[i]).Length();
            return d;
        }
    }

    public event Action<NavAgent>? Arrived;

    /// <summary>Plans a path to a point; false (and a warning) when there is no graph or no way there.</summary>
    public bool SetDestination(Vector3 destination)
    {
        if (Graph == null || Graph.NodeCount == 0)
        {
            Log.Warning(Name + " : nav agent has no graph to walk on.");
            return false;
        }
        var points = Graph.FindPath(Transform.Position, destination);
        if (points == null)
        {
            Log.Warning(Name + " : no path to " + destination + ".");
            return false;
        }
        path.Clear();
        path.AddRange(points);
        next = 0;
        Destination = destination;
        SkipReached();
        return true;
    }

    public void ResetPath()
    {
        path.Clear();
        next = 0;
        Destination = null;
        if (motor != null) motor.MoveInput = Vector3.Zero;
    }

    protected internal override void OnStart() => motor = GetComponent<CharacterMotor>();

    protected internal override void OnDisable()
    {
        if (motor != null) motor.MoveInput = Vector3.Zero;
    }

    protected internal override void OnPhysicsStep()
    {
        float dt = Time.DeltaTime;
        SkipReached();
        if (!HasPath || IsStopped || dt <= 0f)
        {
            if (motor != null) motor.MoveInput = Vector3.Zero;
            return;
        }
        var to = Flat(path[next] - Transform.Position);
        float distance = to.Length();
        var dir = distance > 1e-5f ? to / distance : Vector3.Zero;
        Face(dir, dt);
        if (motor != null)
        {
            float full = MathF.Max(motor.WalkSpeed * motor.SpeedMultiplier, 1e-3f);
            float wanted = MathF.Min(Speed, distance / dt);
            motor.MoveInput = dir * MathF.Min(1f, wanted / full);
        }
        else
        {
            float step = MathF.Min(Speed * dt, distance);
            var p = Transform.Position + dir * step;
            // Follow the path's height between its points.
            p.Y = MathUtil.LerpUnclamped(Transform.Position.Y, path[next].Y, distance > 1e-5f ? step / distance : 1f);
            Transform.Position = p;
        }
    }

    private void SkipReached()
    {
        while (HasPath)
        {
            bool last = next == path.Count - 1;
            float reach = last ? StoppingDistance : MathF.Max(StoppingDistance, 0.25f);
            if (Flat(path[next] - Transform.Position).Length() > reach) return;
            next++;
            if (!HasPath)
            {
                Destination = null;
                if (motor != null) motor.MoveInput = Vector3.Zero;
                try { Arrived?.Invoke(this); }
                catch (Exception e) { Log.Error(Name + " : arrival listener failed: " + e); }
            }
        }
    }

    private void Face(Vector3 dir, float dt)
    {
        if (dir.LengthSquared() < 1e-8f || AngularSpeed <= 0f) return;
        var goal = MathUtil.LookRotation(dir, Vector3.UnitY);
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, goal, AngularSpeed * dt);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
