/*
 * Turns a block's plot into a district by choosing rectangles on it and handing them to
 * BuildingKit, PropKit and CityShapes, which add to the city through the shared CityContext.
 * Suburbs, OldTown and OldTownSquare walk the lots of PerimeterLots and then fill the middle,
 * while Downtown, Industrial, Harbour and Park divide the plot themselves. Plots are Vector2
 * corners whose Y is world Z, with south at low Z and west at low X, and heights start from
 * ctx.Kerb. Where a method takes free, it asks it about a rectangle and skips the spot on false.
 * Random choices are drawn from ctx.Rnd in sequence, so adding, removing or moving one draw shifts
 * those after it.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Content.City;

/// <summary>Fills a block's plot (inside its sidewalk) with its district's buildings and grounds.</summary>
internal static class DistrictFiller
{
    /// <summary>
    /// Default lift of painted ground above the kerb height. Patches that overlap are given
    /// different lifts, such as 0.016, 0.018 or 0.02, because two faces at the same height would
    /// flicker against each other.
    /// </summary>
    private const float Overlay = 0.012f;

    /// <summary>A rectangle inside a lot, measured along its street front (a) and in from it (b).</summary>
    private static (Vector2 Min, Vector2 Max) InLot(Vector2 min, Vector2 max, BlockSide front, float a0, float a1, float b0, float b1)
    {
        // The a axis starts from the low X or low Z end whatever the front, so a feature at high a
        // lands at the high-coordinate end of the lot. The b axis starts at the street edge, which
        // is the max side for north and east fronts. For a north lot with z 0 to 28, b 6 to 14
        // becomes z 14 to 22.
        Vector2 p, q;
        switch (front)
        {
            case BlockSide.South:
                p = new Vector2(min.X + a0, min.Y + b0); q = new Vector2(min.X + a1, min.Y + b1); break;
            case BlockSide.North:
                p = new Vector2(min.X + a0, max.Y - b1); q = new Vector2(min.X + a1, max.Y - b0); break;
            case BlockSide.West:
                p = new Vector2(min.X + b0, min.Y + a0); q = new Vector2(min.X + b1, min.Y + a1); break;
            // East is the remaining side: b is measured back from max.X, so b0, the edge nearer
            // the street, gives the larger X.
            default:
                p = new Vector2(max.X - b1, min.Y + a0); q = new Vector2(max.X - b0, min.Y + a1); break;
        }
        // Sorting the corners per axis gives a proper min and max even if a caller passes a range
        // whose end is below its start.
        return (Vector2.Min(p, q), Vector2.Max(p, q));
    }

    /// <summary>
    /// North and south fronts run along X, the other two along Z. Callers use this as the upper
    /// limit for the a values they give InLot.
    /// </summary>
    private static float FrontLength(Vector2 min, Vector2 max, BlockSide front) =>
        front is BlockSide.North or BlockSide.South ? max.X - min.X : max.Y - min.Y;

    private static void Paint(CityContext ctx, Vector2 min, Vector2 max, Color c, float lift = Overlay)
    {
        // The mesh is looked up by the rectangle's centre, so the whole patch goes into that one
        // mesh even where it reaches over a tile border.
        var b = ctx.Meshes.For(CitySurface.Ground, (min.X + max.X) * 0.5f, (min.Y + max.Y) * 0.5f);
        CityShapes.Flat(b, min.X, min.Y, max.X, max.Y, ctx.Kerb + lift, c);
    }

    /// <summary>The lots round a block: rows along the north and south fronts, columns on the east and west between them.</summary>
    private static IEnumerable<(Vector2 Min, Vector2 Max, BlockSide Front)> PerimeterLots(Vector2 pmin, Vector2 pmax, float depth, Func<float> width)
    {
        // The two rows span the full width of the plot and so own its four corners; the columns
        // further down start and stop one depth in, which keeps the lots from overlapping. The
        // iterator is lazy, so width() runs between the caller's loop passes, and its random draws
        // interleave with those of the loop body.
        foreach (var side in new[] { BlockSide.South, BlockSide.North })
        {
            float x = pmin.X;
            // width must return a positive number, or x would stop advancing. The 1 unit tolerance
            // keeps float rounding in the summed widths from producing a sliver of a lot at the
            // end.
            while (x < pmax.X - 1f)
            {
                float w = width();
                // A remainder under 6 is too narrow to build on, so this lot takes it; the same
                // test trims a lot that would overshoot. With the plot ending at 100, x at 80 and
                // a width of 15, 5 would be left, so the lot becomes 20 wide.
                if (pmax.X - (x + w) < 6f) w = pmax.X - x;
                var (a, b) = side == BlockSide.South ? (new Vector2(x, pmin.Y), new Vector2(x + w, pmin.Y + depth)) : (new Vector2(x, pmax.Y - depth), new Vector2(x + w, pmax.Y));
                yield return (a, b, side);
                x += w;
            }
        }
        foreach (var side in new[] { BlockSide.West, BlockSide.East })
        {
            float z = pmin.Y + depth;
            while (z < pmax.Y - depth - 1f)
            {
                float w = width();
                // Same rule as for the rows, measured to the inner edge of the north row. On a 100
                // by 100 plot with depth 28 and width 20, the column runs from z 28 to 72 and
                // gives lots of 20 and 24.
                if (pmax.Y - depth - (z + w) < 6f) w = pmax.Y - depth - z;
                var (a, b) = side == BlockSide.West ? (new Vector2(pmin.X, z), new Vector2(pmin.X + depth, z + w)) : (new Vector2(pmax.X - depth, z), new Vector2(pmax.X, z + w));
                yield return (a, b, side);
                z += w;
            }
        }
    }

    // ---- Suburbs

    public static void Suburbs(CityContext ctx, Vector2 pmin, Vector2 pmax, Func<Vector2, Vector2, bool> free)
    {
        var rnd = ctx.Rnd;
        const float depth = 28f;
        // A fifth of the plot's X extent, so each row has five equal lots on a plot of ordinary
        // size. The columns use the same width along Z, where their last lot may differ.
        float lotW = (pmax.X - pmin.X) / 5f;
        foreach (var (min, max, front) in PerimeterLots(pmin, pmax, depth, () => lotW))
        {
            if (!free(min, max)) continue;
            float len = FrontLength(min, max, front);
            var wall = CityShapes.Vary(CityShapes.Pick(rnd, CityPalette.HouseWalls), rnd, 0.05f);
            var roof = CityShapes.Pick(rnd, CityPalette.HouseRoofs);
            // The 7 kept back from the front length leaves room beside the house for the driveway
            // and side gaps. With a front of 20 the house is 9 to 13 wide.
            float hw = CityShapes.Range(rnd, 9f, MathF.Min(13f, len - 7f));
            float hd = CityShapes.Range(rnd, 8f, 10.5f);
            float set = CityShapes.Range(rnd, 6f, 8.5f);
            // The 5.5 covers a 0.8 gap, a 3.2 driveway and 1.5 to spare. With a front of 20 and a
            // house 12 wide, a0 lies between 1.5 and 2.5. The 1.6 floor keeps the range from
            // turning round on tight lots.
            float a0 = CityShapes.Range(rnd, 1.5f, MathF.Max(1.6f, len - hw - 5.5f));
            var (hmin, hmax) = InLot(min, max, front, a0, a0 + hw, set, set + hd);
            BuildingKit.House(ctx, hmin, hmax, front, ctx.Kerb, rnd.NextDouble() < 0.55 ? 2 : 1, wall, roof);
            // The driveway beside the house, a hedge along the front with a gap for it, and a garden tree.
            float dr0 = a0 + hw + 0.8f, dr1 = MathF.Min(len - 0.5f, dr0 + 3.2f);
            // Runs from the street edge to the line of the back wall. The paint and the gravel tag
            // use the same rectangle, so what is drawn and what the ground is tagged as stay in
            // step.
            var (dmin, dmax) = InLot(min, max, front, dr0, dr1, 0f, set + hd);
            Paint(ctx, dmin, dmax, CityPalette.Gravel, 0.018f);
            ctx.TagRect(dmin, dmax, GroundSurface.Gravel);
            // The hedge ends 0.3 short of the driveway so the way in stays open. Its second corner
            // is raised by 1.1, which makes the pair opposite corners of a box 1.1 high.
            var (fa, fb) = InLot(min, max, front, 0.3f, dr0 - 0.3f, 0.3f, 1.1f);
            PropKit.Hedge(ctx, CityShapes.At(fa, ctx.Kerb), CityShapes.At(fb, ctx.Kerb + 1.1f));
            if (rnd.NextDouble() < 0.55)
            {
                // The house's back wall is at most 19 from the street (8.5 + 10.5), so this strip,
                // from 3 behind it to 3 before the lot's end, is at least 3 deep.
                var (tmin, tmax) = InLot(min, max, front, 3f, len - 3f, set + hd + 3f, depth - 3f);
                var t = new Vector2(CityShapes.Range(rnd, tmin.X, tmax.X), CityShapes.Range(rnd, tmin.Y, tmax.Y));
                PropKit.Tree(ctx, CityShapes.At(t, ctx.Kerb), CityShapes.Range(rnd, 0.8f, 1.3f), rnd.NextDouble() < 0.25);
            }
        }
        // The shared green behind the gardens.
        var gmin = pmin + new Vector2(depth + 4f);
        var gmax = pmax - new Vector2(depth + 4f);
        // Four attempts, not four trees: a point whose 2 by 2 square is not free is dropped
        // without a retry.
        for (int k = 0; k < 4; k++)
        {
            var t = new Vector2(CityShapes.Range(rnd, gmin.X, gmax.X), CityShapes.Range(rnd, gmin.Y, gmax.Y));
            if (free(t - Vector2.One, t + Vector2.One)) PropKit.Tree(ctx, CityShapes.At(t, ctx.Kerb), CityShapes.Range(rnd, 0.9f, 1.5f), rnd.NextDouble() < 0.3);
        }
    }

    // ---- Old Town

    public static void OldTown(CityContext ctx, Vector2 pmin, Vector2 pmax, Func<Vector2, Vector2, bool> free, bool alley)
    {
        var rnd = ctx.Rnd;
        const float depth = 13f;
        float mid = (pmin.Y + pmax.Y) * 0.5f;
        foreach (var (min, max, front) in PerimeterLots(pmin, pmax, depth, () => CityShapes.Range(rnd, 8f, 13f)))
        {
            if (!free(min, max)) continue;
            // The alley is a strip 8 wide along X, from mid - 4 to mid + 4. The pattern "East or
            // West" binds before &&, so this covers both column fronts and leaves out the rows; it
            // holds for column lots that overlap the strip.
            if (alley && front is BlockSide.East or BlockSide.West && max.Y > mid - 4f && min.Y < mid + 4f)
            {
                // Cut the lot where the alley runs through.
                if (min.Y < mid - 4f - 5f) RowHouse(ctx, min, new Vector2(max.X, mid - 4f), front);
                if (max.Y > mid + 4f + 5f) RowHouse(ctx, new Vector2(min.X, mid + 4f), max, front);
                continue;
            }
            RowHouse(ctx, min, max, front);
        }
        var cmin = pmin + new Vector2(depth);
        var cmax = pmax - new Vector2(depth);
        Paint(ctx, cmin, cmax, new Color(0.5f, 0.52f, 0.42f));
        // NaN stands for "no alley", since any real number would be a valid Z; Backyards tests for
        // it before comparing.
        Backyards(ctx, cmin, cmax, free, alley ? mid : float.NaN);
        if (alley)
        {
            // Painted over the full plot width so the alley meets the street at both ends, and
            // lifted above the courtyard paint it crosses.
            Paint(ctx, new Vector2(pmin.X, mid - 4f), new Vector2(pmax.X, mid + 4f), new Color(0.5f, 0.47f, 0.43f), 0.02f);
            var wall = new Color(0.58f, 0.5f, 0.44f);
            // The walls run between the backs of the east and west lots, where no house closes the
            // alley off from the courtyards. The collision box repeats the drawn box's corners, so
            // change both together.
            foreach (float z in new[] { mid - 4f, mid + 4f })
            {
                ctx.Boxes.Add(GameLayers.Building, new Vector3(cmin.X, ctx.Kerb, z - 0.2f), new Vector3(cmax.X, ctx.Kerb + 2.4f, z + 0.2f));
                var b = ctx.Meshes.For(CitySurface.Facade, (cmin.X + cmax.X) * 0.5f, z);
                CityShapes.Box(b, new Vector3(cmin.X, ctx.Kerb, z - 0.2f), new Vector3(cmax.X, ctx.Kerb + 2.4f, z + 0.2f), wall);
            }
            for (int k = 0; k < 4; k++)
            {
                // Even k puts a bin on the south side, odd k a crate on the north. At 2.8 from the
                // middle they stand clear of the walls, whose inner faces are at 3.8.
                var p = new Vector3(CityShapes.Range(rnd, pmin.X + 3f, pmax.X - 3f), ctx.Kerb, mid + (k % 2 == 0 ? -2.8f : 2.8f));
                if (k % 2 == 0) PropKit.Bin(ctx, p);
                else CityShapes.BoxAt(ctx.Meshes.For(CitySurface.Prop, p), p + new Vector3(0f, 0.4f, 0f), new Vector3(1.2f, 0.8f, 0.9f), new Color(0.45f, 0.34f, 0.22f));
            }
            PropKit.StreetLamp(ctx, new Vector3((pmin.X + pmax.X) * 0.5f, ctx.Kerb, mid + 3.6f), new Vector2(0f, -1f), 4.5f, 0.8f);
            ctx.Marker("Beggar", new Vector3((pmin.X + pmax.X) * 0.5f + 10f, ctx.Kerb, mid), 90f);
        }
        for (int k = 0; k < 3; k++)
        {
            var t = new Vector2(CityShapes.Range(rnd, cmin.X + 4f, cmax.X - 4f), CityShapes.Range(rnd, cmin.Y + 4f, cmax.Y - 4f));
            // Keeps trees 3 beyond the alley's edge. The point is already drawn by then, so a
            // rejected one still uses up two random numbers.
            if (alley && MathF.Abs(t.Y - mid) < 7f) continue;
            if (free(t - Vector2.One, t + Vector2.One)) PropKit.Tree(ctx, CityShapes.At(t, ctx.Kerb), CityShapes.Range(rnd, 1f, 1.4f));
        }
    }

    /// <summary>Courtyard buildings against the backs of the houses: a wing, a row of garages, a workshop.</summary>
    private static void Backyards(CityContext ctx, Vector2 cmin, Vector2 cmax, Func<Vector2, Vector2, bool> free, float alleyZ)
    {
        var rnd = ctx.Rnd;
        var size = cmax - cmin;
        // Placed as fractions of the courtyard plus fixed depths, each against one of its edges so
        // that it backs onto the houses there. The fourth is a second workshop-sized building,
        // against the east.
        var candidates = new List<(Vector2 Min, Vector2 Max)>
        {
            // A wing along the north side, garages along the south, a workshop against the west.
            (new Vector2(cmin.X + size.X * 0.15f, cmax.Y - 11f), new Vector2(cmin.X + size.X * 0.6f, cmax.Y)),
            (new Vector2(cmin.X + size.X * 0.4f, cmin.Y), new Vector2(cmax.X - 6f, cmin.Y + 7f)),
            (new Vector2(cmin.X, cmin.Y + size.Y * 0.3f), new Vector2(cmin.X + 9f, cmin.Y + size.Y * 0.62f)),
            (new Vector2(cmax.X - 10f, cmin.Y + size.Y * 0.45f), new Vector2(cmax.X, cmax.Y - 14f)),
        };
        foreach (var (min, max) in candidates)
        {
            // The random test stands first, so each candidate uses a draw whether or not its place
            // is free. About three in ten are left out.
            if (rnd.NextDouble() < 0.3 || !free(min, max)) continue;
            // The margin of 6 is the alley's half width of 4 plus 2 for the wall and a gap.
            if (!float.IsNaN(alleyZ) && max.Y > alleyZ - 6f && min.Y < alleyZ + 6f) continue;
            // Told apart by size, not by list position. The first candidate alone can pass: the
            // second is 7 deep, and the others are 9 and 10 wide. It needs a courtyard over about
            // 44 wide, as it takes 45 percent of it.
            bool wing = max.Y - min.Y > 10f && max.X - min.X > 20f;
            if (wing)
                BuildingKit.RowHouse(ctx, min, max, BlockSide.South, ctx.Kerb, rnd.Next(2, 4), CityShapes.Vary(CityShapes.Pick(rnd, CityPalette.Brick), rnd, 0.06f), CityShapes.Pick(rnd, CityPalette.OldRoofs));
            else
                BuildingKit.Outbuilding(ctx, min, max, ctx.Kerb, CityShapes.Range(rnd, 3f, 4.5f), CityShapes.Vary(CityShapes.Pick(rnd, CityPalette.Brick), rnd, 0.1f), CityPalette.FlatRoof);
        }
    }

    /// <summary>
    /// Draws the look of a street-front house and passes it on. The count drawn is 3 to 5, against
    /// 2 or 3 for a courtyard wing, because the upper bound of Next is exclusive.
    /// </summary>
    private static void RowHouse(CityContext ctx, Vector2 min, Vector2 max, BlockSide front)
    {
        var rnd = ctx.Rnd;
        var wall = CityShapes.Vary(CityShapes.Pick(rnd, CityPalette.Brick), rnd, 0.06f);
        BuildingKit.RowHouse(ctx, min, max, front, ctx.Kerb, rnd.Next(3, 6), wall, CityShapes.Pick(rnd, CityPalette.OldRoofs));
    }

    /// <summary>The Old Town square: paving, a fountain, trees, houses on three sides and the ATM kiosk on the open one.</summary>
    public static void OldTownSquare(CityContext ctx, Vector2 pmin, Vector2 pmax, BlockSide open)
    {
        var rnd = ctx.Rnd;
        const float depth = 13f;
        var centre = (pmin + pmax) * 0.5f;
        Paint(ctx, pmin + new Vector2(depth), pmax - new Vector2(depth), new Color(0.72f, 0.66f, 0.58f));
        foreach (var (min, max, front) in PerimeterLots(pmin, pmax, depth, () => CityShapes.Range(rnd, 8f, 13f)))
        {
            // Skipping the open front is not enough, because the neighbouring rows reach its
            // corners. The four tests below also drop lots that lie wholly more than 30 from the
            // centre towards the open side. The lots have been drawn by then, so the random
            // sequence moves on regardless.
            if (front == open) continue;
            if (open is BlockSide.East && min.X > centre.X + 30f) continue;
            if (open is BlockSide.West && max.X < centre.X - 30f) continue;
            if (open is BlockSide.North && min.Y > centre.Y + 30f) continue;
            if (open is BlockSide.South && max.Y < centre.Y - 30f) continue;
            RowHouse(ctx, min, max, front);
        }
        // Fountain: a round basin with a column.
        var stone = new Color(0.74f, 0.7f, 0.64f);
        var b = ctx.Meshes.For(CitySurface.Prop, centre.X, centre.Y);
        CityShapes.Post(b, centre.X, ctx.Kerb, centre.Y, 6f, 0.7f, stone, 20);
        var w = ctx.Meshes.For(CitySurface.Water, centre.X, centre.Y);
        // The water is narrower than the basin but 0.05 taller, so its top shows above the stone's
        // top disc instead of being hidden under it.
        CityShapes.Post(w, centre.X, ctx.Kerb, centre.Y, 5.5f, 0.75f, CityPalette.Water, 20);
        b = ctx.Meshes.For(CitySurface.Prop, centre.X, centre.Y);
        CityShapes.Post(b, centre.X, ctx.Kerb, centre.Y, 0.8f, 4.5f, stone, 10, 0.5f);
        CityShapes.Post(b, centre.X, ctx.Kerb + 4.5f, centre.Y, 1.4f, 0.3f, stone, 10);
        // One square box as wide as the basin and 1 high stands in for the round shape, so it also
        // blocks the corners outside the circle.
        ctx.Boxes.AddCentered(GameLayers.Building, CityShapes.At(centre, ctx.Kerb + 0.5f), new Vector3(12f, 1f, 12f));
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.Tau / 8f;
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 22f;
            PropKit.Tree(ctx, CityShapes.At(p, ctx.Kerb), 1.1f);
            // 0.39 radians is about half of the 45 degree step between trees, which sets each
            // bench in a gap, on a smaller ring. The flag is true for benches mainly north or
            // south of the centre, where the ring runs mostly along X.
            var q = centre + new Vector2(MathF.Cos(a + 0.39f), MathF.Sin(a + 0.39f)) * 14f;
            PropKit.Bench(ctx, CityShapes.At(q, ctx.Kerb), MathF.Abs(MathF.Sin(a + 0.39f)) > 0.7f);
        }
        // The ATM kiosk faces the open side's street.
        var (dir, across) = open switch
        {
            BlockSide.East => (Vector2.UnitX, Vector2.UnitY),
            BlockSide.West => (-Vector2.UnitX, Vector2.UnitY),
            BlockSide.North => (Vector2.UnitY, Vector2.UnitX),
            _ => (-Vector2.UnitY, Vector2.UnitX),
        };
        float reach = open is BlockSide.East or BlockSide.West ? (pmax.X - pmin.X) * 0.5f : (pmax.Y - pmin.Y) * 0.5f;
        // The kiosk stands 6 inside the plot's edge and 12 to one side of the middle. On a plot 80
        // wide and open to the east, that is 34 east and 12 north of the centre.
        var kiosk = centre + dir * (reach - 6f) + across * 12f;
        var kb = ctx.Meshes.For(CitySurface.Facade, kiosk.X, kiosk.Y);
        // One of each pair of terms is zero, which makes the kiosk 2.4 deep towards the street and
        // 3.2 wide along it: (2.4, 3, 3.2) when open to the east.
        var ksize = new Vector3(MathF.Abs(dir.X) * 2.4f + MathF.Abs(across.X) * 3.2f, 3f, MathF.Abs(dir.Y) * 2.4f + MathF.Abs(across.Y) * 3.2f);
        CityShapes.BoxAt(kb, CityShapes.At(kiosk, ctx.Kerb + 1.5f), ksize, new Color(0.2f, 0.34f, 0.56f));
        ctx.Boxes.AddCentered(GameLayers.Building, CityShapes.At(kiosk, ctx.Kerb + 1.5f), ksize);
        // Half the depth is 1.2, so the screen sits 0.02 in front of the wall and the sign another
        // 0.02 out, which stops them flickering against the face behind.
        var face = CityShapes.At(kiosk + dir * 1.22f, ctx.Kerb + 1.5f);
        PropKit.Screen(ctx, face, new Vector3(across.X, 0f, across.Y), 1.1f, 0.8f, new Vector3(dir.X, 0f, dir.Y), new Color(0.3f, 0.9f, 0.5f));
        var label = new SceneObject("AtmSign", ctx.Root.Transform) { Layer = GameLayers.Building };
        label.Transform.SetPositionAndRotation(face + new Vector3(0f, 1.05f, 0f) + new Vector3(dir.X, 0f, dir.Y) * 0.02f, MathUtil.LookRotation(-new Vector3(dir.X, 0f, dir.Y)));
        label.AddComponent<Orvik.Platform.Rendering.WorldText>(t =>
        {
            t.Text = "ATM";
            t.CharacterSize = 0.45f;
            t.Color = Color.White;
        });
        var atm = kiosk + dir * 3f;
        // The marker is 3 out from the kiosk's centre, and the angle comes from -dir, so it looks
        // back at the screen. For an east side that is -90 degrees, with 0 facing +Z.
        ctx.Marker("ATM", CityShapes.At(atm, ctx.Kerb), MathF.Atan2(-dir.X, -dir.Y) * MathUtil.Rad2Deg);
    }

    // ---- Downtown

    public static void Downtown(CityContext ctx, Vector2 pmin, Vector2 pmax, Func<Vector2, Vector2, bool> free)
    {
        var rnd = ctx.Rnd;
        const float walk = 8f;
        // Two walkways 8 wide cross the plot and leave four equal quarters. A plot 100 wide gives
        // quarters 46 wide, from 0 to 46 and from 54 to 100.
        float qw = (pmax.X - pmin.X - walk) * 0.5f, qd = (pmax.Y - pmin.Y - walk) * 0.5f;
        var centre = (pmin + pmax) * 0.5f;
        // Taller towards the middle of town.
        float core = MathUtil.Clamp01(1f - centre.Length() / 420f);
        for (int qx = 0; qx < 2; qx++)
        {
            for (int qz = 0; qz < 2; qz++)
            {
                var min = new Vector2(pmin.X + qx * (qw + walk), pmin.Y + qz * (qd + walk));
                var max = min + new Vector2(qw, qd);
                if (!free(min, max)) continue;
                if (rnd.NextDouble() < 0.6)
                {
                    // The 4 held back leaves 2 on both sides of even the widest tower. The quarter
                    // should be at least 30 across, or the range runs below 26.
                    float w = CityShapes.Range(rnd, 26f, qw - 4f), d = CityShapes.Range(rnd, 26f, qd - 4f);
                    // The tower stands at the quarter's street corner.
                    var tmin = new Vector2(qx == 0 ? min.X + 2f : max.X - 2f - w, qz == 0 ? min.Y + 2f : max.Y - 2f - d);
                    float height = CityShapes.Range(rnd, 40f, 70f) + core * CityShapes.Range(rnd, 30f, 90f);
                    BuildingKit.Tower(ctx, tmin, tmin + new Vector2(w, d), ctx.Kerb, height, CityShapes.Pick(rnd, CityPalette.GlassTints));
                    // qx and qz go along so that Screen can tell which faces of the building look
                    // out to the street and not onto the inner walkways.
                    if (rnd.NextDouble() < 0.35) Screen(ctx, tmin, tmin + new Vector2(w, d), qx, qz);
                    Planters(ctx, min, max, tmin, tmin + new Vector2(w, d));
                }
                else
                {
                    var omin = min + new Vector2(1.5f);
                    var omax = max - new Vector2(1.5f);
                    BuildingKit.Office(ctx, omin, omax, ctx.Kerb, rnd.Next(4, 10), CityShapes.Vary(CityShapes.Pick(rnd, CityPalette.OfficeFacades), rnd, 0.05f), false);
                    if (rnd.NextDouble() < 0.3) Screen(ctx, omin, omax, qx, qz);
                }
            }
        }
        // Stands where the walkways cross, 2.4 off the middle on both axes, so inside the paving
        // but out of its centre line.
        var lamp = new Vector3(centre.X + walk * 0.3f, ctx.Kerb, centre.Y + walk * 0.3f);
        PropKit.StreetLamp(ctx, lamp, new Vector2(-1f, 0f), 5f, 0.6f);
    }

    /// <summary>A big advertising screen on a building's street face, over its lobby.</summary>
    private static void Screen(CityContext ctx, Vector2 min, Vector2 max, int qx, int qz)
    {
        var rnd = ctx.Rnd;
        var colour = CityShapes.Pick(rnd, CityPalette.ScreenColors);
        // A corner building has two street faces; this picks one of them, and qz or qx then says
        // whether it is the min or the max side.
        bool onZ = rnd.NextDouble() < 0.5;
        if (onZ)
        {
            float z = qz == 0 ? min.Y : max.Y;
            var facing = new Vector3(0f, 0f, qz == 0 ? -1f : 1f);
            // At most 16 wide and at most 70 percent of the face, with the height following at
            // 0.56 of the width. A face 20 long gets 14 by 7.84. The 0.1 along facing holds the
            // screen off the wall.
            float w = MathF.Min(16f, (max.X - min.X) * 0.7f);
            PropKit.Screen(ctx, new Vector3((min.X + max.X) * 0.5f, ctx.Kerb + 11f, z) + facing * 0.1f, Vector3.UnitX, w, w * 0.56f, facing, colour);
        }
        else
        {
            float x = qx == 0 ? min.X : max.X;
            var facing = new Vector3(qx == 0 ? -1f : 1f, 0f, 0f);
            float w = MathF.Min(16f, (max.Y - min.Y) * 0.7f);
            PropKit.Screen(ctx, new Vector3(x, ctx.Kerb + 11f, (min.Y + max.Y) * 0.5f) + facing * 0.1f, Vector3.UnitZ, w, w * 0.56f, facing, colour);
        }
    }

    /// <summary>Tree planters on the open paving round a tower.</summary>
    private static void Planters(CityContext ctx, Vector2 min, Vector2 max, Vector2 bmin, Vector2 bmax)
    {
        var rnd = ctx.Rnd;
        for (int k = 0; k < 3; k++)
        {
            var p = new Vector2(CityShapes.Range(rnd, min.X + 3f, max.X - 3f), CityShapes.Range(rnd, min.Y + 3f, max.Y - 3f));
            // Drops points within 3 of the tower's footprint, so up to three planters appear. The
            // points themselves stay 3 inside the quarter.
            if (p.X > bmin.X - 3f && p.X < bmax.X + 3f && p.Y > bmin.Y - 3f && p.Y < bmax.Y + 3f) continue;
            var b = ctx.Meshes.For(CitySurface.Prop, p.X, p.Y);
            CityShapes.BoxAt(b, CityShapes.At(p, ctx.Kerb + 0.3f), new Vector3(2.2f, 0.6f, 2.2f), CityPalette.Concrete);
            // Planted at the planter's top, 0.6 above the kerb, not on the paving.
            PropKit.Tree(ctx, CityShapes.At(p, ctx.Kerb + 0.6f), 0.8f);
        }
    }

    // ---- Industrial and Harbour

    public static void Industrial(CityContext ctx, Vector2 pmin, Vector2 pmax, Func<Vector2, Vector2, bool> free)
    {
        var rnd = ctx.Rnd;
        // Chooses whether the plot is cut into west and east halves or south and north ones. Each
        // half then fronts its own outer street, so the backs of the halls meet in the middle.
        bool splitX = rnd.NextDouble() < 0.5;
        for (int half = 0; half < 2; half++)
        {
            var (min, max) = splitX
                ? (new Vector2(pmin.X + half * (pmax.X - pmin.X) * 0.5f, pmin.Y), new Vector2(pmin.X + (half + 1) * (pmax.X - pmin.X) * 0.5f, pmax.Y))
                : (new Vector2(pmin.X, pmin.Y + half * (pmax.Y - pmin.Y) * 0.5f), new Vector2(pmax.X, pmin.Y + (half + 1) * (pmax.Y - pmin.Y) * 0.5f));
            var front = splitX ? (half == 0 ? BlockSide.West : BlockSide.East) : (half == 0 ? BlockSide.South : BlockSide.North);
            if (!free(min, max))
            {
                // A site takes part of this half: put a smaller hall on whichever third of it is left.
                for (int k = 0; k < 3; k++)
                {
                    // The thirds are cut along the street, so each keeps the full depth of the
                    // half and its own frontage. The loop does not stop at the first free third;
                    // each free one gets a hall.
                    var (a, b) = splitX
                        ? (new Vector2(min.X, min.Y + (max.Y - min.Y) * k / 3f), new Vector2(max.X, min.Y + (max.Y - min.Y) * (k + 1) / 3f))
                        : (new Vector2(min.X + (max.X - min.X) * k / 3f, min.Y), new Vector2(min.X + (max.X - min.X) * (k + 1) / 3f, max.Y));
                    if (!free(a, b)) continue;
                    // Depth is measured away from the street, which is X when the plot was split
                    // along X and Z otherwise. The hall starts 10 in and ends 3 before the back.
                    var (hmin2, hmax2) = InLot(a, b, front, 2f, FrontLength(a, b, front) - 2f, 10f, (splitX ? b.X - a.X : b.Y - a.Y) - 3f);
                    BuildingKit.Warehouse(ctx, hmin2, hmax2, front, ctx.Kerb, CityShapes.Range(rnd, 7f, 10f), CityShapes.Vary(CityShapes.Pick(rnd, CityPalette.Warehouses), rnd, 0.06f));
                }
                continue;
            }
            var size = max - min;
            // The hall takes the back of the lot; its yard with loading doors faces the street.
            float yard = CityShapes.Range(rnd, 14f, 22f);
            // With a half 50 deep and a yard of 20, the hall takes b 20 to 47 and the painted yard
            // below takes 1 to 19, leaving a strip of 1 between them.
            var (hmin, hmax) = InLot(min, max, front, 3f, FrontLength(min, max, front) - 3f, yard, (splitX ? size.X : size.Y) - 3f);
            BuildingKit.Warehouse(ctx, hmin, hmax, front, ctx.Kerb, CityShapes.Range(rnd, 8f, 14f), CityShapes.Vary(CityShapes.Pick(rnd, CityPalette.Warehouses), rnd, 0.06f));
            var (ymin, ymax) = InLot(min, max, front, 2f, FrontLength(min, max, front) - 2f, 1f, yard - 1f);
            Paint(ctx, ymin, ymax, CityShapes.Shade(CityPalette.YardConcrete, 0.9f));
            Pallets(ctx, ymin, ymax);
            if (rnd.NextDouble() < 0.3) BuildingKit.Chimney(ctx, (hmin + hmax) * 0.5f + new Vector2(0f, 0f), ctx.Kerb, CityShapes.Range(rnd, 22f, 34f));
        }
    }

    private static void Pallets(CityContext ctx, Vector2 min, Vector2 max)
    {
        var rnd = ctx.Rnd;
        int n = rnd.Next(1, 4);
        for (int k = 0; k < n; k++)
        {
            // The inset of 2 is more than half of the largest stack, 1.5, so none sticks out of
            // the yard. Stacks are not tested against each other and may overlap.
            var p = new Vector2(CityShapes.Range(rnd, min.X + 2f, max.X - 2f), CityShapes.Range(rnd, min.Y + 2f, max.Y - 2f));
            var b = ctx.Meshes.For(CitySurface.Prop, p.X, p.Y);
            float h = CityShapes.Range(rnd, 0.6f, 1.8f);
            var size = new Vector3(CityShapes.Range(rnd, 1.2f, 3f), h, CityShapes.Range(rnd, 1.2f, 3f));
            // BoxAt takes a centre, so half the height is added to rest the stack on the ground.
            // The collision box uses the same centre and size.
            CityShapes.BoxAt(b, CityShapes.At(p, ctx.Kerb + h * 0.5f), size, new Color(0.6f, 0.48f, 0.3f));
            ctx.Boxes.AddCentered(GameLayers.Prop, CityShapes.At(p, ctx.Kerb + h * 0.5f), size);
        }
    }

    public static void Harbour(CityContext ctx, Vector2 pmin, Vector2 pmax, Func<Vector2, Vector2, bool> free)
    {
        var rnd = ctx.Rnd;
        var mid = (pmin.Y + pmax.Y) * 0.5f;
        // A warehouse on the north half, a container yard on the south half.
        var wmin = new Vector2(pmin.X, mid);
        var wmax = pmax;
        if (free(wmin, wmax))
        {
            // Its front is south, towards the container yard, with 12 kept clear before it and 3
            // behind.
            var (hmin, hmax) = InLot(wmin, wmax, BlockSide.South, 4f, wmax.X - wmin.X - 4f, 12f, wmax.Y - wmin.Y - 3f);
            BuildingKit.Warehouse(ctx, hmin, hmax, BlockSide.South, ctx.Kerb, CityShapes.Range(rnd, 10f, 15f), CityShapes.Vary(CityShapes.Pick(rnd, CityPalette.Warehouses), rnd, 0.06f));
        }
        var ymin = pmin;
        var ymax = new Vector2(pmax.X, mid - 4f);
        // The yard is the last step, so returning here leaves a warehouse already built in place.
        if (!free(ymin, ymax)) return;
        Containers(ctx, ymin + new Vector2(4f), ymax - new Vector2(4f));
    }

    /// <summary>Rows of container stacks, each stack one to four high, with lanes between the rows.</summary>
    internal static void Containers(CityContext ctx, Vector2 min, Vector2 max)
    {
        var rnd = ctx.Rnd;
        // One step is two rows of 2.6 plus a lane of 6. Along X a stack is 12.2 long on a pitch of
        // 12.8, which leaves 0.6 between neighbours.
        for (float z = min.Y; z + 2.5f < max.Y; z += 2.6f * 2f + 6f)
        {
            for (float x = min.X; x + 12.3f < max.X; x += 12.8f)
            {
                for (int row = 0; row < 2; row++)
                {
                    if (rnd.NextDouble() < 0.15) continue;
                    float zc = z + 1.25f + row * 2.6f;
                    int stack = rnd.Next(1, 5);
                    for (int k = 0; k < stack; k++)
                        PropKit.Container(ctx, new Vector3(x + 6.1f, ctx.Kerb + k * 2.6f, zc), true, true, CityShapes.Pick(rnd, CityPalette.Containers));
                    // One box covers the whole stack, using the same 2.6 per layer as the loop
                    // above; a stack of three is 7.8 high.
                    ctx.Boxes.Add(GameLayers.Prop, new Vector3(x, ctx.Kerb, zc - 1.22f), new Vector3(x + 12.2f, ctx.Kerb + stack * 2.6f, zc + 1.22f));
                }
            }
        }
    }

    // ---- Park

    public static void Park(CityContext ctx, Vector2 pmin, Vector2 pmax, int bx, int bz)
    {
        var rnd = ctx.Rnd;
        var centre = (pmin + pmax) * 0.5f;
        var path = new Color(0.72f, 0.66f, 0.54f);
        const float pw = 2.5f;
        Paint(ctx, new Vector2(centre.X - pw, pmin.Y), new Vector2(centre.X + pw, pmax.Y), path);
        // The paths cross at the centre, so the second is lifted a little higher than the first to
        // keep the crossing from flickering. pw is half the width, so both are 5 wide.
        Paint(ctx, new Vector2(pmin.X, centre.Y - pw), new Vector2(pmax.X, centre.Y + pw), path, 0.016f);
        ctx.TagRect(new Vector2(centre.X - pw, pmin.Y), new Vector2(centre.X + pw, pmax.Y), GroundSurface.Gravel);
        ctx.TagRect(new Vector2(pmin.X, centre.Y - pw), new Vector2(pmax.X, centre.Y + pw), GroundSurface.Gravel);
        // One block in the layout: the last row in Z and the middle column, with integer division,
        // so column 2 of 5. A plaza rules out a pond.
        bool plaza = bz == ctx.Layout.BlocksZ - 1 && bx == ctx.Layout.BlocksX / 2;
        bool pond = !plaza && (bx + bz) % 3 == 0;
        if (plaza)
        {
            // The dancers' plaza: a round paved floor with a low stage.
            var b = ctx.Meshes.For(CitySurface.Ground, centre.X, centre.Y);
            b.Color = new Color(0.8f, 0.76f, 0.7f);
            b.AddCylinder(new Vector3(centre.X, ctx.Kerb + 0.012f, centre.Y), 16f, 0.004f, 24);
            ctx.Tag(GroundSurface.Hard, Disc(centre, 16f));
            var s = ctx.Meshes.For(CitySurface.Prop, centre.X, centre.Y);
            CityShapes.BoxAt(s, new Vector3(centre.X, ctx.Kerb + 0.4f, centre.Y + 20f), new Vector3(12f, 0.8f, 6f), new Color(0.5f, 0.3f, 0.22f));
            CityShapes.BoxAt(s, new Vector3(centre.X, ctx.Kerb + 4.2f, centre.Y + 22.8f), new Vector3(12f, 6.8f, 0.3f), new Color(0.3f, 0.2f, 0.35f));
            ctx.Boxes.AddCentered(GameLayers.Building, new Vector3(centre.X, ctx.Kerb + 0.4f, centre.Y + 20f), new Vector3(12f, 0.8f, 6f));
            // The backdrop's front face is at 22.65, so the screen at 22.6 hangs just before it
            // and faces the dance floor.
            PropKit.Screen(ctx, new Vector3(centre.X, ctx.Kerb + 5f, centre.Y + 22.6f), Vector3.UnitX, 9f, 3f, -Vector3.UnitZ, new Color(0.9f, 0.3f, 0.7f));
            // Where the plaza's screen fills the view, facing it from the middle of the floor.
            ctx.Marker("StageScreen_View", new Vector3(centre.X, ctx.Kerb, centre.Y + 2f), 0f);
        }
        if (pond)
        {
            // The pond's centre is offset by 22 on both axes, so with its radius of 13 it starts 9
            // from each path's middle line. The tree test below repeats this offset and must move
            // with it.
            var q = centre + new Vector2(22f, 22f);
            var w = ctx.Meshes.For(CitySurface.Water, q.X, q.Y);
            w.Color = CityPalette.Water;
            w.AddCylinder(new Vector3(q.X, ctx.Kerb + 0.02f, q.Y), 13f, 0.01f, 24);
            // Shallow: a car that drives in churns through mud.
            ctx.Tag(GroundSurface.Soft, Disc(q, 13f));
            var r = ctx.Meshes.For(CitySurface.Prop, q.X, q.Y);
            r.Color = new Color(0.6f, 0.58f, 0.54f);
            r.AddRing(new Vector3(q.X, ctx.Kerb + 0.05f, q.Y), 13f, 14f, 24);
        }
        int trees = 34;
        // 34 attempts, of which those on the paths, the plaza or the pond are dropped without a
        // retry, so the number of trees varies.
        for (int k = 0; k < trees; k++)
        {
            var p = new Vector2(CityShapes.Range(rnd, pmin.X + 3f, pmax.X - 3f), CityShapes.Range(rnd, pmin.Y + 3f, pmax.Y - 3f));
            // Trees keep 5.5 from each path's middle line, beyond the lamps at 3.1 and the benches
            // at 3.7.
            if (MathF.Abs(p.X - centre.X) < pw + 3f || MathF.Abs(p.Y - centre.Y) < pw + 3f) continue;
            // 26 clears the floor and also the stage, whose far corners are about 23.8 from the
            // centre. The 17 used for the pond clears its stone rim, which ends at 14.
            if (plaza && Vector2.Distance(p, centre) < 26f) continue;
            if (pond && Vector2.Distance(p, centre + new Vector2(22f, 22f)) < 17f) continue;
            PropKit.Tree(ctx, CityShapes.At(p, ctx.Kerb), CityShapes.Range(rnd, 0.9f, 1.6f), rnd.NextDouble() < 0.3);
        }
        foreach (var d in new[] { new Vector2(1, 0), new Vector2(-1, 0), new Vector2(0, 1), new Vector2(0, -1) })
        {
            // (d.Y, -d.X) is d turned a quarter, which steps sideways off the path. For d = (1, 0)
            // the lamp stands at (30, -3.1) from the centre and is aimed along (0, 1), back over
            // the path.
            var foot = centre + d * 30f + new Vector2(d.Y, -d.X) * (pw + 0.6f);
            PropKit.StreetLamp(ctx, CityShapes.At(foot, ctx.Kerb), -new Vector2(d.Y, -d.X), 4.2f, 0.5f);
            var bench = centre + d * 18f + new Vector2(d.Y, -d.X) * (pw + 1.2f);
            PropKit.Bench(ctx, CityShapes.At(bench, ctx.Kerb), MathF.Abs(d.X) > 0.5f);
        }
    }

    /// <summary>
    /// Outline for tagging round ground, as 24 points starting at +X and turning towards +Z. The
    /// first point is not repeated at the end. 24 matches the segment count of the plaza and pond
    /// meshes.
    /// </summary>
    private static Vector2[] Disc(Vector2 c, float radius)
    {
        var pts = new Vector2[24];
        for (int k = 0; k < pts.Length; k++)
        {
            float a = k * MathF.Tau / pts.Length;
            pts[k] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return pts;
    }
}
