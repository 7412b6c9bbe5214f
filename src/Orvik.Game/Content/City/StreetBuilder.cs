/*
 * Lays out the grid's street surfaces and furniture, writing meshes, props, keep-clear rectangles
 * and parking markers into the shared CityContext. Build is the entry point: it does the junction
 * squares, then each street between two junctions, then the block corners, the outer sidewalks and
 * the parking spots. Segment does the bulk of the work in street coordinates, s along the centre
 * line and u to the right of it, and Strip turns those into world quads. The streets draw from
 * ctx.Rnd as they are built, so adding, removing or reordering draws changes the look of later
 * streets. Vector2 values hold world (x, z), so their Y is world Z.
 */
using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.Content.City;

/// <summary>
/// The street grid: asphalt of every street and junction, lane markings, zebra crossings and stop lines,
/// the sidewalk strips round the grid's outer edge, street lamps, traffic signals downtown and the
/// kerbside parking spots.
/// </summary>
internal static class StreetBuilder
{
    /// <summary>
    /// Flat layers are stacked by height so that coplanar quads do not flicker: asphalt at 0,
    /// patches at 0.008, manholes at 0.6 of this value (0.015), markings on top at 0.025. A new
    /// layer needs a height of its own between them.
    /// </summary>
    private const float MarkY = 0.025f;

    public static void Build(CityContext ctx)
    {
        var g = ctx.Grid;
        var l = ctx.Layout;
        float h = g.HalfStreet;

        // There is one more street line than blocks on each axis, hence the inclusive bounds: 4 by
        // 3 blocks give 5 by 4 junctions.
        for (int k = 0; k <= l.BlocksX; k++)
        {
            for (int j = 0; j <= l.BlocksZ; j++) Junction(ctx, new Vector2(g.StreetX(k), g.StreetZ(j)), k, j);
        }
        for (int k = 0; k <= l.BlocksX; k++)
        {
            for (int j = 0; j < l.BlocksZ; j++)
            {
                // Segments start and end half a street width from the junction centres, so they
                // meet the junction squares edge to edge without overlapping.
                var a = new Vector2(g.StreetX(k), g.StreetZ(j) + h);
                var b = new Vector2(g.StreetX(k), g.StreetZ(j + 1) - h);
                // This street runs towards +Z, so its right is +X: the outer side is the left (-1)
                // on the west edge and the right (1) on the east edge. Inner streets pass 0.
                Segment(ctx, a, b, lampsOnRight: (k + j) % 2 == 0, outerSide: k == 0 ? -1 : k == l.BlocksX ? 1 : 0);
            }
        }
        for (int j = 0; j <= l.BlocksZ; j++)
        {
            for (int i = 0; i < l.BlocksX; i++)
            {
                var a = new Vector2(g.StreetX(i) + h, g.StreetZ(j));
                var b = new Vector2(g.StreetX(i + 1) - h, g.StreetZ(j));
                // Running towards +X, the right side is -Z, so the signs differ from the loop
                // above: the south edge street (j = 0) has its outer side on the right.
                Segment(ctx, a, b, lampsOnRight: (i + j) % 2 == 1, outerSide: j == 0 ? 1 : j == l.BlocksZ ? -1 : 0);
            }
        }
        CornerFillets(ctx);
        OuterSidewalks(ctx);
        ParkingSpots(ctx);
    }

    private static void Junction(CityContext ctx, Vector2 c, int k, int j)
    {
        float h = ctx.Grid.HalfStreet;
        var b = ctx.Meshes.For(CitySurface.Ground, c.X, c.Y);
        CityShapes.Flat(b, c.X - h, c.Y - h, c.X + h, c.Y + h, 0f, CityShapes.Shade(CityPalette.Asphalt, 0.97f));
        // A manhole and a patch keep junctions from looking printed.
        CityShapes.Flat(b, c.X - 2.4f, c.Y + 1.1f, c.X - 1.6f, c.Y + 1.9f, MarkY * 0.6f, CityPalette.Metal);
        if (!SignalledJunction(ctx, k, j)) return;
        // Puts the poles 0.9 beyond the street edge on both axes. Northbound traffic, for example,
        // keeps to the +X side, so its signal stands at (+o, -o) and faces (0, -1), back towards
        // the cars coming up from the south.
        float o = h + 0.9f;
        // One signal on each corner, facing the traffic that arrives on that corner's right-hand side.
        PropKit.TrafficLight(ctx, new Vector3(c.X + o, ctx.Kerb, c.Y - o), new Vector2(0f, -1f), c);
        PropKit.TrafficLight(ctx, new Vector3(c.X - o, ctx.Kerb, c.Y + o), new Vector2(0f, 1f), c);
        PropKit.TrafficLight(ctx, new Vector3(c.X - o, ctx.Kerb, c.Y - o), new Vector2(-1f, 0f), c);
        PropKit.TrafficLight(ctx, new Vector3(c.X + o, ctx.Kerb, c.Y + o), new Vector2(1f, 0f), c);
    }

    private static bool SignalledJunction(CityContext ctx, int k, int j)
    {
        var g = ctx.Grid;
        // Junctions on the grid's edge lack blocks on some sides; rejecting them first keeps the
        // block indices below within the grid.
        if (k <= 0 || j <= 0 || k >= ctx.Layout.BlocksX || j >= ctx.Layout.BlocksZ) return false;
        int downtown = 0;
        // Junction (k, j) touches blocks k-1 to k by j-1 to j; junction (3, 2) looks at blocks 2
        // and 3 in rows 1 and 2. Two downtown blocks of the four are enough for signals.
        for (int dx = -1; dx <= 0; dx++)
        {
            for (int dz = -1; dz <= 0; dz++)
            {
                if (g.District(k + dx, j + dz) == CityDistrict.Downtown) downtown++;
            }
        }
        return downtown >= 2;
    }

    /// <summary>One street between two junction edges, A to B along its centre line.</summary>
    private static void Segment(CityContext ctx, Vector2 a, Vector2 bEnd, bool lampsOnRight, int outerSide)
    {
        var l = ctx.Layout;
        float h = ctx.Grid.HalfStreet;
        var d = Vector2.Normalize(bEnd - a);
        // Same convention as RoadPath.Right: direction (0, 1) gives (1, 0), and (1, 0) gives (0,
        // -1). The outerSide values passed by Build depend on it.
        var r = new Vector2(d.Y, -d.X);
        float len = Vector2.Distance(a, bEnd);
        var mid = (a + bEnd) * 0.5f;
        var b = ctx.Meshes.For(CitySurface.Ground, mid.X, mid.Y);

        var asphalt = CityShapes.Vary(CityPalette.Asphalt, ctx.Rnd, 0.04f);
        Strip(b, a, d, r, 0f, len, -h, h, 0f, asphalt);
        // A darker patch of newer asphalt on some streets.
        if (ctx.Rnd.NextDouble() < 0.35)
        {
            // On a street 100 long the patch starts between 15 and 60 and runs 8 to 25 further,
            // which keeps it off both crossings' ends. It covers one lane, 0.2 short of the centre
            // line.
            float s0 = CityShapes.Range(ctx.Rnd, 15f, len - 40f);
            float u = ctx.Rnd.NextDouble() < 0.5 ? -1f : 1f;
            Strip(b, a, d, r, s0, s0 + CityShapes.Range(ctx.Rnd, 8f, 25f), u < 0 ? -l.LaneWidth : 0.2f, u < 0 ? -0.2f : l.LaneWidth, 0.008f, CityPalette.AsphaltPatch);
        }

        float cross0 = l.CrossingOffset, cross1 = l.CrossingOffset + l.CrossingWidth;
        var white = CityPalette.Marking;
        foreach (bool atStart in new[] { true, false })
        {
            // Mirrors the crossing at the far end: with offset 2, width 4 and length 100, the
            // bands are 2 to 6 and 94 to 98.
            float s0 = atStart ? cross0 : len - cross1;
            for (float u = -h + 0.9f; u < h - 0.6f; u += 1.1f) Strip(b, a, d, r, s0, s0 + l.CrossingWidth, u, u + 0.55f, MarkY, white);
            // The stop line sits across the lane that arrives at this end.
            float sl = atStart ? cross1 + 0.8f : len - cross1 - 1.2f;
            // Traffic keeps right, so cars arriving at the start travel against d and use the
            // negative u lane, while those arriving at the end use the positive one. Both lines
            // leave 0.8 free before the crossing.
            if (atStart) Strip(b, a, d, r, sl, sl + 0.4f, -l.LaneWidth, -0.1f, MarkY, white);
            else Strip(b, a, d, r, sl, sl + 0.4f, 0.1f, l.LaneWidth, MarkY, white);
            var c0 = a + d * (atStart ? 0f : len - cross1 - 0.5f);
            var c1 = a + d * (atStart ? cross1 + 0.5f : len);
            // Streets are axis-aligned, so the absolute value of r is 1 on one axis and 0 on the
            // other: the rectangle grows across the street, out over both sidewalks, and not along
            // it.
            var min = Vector2.Min(c0, c1) - new Vector2(h + ctx.Layout.SidewalkWidth) * new Vector2(MathF.Abs(r.X), MathF.Abs(r.Y));
            var max = Vector2.Max(c0, c1) + new Vector2(h + ctx.Layout.SidewalkWidth) * new Vector2(MathF.Abs(r.X), MathF.Abs(r.Y));
            ctx.KeepClear.Add((min, max));
        }
        float e0 = cross1 + 3f, e1 = len - cross1 - 3f;
        // Only whole dashes are drawn. With length 3, gap 6, e0 = 9 and e1 = 91, they start at 9,
        // 18 and so on to 81; one at 90 would end at 93 and is left out.
        for (float s = e0; s + l.DashLength <= e1; s += l.DashLength + l.DashGap) Strip(b, a, d, r, s, s + l.DashLength, -0.075f, 0.075f, MarkY, white);
        Strip(b, a, d, r, e0, e1, l.LaneWidth - 0.06f, l.LaneWidth + 0.06f, MarkY, white);
        Strip(b, a, d, r, e0, e1, -l.LaneWidth - 0.06f, -l.LaneWidth + 0.06f, MarkY, white);
        // Short cross lines divide the strips between the lane edges and the kerbs into bays 6
        // long, on both sides.
        for (float s = e0 + 3f; s < e1 - 2f; s += 6f)
        {
            Strip(b, a, d, r, s, s + 0.1f, l.LaneWidth, h - 0.3f, MarkY, white);
            Strip(b, a, d, r, s, s + 0.1f, -h + 0.3f, -l.LaneWidth, MarkY, white);
        }

        // Lamps on one side, staggered from street to street, a little in from the kerb.
        float side = lampsOnRight ? 1f : -1f;
        // On an edge street the lamps move to the inner side if the stagger would put them on the
        // outer sidewalk.
        if (outerSide != 0 && MathF.Sign(side) == outerSide) side = -side;
        float lampU = side * (h + 0.7f);
        for (float s = e0 + 4f; s <= e1 - 4f; s += l.LampSpacing)
        {
            var p = a + d * s + r * lampU;
            if (ctx.IsKeptClear(p, 0.5f)) continue;
            PropKit.StreetLamp(ctx, CityShapes.At(p, ctx.Kerb), -r * side, poolY: 0f);
        }
    }

    /// <summary>
    /// Corners go round the quad from (s0, u0). Pass s0 &lt; s1 and u0 &lt; u1: swapping one pair
    /// reverses the winding.
    /// </summary>
    private static void Strip(Orvik.Platform.Rendering.MeshBuilder b, Vector2 a, Vector2 d, Vector2 r, float s0, float s1, float u0, float u1, float y, Color color)
    {
        var p0 = a + d * s0 + r * u0;
        var p1 = a + d * s1 + r * u0;
        var p2 = a + d * s1 + r * u1;
        var p3 = a + d * s0 + r * u1;
        CityShapes.Quad(b, CityShapes.At(p0, y), CityShapes.At(p1, y), CityShapes.At(p2, y), CityShapes.At(p3, y), Vector3.UnitY, color);
    }

    /// <summary>Asphalt in the corners a rounded block leaves between two streets.</summary>
    private static void CornerFillets(CityContext ctx)
    {
        var g = ctx.Grid;
        float r = ctx.Layout.BlockCornerRadius;
        for (int i = 0; i < ctx.Layout.BlocksX; i++)
        {
            for (int j = 0; j < ctx.Layout.BlocksZ; j++)
            {
                var (min, max) = g.Block(i, j);
                var b = ctx.Meshes.For(CitySurface.Ground, (min.X + max.X) * 0.5f, (min.Y + max.Y) * 0.5f);
                // Fills a whole r by r square at road height instead of cutting out the curved
                // sliver, so the radius here must match the one the blocks are rounded with.
                CityShapes.Flat(b, min.X, min.Y, min.X + r, min.Y + r, 0f, CityPalette.Asphalt);
                CityShapes.Flat(b, max.X - r, min.Y, max.X, min.Y + r, 0f, CityPalette.Asphalt);
                CityShapes.Flat(b, min.X, max.Y - r, min.X + r, max.Y, 0f, CityPalette.Asphalt);
                CityShapes.Flat(b, max.X - r, max.Y - r, max.X, max.Y, 0f, CityPalette.Asphalt);
            }
        }
    }

    /// <summary>
    /// The sidewalks on the outer side of the grid's edge streets, cut where streets run on to the ring road.
    /// On the south side, with the river there, the strip widens into the riverside promenade and quay.
    /// </summary>
    private static void OuterSidewalks(CityContext ctx)
    {
        var g = ctx.Grid;
        var l = ctx.Layout;
        float w = l.SidewalkWidth, h = g.HalfStreet, kerb = ctx.Kerb;
        float south = l.BuildWater ? l.RiverNorth : g.GridSouth - w;
        float west = g.GridWest - w, east = g.GridEast + w, north = g.GridNorth + w;
        var top = CityPalette.Sidewalk;
        var kerbColour = CityPalette.Kerb;
        bool waterSouth = l.BuildWater;

        // Corners: kerbs face the grass only.
        KerbPlates.Rect(ctx, new Vector2(west, g.GridNorth), new Vector2(g.GridWest, north), kerb, kerbColour, top, south: false, east: false, north: true, west: true);
        KerbPlates.Rect(ctx, new Vector2(g.GridEast, g.GridNorth), new Vector2(east, north), kerb, kerbColour, top, south: false, east: true, north: true, west: false);
        KerbPlates.Rect(ctx, new Vector2(west, south), new Vector2(g.GridWest, g.GridSouth), kerb, kerbColour, top, south: !waterSouth, east: false, north: false, west: true);
        KerbPlates.Rect(ctx, new Vector2(g.GridEast, south), new Vector2(east, g.GridSouth), kerb, kerbColour, top, south: !waterSouth, east: true, north: false, west: false);

        // The last four flags are south, east, north and west kerbs. An end gets a kerb only where
        // a street cut the strip; an end at the grid's corner continues into the corner plate.
        foreach (var (a, b) in Gaps(g.GridWest, g.GridEast, l.RingLinksNorth.Select(k => g.StreetX(k)), h))
            KerbPlates.Rect(ctx, new Vector2(a, g.GridNorth), new Vector2(b, north), kerb, kerbColour, top, true, b < g.GridEast, true, a > g.GridWest);
        // With water only the bridge street cuts this side. SurfaceMapBuilder.Ring makes the same
        // choice for its paved links, so change both together.
        foreach (var (a, b) in Gaps(g.GridWest, g.GridEast, (l.BuildWater ? new[] { l.BridgeStreet } : l.RingLinksSouth).Select(k => g.StreetX(k)), h))
            KerbPlates.Rect(ctx, new Vector2(a, south), new Vector2(b, g.GridSouth), kerb, kerbColour, waterSouth ? CityPalette.Paving : top, !waterSouth, b < g.GridEast, true, a > g.GridWest);
        foreach (var (a, b) in Gaps(g.GridSouth, g.GridNorth, l.RingLinksWest.Select(k => g.StreetZ(k)), h))
            KerbPlates.Rect(ctx, new Vector2(west, a), new Vector2(g.GridWest, b), kerb, kerbColour, top, a > g.GridSouth, true, b < g.GridNorth, true);
        foreach (var (a, b) in Gaps(g.GridSouth, g.GridNorth, l.RingLinksEast.Select(k => g.StreetZ(k)), h))
            KerbPlates.Rect(ctx, new Vector2(g.GridEast, a), new Vector2(east, b), kerb, kerbColour, top, a > g.GridSouth, true, b < g.GridNorth, true);
    }

    /// <summary>The pieces of [from, to] left between gaps of half-width <paramref name="half"/> round the given centres.</summary>
    internal static List<(float A, float B)> Gaps(float from, float to, IEnumerable<float> centres, float half)
    {
        // For 0 to 100 with centres 60 and 30 and half 5, the result is (0, 25), (35, 55), (65,
        // 100). Without centres the whole range comes back as one piece.
        var pieces = new List<(float, float)>();
        float start = from;
        foreach (float c in centres.OrderBy(c => c))
        {
            if (c - half > start) pieces.Add((start, c - half));
            // Taking the maximum lets overlapping gaps merge; sorting first is what makes a single
            // pass enough.
            start = MathF.Max(start, c + half);
        }
        if (to > start) pieces.Add((start, to));
        return pieces;
    }

    /// <summary>Kerbside spots for extra cars: along the streets round the garage's block and a few downtown.</summary>
    private static void ParkingSpots(CityContext ctx)
    {
        var g = ctx.Grid;
        var l = ctx.Layout;
        // The middle of the bay strip, halfway between the lane edge and the kerb.
        float strip = (l.LaneWidth + g.HalfStreet) * 0.5f;
        var spot = l.Garage;
        int n = 0;
        // Westbound kerb of the street north of the garage's block, then eastbound kerb of the one south of it.
        float zNorth = g.StreetZ(spot.Z + 1) + strip;
        float zSouth = g.StreetZ(spot.Z) - strip;
        float x0 = g.StreetX(spot.X) + g.HalfStreet + l.CrossingOffset + l.CrossingWidth + 8f;
        // The counter n runs on into the second loop, which keeps marker names unique. This side
        // takes at most 12 spots, and the limit of 24 below is for both sides together.
        for (float x = x0; x < g.StreetX(spot.X + 1) - 20f && n < 12; x += 6.5f, n++)
            ctx.Map.ParkingSpots.Add(ctx.Marker("Parking" + n, new Vector3(x, 0f, zNorth), 270f, landmark: false));
        for (float x = x0; x < g.StreetX(spot.X + 1) - 20f && n < 24; x += 6.5f, n++)
            ctx.Map.ParkingSpots.Add(ctx.Marker("Parking" + n, new Vector3(x, 0f, zSouth), 90f, landmark: false));
    }
}
