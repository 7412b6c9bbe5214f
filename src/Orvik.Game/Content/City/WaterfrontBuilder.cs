/*
 * Builds the water side of the city into the shared CityContext: drawn geometry goes to
 * ctx.Meshes, the drivable surface to ctx.Surface, layered boxes to ctx.Boxes, and markers and
 * water volumes are registered by name. Build is the way in; it reads the layout, lays water,
 * channel floor and quay walls from the same boundary values, then calls the bridge, promenade,
 * harbour and lighthouse methods. Streets lie at height 0 with the channel floor below; X grows to
 * the east and Z to the north. The methods draw from one ctx.Rnd, so an added or reordered draw
 * changes the scenery that follows.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Content.City;

/// <summary>
/// The river along the south of the grid, the harbour basin it widens into and the sea beyond the ring
/// road: water surfaces, quay walls and the channel floor (so a car that falls in lands somewhere), the
/// street bridge with its steel arches, the ring road's two bridges, the harbour cranes, a moored ship and
/// the lighthouse.
/// </summary>
internal static class WaterfrontBuilder
{
    /// <summary>
    /// Metres added outside the playable square: to the west for the river, and to the west, east
    /// and south for the sea. Surfaces and water volumes both use it.
    /// </summary>
    private const float Far = 600f;

    /// <summary>The river's surface: one renderer of its own, so its texture can run with the current.</summary>
    public const string RiverName = "River";

    /// <summary>Metres of water one repeat of its texture covers.</summary>
    private const float WaterTile = 14f;

    /// <summary>
    /// Needs a context whose Layout, Grid, Meshes, Surface, Boxes, Materials and Map are ready,
    /// since the helpers write straight into them and return nothing.
    /// </summary>
    public static void Build(CityContext ctx)
    {
        var l = ctx.Layout;
        // Half sizes: the playable square runs from -w to w in X and from -h to h in Z.
        float w = l.HalfExtent.X, h = l.HalfExtent.Y;
        var g = ctx.Grid;

        // Water surfaces, reaching beyond the playable square so the sea meets the fog.
        River(ctx, new Vector2(-w - Far, l.RiverSouth), new Vector2(l.BasinWest, l.RiverNorth));
        // Stands 160 m west of the basin and 7 m inland from the north bank, at kerb height.
        ctx.Marker("River_View", new Vector3(l.BasinWest - 160f, ctx.Kerb, l.RiverNorth + 7f), 200f);
        Water(ctx, new Vector2(l.BasinWest, l.BasinSouth), new Vector2(l.BasinEast, l.RiverNorth), CityPalette.Water);
        Water(ctx, new Vector2(l.MouthWest, l.SeaNorth), new Vector2(l.MouthEast, l.BasinSouth), CityPalette.SeaWater);
        Water(ctx, new Vector2(-w - Far, -h - Far), new Vector2(w + Far, l.SeaNorth), CityPalette.SeaWater);

        WaterVolumes(ctx);

        // The floor under the water inside the playable square.
        float floor = l.ChannelFloor;
        // Unlike the water above them, these floors end at the playable square's edge (-w, w, -h),
        // so the extra Far strip has water but no floor. The last argument caps the cell size that
        // SurfaceMesh.Flat cuts to.
        ctx.Surface.Flat(-w, l.RiverSouth, l.BasinWest, l.RiverNorth, floor, 45f);
        ctx.Surface.Flat(l.BasinWest, l.BasinSouth, l.BasinEast, l.RiverNorth, floor, 45f);
        ctx.Surface.Flat(l.MouthWest, l.SeaNorth, l.MouthEast, l.BasinSouth, floor, 45f);
        ctx.Surface.Flat(-w, -h, w, l.SeaNorth, floor, 60f);

        // Quay walls, facing the water. The promenade along the grid stands at kerb height.
        float promWest = g.GridWest - l.SidewalkWidth, promEast = g.GridEast + l.SidewalkWidth;
        // The river's north wall comes in three stretches because its top changes: 0 outside the
        // promenade, kerb height along it, then 0 again as far as the basin's east end. Facing is
        // -1 on north banks and east walls, +1 on south banks and west walls.
        QuayX(ctx, -w, promWest, l.RiverNorth, -1f, 0f);
        QuayX(ctx, promWest, promEast, l.RiverNorth, -1f, ctx.Kerb);
        QuayX(ctx, promEast, l.BasinEast, l.RiverNorth, -1f, 0f);
        QuayX(ctx, -w, l.BasinWest, l.RiverSouth, 1f, 0f);
        // The basin's west wall stops at the river's south bank, because the river flows in above
        // that point; the east wall runs the full height of the basin.
        QuayZ(ctx, l.BasinSouth, l.RiverSouth, l.BasinWest, 1f);
        QuayZ(ctx, l.BasinSouth, l.RiverNorth, l.BasinEast, -1f);
        // Two stretches leave the span from MouthWest to MouthEast open, so the basin joins the
        // sea. The sea's north wall is split in the same way below.
        QuayX(ctx, l.BasinWest, l.MouthWest, l.BasinSouth, 1f, 0f);
        QuayX(ctx, l.MouthEast, l.BasinEast, l.BasinSouth, 1f, 0f);
        QuayZ(ctx, l.SeaNorth, l.BasinSouth, l.MouthWest, 1f);
        QuayZ(ctx, l.SeaNorth, l.BasinSouth, l.MouthEast, -1f);
        QuayX(ctx, -w, l.MouthWest, l.SeaNorth, -1f, 0f);
        QuayX(ctx, l.MouthEast, w, l.SeaNorth, -1f, 0f);

        StreetBridge(ctx, g.StreetX(l.BridgeStreet));
        float hw = l.RingWidth * 0.5f;
        // The rectangle is wider than the ring road by 3 m on each side, and by 1 m in the call
        // below. RingBridge works out its edge strips from that excess, so a rectangle narrower
        // than RingWidth would turn them inside out.
        RingBridge(ctx, new Vector2(l.RingWest - hw - 3f, l.RiverSouth), new Vector2(l.RingWest + hw + 3f, l.RiverNorth), alongZ: true);
        RingBridge(ctx, new Vector2(l.MouthWest, l.RingSouth - hw - 1f), new Vector2(l.MouthEast, l.RingSouth + hw + 1f), alongZ: false);
        Promenade(ctx, promWest, promEast);
        Harbour(ctx);
        Lighthouse(ctx, l.Lighthouse);
    }

    /// <summary>Where a car under the surface is in the water: the river, the harbour basin and its mouth, the sea.</summary>
    private static void WaterVolumes(CityContext ctx)
    {
        var l = ctx.Layout;
        float w = l.HalfExtent.X, h = l.HalfExtent.Y;
        // The volume reaches 2 m below the channel floor, so a car resting on the bottom is still
        // inside it, and starts 0.3 m below the surface, so a point just touching the water is not
        // yet in.
        float bottom = l.ChannelFloor - 2f, top = l.WaterLevel - 0.3f;
        void Add(string name, float x0, float z0, float x1, float z1) =>
            ctx.Map.WaterVolumes.Add((name, new Vector3(x0, bottom, z0), new Vector3(x1, top, z1)));
        // These four rectangles repeat the ones Build passes for the drawn water. Move them
        // together, or a car could be under visible water and outside every volume.
        Add("River", -w - Far, l.RiverSouth, l.BasinWest, l.RiverNorth);
        Add("Harbour", l.BasinWest, l.BasinSouth, l.BasinEast, l.RiverNorth);
        Add("HarbourMouth", l.MouthWest, l.SeaNorth, l.MouthEast, l.BasinSouth);
        Add("Sea", -w - Far, -h - Far, w + Far, l.SeaNorth);
    }

    /// <summary>
    /// Lays a horizontal sheet at water level in pieces of at most 175 m. With `into` set, all
    /// pieces go into that one builder; without it, each goes to the shared water mesh found by the
    /// piece's middle.
    /// </summary>
    private static void Water(CityContext ctx, Vector2 min, Vector2 max, Color color, MeshBuilder? into = null)
    {
        const float piece = 175f;
        float y = ctx.Layout.WaterLevel;
        // A 400 m span gives pieces of 175, 175 and 50 m. The 0.01 m tolerance stops rounding in
        // the sum from adding a sliver at the far edge.
        for (float x = min.X; x < max.X - 0.01f; x += piece)
        {
            float x1 = MathF.Min(max.X, x + piece);
            for (float z = min.Y; z < max.Y - 0.01f; z += piece)
            {
                float z1 = MathF.Min(max.Y, z + piece);
                var b = into ?? ctx.Meshes.For(CitySurface.Water, (x + x1) * 0.5f, (z + z1) * 0.5f);
                // Each piece gets its own slight shade, drawn from the shared random source.
                b.Color = CityShapes.Vary(color, ctx.Rnd, 0.03f);
                // Texture coordinates in world tiles, so the ripples run on unbroken from piece to piece; the
                // river's second coordinate runs downstream (east), the way its texture scrolls.
                Vector2 Uv(float px, float pz) => into != null ? new Vector2(pz, px) / WaterTile : new Vector2(px, pz) / WaterTile;
                // The corners run so that the cross product of the first two edges points up, and
                // the four texture coordinates must stay in the same order as the corners.
                b.AddQuad(new Vector3(x, y, z), new Vector3(x, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z),
                    Uv(x, z), Uv(x, z1), Uv(x1, z1), Uv(x1, z));
            }
        }
    }

    /// <summary>
    /// Passing its own builder to Water does two things: it keeps the river out of the shared water
    /// meshes, and it swaps the texture axes so the second coordinate follows X.
    /// </summary>
    private static void River(CityContext ctx, Vector2 min, Vector2 max)
    {
        var mesh = new MeshBuilder();
        Water(ctx, min, max, CityPalette.Water, mesh);
        // The object is named by the public constant, so other code can find this renderer without
        // repeating the text.
        var river = new SceneObject(RiverName, ctx.Static.Transform) { Layer = CityMaterials.LayerOf(CitySurface.Water) };
        river.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh.Build(RiverName);
            r.SharedMaterial = ctx.Materials.Water;
            r.CastShadows = false;
        });
    }

    /// <summary>A quay wall along X at <paramref name="z"/>, the water on the side of <paramref name="facing"/> (±1 in Z).</summary>
    private static void QuayX(CityContext ctx, float x0, float x1, float z, float facing, float top)
    {
        // Skips stretches that are empty or reversed, which happens when two layout values
        // coincide; otherwise the coping box below would still be added with its ends touching or
        // swapped.
        if (x1 - x0 < 0.01f) return;
        float floor = ctx.Layout.ChannelFloor;
        var n = new Vector3(0f, 0f, facing);
        // Cut into 40 m slices so that each slice goes to the ground mesh nearest its own middle;
        // the last slice is shortened to end exactly at x1.
        for (float x = x0; x < x1 - 0.01f; x += 40f)
        {
            float xe = MathF.Min(x1, x + 40f);
            var a = new Vector3(x, floor, z);
            var b = new Vector3(xe, floor, z);
            var c = new Vector3(xe, top, z);
            var d = new Vector3(x, top, z);
            // The same four corners go to the drawn mesh and to the drivable surface, so what is
            // seen and what a car hits agree. The normal n turns both towards the water.
            CityShapes.Quad(ctx.Meshes.For(CitySurface.Ground, (x + xe) * 0.5f, z), a, b, c, d, n, CityPalette.QuayStone);
            ctx.Surface.Quad(a, b, c, d, n);
        }
        // The coping is a lighter strip 0.5 m deep, set back on the land side: with z = 100 and
        // facing = -1 it covers 100 to 100.5. Min and Max are needed because the sign of facing
        // decides which edge is smaller.
        CityShapes.Box(ctx.Meshes.For(CitySurface.Ground, (x0 + x1) * 0.5f, z), new Vector3(x0, top - 0.02f, MathF.Min(z, z - facing * 0.5f)), new Vector3(x1, top + 0.03f, MathF.Max(z, z - facing * 0.5f)), CityShapes.Shade(CityPalette.QuayStone, 1.25f));
    }

    /// <summary>A quay wall along Z at <paramref name="x"/>, the water on the side of <paramref name="facing"/> (±1 in X).</summary>
    private static void QuayZ(CityContext ctx, float z0, float z1, float x, float facing)
    {
        // Same guard as in QuayX. This variant has no top parameter: its walls always end at
        // street level, 0.
        if (z1 - z0 < 0.01f) return;
        float floor = ctx.Layout.ChannelFloor;
        var n = new Vector3(facing, 0f, 0f);
        for (float z = z0; z < z1 - 0.01f; z += 40f)
        {
            float ze = MathF.Min(z1, z + 40f);
            var a = new Vector3(x, floor, z);
            var b = new Vector3(x, floor, ze);
            var c = new Vector3(x, 0f, ze);
            var d = new Vector3(x, 0f, z);
            CityShapes.Quad(ctx.Meshes.For(CitySurface.Ground, x, (z + ze) * 0.5f), a, b, c, d, n, CityPalette.QuayStone);
            ctx.Surface.Quad(a, b, c, d, n);
        }
        CityShapes.Box(ctx.Meshes.For(CitySurface.Ground, x, (z0 + z1) * 0.5f), new Vector3(MathF.Min(x, x - facing * 0.5f), -0.02f, z0), new Vector3(MathF.Max(x, x - facing * 0.5f), 0.03f, z1), CityShapes.Shade(CityPalette.QuayStone, 1.25f));
    }

    /// <summary>The grid street's bridge: carriageway and raised footways on a deck, parapets, and two steel arches.</summary>
    private static void StreetBridge(CityContext ctx, float cx)
    {
        // Here h is half the carriageway, and half adds a 3.5 m footway; the bridge spans exactly
        // from bank to bank, z0 to z1.
        var l = ctx.Layout;
        float h = ctx.Grid.HalfStreet, foot = 3.5f, z0 = l.RiverSouth, z1 = l.RiverNorth;
        float half = h + foot;
        // The drivable sheet covers the carriageway only, while the ground tag takes in the
        // footways too.
        ctx.Surface.Flat(cx - h, z0, cx + h, z1, 0f, 25f);
        ctx.TagRect(new Vector2(cx - half, z0), new Vector2(cx + half, z1), GroundSurface.Hard);
        var deck = ctx.Meshes.For(CitySurface.Ground, cx, (z0 + z1) * 0.5f);
        CityShapes.Flat(deck, cx - h, z0, cx + h, z1, 0f, CityPalette.Asphalt);
        // Markings sit 2.5 cm above the asphalt, since faces at the same height would flicker. The
        // two centre lines stop 2 m short of the banks; the lane lines run the full length.
        CityShapes.Flat(deck, cx - 0.075f, z0 + 2f, cx + 0.075f, z1 - 2f, 0.025f, CityPalette.Marking);
        CityShapes.Flat(deck, cx + 0.15f, z0 + 2f, cx + 0.3f, z1 - 2f, 0.025f, CityPalette.Marking);
        CityShapes.Flat(deck, cx + l.LaneWidth - 0.06f, z0, cx + l.LaneWidth + 0.06f, z1, 0.025f, CityPalette.Marking);
        CityShapes.Flat(deck, cx - l.LaneWidth - 0.06f, z0, cx - l.LaneWidth + 0.06f, z1, 0.025f, CityPalette.Marking);
        // Only the side facing the carriageway is flagged: east for the west footway, west for the
        // east one.
        KerbPlates.Rect(ctx, new Vector2(cx - half, z0), new Vector2(cx - h, z1), ctx.Kerb, CityPalette.Kerb, CityPalette.Sidewalk, south: false, east: true, north: false, west: false);
        KerbPlates.Rect(ctx, new Vector2(cx + h, z0), new Vector2(cx + half, z1), ctx.Kerb, CityPalette.Kerb, CityPalette.Sidewalk, south: false, east: false, north: false, west: true);
        var concrete = CityPalette.Concrete;
        // The slab's top is 1 cm below the asphalt so the two do not coincide, and its underside
        // is asked for because it can be seen from the water. It overlaps each bank by 0.5 m.
        CityShapes.Box(deck, new Vector3(cx - half - 0.3f, -1.4f, z0 - 0.5f), new Vector3(cx + half + 0.3f, -0.01f, z1 + 0.5f), CityShapes.Shade(concrete, 0.85f), bottom: true);
        var steel = new Color(0.2f, 0.42f, 0.6f);
        foreach (float side in new[] { -1f, 1f })
        {
            // Centres a 0.5 m thick parapet so that its outer face lies on the footway's outer
            // edge.
            float x = cx + side * (half - 0.25f);
            var p = ctx.Meshes.For(CitySurface.Prop, x, (z0 + z1) * 0.5f);
            CityShapes.Box(p, new Vector3(x - 0.25f, ctx.Kerb, z0), new Vector3(x + 0.25f, ctx.Kerb + 1.1f, z1), concrete);
            // The box starts at 0 and not at kerb height, so it closes the parapet's foot down to
            // street level.
            ctx.Boxes.Add(GameLayers.Prop, new Vector3(x - 0.25f, 0f, z0), new Vector3(x + 0.25f, ctx.Kerb + 1.1f, z1));
            // The arch: segments rising to 11 m over the middle, with hangers down to the deck.
            const int n = 10;
            // The arch stands outside the parapet: 0.7 m wide and centred 0.4 m beyond the edge,
            // it leaves the footway free.
            float xa = cx + side * (half + 0.4f);
            for (int k = 0; k < n; k++)
            {
                float t0 = k / (float)n, t1 = (k + 1) / (float)n;
                float za = z0 + (z1 - z0) * t0, zb = z0 + (z1 - z0) * t1;
                // A parabola, 44·t·(1 − t) + 0.5: 0.5 at both ends, 4.46 at t = 0.1 and 11.5 at t
                // = 0.5. With an even n a joint falls exactly on the crown.
                float ya = 11f * 4f * t0 * (1f - t0) + 0.5f, yb = 11f * 4f * t1 * (1f - t1) + 0.5f;
                var m = new Vector3(xa, (ya + yb) * 0.5f, (za + zb) * 0.5f);
                float len = MathF.Sqrt((zb - za) * (zb - za) + (yb - ya) * (yb - ya));
                // Negative because a positive turn about X tips +Z downwards. On a 40 m bridge the
                // first segment rises 3.96 m over 4 m, which gives about -44.7 degrees.
                float pitch = -MathF.Atan2(yb - ya, zb - za) * MathUtil.Rad2Deg;
                var keep = p.Transform;
                p = ctx.Meshes.For(CitySurface.Prop, xa, m.Z);
                // Rotation comes first, so the segment, built around the origin, turns about its
                // own middle before it is moved into place.
                p.Transform = Matrix4x4.CreateRotationX(pitch * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(m);
                // The extra 0.3 m of length makes neighbouring segments overlap and closes the
                // wedge-shaped gaps at the joints.
                CityShapes.BoxAt(p, Vector3.Zero, new Vector3(0.7f, 0.8f, len + 0.3f), steel);
                // Must come before the hanger, whose coordinates are already world positions and
                // would otherwise be tilted and moved a second time.
                p.Transform = keep;
                // Each hanger reaches from 0.2 up to ya + 0.2, into the arch. At k = 0 it would be
                // a half-metre stub on the bank, so it is left out, giving nine per arch.
                if (k > 0) CityShapes.BoxAt(p, new Vector3(xa, ya * 0.5f + 0.2f, za), new Vector3(0.12f, ya, 0.12f), steel);
            }
            PropKit.StreetLamp(ctx, new Vector3(cx + side * (h + 0.6f), ctx.Kerb, (z0 + z1) * 0.5f), new Vector2(-side, 0f), poolY: 0f);
        }
    }

    /// <summary>A plain deck carrying the ring road over water, with parapets and piers.</summary>
    private static void RingBridge(CityContext ctx, Vector2 min, Vector2 max, bool alongZ)
    {
        ctx.Surface.Flat(min.X, min.Y, max.X, max.Y, 0f, 30f);
        ctx.TagRect(min, max, GroundSurface.Hard);
        var centre = (min + max) * 0.5f;
        var b = ctx.Meshes.For(CitySurface.Ground, centre.X, centre.Y);
        var concrete = CityPalette.Concrete;
        // The slab ends 5 mm below street level, under the strips and the road paint.
        CityShapes.Box(b, new Vector3(min.X, -1.3f, min.Y), new Vector3(max.X, -0.005f, max.Y), CityShapes.Shade(concrete, 0.85f), bottom: true);
        // Edge strips beside the asphalt, which the ring road itself paints across.
        float hw = ctx.Layout.RingWidth * 0.5f;
        var p = ctx.Meshes.For(CitySurface.Prop, centre.X, centre.Y);
        if (alongZ)
        {
            foreach (float x in new[] { min.X + 0.3f, max.X - 0.3f })
            {
                CityShapes.Box(p, new Vector3(x - 0.3f, 0f, min.Y), new Vector3(x + 0.3f, 1.1f, max.Y), concrete);
                ctx.Boxes.Add(GameLayers.Prop, new Vector3(x - 0.3f, 0f, min.Y), new Vector3(x + 0.3f, 1.1f, max.Y));
            }
            // The strip's width is half the deck minus half the road: 3 m on the river bridge, 1 m
            // at the harbour mouth.
            CityShapes.Flat(b, min.X, min.Y, min.X + (max.X - min.X) * 0.5f - hw, max.Y, 0.004f, concrete);
            CityShapes.Flat(b, max.X - ((max.X - min.X) * 0.5f - hw), min.Y, max.X, max.Y, 0.004f, concrete);
        }
        else
        {
            foreach (float z in new[] { min.Y + 0.3f, max.Y - 0.3f })
            {
                CityShapes.Box(p, new Vector3(min.X, 0f, z - 0.3f), new Vector3(max.X, 1.1f, z + 0.3f), concrete);
                ctx.Boxes.Add(GameLayers.Prop, new Vector3(min.X, 0f, z - 0.3f), new Vector3(max.X, 1.1f, z + 0.3f));
            }
            CityShapes.Flat(b, min.X, min.Y, max.X, min.Y + (max.Y - min.Y) * 0.5f - hw, 0.004f, concrete);
            CityShapes.Flat(b, min.X, max.Y - ((max.Y - min.Y) * 0.5f - hw), max.X, max.Y, 0.004f, concrete);
            // Piers stand 37 m apart and none within 20 m of the far bank: a 120 m mouth gets them
            // at 37 and 74, as 111 is too close. Only the bridge along X has them.
            for (float x = min.X + 37f; x < max.X - 20f; x += 37f)
            {
                var pier = ctx.Meshes.For(CitySurface.Ground, x, centre.Y);
                // Rises from the channel floor to -1.3, exactly the deck's underside; change the
                // two together.
                CityShapes.Box(pier, new Vector3(x - 1.5f, ctx.Layout.ChannelFloor, min.Y + 1f), new Vector3(x + 1.5f, -1.3f, max.Y - 1f), CityShapes.Shade(concrete, 0.8f));
                ctx.Boxes.Add(GameLayers.Building, new Vector3(x - 1.5f, ctx.Layout.ChannelFloor, min.Y + 1f), new Vector3(x + 1.5f, -1.3f, max.Y - 1f));
            }
        }
    }

    /// <summary>Along the river: railings, lamps, benches and trees on the promenade; an open quay at the harbour.</summary>
    private static void Promenade(CityContext ctx, float west, float east)
    {
        var l = ctx.Layout;
        var g = ctx.Grid;
        float z = l.RiverNorth + 0.4f;
        float bx = g.StreetX(l.BridgeStreet), h = g.HalfStreet;
        var rail = new Color(0.22f, 0.24f, 0.26f);
        // The promenade's furniture ends at the basin even if the grid reaches further, which
        // keeps the quay open for cranes and ship. The bridge street's position and half width are
        // passed so the railing can break there.
        foreach (var (a, b) in StreetBuilder.Gaps(west, MathF.Min(east, l.BasinWest), new[] { bx }, h))
        {
            PropKit.Fence(ctx, new Vector3(a + 0.3f, ctx.Kerb, z), new Vector3(b - 0.3f, ctx.Kerb, z), 1.1f, rail);
            // The limit keeps the bench, 6 m past each lamp, inside the stretch: 60 m gives lamps
            // at 12 and 36.
            for (float x = a + 12f; x < b - 6f; x += 24f)
            {
                PropKit.StreetLamp(ctx, new Vector3(x, ctx.Kerb, z + 1.2f), new Vector2(0f, 1f), 5f, 0.6f);
                PropKit.Bench(ctx, new Vector3(x + 6f, ctx.Kerb, z + 2.2f), true);
                PropKit.Tree(ctx, new Vector3(x + 12f, ctx.Kerb, z + 8f + CityShapes.Range(ctx.Rnd, 0f, 12f)), CityShapes.Range(ctx.Rnd, 0.9f, 1.3f));
            }
        }
        // Trees on the south bank between the river and the ring road.
        for (float x = -l.HalfExtent.X + 20f; x < l.BasinWest - 10f; x += CityShapes.Range(ctx.Rnd, 14f, 26f))
        {
            float zz = CityShapes.Range(ctx.Rnd, l.RiverSouth - 30f, l.RiverSouth - 6f);
            // Keeps trees off the bridge street, with 8 m to spare on each side, and off the ring
            // road. The position is drawn before this test, so a skipped tree still uses up a
            // random number.
            if (MathF.Abs(x - bx) < h + 8f || MathF.Abs(x - l.RingWest) < l.RingWidth) continue;
            PropKit.Tree(ctx, new Vector3(x, 0f, zz), CityShapes.Range(ctx.Rnd, 0.9f, 1.5f), ctx.Rnd.NextDouble() < 0.35);
        }
    }

    /// <summary>Cranes along the basin's north quay, bollards on its edge and a ship at the quay.</summary>
    private static void Harbour(CityContext ctx)
    {
        var l = ctx.Layout;
        float quay = l.RiverNorth;
        var colours = new[] { new Color(0.9f, 0.55f, 0.12f), new Color(0.2f, 0.45f, 0.7f), new Color(0.9f, 0.55f, 0.12f) };
        float span = l.BasinEast - l.BasinWest;
        for (int k = 0; k < 3; k++)
        {
            // Places the cranes at a quarter, half and three quarters of the basin's length. The
            // colour array is indexed by the same k, so another crane needs another colour.
            float x = l.BasinWest + span * (k + 1) / 4f;
            var foot = new Vector3(x, ctx.Kerb, quay + 9f);
            PropKit.Crane(ctx, foot, new Vector2(0f, -1f), colours[k]);
            if (k == 1) ctx.Marker("Crane", new Vector3(x, ctx.Kerb, quay + 20f), 180f);
        }
        var b = ctx.Meshes.For(CitySurface.Prop, (l.BasinWest + l.BasinEast) * 0.5f, quay);
        for (float x = l.BasinWest + 6f; x < l.BasinEast - 3f; x += 12f)
            CityShapes.Post(b, x, ctx.Kerb, quay + 0.8f, 0.25f, 0.6f, new Color(0.15f, 0.15f, 0.15f), 6);
        // A cargo ship moored along the quay: hull, deck containers and the bridge house at the stern.
        float sx0 = l.BasinWest + 40f, sx1 = sx0 + 150f, sz1 = quay - 6f, sz0 = sz1 - 22f;
        // The hull measures 150 by 22 m and lies 6 m off the quay. Its sizes are fixed, so a much
        // shorter basin would push it through the east wall.
        var ship = ctx.Meshes.For(CitySurface.Facade, (sx0 + sx1) * 0.5f, (sz0 + sz1) * 0.5f);
        float wl = l.WaterLevel;
        CityShapes.Box(ship, new Vector3(sx0, wl - 1f, sz0), new Vector3(sx1, wl + 5f, sz1), new Color(0.55f, 0.12f, 0.1f));
        // The top of this band, 6.2 m above the water, is the deck height that the bridge house
        // and the containers build on.
        CityShapes.Box(ship, new Vector3(sx0, wl + 5f, sz0), new Vector3(sx1, wl + 6.2f, sz1), new Color(0.2f, 0.22f, 0.26f));
        // The bow: 3 m narrower on each side and reaching 6 m beyond the hull's east end.
        CityShapes.Box(ship, new Vector3(sx1 - 4f, wl - 1f, sz0 + 3f), new Vector3(sx1 + 6f, wl + 6.2f, sz1 - 3f), new Color(0.55f, 0.12f, 0.1f));
        CityShapes.Box(ship, new Vector3(sx0 + 4f, wl + 6.2f, sz0 + 2f), new Vector3(sx0 + 20f, wl + 20f, sz1 - 2f), new Color(0.92f, 0.92f, 0.9f));
        var rnd = ctx.Rnd;
        for (float x = sx0 + 26f; x < sx1 - 14f; x += 12.8f)
        {
            for (int row = 0; row < 7; row++)
            {
                // The upper bound is exclusive, so a stack holds 1 to 3 containers, each 2.6 m
                // above the last.
                int stack = rnd.Next(1, 4);
                for (int k = 0; k < stack; k++)
                    PropKit.Container(ctx, new Vector3(x + 6.1f, wl + 6.2f + k * 2.6f, sz0 + 2.5f + row * 2.55f), true, true, CityShapes.Pick(rnd, CityPalette.Containers));
            }
        }
        // Open water, halfway between the basin's south wall and the ship's outer side.
        ctx.Marker("Harbour_Water", new Vector3((l.BasinWest + l.BasinEast) * 0.5f, l.WaterLevel, (l.BasinSouth + sz0) * 0.5f), 0f);
    }

    /// <summary>A striped lighthouse with a lit lantern, on the point by the harbour mouth.</summary>
    private static void Lighthouse(CityContext ctx, Vector3 at)
    {
        var b = ctx.Meshes.For(CitySurface.Facade, at);
        const int bands = 6;
        const float tall = 24f;
        for (int k = 0; k < bands; k++)
        {
            // Each band's upper radius equals the next one's lower radius, so the tower tapers
            // without steps: 3 to about 2.82 in the first band, down to 1.9 at the top. The bands
            // need no caps because the next part covers them.
            float r0 = 3f - 1.1f * k / bands, r1 = 3f - 1.1f * (k + 1) / bands;
            CityShapes.Post(b, at.X, at.Y + k * tall / bands, at.Z, r0, tall / bands, k % 2 == 0 ? new Color(0.92f, 0.92f, 0.9f) : new Color(0.78f, 0.14f, 0.12f), 12, r1, top: false);
        }
        CityShapes.Post(b, at.X, at.Y + tall, at.Z, 2.6f, 0.4f, CityPalette.Metal, 12);
        // The lantern goes into the glow mesh while the gallery below and the roof above stay in
        // the facade mesh. Their heights stack: 24 to 24.4, to 26.6, to 28.
        var g = ctx.Meshes.For(CitySurface.Glow, at);
        CityShapes.Post(g, at.X, at.Y + tall + 0.4f, at.Z, 1.3f, 2.2f, new Color(1f, 0.95f, 0.7f), 10);
        CityShapes.Post(b, at.X, at.Y + tall + 2.6f, at.Z, 1.6f, 1.4f, new Color(0.78f, 0.14f, 0.12f), 10, 0.2f);
        // As wide as the tower's foot and centred at half its height, so it runs from the ground
        // to the gallery.
        ctx.Boxes.AddCentered(GameLayers.Building, at + new Vector3(0f, tall * 0.5f, 0f), new Vector3(6f, tall, 6f));
        ctx.Marker("Lighthouse", at + new Vector3(0f, 0f, 6f), 180f);
    }
}
