using System.Numerics;

namespace Orvik.Game.Content.City;

/// <summary>A closed traffic lane of the city: its name, the route it belongs to (the two directions of a loop share one), its speed in m/s and its points.</summary>
public sealed record TrafficLaneInfo(string Name, int Route, float Speed, IReadOnlyList<Vector3> Points);
