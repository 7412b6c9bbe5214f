using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.Content.City;

/// <summary>A gas station's parts: the pump, its nozzle at rest and the approach zone a car stops in.</summary>
public sealed class GasStationSite
{
    public GasStationSite(SceneObject root) => Root = root;

    public SceneObject Root { get; }

    public Transform? Pump { get; set; }

    /// <summary>The nozzle object, hanging on the pump until it is put into a car.</summary>
    public SceneObject? Nozzle { get; set; }

    /// <summary>Centre of the approach zone, world space.</summary>
    public Vector3 ZoneCenter { get; set; }

    /// <summary>Full size of the approach zone box.</summary>
    public Vector3 ZoneSize { get; set; } = new(6f, 3f, 8f);

    public string District { get; set; } = "";
}
