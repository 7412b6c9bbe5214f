using System.Diagnostics;
using System.Numerics;
using Orvik.Game.Content;
using Orvik.Game.Content.City;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Content.City;

/// <summary>Karsby built once, headless, with physics and rendering registries, for the lint tests to read.</summary>
public sealed class KarsbyCity : IDisposable
{
    private readonly CaptureSink log = new();

    public KarsbyCity()
    {
        Host = new HeadlessHost();
        Host.World.MakeCurrent();
        GameLayers.Apply();
        Host.World.GetSystem<RenderRegistry>();
        Host.World.GetSystem<PhysicsWorld>();
        var watch = Stopwatch.StartNew();
        Map = CityBuilder.Build();
        BuildTime = watch.Elapsed;
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public CityMap Map { get; }

    public TimeSpan BuildTime { get; }

    public IReadOnlyList<LogEntry> Log => log.Entries;

    public IReadOnlyList<MeshRenderer> Renderers => Host.World.GetSystem<RenderRegistry>().Renderers;

    /// <summary>The height of the drivable surface under (x, z), cast down from well above it, or null.</summary>
    public float? GroundAt(float x, float z, float from = 60f)
    {
        Host.World.MakeCurrent();
        return Physics.Raycast(new Vector3(x, from, z), -Vector3.UnitY, out var hit, from + 20f, LayerMask.Of(GameLayers.Road), QueryTriggers.Ignore)
            ? hit.Point.Y
            : null;
    }

    /// <summary>What a wheel at (x, z) would read from the ground it stands on: null without a material.</summary>
    public GroundSurface? SurfaceAt(float x, float z)
    {
        Host.World.MakeCurrent();
        if (!Physics.Raycast(new Vector3(x, 60f, z), -Vector3.UnitY, out var hit, 80f, LayerMask.Of(GameLayers.Road), QueryTriggers.Ignore)) return null;
        var material = GroundMaterial.Of(hit.Collider);
        if (material == null) return null;
        return material.Map?.SurfaceAt(hit.Point) ?? material.Surface;
    }

    public void Dispose()
    {
        Host.Dispose();
        log.Dispose();
    }
}
