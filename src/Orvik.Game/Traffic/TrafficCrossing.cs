using System.Numerics;

namespace Orvik.Game.Traffic;

/// <summary>
/// A junction where lanes of different routes cross: cars of one route at a time are in it, the others wait
/// before it. The car that has waited longest gets its turn once it has waited <see cref="TrafficManager.patience"/>.
/// </summary>
public sealed class TrafficCrossing
{
    public TrafficCrossing(Vector3 center) => Center = center;

    public Vector3 Center { get; }

    /// <summary>Cars let in and not yet out.</summary>
    public List<TrafficCar> Inside { get; } = new();

    /// <summary>The first car now waiting, and since when (game seconds).</summary>
    public TrafficCar? Waiting { get; set; }

    public float WaitingSince { get; set; }

    public bool HasOtherRouteInside(int route)
    {
        foreach (var c in Inside)
        {
            if (c.Lane != null && c.Lane.Route != route) return true;
        }
        return false;
    }
}
