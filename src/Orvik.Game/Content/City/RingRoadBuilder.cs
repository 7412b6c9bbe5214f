/*
 * Builds the ring road's ground, paint, plazas, lamps and trees on to the city's shared meshes,
 * and sets the named markers along it. Build makes one list of gaps, flat rectangles where side
 * roads and plazas meet the ring; Links, Plazas and HillJunctions fill it, then Road and Dressing
 * read it to break lines and leave out lamps and trees. The fillers must therefore run first.
 * Places are worked out as a distance s along a line and an offset u across it, then turned into
 * world points, with a Vector2's Y standing for world Z.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Vehicles;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.City;

/// <summary>
/// The four-lane ring road round the grid (a rounded rectangle with long straight sides), the streets that
/// run on to it, and the race plazas on its inner side.
/// </summary>
internal static class RingRoadBuilder
{
    /// <summary>
    /// Paint lies 2.5 cm above the asphalt at height 0, so the two surfaces do not flicker through
    /// each other.
    /// </summary>
    private const float MarkY = 0.025f;

    /// <summary>
    /// The code below relies on the direction this path runs in: RoadPath.Right points out of the
    /// ring along it, so positive offsets are the outer side and negative ones the inner side.
    /// Reversing it would put plazas and lamps outside and trees inside.
    /// </summary>
    public static RoadPath Path(KarsbyLayout l) =>
        RoadPath.RoundedRectangle(l.RingWest, l.RingSouth, l.RingEast, l.RingNorth, l.RingCornerRadius, 14);

    public static void Build(CityContext ctx)
    {
        var l = ctx.Layout;
        var path = Path(l);
        var gaps = new List<(Vector2 Min, Vector2 Max)>();
        // From here to HillJunctions the calls add to gaps; a junction added after Road would have
        // an unbroken edge line painted across its mouth.
        Links(ctx, gaps);
        Plazas(ctx, path, gaps);
        if (l.BuildHill) HillJunctions(ctx, gaps);
        Road(ctx, path, gaps);
        Dressing(ctx, path, gaps);
        CornerMarkers(ctx);
    }

    /// <summary>
    /// Where a clockwise lap is steered by: the middle of each corner (RingCorner_NW...) and the start of each
    /// straight (Ring_North...), on the centre line and facing clockwise.
    /// </summary>
    private static void CornerMarkers(CityContext ctx)
    {
        var l = ctx.Layout;
        // k is the reach of a 45 degree point on the corner's arc along each axis. With a radius
        // of 40, k is 28.28, so the north-west marker stands 11.72 in from the west and north
        // lines.
        float r = l.RingCornerRadius, k = r * MathF.Sqrt(0.5f);
        var marks = new[]
        {
            ("RingCorner_NW", new Vector2(l.RingWest + r - k, l.RingNorth - r + k), 45f),
            ("RingCorner_NE", new Vector2(l.RingEast - r + k, l.RingNorth - r + k), 135f),
            ("RingCorner_SE", new Vector2(l.RingEast - r + k, l.RingSouth + r - k), 225f),
            ("RingCorner_SW", new Vector2(l.RingWest + r - k, l.RingSouth + r - k), 315f),
            ("Ring_North", new Vector2(l.RingWest + r, l.RingNorth), 90f),
            ("Ring_East", new Vector2(l.RingEast, l.RingNorth - r), 180f),
            ("Ring_South", new Vector2(l.RingEast - r, l.RingSouth), 270f),
            ("Ring_West", new Vector2(l.RingWest, l.RingSouth + r), 0f),
        };
        foreach (var (name, at, yaw) in marks) ctx.Marker(name, CityShapes.At(at, 0f), yaw);
    }

    private static void Road(CityContext ctx, RoadPath path, List<(Vector2 Min, Vector2 Max)> gaps)
    {
        var l = ctx.Layout;
        float hw = l.RingWidth * 0.5f;
        // The surface is laid in pieces of limited length because each quad goes whole into the
        // mesh chosen by its middle.
        var stations = path.Stations(0f, path.Length, 30f);
        for (int i = 0; i + 1 < stations.Count; i++)
        {
            float s0 = stations[i], s1 = stations[i + 1];
            var (a0, b0) = path.Section(s0, -hw, hw);
            var (a1, b1) = path.Section(s1, -hw, hw);
            var mid = (a0 + b1) * 0.5f;
            var mesh = ctx.Meshes.For(CitySurface.Ground, mid.X, mid.Y);
            CityShapes.Quad(mesh, CityShapes.At(a0, 0f), CityShapes.At(a1, 0f), CityShapes.At(b1, 0f), CityShapes.At(b0, 0f), Vector3.UnitY, CityPalette.RingAsphalt);
        }
        var white = CityPalette.Marking;
        float edge = hw - 0.45f;
        // The double centre line gets no gaps and runs on past junctions. The edge and lane lines
        // get the list, but break only where their own offset falls inside a rectangle, so a link
        // on the inner side leaves the outer edge line whole.
        Line(ctx, path, -0.2f, -0.08f, white, 0f, null);
        Line(ctx, path, 0.08f, 0.2f, white, 0f, null);
        Line(ctx, path, edge - 0.15f, edge, white, 0f, gaps);
        Line(ctx, path, -edge, -edge + 0.15f, white, 0f, gaps);
        Line(ctx, path, l.RingLaneWidth - 0.07f, l.RingLaneWidth + 0.07f, white, 9f, gaps);
        Line(ctx, path, -l.RingLaneWidth - 0.07f, -l.RingLaneWidth + 0.07f, white, 9f, gaps);
    }

    /// <summary>A painted line along the ring between offsets u0 and u1; dashed when <paramref name="gap"/> &gt; 0, broken at gaps.</summary>
    private static void Line(CityContext ctx, RoadPath path, float u0, float u1, Color color, float gap, List<(Vector2 Min, Vector2 Max)>? gaps)
    {
        const float dash = 4f, probe = 3f;
        // Both styles first become stretches of path distance, which the loop below paints alike.
        var runs = new List<(float A, float B)>();
        if (gap > 0f)
        {
            // Each dash must fit before the path's end, so none wraps over the start. With a gap
            // of 9 the dashes cover 0 to 4, 13 to 17, 26 to 30 and so on.
            for (float s = 0f; s + dash < path.Length; s += dash + gap) runs.Add((s, s + dash));
        }
        else
        {
            // Solid: walk the path in short steps and keep the stretches outside the gaps.
            float? start = null;
            for (float s = 0f; s <= path.Length; s += probe)
            {
                // Tested at the middle of the line's width, with 1 m added round each gap.
                bool open = gaps == null || !InGap(Offset(path, s, (u0 + u1) * 0.5f), gaps, 1f);
                if (open && start == null) start = s;
                // A stretch closes at the first probe inside a gap, or at the last probe of the
                // lap. If probes 0 to 9 are open, 12 to 18 closed and 21 open, the first run is 0
                // to 12 and the next starts at 21.
                if ((!open || s + probe > path.Length) && start is float a)
                {
                    // An open last probe stretches the run to the path's full length, so the line
                    // meets its own start. Probes are 3 m apart, so the length test drops just a
                    // run that began on that last probe.
                    if (s - a > 0.5f) runs.Add((a, open ? path.Length : s));
                    start = null;
                }
            }
        }
        foreach (var (a, b) in runs)
        {
            var mid = Offset(path, (a + b) * 0.5f, (u0 + u1) * 0.5f);
            // Solid runs were already cut at the gaps; a dash is dropped whole when its middle
            // lies in one, and is never shortened.
            if (gap > 0f && gaps != null && InGap(mid, gaps, 1f)) continue;
            // Quads between the path's own corners are exact; long straights stay one quad per tile.
            var st = path.Stations(a, b, 60f);
            for (int i = 0; i + 1 < st.Count; i++)
            {
                var (a0, b0) = path.Section(st[i], u0, u1);
                var (a1, b1) = path.Section(st[i + 1], u0, u1);
                var at = (a0 + b1) * 0.5f;
                var mesh = ctx.Meshes.For(CitySurface.Ground, at.X, at.Y);
                CityShapes.Quad(mesh, CityShapes.At(a0, MarkY), CityShapes.At(a1, MarkY), CityShapes.At(b1, MarkY), CityShapes.At(b0, MarkY), Vector3.UnitY, color);
            }
        }
    }

    private static Vector2 Offset(RoadPath path, float s, float u)
    {
        var (p, _) = path.Sample(s);
        return p + RoadPath.Right(path.DirAt(s)) * u;
    }

    /// <summary>
    /// Rectangles lie along the world axes and their borders count as inside. The margin widens
    /// them on all four sides, so each caller sets its own distance; an empty list gives false.
    /// </summary>
    internal static bool InGap(Vector2 p, List<(Vector2 Min, Vector2 Max)> gaps, float margin)
    {
        foreach (var (min, max) in gaps)
        {
            if (p.X >= min.X - margin && p.X <= max.X + margin && p.Y >= min.Y - margin && p.Y <= max.Y + margin) return true;
        }
        return false;
    }

    /// <summary>The grid streets that run on from the outer streets to the ring road.</summary>
    private static void Links(CityContext ctx, List<(Vector2 Min, Vector2 Max)> gaps)
    {
        var g = ctx.Grid;
        var l = ctx.Layout;
        float hw = l.RingWidth * 0.5f;
        foreach (int k in l.RingLinksNorth)
            Link(ctx, new Vector2(g.StreetX(k), g.GridNorth), new Vector2(g.StreetX(k), l.RingNorth - hw), gaps, l.SidewalkWidth);
        // With water built, the bridge street is the one link south, and its crossing width of 0
        // leaves out the zebra stripes.
        foreach (int k in l.BuildWater ? new[] { l.BridgeStreet } : l.RingLinksSouth)
            Link(ctx, new Vector2(g.StreetX(k), g.GridSouth), new Vector2(g.StreetX(k), l.RingSouth + hw), gaps, l.BuildWater ? 0f : l.SidewalkWidth);
        foreach (int k in l.RingLinksWest)
            Link(ctx, new Vector2(g.GridWest, g.StreetZ(k)), new Vector2(l.RingWest + hw, g.StreetZ(k)), gaps, l.SidewalkWidth);
        foreach (int k in l.RingLinksEast)
            Link(ctx, new Vector2(g.GridEast, g.StreetZ(k)), new Vector2(l.RingEast - hw, g.StreetZ(k)), gaps, l.SidewalkWidth);
    }

    /// <summary>
    /// Lays one street from the grid's edge at a to the ring's inner edge at b, with s counted from
    /// a and u to the right of travel. The crossing value is both the zebra's depth and the switch
    /// for it.
    /// </summary>
    private static void Link(CityContext ctx, Vector2 a, Vector2 b, List<(Vector2 Min, Vector2 Max)> gaps, float crossing)
    {
        var l = ctx.Layout;
        float h = ctx.Grid.HalfStreet;
        var d = Vector2.Normalize(b - a);
        var r = RoadPath.Right(d);
        float len = Vector2.Distance(a, b);
        var white = CityPalette.Marking;
        // Pieces of 40 m, each in the mesh of its own middle: a 100 m link gives 40, 40 and 20.
        // The 0.01 keeps rounding from adding a sliver at the end.
        for (float s = 0f; s < len - 0.01f; s += 40f)
        {
            float s1 = MathF.Min(len, s + 40f);
            var m = a + d * ((s + s1) * 0.5f);
            var mesh = ctx.Meshes.For(CitySurface.Ground, m.X, m.Y);
            Quad(mesh, a, d, r, s, s1, -h, h, 0f, CityPalette.Asphalt);
        }
        var mk = ctx.Meshes.For(CitySurface.Ground, (a + b).X * 0.5f, (a + b).Y * 0.5f);
        if (crossing > 0f)
        {
            // Stripes 0.55 wide every 1.1. For a half width of 5 they start at -4.1 and the eighth
            // ends at 4.15, inside the road's edges.
            for (float u = -h + 0.9f; u < h - 0.6f; u += 1.1f) Quad(mk, a, d, r, 0.4f, crossing - 0.4f, u, u + 0.55f, MarkY, white);
        }
        // Centre dashes and edge lines start 3 m past the crossing, leaving it clear.
        float e0 = crossing + 3f;
        for (float s = e0; s + l.DashLength < len - 4f; s += l.DashLength + l.DashGap) Quad(mk, a, d, r, s, s + l.DashLength, -0.075f, 0.075f, MarkY, white);
        Quad(mk, a, d, r, e0, len - 0.5f, h - 0.6f, h - 0.45f, MarkY, white);
        Quad(mk, a, d, r, e0, len - 0.5f, -h + 0.45f, -h + 0.6f, MarkY, white);
        // Give way: a dashed line across the lane that meets the ring road.
        for (float u = 0.3f; u < h - 0.6f; u += 1.2f) Quad(mk, a, d, r, len - 1.2f, len - 0.7f, u, u + 0.6f, MarkY, white);
        var end = a + d * len;
        // The mouth's gap is the street's width plus 2 m each side, and 1 m to either side of the
        // ring's edge. With Line's own 1 m margin it catches the inner edge line, whose middle
        // lies 0.525 m in from that edge. Min and Max are needed because r may point either way
        // along its axis.
        gaps.Add((Vector2.Min(end - r * (h + 1f), end + r * (h + 1f)) - new Vector2(1f), Vector2.Max(end - r * (h + 1f), end + r * (h + 1f)) + new Vector2(1f)));
    }

    /// <summary>
    /// Draws a flat rectangle given in the local frame of origin a, s along d and u along r. Links
    /// pass the road's right as r, plazas pass the inward direction, so there u is the depth from
    /// the ring's edge.
    /// </summary>
    private static void Quad(MeshBuilder mesh, Vector2 a, Vector2 d, Vector2 r, float s0, float s1, float u0, float u1, float y, Color color)
    {
        var p0 = a + d * s0 + r * u0;
        var p1 = a + d * s1 + r * u0;
        var p2 = a + d * s1 + r * u1;
        var p3 = a + d * s0 + r * u1;
        CityShapes.Quad(mesh, CityShapes.At(p0, y), CityShapes.At(p1, y), CityShapes.At(p2, y), CityShapes.At(p3, y), Vector3.UnitY, color);
    }

    /// <summary>A paved plaza on the ring's inner side per race entry, with a starting grid and a gantry.</summary>
    private static void Plazas(CityContext ctx, RoadPath path, List<(Vector2 Min, Vector2 Max)> gaps)
    {
        var l = ctx.Layout;
        float hw = l.RingWidth * 0.5f;
        const float depth = 34f, length = 52f;
        foreach (var (name, at) in l.RacePlazas)
        {
            // The plaza lies inwards of the ring at that point, its long side along the road.
            float s = Nearest(path, at);
            var (p, _) = path.Sample(s);
            var d = path.DirAt(s);
            var inward = -RoadPath.Right(d);
            var edge = p + inward * hw;
            // The corner all the plaza's measures start from: s runs 0 to 52 along the road, u
            // runs 0 to 34 away from it.
            var a = edge - d * (length * 0.5f);
            var mesh = ctx.Meshes.For(CitySurface.Ground, edge.X, edge.Y);
            Quad(mesh, a, d, inward, 0f, length, 0f, depth, 0f, CityShapes.Shade(CityPalette.Asphalt, 0.9f));
            ctx.Tag(GroundSurface.Hard, a, a + d * length, a + d * length + inward * depth, a + inward * depth);
            var white = CityPalette.Marking;
            // A starting grid: two columns of boxes, staggered, and a chequered start line.
            for (int row = 0; row < 3; row++)
            {
                for (int col = 0; col < 2; col++)
                {
                    // The second column stands half a row further on: boxes start at 12, 21 and 30
                    // in one, 16.5, 25.5 and 34.5 in the other. The foremost ends at 39.5, just
                    // short of the start line at 40.
                    float s0 = 12f + row * 9f + col * 4.5f;
                    float u0 = 8f + col * 9f;
                    Box(mesh, a, d, inward, s0, s0 + 5f, u0, u0 + 3.2f, white);
                }
            }
            for (int k = 0; k < 16; k++)
            {
                float u0 = 5f + k * 1.2f;
                for (int rr = 0; rr < 2; rr++)
                    Quad(mesh, a, d, inward, 40f + rr * 0.6f, 40.6f + rr * 0.6f, u0, u0 + 0.6f, MarkY, ((k + rr) & 1) == 0 ? white : new Color(0.08f, 0.08f, 0.08f));
            }
            Gantry(ctx, a, d, inward, length, depth);
            // Two opposite corners span the whole plaza when the road runs along a world axis. The
            // extra 0.5 m, with Line's margin, reaches the ring's inner edge line and opens it
            // along the plaza's front.
            gaps.Add((Vector2.Min(a, a + d * length + inward * depth) - new Vector2(0.5f), Vector2.Max(a, a + d * length + inward * depth) + new Vector2(0.5f)));
            var centre = a + d * (length * 0.5f) + inward * (depth * 0.5f);
            // Yaw is counted from +Z towards +X, hence X first: a road heading along +X gives 90.
            float yaw = MathF.Atan2(d.X, d.Y) * MathUtil.Rad2Deg;
            ctx.Marker(name, CityShapes.At(centre, 0f), yaw);
            ctx.KeepClear.Add((Vector2.Min(a, a + d * length + inward * depth) - new Vector2(3f), Vector2.Max(a, a + d * length + inward * depth) + new Vector2(3f)));
        }
    }

    /// <summary>
    /// Paints two sides and the front bar at s1; the end at s0 stays open, so the box faces along
    /// d.
    /// </summary>
    private static void Box(MeshBuilder mesh, Vector2 a, Vector2 d, Vector2 r, float s0, float s1, float u0, float u1, Color c)
    {
        const float t = 0.15f;
        Quad(mesh, a, d, r, s0, s1, u0, u0 + t, MarkY, c);
        Quad(mesh, a, d, r, s0, s1, u1 - t, u1, MarkY, c);
        Quad(mesh, a, d, r, s1 - t, s1, u0, u1, MarkY, c);
    }

    private static void Gantry(CityContext ctx, Vector2 a, Vector2 d, Vector2 inward, float length, float depth)
    {
        var b = ctx.Meshes.For(CitySurface.Prop, a.X, a.Y);
        var red = new Color(0.78f, 0.14f, 0.12f);
        // Two pylons at the back corners carry a chequered board and the plaza's lights.
        foreach (float s in new[] { 2f, length - 2f })
        {
            var p = a + d * s + inward * (depth - 2f);
            CityShapes.BoxAt(b, CityShapes.At(p, 4f), new Vector3(1f, 8f, 1f), red);
            ctx.Boxes.AddCentered(GameLayers.Prop, CityShapes.At(p, 4f), new Vector3(1f, 8f, 1f));
            PropKit.StreetLamp(ctx, CityShapes.At(p, 0f), -inward, 9f, 1.2f);
        }
        var back = a + d * (length * 0.5f) + inward * (depth - 2f);
        var along = new Vector3(d.X, 0f, d.Y);
        // Swaps the 0.6 thickness for the full length on the axis the board runs along. For a 52 m
        // plaza along X that gives 49 by 1.6 by 0.6, ending flush with the pylons' outer faces.
        var size = Vector3.Abs(along) * (length - 3f) + new Vector3(0.6f, 1.6f, 0.6f) - Vector3.Abs(along) * 0.6f;
        CityShapes.BoxAt(b, CityShapes.At(back, 7.2f), size, red);
        var facing = new Vector3(-inward.X, 0f, -inward.Y);
        var g = ctx.Meshes.For(CitySurface.Screen, back.X, back.Y);
        float w = length - 5f;
        int cells = 24;
        for (int k = 0; k < cells; k++)
        {
            for (int row = 0; row < 2; row++)
            {
                // The board's face is 0.3 from its middle, so 0.33 sets the cells 3 cm in front of
                // it.
                var c = CityShapes.At(back - d * (w * 0.5f) + d * (w * (k + 0.5f) / cells), 6.8f + row * 0.75f) + facing * 0.33f;
                var right = along * (w / cells * 0.5f);
                var up = new Vector3(0f, 0.37f, 0f);
                CityShapes.Quad(g, c - right - up, c + right - up, c + right + up, c - right + up, facing, ((k + row) & 1) == 0 ? Color.White : new Color(0.05f, 0.05f, 0.05f));
            }
        }
    }

    /// <summary>
    /// Samples the ring every 2 m and returns the distance of the closest sample, the first one on
    /// a tie, so a plaza's position snaps to 2 m steps.
    /// </summary>
    private static float Nearest(RoadPath path, Vector2 p)
    {
        float best = 0f, bestD = float.MaxValue;
        for (float s = 0f; s < path.Length; s += 2f)
        {
            float dd = Vector2.DistanceSquared(path.Sample(s).Point, p);
            if (dd < bestD)
            {
                bestD = dd;
                best = s;
            }
        }
        return best;
    }

    /// <summary>Where the hill road leaves and rejoins the ring's outer edge.</summary>
    private static void HillJunctions(CityContext ctx, List<(Vector2 Min, Vector2 Max)> gaps)
    {
        var l = ctx.Layout;
        if (l.HillRoad.Length < 2) return;
        float hw = l.HillRoadWidth * 0.5f + 1.5f;
        // Assumes the hill road meets the ring along Z: the gap is its width plus 1.5 m each side
        // in X, and 3 m either way in Z.
        foreach (var end in new[] { l.HillRoad[0], l.HillRoad[^1] })
            gaps.Add((new Vector2(end.X - hw, end.Y - 3f), new Vector2(end.X + hw, end.Y + 3f)));
    }

    /// <summary>Lamps on the inner verge, trees on the outer one, both kept off junctions, plazas and water.</summary>
    private static void Dressing(CityContext ctx, RoadPath path, List<(Vector2 Min, Vector2 Max)> gaps)
    {
        var l = ctx.Layout;
        float hw = l.RingWidth * 0.5f;
        // The lamp spacing must be above zero for this loop to end.
        for (float s = 10f; s < path.Length; s += l.RingLampSpacing)
        {
            var (p, _) = path.Sample(s);
            var r = RoadPath.Right(path.DirAt(s));
            var foot = p - r * (hw + 2.2f);
            // Both the foot and the centre line are tested for water, so a lamp is also left out
            // where just the road is over water.
            if (InGap(foot, gaps, 4f) || ctx.Grid.IsWater(foot) || ctx.Grid.IsWater(p)) continue;
            // The arm points outward to the road; standing 2.2 m off the edge with a reach of 2.6,
            // it holds the lamp 0.4 m over the asphalt.
            PropKit.StreetLamp(ctx, CityShapes.At(foot, 0f), r, 9f, 2.6f);
        }
        var rnd = ctx.Rnd;
        // Spacing and offset are drawn from the city's shared random source even for a skipped
        // spot, but size and kind just for a planted tree. A change to the gaps therefore alters
        // the trees after it and whatever draws from the source later.
        for (float s = 20f; s < path.Length; s += CityShapes.Range(rnd, 14f, 30f))
        {
            var (p, _) = path.Sample(s);
            var r = RoadPath.Right(path.DirAt(s));
            var foot = p + r * (hw + CityShapes.Range(rnd, 5f, 12f));
            if (InGap(foot, gaps, 6f) || ctx.Grid.IsWater(foot) || ctx.Grid.IsWater(p) || ctx.IsKeptClear(foot)) continue;
            // With the hill built, the ground north of the ring's north line gets no trees from
            // here.
            if (l.BuildHill && foot.Y > l.RingNorth) continue;
            PropKit.Tree(ctx, CityShapes.At(foot, 0f), CityShapes.Range(rnd, 0.9f, 1.4f), rnd.NextDouble() < 0.4);
        }
    }
}
