using System.Numerics;
using Orvik.Platform.AI;

namespace Orvik.Game.Traffic;

/// <summary>One closed lane traffic drives round, with the points along it where it must look out.</summary>
public sealed class TrafficLane
{
    public TrafficLane(int index, int route, SplinePath path, float speed)
    {
        Index = index;
        Route = route;
        Path = path;
        Speed = speed;
    }

    public int Index { get; }

    /// <summary>Lanes of one route (the two directions of a loop) never cross each other.</summary>
    public int Route { get; }

    public SplinePath Path { get; }

    public float Speed { get; }

    public float Length => Path.Length;

    /// <summary>Closed for now (a race runs on it): no car is put on it, and cars on it are moved off.</summary>
    public bool Closed { get; set; }

    /// <summary>Distances along the lane where it crosses another route, and the crossing's zone.</summary>
    public List<(float At, TrafficCrossing Zone)> Crossings { get; } = new();

    /// <summary>Distances along the lane of the junction centres it runs through.</summary>
    public List<(float At, Vector3 Junction)> Junctions { get; } = new();

    /// <summary>Signed distance from <paramref name="from"/> forward to <paramref name="to"/>, in (-length/2, length/2].</summary>
    public float Ahead(float from, float to)
    {
        float len = Length;
        if (len <= 0f) return 0f;
        float d = (to - from) % len;
        if (d > len * 0.5f) d -= len;
        else if (d <= -len * 0.5f) d += len;
        return d;
    }
}
