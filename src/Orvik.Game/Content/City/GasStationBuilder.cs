/*
 * Builds a gas station in the site frame, with z running from the street into the plot and the
 * pump island on x = 0. Build lays the ground markings, island and pump itself, then hands the
 * frame, the brand colour and one shared collider action to Canopy, Shop and Pylon. Those three
 * only draw and add colliders or signs; the returned GasStationSite is filled in Build alone, with
 * the pump, the nozzle and the approach zone. Positions hang on IslandZ and LaneX, so the
 * markings, zone, pump and canopy must keep agreeing with them.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.City;

/// <summary>
/// A gas station: a forecourt off the street, a canopy over one pump island, the shop and a price pylon.
/// Cars drive in from the street and stop in the approach lane with the pump on their right.
/// </summary>
internal static class GasStationBuilder
{
    /// <summary>The pump island's centre line, metres in from the plot edge.</summary>
    public const float IslandZ = 14f;

    /// <summary>The approach lane's centre, to the left of the island seen from the street.</summary>
    public const float LaneX = -3.4f;

    /// <summary>
    /// The asphalt stops 1 m short of this rectangle at the sides and back; the pylon panel reaches
    /// x = 15.8 and the shop roof z = 30.7.
    /// </summary>
    public static (float X0, float Z0, float X1, float Z1) Footprint => (-18f, 0f, 18f, 32f);

    public static GasStationSite Build(CityContext ctx, SiteFrame f, string name, CityDistrict district, Color brand)
    {
        var root = f.Root(name, ctx.Root.Transform, GameLayers.Building);
        var site = new GasStationSite(root) { District = district.ToString() };
        var box = SiteFrame.Colliders(root, GameLayers.Building);

        var g = f.Mesh(ctx, CitySurface.Ground);
        CityShapes.Flat(g, -17f, 0.3f, 17f, 31f, 0.012f, new Color(0.52f, 0.52f, 0.5f));
        // Lane arrows and the stop box by the pump.
        CityShapes.Flat(g, LaneX - 2.1f, IslandZ - 4.5f, LaneX - 1.95f, IslandZ + 4.5f, 0.022f, CityPalette.MarkingYellow);
        CityShapes.Flat(g, LaneX + 1.95f, IslandZ - 4.5f, LaneX + 2.1f, IslandZ + 4.5f, 0.022f, CityPalette.MarkingYellow);
        // Closes the box at its far end only; the near end stays open because cars drive in
        // towards +Z.
        CityShapes.Flat(g, LaneX - 2.1f, IslandZ + 4.35f, LaneX + 2.1f, IslandZ + 4.5f, 0.022f, CityPalette.MarkingYellow);
        for (int k = 0; k < 2; k++)
        {
            float z = 3f + k * 22f;
            CityShapes.Flat(g, LaneX - 0.15f, z, LaneX + 0.15f, z + 2.2f, 0.022f, CityPalette.Marking);
            // The arrowhead starts where the 2.2 m shaft ends and points 1 m further along +Z, the
            // driving direction.
            CityShapes.Triangle(g, new Vector3(LaneX - 0.6f, 0.022f, z + 2.2f), new Vector3(LaneX + 0.6f, 0.022f, z + 2.2f), new Vector3(LaneX, 0.022f, z + 3.2f), Vector3.UnitY, CityPalette.Marking);
        }

        // The island and the pump on it.
        var p = f.Mesh(ctx, CitySurface.Prop);
        CityShapes.Box(p, new Vector3(-0.7f, 0f, IslandZ - 4f), new Vector3(0.7f, 0.22f, IslandZ + 4f), CityPalette.Kerb);
        box(new Vector3(-0.7f, 0f, IslandZ - 4f), new Vector3(0.7f, 0.22f, IslandZ + 4f));
        // This object carries the collider and the nozzle, while the pump's body is drawn below in
        // site coordinates through f.Mesh. Moving the object alone would leave the drawn body
        // behind. Its origin is on top of the 0.22 m kerb.
        var pump = new SceneObject("Pump", root.Transform) { Layer = GameLayers.Prop };
        pump.Transform.LocalPosition = new Vector3(0f, 0.22f, IslandZ);
        site.Pump = pump.Transform;
        p = f.Mesh(ctx, CitySurface.Prop);
        CityShapes.Box(p, new Vector3(-0.45f, 0.22f, IslandZ - 0.65f), new Vector3(0.45f, 2.15f, IslandZ + 0.65f), new Color(0.9f, 0.9f, 0.88f));
        // The brand band stands 2 cm proud of the body on its sides, so the two do not share a
        // face and flicker.
        CityShapes.Box(p, new Vector3(-0.47f, 1.55f, IslandZ - 0.67f), new Vector3(0.47f, 1.9f, IslandZ + 0.67f), brand);
        CityShapes.Box(p, new Vector3(-0.5f, 0.22f, IslandZ - 0.7f), new Vector3(0.5f, 0.4f, IslandZ + 0.7f), CityPalette.Metal);
        // The hose loops from the top of the pump down to the holster on the lane side.
        CityShapes.Box(p, new Vector3(-0.52f, 1.0f, IslandZ + 0.25f), new Vector3(-0.46f, 2.0f, IslandZ + 0.31f), new Color(0.1f, 0.1f, 0.1f));
        CityShapes.Box(p, new Vector3(-0.6f, 1.05f, IslandZ - 0.15f), new Vector3(-0.45f, 1.3f, IslandZ + 0.15f), CityPalette.Metal);
        var screen = f.Mesh(ctx, CitySurface.Screen);
        CityShapes.Quad(screen, new Vector3(-0.46f, 1.6f, IslandZ - 0.3f), new Vector3(-0.46f, 1.6f, IslandZ + 0.3f), new Vector3(-0.46f, 1.85f, IslandZ + 0.3f), new Vector3(-0.46f, 1.85f, IslandZ - 0.3f), -Vector3.UnitX, new Color(0.35f, 0.95f, 0.55f));
        var pumpCollider = new SceneObject("PumpCollider", pump.Transform) { Layer = GameLayers.Prop };
        // Relative to the pump's origin: 0.22 + 0.97 = 1.19 m, so the 1.9 m box spans 0.24 to 2.14
        // and matches the drawn body.
        pumpCollider.Transform.LocalPosition = new Vector3(0f, 0.97f, 0f);
        pumpCollider.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.9f, 1.9f, 1.3f));
        var holster = new SceneObject("NozzleHolder", pump.Transform) { Layer = GameLayers.Prop };
        holster.Transform.LocalPosition = new Vector3(-0.62f, 1.05f, 0f);
        // A quarter turn to the left points the nozzle's +Z at -X, the lane side.
        holster.Transform.LocalRotation = MathUtil.Euler(0f, -90f, 0f);
        site.Nozzle = holster;

        // The approach zone: the lane beside the island, where a car stops with its filler by the pump.
        site.ZoneCenter = f.Point(LaneX, 1.5f, IslandZ);
        site.ZoneSize = new Vector3(4.4f, 3f, 9f);

        Canopy(ctx, f, box, brand);
        Shop(ctx, f, box, root, brand);
        Pylon(ctx, f, box, brand);
        // Hangs 0.5 m below the canopy's underside, between the lane and the pump.
        PropKit.NightLight(ctx, root.Transform, f.Point(-1.5f, 4.8f, IslandZ), new Color(0.95f, 0.97f, 1f), 20f, 1.4f);
        return site;
    }

    private static void Canopy(CityContext ctx, SiteFrame f, Action<Vector3, Vector3> box, Color brand)
    {
        const float y0 = 5.3f, y1 = 6.1f;
        const float x0 = -9f, x1 = 9f, z0 = IslandZ - 7f, z1 = IslandZ + 7f;
        var m = f.Mesh(ctx, CitySurface.Facade);
        // The underside is asked for because drivers see the slab from below.
        CityShapes.Box(m, new Vector3(x0, y0, z0), new Vector3(x1, y1, z1), new Color(0.93f, 0.93f, 0.92f), bottom: true);
        // Grown by 5 cm sideways but kept inside the slab's height, so it shows as a band with a
        // pale edge above and below.
        CityShapes.Box(m, new Vector3(x0 - 0.05f, y0 + 0.15f, z0 - 0.05f), new Vector3(x1 + 0.05f, y1 - 0.1f, z1 + 0.05f), brand);
        var glow = f.Mesh(ctx, CitySurface.Glow);
        for (int i = 0; i < 3; i++)
        {
            // Strips start at z = 10, 14 and 18, and hang 2 cm under the slab so that they are not
            // hidden in it.
            float z = z0 + 3f + i * 4f;
            CityShapes.Quad(glow, new Vector3(x0 + 2f, y0 - 0.02f, z), new Vector3(x1 - 2f, y0 - 0.02f, z), new Vector3(x1 - 2f, y0 - 0.02f, z + 0.6f), new Vector3(x0 + 2f, y0 - 0.02f, z + 0.6f), -Vector3.UnitY, CityPalette.LampHead);
        }
        m = f.Mesh(ctx, CitySurface.Prop);
        foreach (float x in new[] { x0 + 1.2f, x1 - 1.2f })
        {
            foreach (float z in new[] { z0 + 1.5f, z1 - 1.5f })
            {
                CityShapes.Box(m, new Vector3(x - 0.25f, 0f, z - 0.25f), new Vector3(x + 0.25f, y0, z + 0.25f), CityPalette.MetalLight);
                // Only the columns are solid, not the slab 5.3 m up. They stand at x = -7.8 and
                // 7.8, outside the lane markings, which span -5.5 to -1.3.
                box(new Vector3(x - 0.25f, 0f, z - 0.25f), new Vector3(x + 0.25f, y0, z + 0.25f));
            }
        }
        var fuel = new SceneObject("CanopySign", ctx.Root.Transform) { Layer = GameLayers.Building };
        // The sign hangs on the city root, not the station's, so it needs a world position and
        // rotation from the frame. It sits 7 cm in front of the brand band.
        fuel.Transform.SetPositionAndRotation(f.Point(0f, (y0 + y1) * 0.5f, z0 - 0.12f), f.Rotation);
        fuel.AddComponent<WorldText>(t =>
        {
            t.Text = "FUEL";
            t.CharacterSize = 0.7f;
            t.Color = Color.White;
        });
    }

    private static void Shop(CityContext ctx, SiteFrame f, Action<Vector3, Vector3> box, SceneObject root, Color brand)
    {
        const float x0 = -15f, x1 = 2f, z0 = 24f, z1 = 30.5f, h = 4.2f;
        var m = f.Mesh(ctx, CitySurface.Facade);
        CityShapes.Box(m, new Vector3(x0, 0f, z0), new Vector3(x1, h, z1), new Color(0.86f, 0.85f, 0.82f));
        CityShapes.Box(m, new Vector3(x0 - 0.2f, h, z0 - 0.6f), new Vector3(x1 + 0.2f, h + 0.6f, z1 + 0.2f), brand);
        var glass = f.Mesh(ctx, CitySurface.WindowCool);
        // The shop is a closed box, so the window is a pane 5 cm in front of its wall, facing the
        // street.
        CityShapes.Quad(glass, new Vector3(x0 + 1f, 0.3f, z0 - 0.05f), new Vector3(x1 - 1f, 0.3f, z0 - 0.05f), new Vector3(x1 - 1f, 3.2f, z0 - 0.05f), new Vector3(x0 + 1f, 3.2f, z0 - 0.05f), -Vector3.UnitZ, CityPalette.WindowDay(CitySurface.WindowCool));
        // Only the body is solid; the roof fascia that juts out 0.6 m starts at 4.2 m.
        box(new Vector3(x0, 0f, z0), new Vector3(x1, h, z1));
        var sign = new SceneObject("ShopSign", root.Transform) { Layer = GameLayers.Building };
        // Centred on the fascia's 0.6 m height and 5 cm in front of its face.
        sign.Transform.LocalPosition = new Vector3((x0 + x1) * 0.5f, h + 0.3f, z0 - 0.65f);
        sign.AddComponent<WorldText>(t =>
        {
            t.Text = "SHOP";
            t.CharacterSize = 0.5f;
            t.Color = Color.White;
        });
    }

    private static void Pylon(CityContext ctx, SiteFrame f, Action<Vector3, Vector3> box, Color brand)
    {
        const float x = 14.5f, z = 2.2f;
        var m = f.Mesh(ctx, CitySurface.Prop);
        CityShapes.Box(m, new Vector3(x - 0.3f, 0f, z - 0.3f), new Vector3(x + 0.3f, 4.2f, z + 0.3f), CityPalette.MetalLight);
        CityShapes.Box(m, new Vector3(x - 1.3f, 4.2f, z - 0.25f), new Vector3(x + 1.3f, 7.6f, z + 0.25f), brand);
        // The collider covers the post alone; the wider panel begins where the post ends, at 4.2
        // m.
        box(new Vector3(x - 0.3f, 0f, z - 0.3f), new Vector3(x + 0.3f, 4.2f, z + 0.3f));
        var s = f.Mesh(ctx, CitySurface.Screen);
        for (int i = 0; i < 3; i++)
        {
            // Rows start at 4.5, 5.3 and 6.1 m, each 0.6 m high with a 0.2 m gap, which keeps them
            // inside the panel's 4.2 to 7.6 m. The last, topmost one is white.
            float y = 4.5f + i * 0.8f;
            CityShapes.Quad(s, new Vector3(x - 1.1f, y, z - 0.27f), new Vector3(x + 1.1f, y, z - 0.27f), new Vector3(x + 1.1f, y + 0.6f, z - 0.27f), new Vector3(x - 1.1f, y + 0.6f, z - 0.27f), -Vector3.UnitZ, i == 2 ? Color.White : new Color(1f, 0.85f, 0.25f));
        }
    }
}
