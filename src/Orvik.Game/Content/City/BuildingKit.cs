/*
 * Raises buildings into the context's shared meshes and registers a collider for each. A public
 * method takes a plan rectangle, in which Vector2.Y is world Z, and a base height; it adds the
 * body as boxes, then most of them walk the walls from Faces and lay windows, doors and ribs on
 * them through OnFace. Details are measured along a wall and up from its base, while boxes and
 * colliders use world coordinates. Variation comes from ctx.Rnd, so the order and number of draws
 * shape the result. Min must lie below max on both axes.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.City;

/// <summary>
/// Karsby's building types, each built from boxes with its windows on the three window materials (so each
/// window is lit or dark at night on its own) and a box collider round its body.
/// </summary>
internal static class BuildingKit
{
    /// <summary>One face of a box building: its lower-left corner seen from outside, the direction along it, its length and outward normal.</summary>
    internal readonly record struct Face(Vector3 Origin, Vector3 Right, float Length, Vector3 Normal);

    /// <summary>
    /// The order is a contract: south, east, north, west, which the frontIndex switches below rely
    /// on. Each face starts where the one before it ends, so a 10 by 20 m plan gives lengths 10,
    /// 20, 10, 20. BlockBuilder also uses it for whole blocks.
    /// </summary>
    internal static Face[] Faces(Vector2 min, Vector2 max, float y)
    {
        return new[]
        {
            new Face(new Vector3(min.X, y, min.Y), Vector3.UnitX, max.X - min.X, -Vector3.UnitZ),
            new Face(new Vector3(max.X, y, min.Y), Vector3.UnitZ, max.Y - min.Y, Vector3.UnitX),
            new Face(new Vector3(max.X, y, max.Y), -Vector3.UnitX, max.X - min.X, Vector3.UnitZ),
            new Face(new Vector3(min.X, y, max.Y), -Vector3.UnitZ, max.Y - min.Y, -Vector3.UnitX),
        };
    }

    /// <summary>A rectangle on a face, <paramref name="out"/> metres in front of it: from s0 to s1 along, y0 to y1 up.</summary>
    internal static void OnFace(MeshBuilder b, Face f, float s0, float s1, float y0, float y1, float @out, Color color)
    {
        // Heights y0 and y1 count from the face's origin, not from world zero. The offset along
        // the normal keeps the rectangle off the wall's own plane, where the two would flicker,
        // and ranks layers: a larger value lies in front.
        var o = f.Origin + f.Normal * @out;
        var p0 = o + f.Right * s0 + new Vector3(0f, y0, 0f);
        var p1 = o + f.Right * s1 + new Vector3(0f, y0, 0f);
        var p2 = o + f.Right * s1 + new Vector3(0f, y1, 0f);
        var p3 = o + f.Right * s0 + new Vector3(0f, y1, 0f);
        CityShapes.Quad(b, p0, p1, p2, p3, f.Normal, color);
    }

    /// <summary>
    /// Lays an optional frame 3 cm off the wall and the pane 6 cm off it, so the pane covers the
    /// frame's middle and leaves a border: 0.12 m at the sides, 0.15 m below, 0.1 m above. A 1.5 m
    /// pane gets a 1.74 m frame.
    /// </summary>
    private static void Window(CityContext ctx, Face f, float s0, float s1, float y0, float y1, float lit, bool warm, Color? frame)
    {
        var centre = f.Origin + f.Right * ((s0 + s1) * 0.5f);
        if (frame is Color fc)
            OnFace(ctx.Meshes.For(CitySurface.Facade, centre), f, s0 - 0.12f, s1 + 0.12f, y0 - 0.15f, y1 + 0.1f, 0.03f, fc);
        // Asked once and kept, so that the mesh and the daytime colour belong to the same surface.
        var surface = ctx.WindowSurface(lit, warm);
        OnFace(ctx.Meshes.For(surface, centre), f, s0, s1, y0, y1, 0.06f, CityPalette.WindowDay(surface));
    }

    /// <summary>
    /// Expects world heights, unlike OnFace. Callers pass the wall rectangle and wall height, so
    /// cornices, pitched roofs and rooftop parts lie outside the box.
    /// </summary>
    private static void Collider(CityContext ctx, Vector2 min, Vector2 max, float y0, float y1) =>
        ctx.Boxes.Add(GameLayers.Building, new Vector3(min.X, y0, min.Y), new Vector3(max.X, y1, max.Y));

    /// <summary>A glass office tower, maybe with a setback, a lobby and a rooftop plant room.</summary>
    public static void Tower(CityContext ctx, Vector2 min, Vector2 max, float baseY, float height, Color tint)
    {
        var rnd = ctx.Rnd;
        var centre = (min + max) * 0.5f;
        float lobby = 5f;
        var lobbyMesh = ctx.Meshes.For(CitySurface.Glass, centre.X, centre.Y);
        var frameColour = CityShapes.Shade(tint, 1.45f);
        CityShapes.Box(lobbyMesh, new Vector3(min.X, baseY, min.Y), new Vector3(max.X, baseY + lobby, max.Y), CityShapes.Shade(tint, 0.55f));
        CityShapes.Box(ctx.Meshes.For(CitySurface.Facade, centre.X, centre.Y), new Vector3(min.X - 0.4f, baseY + lobby, min.Y - 0.4f), new Vector3(max.X + 0.4f, baseY + lobby + 0.6f, max.Y + 0.4f), frameColour);
        foreach (var f in Faces(min, max, baseY))
            Window(ctx, f, 1.2f, f.Length - 1.2f, 0.6f, lobby - 0.6f, 0.9f, false, null);

        // Measured from baseY; a value equal to height means no setback, which the later checks
        // test for. Towers of 55 m or less skip the draw. An 80 m tower that wins the roll steps
        // back between 44 and 60 m up.
        float setbackAt = height > 55f && rnd.NextDouble() < 0.6 ? height * CityShapes.Range(rnd, 0.55f, 0.75f) : height;
        // Starts on top of the band over the lobby, 5.6 m above the base, so the height has to be
        // more than that.
        Tier(ctx, min, max, baseY + lobby + 0.6f, baseY + setbackAt, tint);
        var topMin = min;
        var topMax = max;
        if (setbackAt < height)
        {
            // The cap of a quarter of the shorter side leaves the upper tier at least half of it:
            // on a 16 m side the inset stops at 4 m and 8 m remain.
            float inset = MathF.Min(CityShapes.Range(rnd, 3f, 7f), MathF.Min(max.X - min.X, max.Y - min.Y) * 0.25f);
            topMin = min + new Vector2(inset);
            topMax = max - new Vector2(inset);
            Tier(ctx, topMin, topMax, baseY + setbackAt, baseY + height, CityShapes.Shade(tint, 1.06f));
        }
        var roof = ctx.Meshes.For(CitySurface.Facade, centre.X, centre.Y);
        float top = baseY + height;
        CityShapes.Box(roof, new Vector3(topMin.X - 0.3f, top, topMin.Y - 0.3f), new Vector3(topMax.X + 0.3f, top + 1.2f, topMax.Y + 0.3f), frameColour);
        // Lies 1 cm above the parapet box so the two surfaces do not share a plane.
        CityShapes.Flat(roof, topMin.X + 0.2f, topMin.Y + 0.2f, topMax.X - 0.2f, topMax.Y - 0.2f, top + 1.21f, CityPalette.FlatRoof);
        // Roofs the ledge left by the setback. It spans the whole lower tier, and the upper tier
        // hides its middle.
        if (setbackAt < height)
            CityShapes.Flat(roof, min.X + 0.1f, min.Y + 0.1f, max.X - 0.1f, max.Y - 0.1f, baseY + setbackAt + 0.01f, CityPalette.FlatRoof);
        // Half the plant room's size, so the room covers 60% of the top in each direction. The
        // inset is equal on all sides, so the original centre still fits the upper tier.
        var plant = (topMax - topMin) * 0.3f;
        CityShapes.Box(roof, CityShapes.At(centre - plant, top + 1.2f), CityShapes.At(centre + plant, top + 4.5f) , CityShapes.Shade(CityPalette.Concrete, 0.9f));
        // The mast stands on the plant room and ends 18.5 m above the top; the glowing box is
        // centred at 18.7 m and 0.5 m high, so it overlaps the mast's tip.
        if (height > 90f)
        {
            var prop = ctx.Meshes.For(CitySurface.Prop, centre.X, centre.Y);
            CityShapes.Post(prop, centre.X, top + 4.5f, centre.Y, 0.25f, 14f, CityPalette.MetalLight, 5, 0.1f);
            CityShapes.BoxAt(ctx.Meshes.For(CitySurface.Glow, centre.X, centre.Y), new Vector3(centre.X, top + 18.7f, centre.Y), new Vector3(0.5f, 0.5f, 0.5f), new Color(1f, 0.15f, 0.1f));
        }
        // One box over the full footprint to the full height, with or without a setback.
        Collider(ctx, min, max, baseY, baseY + height);
    }

    /// <summary>A stack of floors: a glass body with a window band per floor on every side.</summary>
    private static void Tier(CityContext ctx, Vector2 min, Vector2 max, float y0, float y1, Color tint)
    {
        var centre = (min + max) * 0.5f;
        CityShapes.Box(ctx.Meshes.For(CitySurface.Glass, centre.X, centre.Y), new Vector3(min.X, y0, min.Y), new Vector3(max.X, y1, max.Y), tint);
        const float floor = 3.6f;
        // Whole floors only; what is left over stays plain glass at the top. A 40 m tier has 11
        // floors, 39.6 m. A tier lower than one floor still gets one band.
        int floors = Math.Max(1, (int)((y1 - y0) / floor));
        foreach (var f in Faces(min, max, y0))
        {
            // Long faces get two window runs per floor, so lit and dark offices alternate along them.
            int runs = f.Length > 30f ? 2 : 1;
            for (int k = 0; k < floors; k++)
            {
                float fy = k * floor;
                for (int r = 0; r < runs; r++)
                {
                    // Leaves 0.8 m at both ends and 0.5 m between two runs. A 40 m face gives 0.8
                    // to 19.5 and 20.0 to 39.2.
                    float s0 = 0.8f + (f.Length - 1.6f) * r / runs;
                    float s1 = 0.8f + (f.Length - 1.6f) * (r + 1) / runs - (r + 1 < runs ? 0.5f : 0f);
                    Window(ctx, f, s0, s1, fy + 0.9f, fy + 3.0f, 0.36f, false, null);
                }
            }
        }
    }

    /// <summary>A mid-rise block of offices or flats with punched windows, a shop floor with awnings and a cornice.</summary>
    public static void Office(CityContext ctx, Vector2 min, Vector2 max, float baseY, int floors, Color wall, bool warm)
    {
        var rnd = ctx.Rnd;
        var centre = (min + max) * 0.5f;
        const float floorH = 3.4f, shop = 4.4f;
        // The shop floor is not counted in floors: 5 floors give 4.4 + 17 = 21.4 m.
        float height = shop + floors * floorH;
        var b = ctx.Meshes.For(CitySurface.Facade, centre.X, centre.Y);
        CityShapes.Box(b, new Vector3(min.X, baseY, min.Y), new Vector3(max.X, baseY + height, max.Y), wall);
        var trim = CityShapes.Shade(wall, 1.18f);
        CityShapes.Box(b, new Vector3(min.X - 0.35f, baseY + height, min.Y - 0.35f), new Vector3(max.X + 0.35f, baseY + height + 0.7f, max.Y + 0.35f), trim);
        CityShapes.Flat(b, min.X + 0.2f, min.Y + 0.2f, max.X - 0.2f, max.Y - 0.2f, baseY + height + 0.71f, CityShapes.Vary(CityPalette.FlatRoof, rnd, 0.08f));
        CityShapes.Box(b, new Vector3(min.X - 0.15f, baseY + shop - 0.3f, min.Y - 0.15f), new Vector3(max.X + 0.15f, baseY + shop + 0.2f, max.Y + 0.15f), trim);
        var awning = CityShapes.Pick(rnd, CityPalette.Awnings);
        foreach (var f in Faces(min, max, baseY))
        {
            // Rounding down and then sharing out the length makes bays at least 3.3 m wide on any
            // face that long: 20 m gives 6 bays of 3.33 m.
            int bays = Math.Max(1, (int)(f.Length / 3.3f));
            float bay = f.Length / bays;
            // Shop windows with an awning over some of them.
            for (int k = 0; k + 1 < bays; k += 2)
            {
                float s0 = k * bay + 0.5f, s1 = (k + 2) * bay - 0.5f;
                Window(ctx, f, s0, s1, 0.4f, shop - 1f, 0.8f, true, CityShapes.Shade(wall, 0.7f));
                if (rnd.NextDouble() < 0.55)
                {
                    var mid = f.Origin + f.Right * ((s0 + s1) * 0.5f) + f.Normal * 0.8f + new Vector3(0f, shop - 0.8f, 0f);
                    // Right and Normal can point along negative axes, and Abs turns them into a
                    // positive size. Half of the 1.6 m depth matches the 0.8 m offset of mid, so
                    // the awning starts at the wall.
                    var size = Vector3.Abs(f.Right) * (s1 - s0) + Vector3.Abs(f.Normal) * 1.6f + new Vector3(0f, 0.25f, 0f);
                    CityShapes.BoxAt(ctx.Meshes.For(CitySurface.Prop, mid), mid, size, awning);
                }
            }
            for (int fl = 0; fl < floors; fl++)
            {
                float y = shop + fl * floorH;
                for (int k = 0; k < bays; k++)
                {
                    float s = (k + 0.5f) * bay;
                    Window(ctx, f, s - 0.75f, s + 0.75f, y + 0.9f, y + 2.7f, 0.45f, warm, trim);
                }
            }
        }
        if (rnd.NextDouble() < 0.5)
        {
            var roof = ctx.Meshes.For(CitySurface.Prop, centre.X, centre.Y);
            // At most a quarter of the plan away from the centre on each axis. The unit is 1.6 m
            // high and centred 1.5 m up, so its underside is 0.7 m up, level with the top of the
            // cornice.
            var p = centre + new Vector2(CityShapes.Range(rnd, -0.25f, 0.25f) * (max.X - min.X), CityShapes.Range(rnd, -0.25f, 0.25f) * (max.Y - min.Y));
            CityShapes.BoxAt(roof, CityShapes.At(p, baseY + height + 1.5f), new Vector3(2.5f, 1.6f, 1.8f), CityPalette.MetalLight);
        }
        Collider(ctx, min, max, baseY, baseY + height);
    }

    /// <summary>
    /// An Old Town house fronting a street: <paramref name="front"/> is its street face. Brick or plaster,
    /// three to five floors, a pitched roof with its ridge along the street and a chimney.
    /// </summary>
    public static void RowHouse(CityContext ctx, Vector2 min, Vector2 max, BlockSide front, float baseY, int floors, Color wall, Color roof)
    {
        var rnd = ctx.Rnd;
        var centre = (min + max) * 0.5f;
        const float floorH = 3.2f;
        float height = floors * floorH + 0.6f;
        var b = ctx.Meshes.For(CitySurface.Facade, centre.X, centre.Y);
        CityShapes.Box(b, new Vector3(min.X, baseY, min.Y), new Vector3(max.X, baseY + height, max.Y), wall);
        var trim = Color.Lerp(wall, Color.White, 0.45f);
        CityShapes.Box(b, new Vector3(min.X - 0.25f, baseY + height - 0.1f, min.Y - 0.25f), new Vector3(max.X + 0.25f, baseY + height + 0.3f, max.Y + 0.25f), trim);
        bool ridgeAlongX = front is BlockSide.North or BlockSide.South;
        // The width across the ridge. The roof's rise is a share of it, so deeper houses get
        // taller roofs: a 10 m span rises 3.2 to 4.2 m.
        float span = ridgeAlongX ? max.Y - min.Y : max.X - min.X;
        CityShapes.GableRoof(b, min, max, baseY + height + 0.3f, span * CityShapes.Range(rnd, 0.32f, 0.42f), ridgeAlongX, roof, wall, 0.25f);
        var faces = Faces(min, max, baseY);
        // Must match the order of Faces; West falls to the last arm.
        int frontIndex = front switch { BlockSide.South => 0, BlockSide.East => 1, BlockSide.North => 2, _ => 3 };
        for (int fi = 0; fi < 4; fi++)
        {
            var f = faces[fi];
            // The opposite wall is two places on in Faces, so a North front (2) has its back at 0.
            // The two side walls stay blank.
            bool isFront = fi == frontIndex, isBack = fi == (frontIndex + 2) % 4;
            if (!isFront && !isBack) continue;
            int cols = Math.Max(1, (int)(f.Length / 2.7f));
            float bay = f.Length / cols;
            for (int fl = 0; fl < floors; fl++)
            {
                float y = fl * floorH;
                for (int k = 0; k < cols; k++)
                {
                    float s = (k + 0.5f) * bay;
                    // The door takes the place of the middle ground-floor window; with 4 columns
                    // it is column 2, the third along.
                    if (fl == 0 && isFront && k == cols / 2)
                    {
                        // The front door, under a light lintel.
                        OnFace(ctx.Meshes.For(CitySurface.Facade, centre.X, centre.Y), f, s - 0.6f, s + 0.6f, 0.15f, 2.4f, 0.04f, CityShapes.Shade(roof, 0.8f));
                        continue;
                    }
                    Window(ctx, f, s - 0.55f, s + 0.55f, y + 1.0f, y + 2.6f, 0.42f, true, isFront ? trim : null);
                }
            }
        }
        if (rnd.NextDouble() < 0.7)
        {
            var p = centre + new Vector2(CityShapes.Range(rnd, -0.3f, 0.3f) * (max.X - min.X), CityShapes.Range(rnd, -0.3f, 0.3f) * (max.Y - min.Y));
            CityShapes.BoxAt(b, CityShapes.At(p, baseY + height + span * 0.3f), new Vector3(0.7f, 2.6f, 0.9f), CityShapes.Shade(CityPalette.Brick[0], 0.85f));
        }
        Collider(ctx, min, max, baseY, baseY + height);
    }

    /// <summary>A detached suburban house with a pitched roof, a door towards <paramref name="front"/> and maybe a side garage.</summary>
    public static void House(CityContext ctx, Vector2 min, Vector2 max, BlockSide front, float baseY, int floors, Color wall, Color roof)
    {
        var rnd = ctx.Rnd;
        var centre = (min + max) * 0.5f;
        const float floorH = 2.9f;
        float height = floors * floorH + 0.3f;
        var b = ctx.Meshes.For(CitySurface.Facade, centre.X, centre.Y);
        CityShapes.Box(b, new Vector3(min.X, baseY, min.Y), new Vector3(max.X, baseY + height, max.Y), wall);
        CityShapes.Box(b, new Vector3(min.X - 0.1f, baseY, min.Y - 0.1f), new Vector3(max.X + 0.1f, baseY + 0.45f, max.Y + 0.1f), CityShapes.Shade(CityPalette.Concrete, 0.85f));
        // The exclusive or turns the ridge in 30% of houses, so a gable faces the street instead.
        // The draw is made for every house, whichever way it fronts.
        bool ridgeAlongX = (front is BlockSide.North or BlockSide.South) ^ (rnd.NextDouble() < 0.3);
        float span = ridgeAlongX ? max.Y - min.Y : max.X - min.X;
        CityShapes.GableRoof(b, min, max, baseY + height, span * CityShapes.Range(rnd, 0.3f, 0.45f), ridgeAlongX, roof, wall, 0.45f);
        var faces = Faces(min, max, baseY);
        int frontIndex = front switch { BlockSide.South => 0, BlockSide.East => 1, BlockSide.North => 2, _ => 3 };
        var trim = new Color(0.95f, 0.95f, 0.93f);
        for (int fi = 0; fi < 4; fi++)
        {
            var f = faces[fi];
            int cols = Math.Max(1, (int)(f.Length / 3.2f));
            float bay = f.Length / cols;
            for (int fl = 0; fl < floors; fl++)
            {
                for (int k = 0; k < cols; k++)
                {
                    float s = (k + 0.5f) * bay;
                    if (fi == frontIndex && fl == 0 && k == cols / 2)
                    {
                        OnFace(b, f, s - 0.55f, s + 0.55f, 0.45f, 2.5f, 0.04f, CityShapes.Pick(rnd, CityPalette.Awnings));
                        continue;
                    }
                    // Thins the windows on the other three walls in a chequerboard: on face 0 the
                    // ground floor keeps columns 0, 2, 4 and the next floor 1, 3, 5. The front
                    // keeps them all.
                    if (fi != frontIndex && (k + fl + fi) % 2 == 1) continue;
                    Window(ctx, f, s - 0.6f, s + 0.6f, fl * floorH + 1.0f, fl * floorH + 2.3f, 0.5f, true, trim);
                }
            }
        }
        // A fixed place, a quarter of the width from the centre along X whatever way the ridge
        // runs. Its height follows the span, so it moves up with the roof.
        var chimney = centre + new Vector2((max.X - min.X) * 0.25f, 0f);
        CityShapes.BoxAt(b, CityShapes.At(chimney, baseY + height + span * 0.35f), new Vector3(0.6f, 2.2f, 0.6f), CityShapes.Shade(CityPalette.Brick[2], 0.9f));
        Collider(ctx, min, max, baseY, baseY + height);
    }

    /// <summary>A warehouse or factory hall: ribbed walls, roller doors on its front, a roof light and high windows.</summary>
    public static void Warehouse(CityContext ctx, Vector2 min, Vector2 max, BlockSide front, float baseY, float height, Color wall)
    {
        var rnd = ctx.Rnd;
        var centre = (min + max) * 0.5f;
        var b = ctx.Meshes.For(CitySurface.Facade, centre.X, centre.Y);
        CityShapes.Box(b, new Vector3(min.X, baseY, min.Y), new Vector3(max.X, baseY + height, max.Y), wall);
        var dark = CityShapes.Shade(wall, 0.82f);
        CityShapes.Box(b, new Vector3(min.X - 0.2f, baseY, min.Y - 0.2f), new Vector3(max.X + 0.2f, baseY + 1.2f, max.Y + 0.2f), CityShapes.Shade(CityPalette.Concrete, 0.8f));
        CityShapes.Box(b, new Vector3(min.X - 0.2f, baseY + height, min.Y - 0.2f), new Vector3(max.X + 0.2f, baseY + height + 0.5f, max.Y + 0.2f), dark);
        CityShapes.Flat(b, min.X, min.Y, max.X, max.Y, baseY + height + 0.51f, CityShapes.Vary(CityPalette.MetalRoof, rnd, 0.08f));
        // A raised roof light along the long axis.
        bool alongX = max.X - min.X > max.Y - min.Y;
        // Half sizes: the light is 3 m wide and 70% of the long side, so 42 m on a 60 m hall. A
        // square plan counts as running along Z.
        var rl = alongX ? new Vector2((max.X - min.X) * 0.35f, 1.5f) : new Vector2(1.5f, (max.Y - min.Y) * 0.35f);
        CityShapes.Box(ctx.Meshes.For(CitySurface.Glass, centre.X, centre.Y), CityShapes.At(centre - rl, baseY + height + 0.5f), CityShapes.At(centre + rl, baseY + height + 1.6f), new Color(0.5f, 0.58f, 0.62f));
        var faces = Faces(min, max, baseY);
        int frontIndex = front switch { BlockSide.South => 0, BlockSide.East => 1, BlockSide.North => 2, _ => 3 };
        for (int fi = 0; fi < 4; fi++)
        {
            var f = faces[fi];
            // Ribs run from the top of the base course to the eaves. They stand 0.05 m off the
            // wall, behind the doors at 0.08 m and the lamps at 0.12 m. A 20 m wall has them at 4,
            // 9 and 14.
            for (float s = 4f; s < f.Length - 1f; s += 5f) OnFace(b, f, s - 0.15f, s + 0.15f, 1.2f, height, 0.05f, dark);
            if (fi == frontIndex)
            {
                // One door per 14 m of front and at least one, each centred in an equal share: 30
                // m gives two, at 7.5 and 22.5.
                int doors = Math.Max(1, (int)(f.Length / 14f));
                for (int k = 0; k < doors; k++)
                {
                    float s = (k + 0.5f) * f.Length / doors;
                    // The door stops 1.5 m below the eaves in a low hall, so its lamp still fits
                    // on the wall: at 6 m height the door is 4.5 m tall and the lamp sits at 4.8
                    // to 5.1.
                    OnFace(b, f, s - 2.5f, s + 2.5f, 0f, MathF.Min(5.2f, height - 1.5f), 0.08f, new Color(0.62f, 0.62f, 0.6f));
                    OnFace(ctx.Meshes.For(CitySurface.Glow, centre.X, centre.Y), f, s - 0.3f, s + 0.3f, MathF.Min(5.2f, height - 1.5f) + 0.3f, MathF.Min(5.2f, height - 1.5f) + 0.6f, 0.12f, CityPalette.LampHead);
                }
            }
            else if (rnd.NextDouble() < 0.6)
            {
                Window(ctx, f, 2f, f.Length - 2f, height - 2.6f, height - 1.4f, 0.3f, false, null);
            }
        }
        Collider(ctx, min, max, baseY, baseY + height);
    }

    /// <summary>A low courtyard building (workshop, garages, a back house) with a flat or pent roof.</summary>
    public static void Outbuilding(CityContext ctx, Vector2 min, Vector2 max, float baseY, float height, Color wall, Color roof)
    {
        var centre = (min + max) * 0.5f;
        var b = ctx.Meshes.For(CitySurface.Facade, centre.X, centre.Y);
        CityShapes.Box(b, new Vector3(min.X, baseY, min.Y), new Vector3(max.X, baseY + height, max.Y), wall);
        CityShapes.Box(b, new Vector3(min.X - 0.2f, baseY + height, min.Y - 0.2f), new Vector3(max.X + 0.2f, baseY + height + 0.25f, max.Y + 0.2f), roof);
        foreach (var f in Faces(min, max, baseY))
        {
            // Slots of at least 3.5 m, with a door in every second one. A 12 m wall has 3 slots
            // and doors at 2 and 10 m; a wall under 3.5 m has none, and the loop does not reach
            // the division by zero.
            int doors = (int)(f.Length / 3.5f);
            for (int k = 0; k < doors; k += 2)
            {
                float s = (k + 0.5f) * f.Length / doors;
                OnFace(b, f, s - 1.1f, s + 1.1f, 0f, MathF.Min(2.4f, height - 0.4f), 0.04f, CityShapes.Shade(wall, 0.7f));
            }
        }
        Collider(ctx, min, max, baseY, baseY + height);
    }

    /// <summary>A round brick chimney stack with a dark band near the top.</summary>
    public static void Chimney(CityContext ctx, Vector2 at, float baseY, float height)
    {
        var b = ctx.Meshes.For(CitySurface.Facade, at.X, at.Y);
        CityShapes.Post(b, at.X, baseY, at.Y, 1.6f, height, CityPalette.Brick[1], 10, 1.1f);
        // The dark band covers the stretch from 3 m to 1 m below the top.
        CityShapes.Post(b, at.X, baseY + height - 3f, at.Y, 1.2f, 2f, new Color(0.2f, 0.2f, 0.2f), 10);
        // AddCentered takes the middle of the box, hence half the height. The round stack gets a
        // square box 3 m on a side.
        ctx.Boxes.AddCentered(GameLayers.Building, CityShapes.At(at, baseY + height * 0.5f), new Vector3(3f, height, 3f));
    }
}
