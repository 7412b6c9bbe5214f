using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Content.City;

/// <summary>What every part of the city builder shares while Karsby is being built.</summary>
internal sealed class CityContext
{
    public CityContext(KarsbyLayout layout, SceneObject root, CityMap map)
    {
        Layout = layout;
        Grid = new CityGrid(layout);
        Root = root;
        Map = map;
        Rnd = new Random(layout.Seed);
        Materials = new CityMaterials();
        Meshes = new CityMeshes(layout.TileSize, layout.HalfExtent);
        Surface = new SurfaceMesh();
        Static = new SceneObject("Static", root.Transform);
        Markers = new SceneObject("Markers", root.Transform);
        Boxes = new StaticBoxes(Static.Transform, layout.TileSize, layout.HalfExtent);
    }

    public KarsbyLayout Layout { get; }

    public CityGrid Grid { get; }

    public SceneObject Root { get; }

    public CityMap Map { get; }

    public Random Rnd { get; }

    public CityMaterials Materials { get; }

    public CityMeshes Meshes { get; }

    /// <summary>The drivable surface: becomes the one ground collider.</summary>
    public SurfaceMesh Surface { get; }

    public StaticBoxes Boxes { get; }

    /// <summary>Parent of the merged static geometry and its colliders.</summary>
    public SceneObject Static { get; }

    /// <summary>Parent of the empty marker objects.</summary>
    public SceneObject Markers { get; }

    /// <summary>Street furniture a car can knock over; drawn in the merged meshes until it is.</summary>
    public List<LooseProp> LooseProps { get; } = new();

    /// <summary>Real lights that only shine at night.</summary>
    public List<Orvik.Platform.Rendering.Light> NightLights { get; } = new();

    /// <summary>Every traffic signal head: where its lamps sit, which way it faces, and its junction's centre.</summary>
    public List<(Vector3 Housing, Vector2 Facing, Vector2 Junction, LooseProp Prop)> SignalHeads { get; } = new();

    /// <summary>Places on the streets where nothing else may stand (crossings, driveways), as (x, z) rectangles.</summary>
    public List<(Vector2 Min, Vector2 Max)> KeepClear { get; } = new();

    public float Kerb => Layout.KerbHeight;

    /// <summary>
    /// Ground surfaces a builder lays where the layout alone does not tell (driveways, paths, the hill), as convex
    /// outlines (x, z) in build order; the surface map paints them over what it derives from the layout.
    /// </summary>
    public List<(Vector2[] Outline, GroundSurface Surface)> SurfaceTags { get; } = new();

    /// <summary>Every kerb slope: its foot edge on the road and its top edge, (x, z).</summary>
    public List<(Vector2 Foot0, Vector2 Foot1, Vector2 Top1, Vector2 Top0)> KerbSlopes { get; } = new();

    public void Tag(GroundSurface surface, params Vector2[] convex) => SurfaceTags.Add((convex, surface));

    public void TagRect(Vector2 min, Vector2 max, GroundSurface surface) =>
        Tag(surface, min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y));

    /// <summary>An empty, named marker object; listed among the map's landmarks unless <paramref name="landmark"/> is false.</summary>
    public Transform Marker(string name, Vector3 position, float yaw, Transform? parent = null, bool landmark = true)
    {
        var obj = new SceneObject(name, parent ?? Markers.Transform);
        obj.Transform.SetPositionAndRotation(position, MathUtil.Euler(0f, yaw, 0f));
        if (landmark) Map.Landmarks[name] = obj.Transform;
        return obj.Transform;
    }

    public bool IsKeptClear(Vector2 p, float margin = 0f)
    {
        foreach (var (min, max) in KeepClear)
        {
            if (p.X >= min.X - margin && p.X <= max.X + margin && p.Y >= min.Y - margin && p.Y <= max.Y + margin) return true;
        }
        return false;
    }

    /// <summary>One of the three window materials, leaning warm (homes) or cool (offices).</summary>
    public CitySurface WindowSurface(float lit, bool warm)
    {
        double r = Rnd.NextDouble();
        if (r >= lit) return CitySurface.WindowDark;
        return (Rnd.NextDouble() < (warm ? 0.85 : 0.65)) == warm ? CitySurface.WindowWarm : CitySurface.WindowCool;
    }
}
