using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.AI;

/// <summary>
/// An ordered route of waypoints for AI drivers: the listed transforms, or (when none are listed) the
/// container's children in order. <see cref="Loop"/> closes the route back to the first waypoint.
/// </summary>
public sealed class WaypointContainer : Component
{
    public List<Transform> Waypoints { get; } = new();

    public bool Loop { get; set; } = true;

    public int Count
    {
        get
        {
            FillFromChildren();
            return Waypoints.Count;
        }
    }

    public Vector3 GetPosition(int index)
    {
        FillFromChildren();
        int n = Waypoints.Count;
        if (n == 0) return Transform.Position;
        index = ((index % n) + n) % n;
        return Waypoints[index].Position;
    }

    /// <summary>Adds a waypoint as a new child object at a world position.</summary>
    public Transform Add(Vector3 position)
    {
        FillFromChildren();
        var obj = new SceneObject("Waypoint " + Waypoints.Count, Transform);
        obj.Transform.Position = position;
        Waypoints.Add(obj.Transform);
        return obj.Transform;
    }

    /// <summary>Length of the whole route (closed when looping).</summary>
    public float TotalLength
    {
        get
        {
            int n = Count;
            float d = 0f;
            for (int i = 0; i + 1 < n; i++) d += Vector3.Distance(GetPosition(i), GetPosition(i + 1));
            if (Loop && n > 1) d += Vector3.Distance(GetPosition(n - 1), GetPosition(0));
            return d;
        }
    }

    private void FillFromChildren()
    {
        if (Waypoints.Count > 0) return;
        foreach (var c in Transform.Children) Waypoints.Add(c);
    }
}
