using Orvik.Platform.Engine;

namespace Orvik.Platform.AI;

/// <summary>
/// Moves its object along a <see cref="SplinePath"/> at <see cref="Speed"/>, every physics step (so a
/// kinematic rigid body on it pushes what it meets). Pauses and resumes; loops or stops at the end.
/// </summary>
public sealed class PathMover : Behaviour
{
    public SplinePath? Path { get; set; }

    /// <summary>m/s along the path; negative runs backwards.</summary>
    public float Speed { get; set; } = 8f;

    /// <summary>On an open path: start over at the end instead of stopping.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Turn the object to face along the path.</summary>
    public bool OrientToPath { get; set; } = true;

    /// <summary>Distance travelled along the path, m.</summary>
    public float Distance { get; set; }

    public bool IsPaused { get; private set; }

    /// <summary>A second, independent stop (a junction or a signal) on top of <see cref="Pause"/>.</summary>
    public bool Held { get; set; }

    /// <summary>Advancing along the path this step: not paused, not held, not at the end.</summary>
    public bool IsMoving => Path != null && !IsPaused && !Held && !AtEnd;

    public bool AtEnd { get; private set; }

    public event Action<PathMover>? ReachedEnd;

    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;

    /// <summary>Jumps to a distance along the path and places the object there.</summary>
    public void Warp(float distance)
    {
        Distance = distance;
        AtEnd = false;
        Place();
    }

    protected internal override void OnStart()
    {
        if (Path == null) Log.Warning(Name + " : path mover has no path.");
        else Place();
    }

    protected internal override void OnPhysicsStep()
    {
        var path = Path;
        if (path == null || IsPaused || Held || AtEnd) return;
        float length = path.Length;
        if (length <= 0f) return;
        Distance += Speed * Time.DeltaTime;
        if (!path.Closed && (Distance > length || Distance < 0f))
        {
            if (Loop)
            {
                Distance = Speed >= 0f ? Distance - length : Distance + length;
            }
            else
            {
                Distance = Math.Clamp(Distance, 0f, length);
                AtEnd = true;
                Place();
                try { ReachedEnd?.Invoke(this); }
                catch (Exception e) { Log.Error(Name + " : path end listener failed: " + e); }
                return;
            }
        }
        else if (path.Closed)
        {
            Distance = path.Wrap(Distance);
        }
        Place();
    }

    private void Place()
    {
        var path = Path;
        if (path == null) return;
        var position = path.GetPoint(Distance);
        if (OrientToPath)
        {
            var dir = path.GetDirection(Distance) * (Speed < 0f ? -1f : 1f);
            Transform.SetPositionAndRotation(position, MathUtil.LookRotation(dir));
        }
        else
        {
            Transform.Position = position;
        }
    }
}
