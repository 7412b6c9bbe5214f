/*
 * Fills the blocks in two passes that share one Reservations table: the gameplay sites go up first
 * and record the ground they take, then a loop over the grid lays each block's plate, dresses its
 * sidewalks and hands the plot inside to a DistrictFiller method. Most fillers learn of the sites
 * through the Free callback, so a site has to be reserved before the loop starts. ClearFrontages
 * is a separate, earlier step: CityBuilder runs it ahead of the ground and streets, because it
 * writes the KeepClear areas that later placing consults. Build returns nothing; its results go
 * into the context's meshes and map.
 */
using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.Content.City;

/// <summary>
/// Every block: its kerbed plate with the sidewalk round it, the sites the gameplay needs (garage, gas
/// stations, dealership, service station, freight depot), then each district's buildings on what is left.
/// </summary>
internal static class BlockBuilder
{
    /// <summary>
    /// Rectangles taken by sites, listed under the block's column and row, so a plot is tested
    /// against the sites of its own block and not those of the whole city.
    /// </summary>
    private sealed class Reservations
    {
        private readonly Dictionary<(int, int), List<(Vector2 Min, Vector2 Max)>> rects = new();

        public void Add(BlockSpot spot, (Vector2 Min, Vector2 Max) r)
        {
            if (!rects.TryGetValue((spot.X, spot.Z), out var list)) rects[(spot.X, spot.Z)] = list = new();
            // Stored 2 m larger on all four sides, which is where the gap between a site and its
            // neighbours comes from: X 10 to 30 is kept as 8 to 32.
            list.Add((r.Min - new Vector2(2f), r.Max + new Vector2(2f)));
        }

        public bool Blocks(int x, int z, Vector2 min, Vector2 max)
        {
            if (!rects.TryGetValue((x, z), out var list)) return false;
            foreach (var (a, b) in list)
            {
                // The comparisons are strict, so rectangles that merely touch do not overlap and a
                // building may stand exactly on the edge of the 2 m margin.
                if (min.X < b.X && max.X > a.X && min.Y < b.Y && max.Y > a.Y) return true;
            }
            return false;
        }
    }

    /// <summary>The garage, the gas stations and the landmark sites, each with the footprint it is built on.</summary>
    public static (BlockSpot Spot, (float X0, float Z0, float X1, float Z1) Footprint)[] Sites(KarsbyLayout l) =>
    [
        (l.Garage, GarageBuilder.Footprint),
        (l.SuburbsGasStation, GasStationBuilder.Footprint),
        (l.IndustrialGasStation, GasStationBuilder.Footprint),
        (l.Dealership, LandmarkSiteBuilder.DealershipFootprint),
        (l.ServiceStation, LandmarkSiteBuilder.ServiceFootprint),
        (l.FreightDepot, LandmarkSiteBuilder.DepotFootprint),
    ];

    /// <summary>Keeps the sidewalk in front of every site free of lamps and trees, so its driveway is open.</summary>
    public static void ClearFrontages(CityContext ctx)
    {
        foreach (var (spot, fp) in Sites(ctx.Layout))
        {
            var f = SiteFrame.Of(ctx, spot);
            // In the site's frame the street lies towards negative Z. The strip is as wide as the
            // footprint and runs from 1.5 m beyond the sidewalk to 1 m inside the site: with a 4 m
            // sidewalk, Z -5.5 to 1.
            ctx.KeepClear.Add(f.Rect(fp.X0, -ctx.Layout.SidewalkWidth - 1.5f, fp.X1, 1f));
        }
    }

    public static void Build(CityContext ctx)
    {
        var l = ctx.Layout;
        var g = ctx.Grid;
        var reserved = new Reservations();

        var garage = SiteFrame.Of(ctx, l.Garage);
        reserved.Add(l.Garage, garage.Rect(GarageBuilder.Footprint.X0, GarageBuilder.Footprint.Z0, GarageBuilder.Footprint.X1, GarageBuilder.Footprint.Z1));
        ctx.Map.Garage = GarageBuilder.Build(ctx, garage);
        ctx.Map.PlayerStart = ctx.Marker("PlayerStart", garage.Point(0f, 0f, 5f), garage.Yaw + 180f);

        var stations = new[]
        {
            (l.SuburbsGasStation, "GasStationSuburbs", new Color(0.12f, 0.55f, 0.3f)),
            (l.IndustrialGasStation, "GasStationIndustrial", new Color(0.85f, 0.22f, 0.14f)),
        };
        foreach (var (spot, name, brand) in stations)
        {
            var f = SiteFrame.Of(ctx, spot);
            var fp = GasStationBuilder.Footprint;
            reserved.Add(spot, f.Rect(fp.X0, fp.Z0, fp.X1, fp.Z1));
            var site = GasStationBuilder.Build(ctx, f, name, g.District(spot.X, spot.Z), brand);
            ctx.Map.GasStations.Add(site);
            // The name is also the landmark's key, so the stations need different names or the
            // later one would replace the earlier.
            ctx.Map.Landmarks[name] = site.Root.Transform;
        }
        Place(ctx, reserved, l.Dealership, LandmarkSiteBuilder.DealershipFootprint, LandmarkSiteBuilder.Dealership);
        Place(ctx, reserved, l.ServiceStation, LandmarkSiteBuilder.ServiceFootprint, LandmarkSiteBuilder.ServiceStation);
        Place(ctx, reserved, l.FreightDepot, LandmarkSiteBuilder.DepotFootprint, LandmarkSiteBuilder.FreightDepot);

        for (int i = 0; i < l.BlocksX; i++)
        {
            for (int j = 0; j < l.BlocksZ; j++)
            {
                var district = g.District(i, j);
                var (min, max) = g.Block(i, j);
                Plate(ctx, min, max, district);
                Sidewalks(ctx, i, j, district);
                var pmin = min + new Vector2(l.SidewalkWidth);
                var pmax = max - new Vector2(l.SidewalkWidth);
                // Captures i and j, which a C# for loop shares between passes, so the answer is
                // for this block only while this pass runs. A filler must call it before returning
                // and not keep it for later.
                bool Free(Vector2 a, Vector2 b) => !reserved.Blocks(i, j, a, b);
                // The square takes its whole block and skips the district switch. Like Park below,
                // it is not given Free, so reservations have no influence on it.
                if (i == l.OldTownSquare.X && j == l.OldTownSquare.Z)
                {
                    DistrictFiller.OldTownSquare(ctx, pmin, pmax, l.OldTownSquare.Side);
                    continue;
                }
                switch (district)
                {
                    case CityDistrict.Downtown: DistrictFiller.Downtown(ctx, pmin, pmax, Free); break;
                    case CityDistrict.OldTown: DistrictFiller.OldTown(ctx, pmin, pmax, Free, i == l.AlleyBlock.X && j == l.AlleyBlock.Z); break;
                    case CityDistrict.Suburbs: DistrictFiller.Suburbs(ctx, pmin, pmax, Free); break;
                    case CityDistrict.Industrial: DistrictFiller.Industrial(ctx, pmin, pmax, Free); break;
                    case CityDistrict.Harbour: DistrictFiller.Harbour(ctx, pmin, pmax, Free); break;
                    default: DistrictFiller.Park(ctx, pmin, pmax, i, j); break;
                }
            }
        }
    }

    /// <summary>
    /// Reserves first and builds second, as the gas stations do. The footprint and the build method
    /// must belong together, since the reservation is taken from the footprint alone.
    /// </summary>
    private static void Place(CityContext ctx, Reservations reserved, BlockSpot spot, (float X0, float Z0, float X1, float Z1) fp, Action<CityContext, SiteFrame> build)
    {
        var f = SiteFrame.Of(ctx, spot);
        reserved.Add(spot, f.Rect(fp.X0, fp.Z0, fp.X1, fp.Z1));
        build(ctx, f);
    }

    /// <summary>The block's plate: kerb all round, the sidewalk ring, and the plot inside it in the district's ground.</summary>
    private static void Plate(CityContext ctx, Vector2 min, Vector2 max, CityDistrict district)
    {
        var l = ctx.Layout;
        // Both outlines use the same corner segment count because the sidewalk ring joins them
        // point by point; different counts would pair the wrong corners.
        const int seg = 3;
        var outline = CityShapes.RoundedRect(min, max, l.BlockCornerRadius, seg);
        var top = KerbPlates.Add(ctx, outline, null, ctx.Kerb, CityPalette.Kerb, null);
        // Taking the sidewalk width off the radius keeps the walk evenly wide round the corners. A
        // radius of 6 m with a 4 m walk gives 2 m; a radius of 3 m is held at 0.5 m.
        var plot = CityShapes.RoundedRect(min + new Vector2(l.SidewalkWidth), max - new Vector2(l.SidewalkWidth), MathF.Max(0.5f, l.BlockCornerRadius - l.SidewalkWidth), seg);
        var centre = (min + max) * 0.5f;
        var b = ctx.Meshes.For(CitySurface.Ground, centre.X, centre.Y);
        var walk = district switch
        {
            CityDistrict.Downtown => CityPalette.Paving,
            CityDistrict.OldTown => CityPalette.SidewalkWarm,
            _ => CityPalette.Sidewalk,
        };
        float y = ctx.Kerb;
        // One quad per outline edge, from the kerb in to the plot. The modulo closes the ring:
        // with 16 points, k = 15 joins back to point 0.
        for (int k = 0; k < top.Count; k++)
        {
            int n = (k + 1) % top.Count;
            CityShapes.Quad(b, CityShapes.At(top[k], y), CityShapes.At(top[n], y), CityShapes.At(plot[n], y), CityShapes.At(plot[k], y), Vector3.UnitY, walk);
        }
        var ground = district switch
        {
            CityDistrict.Downtown => CityShapes.Shade(CityPalette.Paving, 0.92f),
            CityDistrict.OldTown => new Color(0.62f, 0.57f, 0.5f),
            CityDistrict.Suburbs => CityPalette.Lawn,
            CityDistrict.Park => CityPalette.Grass,
            _ => CityPalette.YardConcrete,
        };
        CityShapes.FlatPolygon(b, plot, y, ground);
    }

    /// <summary>Street trees, benches and bins on the sidewalks, kept off crossings and between the lamps.</summary>
    private static void Sidewalks(CityContext ctx, int i, int j, CityDistrict district)
    {
        var l = ctx.Layout;
        var (min, max) = ctx.Grid.Block(i, j);
        float e0 = l.CrossingOffset + l.CrossingWidth + 3f;
        var rnd = ctx.Rnd;
        // Suburbs and Park get trees without a draw, Downtown and Old Town on a 60% roll made once
        // for the whole block, and the rest get none.
        bool trees = district is CityDistrict.Suburbs or CityDistrict.Park || (district is CityDistrict.OldTown or CityDistrict.Downtown && rnd.NextDouble() < 0.6);
        foreach (var f in BuildingKit.Faces(min, max, ctx.Kerb))
        {
            // Faces run round the block; the sidewalk's inner line is 1.9 m inside the kerb.
            var inward = -f.Normal;
            // Both ends keep e0 clear for the crossings. With e0 = 10, a 100 m face and 42 m
            // spacing, the spots are at 31 and 73; a face no longer than 2 * e0 + 21 has none.
            for (float s = e0 + 21f; s < f.Length - e0; s += l.LampSpacing)
            {
                var p = f.Origin + f.Right * s + inward * 1.9f;
                var flat = new Vector2(p.X, p.Z);
                if (ctx.IsKeptClear(flat, 1f)) continue;
                if (trees) PropKit.Tree(ctx, p, CityShapes.Range(rnd, 0.85f, 1.15f));
                else if (district is CityDistrict.Downtown or CityDistrict.OldTown && rnd.NextDouble() < 0.5) PropKit.Bench(ctx, p, MathF.Abs(f.Right.X) > 0.5f);
            }
            if (district is CityDistrict.Downtown or CityDistrict.OldTown)
            {
                var bin = f.Origin + f.Right * (e0 + 1.5f) + inward * 0.8f;
                PropKit.Bin(ctx, bin);
            }
            if (rnd.NextDouble() < 0.25)
                PropKit.Hydrant(ctx, f.Origin + f.Right * (f.Length * 0.5f + 5f) + inward * 0.6f);
        }
    }
}
