using System.Numerics;
using Orvik.Game.Content.City;
using Orvik.Game.Races;
using Orvik.Platform.AI;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Levels;

/// <summary>
/// The race against computer cars from the AI race plaza on the ring's west side: a grid of eight on the plaza (the
/// player at the back),
/// one lap south down the ring, east along the street through the Old Town, north past the Suburbs and back
/// west to the ring, finishing level with the plaza's start line. Traffic leaves the route while it runs.
/// </summary>
public static class KarsbyRaceBuilder
{
    public const string EntryName = "RaceEntry_AI";

    public const string RaceName = "WestLoop";

    public const int GridSize = 8;

    // The plaza as the ring builder lays it out: its long side along the road, the start line 40 m along it.
    private const float PlazaLength = 52f, PlazaDepth = 34f, StartLine = 40f;

    public static RaceController? Build(CityLevelParts parts)
    {
        var map = parts.City;
        if (!map.Landmarks.TryGetValue(EntryName, out var entry)) return null;
        var layout = new KarsbyLayout();
        var grid = new CityGrid(layout);
        var d = Flat(entry.Forward);
        var inward = -Flat(entry.Right);
        var corner = entry.Position - d * (PlazaLength * 0.5f) - inward * (PlazaDepth * 0.5f);

        var root = new SceneObject("RaceAI");
        var spawns = new SceneObject("SpawnPoints", root.Transform);
        // The player's place is the first: the back of the grid, so a good driver has to get past the field.
        for (int i = 0; i < GridSize; i++)
        {
            int row = i / 2, col = i % 2;
            float s = 3f + row * 9f + col * 4.5f + 2.5f;
            float u = 8f + col * 9f + 1.6f;
            var spawn = new SceneObject("Spawn" + i, spawns.Transform);
            spawn.Transform.SetPositionAndRotation(corner + d * s + inward * u, MathUtil.LookRotation(d));
        }

        var line = corner + d * StartLine;
        var route = new SceneObject("Route", root.Transform).AddComponent<WaypointContainer>(w => w.Loop = true);
        var points = RoutePoints(layout, grid, line.Z);
        foreach (var p in points) route.Add(p);

        var finish = BuildFinishLine(root, new Vector3(layout.RingWest, 0f, line.Z), layout.RingWidth);

        var (gui, holder) = RaceHudBuilder.Build(GridSize);
        var controller = root.AddComponent<RaceController>(c =>
        {
            c.info.raceName = RaceName;
            c.info.laps = 1;
            c.info.free = true;
            c.opponentsCount = GridSize - 1;
            c.spawnPoints = spawns.Transform;
            c.waypoints = route;
            c.finishPlane = finish;
            c.holder = holder;
            c.raceUI = gui;
            c.game = parts.Game;
            c.money = parts.Money;
            c.opponentObstacles = LayerMask.Of(GameLayers.Car, GameLayers.Traffic);
            var traffic = parts.Traffic;
            if (traffic != null) c.routeClosed = closed =>
            {
                if (closed) traffic.CloseLanesNear(points);
                else traffic.ReopenLanes();
            };
        });
        gui.SceneObject.AddComponent<RaceKeys>(k =>
        {
            k.gui = gui;
            k.holder = holder;
        });

        var zone = new SceneObject(EntryName + "Zone", root.Transform) { Layer = GameLayers.Zone };
        zone.Transform.SetPositionAndRotation(entry.Position + new Vector3(0f, 2f, 0f), entry.Rotation);
        zone.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(PlazaDepth, 4f, PlazaLength);
        });
        var info = zone.AddComponent<RaceInfo>(r =>
        {
            r.raceName = RaceName;
            r.laps = 1;
        });
        info.onRaceEnter.AddListener(_ => controller.OnCarEnter());
        info.onRaceExit.AddListener(_ => controller.OnCarExit());
        return controller;
    }

    /// <summary>
    /// The lap (traffic is off the route while it runs, so racers have the whole road): down the ring's west side,
    /// left onto grid street 4 (east-west), left up street 2 (north-south), left along street 6 back to the ring,
    /// and down to the line. Each corner has one waypoint, pulled a little into the inside of the bend.
    /// </summary>
    internal static List<Vector3> RoutePoints(KarsbyLayout l, CityGrid g, float lineZ)
    {
        float ring = l.RingWest, south = g.StreetZ(4), north = g.StreetZ(6), east = g.StreetX(2);
        const float cut = 3f;
        var xy = new List<Vector2>
        {
            new(ring + 3f, lineZ - 40f), new(ring, south + 60f), new(ring + cut, south - cut),
            new(g.GridWest, south), new(-470f, south), new(-400f, south), new(-330f, south), new(east - cut, south + cut),
            new(east, 70f), new(east, 134f), new(east, 200f), new(east + cut, north - cut),
            new(-340f, north), new(-402f, north), new(-470f, north), new(g.GridWest, north), new(ring + cut, north + cut),
            new(ring, north - 60f), new(ring + 2f, lineZ),
        };
        return xy.Select(p => new Vector3(p.X, 0f, p.Y)).ToList();
    }

    internal static SceneObject BuildFinishLine(SceneObject root, Vector3 centre, float width)
    {
        var obj = new SceneObject("FinishLine", root.Transform);
        obj.Transform.Position = centre + new Vector3(0f, 0.02f, 0f);
        var mesh = new MeshBuilder();
        const float cell = 1f;
        int n = (int)(width / cell);
        for (int k = 0; k < n; k++)
        {
            for (int r = 0; r < 2; r++)
            {
                if (((k + r) & 1) != 0) continue;
                mesh.AddBox(new Vector3(-width * 0.5f + (k + 0.5f) * cell, 0f, (r - 0.5f) * cell), new Vector3(cell, 0.02f, cell));
            }
        }
        obj.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = mesh.Build("FinishLine");
            m.SharedMaterial = new Material("FinishLine", Material.UnlitShader) { Color = Color.White };
        });
        obj.SetActive(false);
        return obj;
    }

    internal static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }
}
