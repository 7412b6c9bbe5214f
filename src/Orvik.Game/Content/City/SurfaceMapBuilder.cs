using System.Numerics;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Content.City;

/// <summary>
/// What the wheels feel across Karsby's one ground collider. Land is grass unless something covers it: the street
/// grid and its outer sidewalks, the ring road with its links, the blocks (sidewalks, and plots in their district's
/// ground), the sites, then what the builders tagged (plazas, bridges, driveways, park paths, the hill), and last
/// the kerb slopes.
/// </summary>
internal static class SurfaceMapBuilder
{
    /// <summary>Metres; Karsby is about 1400 x 1560 m, so about 2.2 million cells of one byte.</summary>
    public const float CellSize = 1f;

    public static GroundSurfaceMap Build(CityContext ctx)
    {
        var l = ctx.Layout;
        var min = -l.HalfExtent;
        int columns = (int)MathF.Ceiling(2f * l.HalfExtent.X / CellSize);
        int rows = (int)MathF.Ceiling(2f * l.HalfExtent.Y / CellSize);
        var map = new GroundSurfaceMap(min, columns, rows, CellSize, GroundSurface.Grass);
        if (l.BuildWater) Water(map, l);
        Grid(map, ctx);
        Ring(map, ctx);
        Blocks(map, ctx);
        Sites(map, ctx);
        foreach (var (outline, surface) in ctx.SurfaceTags) map.FillConvex(outline, surface);
        Kerbs(map, ctx);
        return map;
    }

    /// <summary>The river and harbour beds: mud.</summary>
    private static void Water(GroundSurfaceMap map, KarsbyLayout l)
    {
        float w = l.HalfExtent.X, h = l.HalfExtent.Y;
        map.FillRect(new Vector2(-w, l.RiverSouth), new Vector2(l.BasinWest, l.RiverNorth), GroundSurface.Soft);
        map.FillRect(new Vector2(l.BasinWest, l.BasinSouth), new Vector2(l.BasinEast, l.RiverNorth), GroundSurface.Soft);
        map.FillRect(new Vector2(l.MouthWest, l.SeaNorth), new Vector2(l.MouthEast, l.BasinSouth), GroundSurface.Soft);
        map.FillRect(new Vector2(-w, -h), new Vector2(w, l.SeaNorth), GroundSurface.Soft);
    }

    /// <summary>Every street and junction, and the sidewalk strips (the promenade on the river side) round the grid's edge.</summary>
    private static void Grid(GroundSurfaceMap map, CityContext ctx)
    {
        var g = ctx.Grid;
        var l = ctx.Layout;
        float w = l.SidewalkWidth;
        float south = l.BuildWater ? l.RiverNorth : g.GridSouth - w;
        map.FillRect(new Vector2(g.GridWest - w, south), new Vector2(g.GridEast + w, g.GridNorth + w), GroundSurface.Hard);
    }

    private static void Ring(GroundSurfaceMap map, CityContext ctx)
    {
        var l = ctx.Layout;
        var g = ctx.Grid;
        var path = RingRoadBuilder.Path(l);
        float hw = l.RingWidth * 0.5f;
        var quad = new Vector2[4];
        var stations = path.Stations(0f, path.Length, 10f);
        for (int i = 0; i + 1 < stations.Count; i++)
        {
            (quad[0], quad[3]) = path.Section(stations[i], -hw, hw);
            (quad[1], quad[2]) = path.Section(stations[i + 1], -hw, hw);
            map.FillConvex(quad, GroundSurface.Hard);
        }
        // The streets that run on from the grid's edge to the ring's inner edge.
        float h = g.HalfStreet;
        foreach (int k in l.RingLinksNorth)
            map.FillRect(new Vector2(g.StreetX(k) - h, g.GridNorth), new Vector2(g.StreetX(k) + h, l.RingNorth - hw), GroundSurface.Hard);
        foreach (int k in l.BuildWater ? new[] { l.BridgeStreet } : l.RingLinksSouth)
            map.FillRect(new Vector2(g.StreetX(k) - h, l.RingSouth + hw), new Vector2(g.StreetX(k) + h, g.GridSouth), GroundSurface.Hard);
        foreach (int k in l.RingLinksWest)
            map.FillRect(new Vector2(l.RingWest + hw, g.StreetZ(k) - h), new Vector2(g.GridWest, g.StreetZ(k) + h), GroundSurface.Hard);
        foreach (int k in l.RingLinksEast)
            map.FillRect(new Vector2(g.GridEast, g.StreetZ(k) - h), new Vector2(l.RingEast - hw, g.StreetZ(k) + h), GroundSurface.Hard);
    }

    /// <summary>The plots of the suburbs and parks are lawns; elsewhere they are paving and yards.</summary>
    private static void Blocks(GroundSurfaceMap map, CityContext ctx)
    {
        var l = ctx.Layout;
        var g = ctx.Grid;
        for (int i = 0; i < l.BlocksX; i++)
        {
            for (int j = 0; j < l.BlocksZ; j++)
            {
                // The grid is paved already: only the lawns need painting.
                if (g.District(i, j) is not (CityDistrict.Suburbs or CityDistrict.Park)) continue;
                var (min, max) = g.Block(i, j);
                var inset = new Vector2(l.SidewalkWidth);
                map.FillConvex(CityShapes.RoundedRect(min + inset, max - inset, MathF.Max(0.5f, l.BlockCornerRadius - l.SidewalkWidth), 3), GroundSurface.Grass);
            }
        }
    }

    /// <summary>The garage's forecourt, the gas stations and the landmark sites are paved, whatever district they stand in.</summary>
    private static void Sites(GroundSurfaceMap map, CityContext ctx)
    {
        foreach (var (spot, fp) in BlockBuilder.Sites(ctx.Layout))
        {
            var (min, max) = SiteFrame.Of(ctx, spot).Rect(fp.X0, fp.Z0, fp.X1, fp.Z1);
            map.FillRect(min, max, GroundSurface.Hard);
        }
    }

    /// <summary>
    /// The kerb slopes are narrower than a cell, so each is widened by half a cell on both sides: every point of a
    /// slope then has a kerb cell under it, and the kerb reads a little into the gutter and the sidewalk's edge.
    /// </summary>
    private static void Kerbs(GroundSurfaceMap map, CityContext ctx)
    {
        const float pad = CellSize * 0.5f;
        var quad = new Vector2[4];
        foreach (var (f0, f1, t1, t0) in ctx.KerbSlopes)
        {
            var along = f1 - f0;
            if (along.LengthSquared() < 1e-8f) continue;
            var n = Vector2.Normalize(new Vector2(-along.Y, along.X));
            if (Vector2.Dot(n, f0 - t0) < 0f) n = -n;
            quad[0] = f0 + n * pad;
            quad[1] = f1 + n * pad;
            quad[2] = t1 - n * pad;
            quad[3] = t0 - n * pad;
            map.FillConvex(quad, GroundSurface.Kerb);
        }
    }
}
