/*
 * Builds three mission sites: a car showroom, a workshop and a harbour depot. Each method lays out
 * its site in local metres, with the street side at low Z and the building behind a paved apron,
 * and the SiteFrame turns those numbers into world positions. A method makes its root object
 * first, since colliders, signs and markers hang from it, then adds shapes to the city's mesh
 * builders. Drawing and collision are separate calls, so a wall that moves must be changed in
 * both. Missions find the places by marker name, which makes those strings part of the contract.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.City;

/// <summary>The dealership, the service station and the freight depot: buildings with the markers their missions use.</summary>
internal static class LandmarkSiteBuilder
{
    /// <summary>
    /// Local bounds in the order min X, min Z, max X, max Z. They have to enclose what the builder
    /// lays out, roof overhang included: here the roof spans X -31 to 31 and Z 7 to 30.5, inside 68
    /// by 34 m.
    /// </summary>
    public static (float X0, float Z0, float X1, float Z1) DealershipFootprint => (-34f, 0f, 34f, 34f);

    public static (float X0, float Z0, float X1, float Z1) ServiceFootprint => (-20f, 0f, 20f, 36f);

    /// <summary>
    /// The hall's roof reaches X 40.3, which leaves a strip of almost 4 m on the east side for the
    /// staff door and its marker.
    /// </summary>
    public static (float X0, float Z0, float X1, float Z1) DepotFootprint => (-44f, 0f, 44f, 56f);

    /// <summary>A glass showroom with four cars' places inside, a forecourt and a sign band.</summary>
    public static void Dealership(CityContext ctx, SiteFrame f)
    {
        var root = f.Root("Dealership", ctx.Root.Transform, GameLayers.Building);
        var box = SiteFrame.Colliders(root, GameLayers.Building);
        // The front glass stands at z0, so the forecourt is the 10 m before it; floor, posts,
        // roof, lamps and the collider all derive from these five numbers.
        const float x0 = -30f, x1 = 30f, z0 = 10f, z1 = 30f, h = 7.5f;
        var g = f.Mesh(ctx, CitySurface.Ground);
        CityShapes.Flat(g, -33f, 0.3f, 33f, z0, 0.012f, new Color(0.78f, 0.77f, 0.74f));
        CityShapes.Flat(g, x0, z0, x1, z1, 0.012f, new Color(0.86f, 0.86f, 0.85f));
        var m = f.Mesh(ctx, CitySurface.Facade);
        var frame = new Color(0.2f, 0.22f, 0.25f);
        CityShapes.Box(m, new Vector3(x0, 0f, z1 - 0.5f), new Vector3(x1, h, z1), new Color(0.9f, 0.9f, 0.9f));
        CityShapes.Box(m, new Vector3(x0 - 1f, h, z0 - 3f), new Vector3(x1 + 1f, h + 0.8f, z1 + 0.5f), frame);
        // Posts stand every 10 m from -30 to 30, seven in all; the 0.01 tolerance keeps the last
        // one should the sum of the steps land just past x1.
        for (float x = x0; x <= x1 + 0.01f; x += 10f)
            CityShapes.Box(m, new Vector3(x - 0.2f, 0f, z0 - 0.2f), new Vector3(x + 0.2f, h, z0 + 0.2f), frame);
        foreach (float x in new[] { x0, x1 })
            CityShapes.Box(m, new Vector3(x - 0.2f, 0f, z0), new Vector3(x + 0.2f, h, z1), frame);
        var glass = f.Mesh(ctx, CitySurface.ClearGlass);
        CityShapes.Quad(glass, new Vector3(x0, 0.1f, z0), new Vector3(x1, 0.1f, z0), new Vector3(x1, h, z0), new Vector3(x0, h, z0), -Vector3.UnitZ, Color.White);
        // The side boxes reach 0.2 m inwards from x0 and x1, so the side panes sit at 0.25 m, just
        // clear of them and facing the room; at x0 itself they would be buried.
        CityShapes.Quad(glass, new Vector3(x0 + 0.25f, 0.1f, z0 + 0.5f), new Vector3(x0 + 0.25f, 0.1f, z1 - 0.5f), new Vector3(x0 + 0.25f, h, z1 - 0.5f), new Vector3(x0 + 0.25f, h, z0 + 0.5f), Vector3.UnitX, Color.White);
        CityShapes.Quad(glass, new Vector3(x1 - 0.25f, 0.1f, z0 + 0.5f), new Vector3(x1 - 0.25f, 0.1f, z1 - 0.5f), new Vector3(x1 - 0.25f, h, z1 - 0.5f), new Vector3(x1 - 0.25f, h, z0 + 0.5f), -Vector3.UnitX, Color.White);
        var glow = f.Mesh(ctx, CitySurface.Glow);
        for (int i = 0; i < 4; i++)
        {
            // Centres of four equal 15 m bays across the 60 m front: -22.5, -7.5, 7.5 and 22.5.
            // Lamp, disc and marker share this x, so they move together.
            float x = x0 + 7.5f + i * 15f;
            CityShapes.Box(glow, new Vector3(x - 3f, h - 0.2f, z0 + 4f), new Vector3(x + 3f, h - 0.05f, z1 - 4f), CityPalette.LampHead);
            // Turntable discs the showroom cars stand on.
            var d = f.Mesh(ctx, CitySurface.Prop);
            // The builder keeps a current colour, so it must be set before the cylinder is added.
            d.Color = new Color(0.3f, 0.3f, 0.32f);
            d.AddCylinder(new Vector3(x, 0.06f, (z0 + z1) * 0.5f), 3.2f, 0.12f, 20);
            // The marker's height of 0.12 is the disc's thickness, which puts a car on top of the
            // disc and not in it. Names count from 1, Showroom_1 to Showroom_4.
            ctx.Marker("Showroom_" + (i + 1), f.Point(x, 0.12f, (z0 + z1) * 0.5f), f.Yaw + 180f, root.Transform);
        }
        // The back wall is solid; the glass front and sides only look open, so cars stay out of the showroom.
        box(new Vector3(x0, 0f, z0 - 0.2f), new Vector3(x1, h, z1));
        PropKit.Screen(ctx, f.Point(0f, h + 2.2f, z0 - 3.1f), new Vector3(f.Dir(1f, 0f).X, 0f, f.Dir(1f, 0f).Y), 26f, 2.6f, new Vector3(f.Dir(0f, -1f).X, 0f, f.Dir(0f, -1f).Y), new Color(0.1f, 0.55f, 0.95f));
        var sign = new SceneObject("DealershipSign", root.Transform) { Layer = GameLayers.Building };
        // Same height as the screen but 0.2 m further towards the street, so the letters stand in
        // front of the lit panel.
        sign.Transform.LocalPosition = new Vector3(0f, h + 2.2f, z0 - 3.3f);
        sign.AddComponent<WorldText>(t =>
        {
            t.Text = "KARSBY MOTORS";
            t.CharacterSize = 1.6f;
            t.Color = Color.White;
        });
        ctx.Marker("Dealership", f.Point(0f, 0f, 4f), f.Yaw, root.Transform);
        ctx.Marker("Dealership_Pending", f.Point(0f, h + 5f, 4f), f.Yaw, root.Transform);
        PropKit.NightLight(ctx, root.Transform, f.Point(0f, 5f, 5f), new Color(0.85f, 0.92f, 1f), 26f, 1.1f);
    }

    /// <summary>A workshop with a wide door, a lift platform and three camera poses round it.</summary>
    public static void ServiceStation(CityContext ctx, SiteFrame f)
    {
        var root = f.Root("ServiceStation", ctx.Root.Transform, GameLayers.Building);
        var box = SiteFrame.Colliders(root, GameLayers.Building);
        // The hall is this high because the raised door hides inside it: 5 m of opening, a 0.2 m
        // gap and 5 m of door come to 10.2 m, just under h. A taller doorH needs a taller h.
        const float x0 = -16f, x1 = 16f, z0 = 10f, z1 = 34f, h = 10.5f, door = 7f, doorH = 5f;
        var wall = new Color(0.58f, 0.62f, 0.66f);
        var accent = new Color(0.95f, 0.55f, 0.1f);
        var g = f.Mesh(ctx, CitySurface.Ground);
        CityShapes.Flat(g, -19f, 0.3f, 19f, z0, 0.012f, new Color(0.45f, 0.45f, 0.45f));
        CityShapes.Flat(g, x0, z0, x1, z1, 0.01f, new Color(0.55f, 0.56f, 0.57f));
        // Centre of the lift platform, 1 m behind the middle of the hall: 22 + 1 = 23. The paint,
        // the platform marker and the cameras are all placed from it.
        float pz = (z0 + z1) * 0.5f + 1f;
        // The lift platform is paint only, so cars roll on and off without a bump.
        for (int k = 0; k < 10; k++)
        {
            float x = -2.5f + k * 0.5f;
            CityShapes.Flat(g, x, pz - 3.2f, x + 0.25f, pz - 2.9f, 0.02f, CityPalette.MarkingYellow);
            CityShapes.Flat(g, x, pz + 2.9f, x + 0.25f, pz + 3.2f, 0.02f, CityPalette.MarkingYellow);
        }
        // Paint is layered by height: floor at 0.01, platform at 0.018, stripes at 0.02. Equal
        // heights would make overlapping surfaces flicker.
        CityShapes.Flat(g, -2.6f, pz - 2.9f, 2.6f, pz + 2.9f, 0.018f, new Color(0.32f, 0.33f, 0.36f));
        var m = f.Mesh(ctx, CitySurface.Facade);
        CityShapes.Box(m, new Vector3(x0, 0f, z1 - 0.4f), new Vector3(x1, h, z1), wall);
        CityShapes.Box(m, new Vector3(x0, 0f, z0), new Vector3(x0 + 0.4f, h, z1), wall);
        CityShapes.Box(m, new Vector3(x1 - 0.4f, 0f, z0), new Vector3(x1, h, z1), wall);
        // The front wall is three pieces round the opening, left, right and above, which leaves X
        // -3.5 to 3.5 free up to 5 m.
        CityShapes.Box(m, new Vector3(x0, 0f, z0), new Vector3(-door * 0.5f, h, z0 + 0.4f), wall);
        CityShapes.Box(m, new Vector3(door * 0.5f, 0f, z0), new Vector3(x1, h, z0 + 0.4f), wall);
        CityShapes.Box(m, new Vector3(-door * 0.5f, doorH, z0), new Vector3(door * 0.5f, h, z0 + 0.4f), wall);
        CityShapes.Box(m, new Vector3(x0 - 0.3f, h, z0 - 0.3f), new Vector3(x1 + 0.3f, h + 0.5f, z1 + 0.3f), accent);
        CityShapes.Box(m, new Vector3(-door * 0.5f - 0.3f, doorH, z0 - 0.2f), new Vector3(door * 0.5f + 0.3f, doorH + 0.3f, z0), accent);
        box(new Vector3(x0, 0f, z1 - 0.4f), new Vector3(x1, h, z1));
        box(new Vector3(x0, 0f, z0), new Vector3(x0 + 0.4f, h, z1));
        box(new Vector3(x1 - 0.4f, 0f, z0), new Vector3(x1, h, z1));
        box(new Vector3(x0, 0f, z0), new Vector3(-door * 0.5f, h, z0 + 0.4f));
        box(new Vector3(door * 0.5f, 0f, z0), new Vector3(x1, h, z0 + 0.4f));
        // Unlike the drawn lintel, this box runs back to z1 and up through the roof, so above 5 m
        // the strip behind the door is solid for the hall's whole depth. Below that, cars can
        // drive in.
        box(new Vector3(-door * 0.5f, doorH, z0), new Vector3(door * 0.5f, h + 0.5f, z1));
        var prop = f.Mesh(ctx, CitySurface.Prop);
        for (int k = 0; k < 4; k++)
        {
            // Tyre stacks and a tool wall along the back.
            prop.Color = new Color(0.1f, 0.1f, 0.1f);
            prop.AddCylinder(new Vector3(x0 + 2f + k * 1.2f, 0.6f, z1 - 1.5f), 0.45f, 1.2f, 10);
        }
        CityShapes.Box(prop, new Vector3(4f, 0.8f, z1 - 0.6f), new Vector3(13f, 3f, z1 - 0.4f), new Color(0.75f, 0.2f, 0.16f));
        var glow = f.Mesh(ctx, CitySurface.Glow);
        for (int k = 0; k < 3; k++)
            CityShapes.Box(glow, new Vector3(-10f + k * 10f - 0.2f, h - 0.4f, z0 + 3f), new Vector3(-10f + k * 10f + 0.2f, h - 0.25f, z1 - 3f), CityPalette.LampHead);

        // The door stands open, raised behind the wall over the opening; lowered by its height plus 0.2 m it closes.
        var doorObj = new SceneObject("ServiceStationDoor", root.Transform) { Layer = GameLayers.Building };
        // The y is the door's centre, 7.7, so it spans 5.2 to 10.2. Its z of 10.55 puts the 0.12 m
        // leaf behind the front wall, which ends at 10.4. Lowered by 5.2 it spans 0 to 5.
        doorObj.Transform.LocalPosition = new Vector3(0f, doorH * 1.5f + 0.2f, z0 + 0.55f);
        // The door gets a mesh of its own, centred on its origin, because it has to move with its
        // transform; shapes in the shared builders stay where they are laid. It is 0.3 m wider
        // than the opening, to cover both edges.
        var dm = new MeshBuilder();
        CityShapes.BoxAt(dm, Vector3.Zero, new Vector3(door + 0.3f, doorH, 0.12f), new Color(0.7f, 0.72f, 0.74f), bottom: true);
        var doorMesh = dm.Build("ServiceDoor");
        doorObj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = doorMesh;
            r.SharedMaterial = ctx.Materials.Prop;
        });
        // Publishes the transform itself, so whoever looks up this key can move the door.
        ctx.Map.Landmarks["ServiceStation_Door"] = doorObj.Transform;
        var sign = new SceneObject("ServiceSign", root.Transform) { Layer = GameLayers.Building };
        sign.Transform.LocalPosition = new Vector3(0f, doorH + 1.6f, z0 - 0.05f);
        sign.AddComponent<WorldText>(t =>
        {
            t.Text = "SERVICE";
            t.CharacterSize = 1.3f;
            t.Color = accent;
        });
        ctx.Marker("ServiceStation", f.Point(0f, 0f, 4f), f.Yaw, root.Transform);
        ctx.Marker("ServiceStation_Platform", f.Point(0f, 0f, pz), f.Yaw + 180f, root.Transform);
        // The three yaws aim at the platform, counted from local +Z towards +X. From (-6, 19) to
        // (0, 23) is (6, 4), about 56 degrees, hence 55; the second looks back along (-6, -5),
        // about -130; the third looks straight in. Moving a camera or pz calls for new angles.
        ctx.Marker("ServiceStation_Camera_1", f.Point(-6f, 2.2f, pz - 4f), f.Yaw + 55f, root.Transform);
        ctx.Marker("ServiceStation_Camera_2", f.Point(6f, 1.6f, pz + 5f), f.Yaw - 130f, root.Transform);
        ctx.Marker("ServiceStation_Camera_3", f.Point(0f, 4.5f, pz - 7f), f.Yaw, root.Transform);
        PropKit.NightLight(ctx, root.Transform, f.Point(0f, 6f, 4f), new Color(1f, 0.85f, 0.6f), 18f, 1f);
    }

    /// <summary>The harbour's freight depot: a loading hall with docks, a yard and the start zone.</summary>
    public static void FreightDepot(CityContext ctx, SiteFrame f)
    {
        var root = f.Root("FreightDepot", ctx.Root.Transform, GameLayers.Building);
        var box = SiteFrame.Colliders(root, GameLayers.Building);
        const float x0 = -40f, x1 = 40f, z0 = 30f, z1 = 54f, h = 11f;
        var wall = new Color(0.36f, 0.46f, 0.58f);
        var g = f.Mesh(ctx, CitySurface.Ground);
        CityShapes.Flat(g, -43f, 0.3f, 43f, z0, 0.012f, CityPalette.YardConcrete);
        for (int k = 0; k < 20; k++)
        {
            float x = -8f + k * 0.8f;
            CityShapes.Flat(g, x, 8f, x + 0.4f, 8.25f, 0.022f, CityPalette.MarkingYellow);
            CityShapes.Flat(g, x, 20f, x + 0.4f, 20.25f, 0.022f, CityPalette.MarkingYellow);
        }
        var m = f.Mesh(ctx, CitySurface.Facade);
        CityShapes.Box(m, new Vector3(x0, 0f, z0), new Vector3(x1, h, z1), wall);
        CityShapes.Box(m, new Vector3(x0 - 0.3f, h, z0 - 0.3f), new Vector3(x1 + 0.3f, h + 0.6f, z1 + 0.3f), CityShapes.Shade(wall, 0.7f));
        CityShapes.Box(m, new Vector3(x0, 0f, z0 - 3f), new Vector3(x1, 1.2f, z0), CityPalette.Concrete);
        CityShapes.Box(m, new Vector3(x0, 6f, z0 - 4f), new Vector3(x1, 6.4f, z0), CityShapes.Shade(wall, 0.8f));
        // One box covers dock and hall up to the roof, so the 1.2 m dock is a solid face at z 27,
        // not a ledge to stand on.
        box(new Vector3(x0, 0f, z0 - 3f), new Vector3(x1, h, z1));
        for (int k = 0; k < 6; k++)
        {
            // Six dock doors at -32, -19.2, -6.4, 6.4, 19.2 and 32, symmetrical about the middle.
            // Each door's lower edge is at 1.2, the top of the dock.
            float x = x0 + 8f + k * 12.8f;
            var dm = f.Mesh(ctx, CitySurface.Facade);
            CityShapes.Quad(dm, new Vector3(x - 2f, 1.2f, z0 - 0.05f), new Vector3(x + 2f, 1.2f, z0 - 0.05f), new Vector3(x + 2f, 5f, z0 - 0.05f), new Vector3(x - 2f, 5f, z0 - 0.05f), -Vector3.UnitZ, new Color(0.6f, 0.6f, 0.58f));
            var gl = f.Mesh(ctx, CitySurface.Glow);
            CityShapes.Box(gl, new Vector3(x - 0.4f, 5.4f, z0 - 0.4f), new Vector3(x + 0.4f, 5.7f, z0 - 0.1f), CityPalette.LampHead);
        }
        var sign = new SceneObject("DepotSign", root.Transform) { Layer = GameLayers.Building };
        sign.Transform.LocalPosition = new Vector3(0f, h - 2f, z0 - 0.05f);
        sign.AddComponent<WorldText>(t =>
        {
            t.Text = "KARSBY FREIGHT";
            t.CharacterSize = 1.8f;
            t.Color = Color.White;
        });
        var rnd = ctx.Rnd;
        foreach (float x in new[] { -36f, -30f, 30f, 36f })
        {
            // The upper bound is exclusive, so a stack has 1 to 3 containers. The generator is the
            // city's shared one: adding or dropping a draw here changes what later users of it
            // get.
            int stack = rnd.Next(1, 4);
            for (int k = 0; k < stack; k++)
            {
                var c = CityShapes.Pick(rnd, CityPalette.Containers);
                // The flag tells whether the site's depth runs along world X, so that the
                // container's long side follows a turned site.
                PropKit.Container(ctx, f.Point(x, k * 2.6f, 14f), Math.Abs(f.Dir(0f, 1f).X) > 0.5f, true, c);
            }
            var a = f.Flat(x - 1.3f, 8f);
            var b = f.Flat(x + 1.3f, 20f);
            // This box is in world axes, so the turned corners are sorted with Min and Max; that
            // fits sites turned by quarter turns only. One box covers the whole stack: three
            // containers make 7.8 m above the kerb height.
            ctx.Boxes.Add(GameLayers.Prop, new Vector3(MathF.Min(a.X, b.X), ctx.Kerb, MathF.Min(a.Y, b.Y)), new Vector3(MathF.Max(a.X, b.X), ctx.Kerb + stack * 2.6f, MathF.Max(a.Y, b.Y)));
        }
        // The yard gate: a barrier over the way in, and a staff door on the hall's east end, both opening for the player.
        GateKit.Barrier(ctx, root, "FreightDepotBarrier", new Vector3(-12f, 0f, 2f), 11.5f, new Vector3(0f, 1.5f, 5f), new Vector3(26f, 3f, 22f));
        // The 0.02 m offset keeps the door leaf off the hall's east face at x1, where the two
        // surfaces would otherwise coincide.
        GateKit.SwingDoor(ctx, root, "FreightDepotDoor", new Vector3(x1 + 0.02f, 0f, z0 + 1.5f), 1.2f, 2.2f, new Vector3(x1 + 2f, 1.5f, z0 + 3f), new Vector3(4f, 3f, 8f));
        // Stands between the two dashed lines at z 8 and 20, turned to face the street.
        ctx.Marker("FreightDepot", f.Point(0f, 0f, 14f), f.Yaw + 180f, root.Transform);
        ctx.Marker("FreightDepot_SideDoor", f.Point(x1 + 2f, 0f, z0 + 5f), f.Yaw + 180f, root.Transform);
        PropKit.NightLight(ctx, root.Transform, f.Point(0f, 8f, 14f), new Color(1f, 0.88f, 0.7f), 30f, 1.2f);
    }
}
