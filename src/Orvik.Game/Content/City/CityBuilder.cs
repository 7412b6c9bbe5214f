using System.Numerics;
using Orvik.Platform.AI;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Content.City;

/// <summary>
/// Builds Karsby in code and reports its places in a <see cref="CityMap"/>: the ground and street grid, the
/// ring road, the waterfront and the hill, every block's buildings, the player's garage, the gas stations
/// and the landmark markers. Static geometry is merged per material and tile; the drivable surface is one
/// mesh collider carrying a map of its ground surfaces; buildings and props are box colliders. A part that
/// fails is logged and the rest still stands.
/// </summary>
public static class CityBuilder
{
    /// <summary>Karsby as designed.</summary>
    public static CityMap Build() => Build(new KarsbyLayout());

    public static CityMap Build(KarsbyLayout layout)
    {
        var root = new SceneObject("Karsby");
        var map = new CityMap(root) { HalfExtent = layout.HalfExtent, Layout = layout };
        var ctx = new CityContext(layout, root, map);
        Step("site frontages", () => BlockBuilder.ClearFrontages(ctx));
        Step("ground", () => GroundBuilder.Build(ctx));
        Step("streets", () => StreetBuilder.Build(ctx));
        Step("ring road", () => RingRoadBuilder.Build(ctx));
        if (layout.BuildWater) Step("waterfront", () => WaterfrontBuilder.Build(ctx));
        if (layout.BuildHill) Step("hill", () => HillBuilder.Build(ctx));
        Step("blocks", () => BlockBuilder.Build(ctx));
        Step("markers", () => Markers(ctx));
        Step("traffic routes", () => Routes(ctx));
        GroundSurfaceMap? surfaces = null;
        Step("ground surfaces", () => surfaces = SurfaceMapBuilder.Build(ctx));

        var renderers = ctx.Meshes.Emit(ctx.Static.Transform, ctx.Materials);
        var ground = new SceneObject("GroundSurface", ctx.Static.Transform) { Layer = GameLayers.Road };
        ground.AddComponent<MeshCollider>(c => c.SetMesh(ctx.Surface.Vertices, ctx.Surface.Indices));
        foreach (var prop in ctx.LooseProps)
        {
            foreach (var piece in prop.Pieces) piece.Merged = ctx.Meshes.Built.GetValueOrDefault(piece.Builder);
        }
        map.Props = root.AddComponent<PropField>(f => f.Add(ctx.LooseProps, ctx.Materials));
        if (surfaces != null) ground.AddComponent<GroundMaterial>(m => m.Map = surfaces);
        var lighting = root.AddComponent<CityLighting>(c => c.Materials = ctx.Materials);
        lighting.NightLights.AddRange(ctx.NightLights);
        foreach (var r in renderers)
        {
            if (r.SharedMaterial == ctx.Materials.LightPool) lighting.NightRenderers.Add(r);
        }
        lighting.Night = 0f;
        Step("traffic signals", () => map.Signals = Signals(ctx));
        Log.Info("Karsby built: " + renderers.Count + " renderers, " +
                 renderers.Sum(r => r.Mesh?.VertexCount ?? 0) + " vertices, " + ctx.Surface.TriangleCount + " ground triangles, " +
                 ctx.Boxes.Count + " box colliders, " + ctx.LooseProps.Count + " props that give way.");
        return map;

        static void Step(string what, Action build)
        {
            try
            {
                build();
            }
            catch (Exception e)
            {
                Log.Error("Karsby: building the " + what + " failed; the city goes on without it. " + e);
            }
        }
    }

    /// <summary>One cycling signal set per signalled junction, its lamps in front of the heads' dark lenses.</summary>
    private static CityLife.TrafficSignals Signals(CityContext ctx)
    {
        var holder = new SceneObject("TrafficSignals", ctx.Root.Transform);
        var signals = holder.AddComponent<CityLife.TrafficSignals>();
        var runs = new List<CityLife.TrafficSignals.LampRun>();
        var pieces = new List<(LooseProp.Piece Piece, MeshBuilder Builder)>();
        foreach (var group in ctx.SignalHeads.GroupBy(h => h.Junction))
        {
            var heads = group.ToList();
            runs.Clear();
            signals.AddJunction(group.Key, heads.Select(h => (h.Housing, h.Facing)), runs: runs);
            // A knocked signal's lit lamps leave with it: cut out of the shared lamp meshes, not drawn on the body.
            foreach (var run in runs)
            {
                var piece = new LooseProp.Piece
                {
                    Surface = CitySurface.Glow,
                    Builder = run.Builder,
                    FirstVertex = run.FirstVertex,
                    VertexCount = run.VertexCount,
                    FirstIndex = run.FirstIndex,
                    IndexCount = run.IndexCount,
                    DrawnWhenKnocked = false,
                };
                heads[run.Head].Prop.Pieces.Add(piece);
                pieces.Add((piece, run.Builder));
            }
        }
        signals.FinishLamps();
        foreach (var (piece, builder) in pieces) piece.Merged = signals.LampMesh(builder);
        return signals;
    }

    private static void Markers(CityContext ctx)
    {
        foreach (var (name, position, yaw) in ctx.Layout.Markers) ctx.Marker(name, position, yaw);
        LampPostMarker(ctx);
        var g = ctx.Grid;
        foreach (var district in Enum.GetValues<CityDistrict>())
        {
            var sum = Vector2.Zero;
            int n = 0;
            for (int x = 0; x < ctx.Layout.BlocksX; x++)
            {
                for (int z = 0; z < ctx.Layout.BlocksZ; z++)
                {
                    if (g.District(x, z) != district) continue;
                    sum += g.BlockCenter(x, z);
                    n++;
                }
            }
            if (n == 0) continue;
            var c = sum / n;
            // A district's marker stands on the street junction nearest its middle, so it is on the ground.
            float jx = MathF.Round(c.X / g.Pitch) * g.Pitch, jz = MathF.Round(c.Y / g.Pitch) * g.Pitch;
            ctx.Marker("District_" + district, new Vector3(jx, 0f, jz), 0f);
        }
    }

    /// <summary>
    /// "LampPost": in the kerb lane 25 m short of the street lamp nearest the city's middle, facing its foot, so a
    /// car driven straight on runs into it.
    /// </summary>
    private static void LampPostMarker(CityContext ctx)
    {
        LooseProp? lamp = null;
        foreach (var p in ctx.LooseProps)
        {
            if (p.Kind != "Lamp" || MathF.Abs(p.Position.Y - ctx.Kerb) > 0.01f) continue;
            if (lamp == null || p.Position.LengthSquared() < lamp.Position.LengthSquared()) lamp = p;
        }
        if (lamp == null) return;
        var toRoad = Vector3.Transform(Vector3.UnitZ, lamp.Rotation);
        var along = new Vector3(toRoad.Z, 0f, -toRoad.X);
        var from = lamp.Position + toRoad * 2.5f - along * 25f;
        from.Y = 0f;
        var dir = lamp.Position - from;
        ctx.Marker("LampPost", from, MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg);
    }

    /// <summary>
    /// Ambient traffic loops, keeping right: both directions in both lanes of the ring, and both directions round
    /// each grid loop of the layout. The two directions of one loop are one route (they never cross); every
    /// junction of the grid is recorded for the lights.
    /// </summary>
    private static void Routes(CityContext ctx)
    {
        var l = ctx.Layout;
        var ring = RingRoadBuilder.Path(l);
        int index = 1;
        int route = 0;
        foreach (float lane in new[] { l.RingLaneWidth * 1.5f, l.RingLaneWidth * 0.5f })
        {
            var forward = new List<Vector3>();
            var backward = new List<Vector3>();
            for (float s = 0f; s < ring.Length - 1f; s += 25f)
            {
                var (p, _) = ring.Sample(s);
                var r = RoadPath.Right(ring.DirAt(s));
                forward.Add(CityShapes.At(p + r * lane, 0f));
                backward.Add(CityShapes.At(p - r * lane, 0f));
            }
            backward.Reverse();
            // The outer lanes are the first two routes, as they always were.
            Route(ctx, "TrafficRoute_" + index++, forward, route, RingSpeed);
            Route(ctx, "TrafficRoute_" + index++, backward, route, RingSpeed);
            route++;
        }
        var g = ctx.Grid;
        float off = l.LaneWidth * 0.5f;
        foreach (var (west, south, east, north) in l.GridRoutes)
        {
            // Counter-clockwise on the map, keeping right: east along the south street, north along the east one...
            float x0 = g.StreetX(west) - off, x1 = g.StreetX(east) + off;
            float z0 = g.StreetZ(south) - off, z1 = g.StreetZ(north) + off;
            Route(ctx, "TrafficRoute_" + index++, Loop(g, new[] { new Vector2(x0, z0), new Vector2(x1, z0), new Vector2(x1, z1), new Vector2(x0, z1) }), route, GridSpeed);
            // ...and clockwise in the other lane: north along the west street, east along the north one.
            x0 = g.StreetX(west) + off;
            x1 = g.StreetX(east) - off;
            z0 = g.StreetZ(south) + off;
            z1 = g.StreetZ(north) - off;
            Route(ctx, "TrafficRoute_" + index++, Loop(g, new[] { new Vector2(x0, z0), new Vector2(x0, z1), new Vector2(x1, z1), new Vector2(x1, z0) }), route, GridSpeed);
            route++;
        }
        for (int x = 0; x <= l.BlocksX; x++)
        {
            for (int z = 0; z <= l.BlocksZ; z++) ctx.Map.Junctions.Add(CityShapes.At(new Vector2(g.StreetX(x), g.StreetZ(z)), 0f));
        }
        CrossingMarkers(ctx);
    }

    /// <summary>
    /// "TrafficCrossing_1"...: where two grid loops cross, in the northbound lane 24 m south of the junction, facing it.
    /// </summary>
    private static void CrossingMarkers(CityContext ctx)
    {
        var l = ctx.Layout;
        var g = ctx.Grid;
        static bool Through((int W, int S, int E, int N) r, int x, int z) =>
            ((x == r.W || x == r.E) && z >= r.S && z <= r.N) || ((z == r.S || z == r.N) && x >= r.W && x <= r.E);
        int k = 1;
        for (int x = 0; x <= l.BlocksX; x++)
        {
            for (int z = 1; z <= l.BlocksZ; z++)
            {
                if (l.GridRoutes.Count(r => Through(r, x, z)) < 2) continue;
                ctx.Marker("TrafficCrossing_" + k++, CityShapes.At(new Vector2(g.StreetX(x) + l.LaneWidth * 0.5f, g.StreetZ(z) - 24f), 0f), 0f);
            }
        }
    }

    /// <summary>Ring traffic's speed, m/s.</summary>
    private const float RingSpeed = 13f;

    /// <summary>Street traffic's speed, m/s.</summary>
    private const float GridSpeed = 9f;

    private static List<Vector3> Loop(CityGrid g, Vector2[] corners)
    {
        var pts = new List<Vector3>();
        for (int c = 0; c < 4; c++)
        {
            var a = corners[c];
            var b = corners[(c + 1) % 4];
            int steps = Math.Max(1, (int)MathF.Round(Vector2.Distance(a, b) / (g.Pitch * 0.25f)));
            for (int k = 0; k < steps; k++) pts.Add(CityShapes.At(Vector2.Lerp(a, b, k / (float)steps), 0f));
        }
        return pts;
    }

    private static void Route(CityContext ctx, string name, List<Vector3> points, int route, float speed)
    {
        ctx.Map.TrafficLanes.Add(new TrafficLaneInfo(name, route, speed, points));
        var t = ctx.Marker(name, points.Count > 0 ? points[0] : Vector3.Zero, 0f);
        var container = t.SceneObject.AddComponent<WaypointContainer>(w => w.Loop = true);
        foreach (var p in points) container.Add(p);
    }
}
