using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.Content.City;

/// <summary>
/// What a built city offers the level's gameplay: named places the controllers hang their components on.
/// The city builder fills it; the level assembly reads it.
/// </summary>
public sealed class CityMap
{
    public CityMap(SceneObject root) => Root = root;

    public SceneObject Root { get; }

    /// <summary>Where the level starts when the player's car has no garage place.</summary>
    public Transform? PlayerStart { get; set; }

    public GarageSite? Garage { get; set; }

    public List<GasStationSite> GasStations { get; } = new();

    /// <summary>Free-standing places where extra cars can be parked.</summary>
    public List<Transform> ParkingSpots { get; } = new();

    /// <summary>Other named places (race entries, mission zones, ATM...), by name.</summary>
    public Dictionary<string, Transform> Landmarks { get; } = new();

    /// <summary>The street furniture cars can knock over (none on maps without it).</summary>
    public PropField? Props { get; set; }

    /// <summary>The layout the city was built from (maps and routes are drawn from it); none for hand-made grounds.</summary>
    public KarsbyLayout? Layout { get; set; }

    /// <summary>The cycling traffic signals (none on maps without signalled junctions).</summary>
    public CityLife.TrafficSignals? Signals { get; set; }
    /// <summary>Lanes ambient traffic drives round (none on maps without traffic).</summary>
    public List<TrafficLaneInfo> TrafficLanes { get; } = new();

    /// <summary>Centres of the street junctions, where lights may stand.</summary>
    public List<Vector3> Junctions { get; } = new();
    /// <summary>The bodies of water a car can fall into, as named boxes from the bottom to just under the surface.</summary>
    public List<(string Name, Vector3 Min, Vector3 Max)> WaterVolumes { get; } = new();

    /// <summary>Half-size of the drivable area around the origin, in metres (for maps and bounds).</summary>
    public Vector2 HalfExtent { get; set; } = new(700f, 700f);
}
