/*
 * Assembles the player's garage in the site frame, where x runs along the facade with 0 at its
 * middle and z runs from the plot edge into the plot. Build works from the size constants: it
 * draws forecourt and shell, adds colliders under one root, then goes through the bays from low x
 * to high x, adding partition, number, parking place, door and reverb zone. Door makes each panel
 * a separate object so that it can move on its own. The result is a GarageSite whose Places and
 * Doors lists share the bay index.
 */
using System.Numerics;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.City;

/// <summary>
/// The player's garage: a row of bays behind a forecourt, each bay with a rolling door that slides up
/// behind the facade. Places stand in the bays nose out; the buy area is on the forecourt.
/// </summary>
internal static class GarageBuilder
{
    public const int Bays = 6;
    public const float BayWidth = 5.4f;
    public const float Pillar = 0.5f;
    public const float Front = 12f;
    public const float Depth = 9.5f;
    public const float Opening = 3.9f;
    /// <summary>
    /// A closed door spans 0.02 to 3.82 m, just under the 3.9 m Opening. The facade above is 8.2 -
    /// 3.9 = 4.3 m tall, so a panel raised by its own height still fits behind it; keep that margin
    /// when changing any of the three.
    /// </summary>
    public const float DoorHeight = 3.8f;
    public const float Height = 8.2f;

    /// <summary>
    /// Six bays need seven pillars, because both ends have one: 6 * 5.4 + 7 * 0.5 = 35.9 m. The
    /// side walls serve as the two end pillars.
    /// </summary>
    public static float Width => Bays * BayWidth + (Bays + 1) * Pillar;

    /// <summary>The local rectangle the garage claims in its block (forecourt included).</summary>
    public static (float X0, float Z0, float X1, float Z1) Footprint => (-Width * 0.5f - 3f, 0f, Width * 0.5f + 3f, Front + Depth + 2f);

    public static GarageSite Build(CityContext ctx, SiteFrame f)
    {
        var root = f.Root("PlayerGarage", ctx.Root.Transform, GameLayers.Building);
        var site = new GarageSite(root);
        var box = SiteFrame.Colliders(root, GameLayers.Building);
        float half = Width * 0.5f, back = Front + Depth;
        var wall = new Color(0.74f, 0.7f, 0.64f);
        var trim = new Color(0.24f, 0.3f, 0.38f);
        var inside = new Color(0.62f, 0.62f, 0.6f);

        // Forecourt: asphalt with a painted line per bay.
        var g = f.Mesh(ctx, CitySurface.Ground);
        CityShapes.Flat(g, -half - 3f, 0.4f, half + 3f, Front, 0.012f, CityShapes.Shade(CityPalette.Asphalt, 1.05f));
        for (int i = 0; i <= Bays; i++)
        {
            // Centre of pillar i, so Bays + 1 lines bound the bays: with half = 17.95 the first
            // falls at -17.7 and the last, i = 6, at 17.7.
            float x = -half + Pillar * 0.5f + i * (BayWidth + Pillar);
            // Lies 8 mm above the asphalt; at equal heights the two surfaces would flicker.
            CityShapes.Flat(g, x - 0.08f, Front - 5f, x + 0.08f, Front, 0.02f, CityPalette.Marking);
        }
        CityShapes.Flat(g, -half, Front, half, back, 0.01f, new Color(0.5f, 0.5f, 0.52f));

        var m = f.Mesh(ctx, CitySurface.Facade);
        // Back and side walls, the roof, the facade band above the door openings, pillars and bay partitions.
        CityShapes.Box(m, new Vector3(-half, 0f, back - 0.4f), new Vector3(half, Height, back), wall);
        CityShapes.Box(m, new Vector3(-half, 0f, Front), new Vector3(-half + Pillar, Height, back), wall);
        CityShapes.Box(m, new Vector3(half - Pillar, 0f, Front), new Vector3(half, Height, back), wall);
        CityShapes.Box(m, new Vector3(-half - 0.3f, Height, Front - 0.6f), new Vector3(half + 0.3f, Height + 0.5f, back + 0.3f), trim);
        CityShapes.Box(m, new Vector3(-half, Opening, Front), new Vector3(half, Height, Front + 0.4f), wall);
        CityShapes.Box(m, new Vector3(-half - 0.2f, Opening + 0.2f, Front - 0.25f), new Vector3(half + 0.2f, Opening + 0.55f, Front), trim);
        // The colliders repeat the boxes drawn above, except that the trim band has none and the
        // roof is solid without its overhang. A size changed in one set must be changed in the
        // other.
        box(new Vector3(-half, 0f, back - 0.4f), new Vector3(half, Height, back));
        box(new Vector3(-half, 0f, Front), new Vector3(-half + Pillar, Height, back));
        box(new Vector3(half - Pillar, 0f, Front), new Vector3(half, Height, back));
        box(new Vector3(-half, Opening, Front), new Vector3(half, Height, Front + 0.4f));
        box(new Vector3(-half, Height, Front), new Vector3(half, Height + 0.5f, back));
        var light = f.Mesh(ctx, CitySurface.Glow);
        for (int i = 0; i < Bays; i++)
        {
            // Inner edge of the bay on its low-x side, stepping 5.9 m per bay: bay 0 runs from
            // -17.45 to -12.05.
            float x0 = -half + Pillar + i * (BayWidth + Pillar);
            float cx = x0 + BayWidth * 0.5f;
            // A bay adds the pillar and partition on its low-x side only; bay 0 already has the
            // side wall there.
            if (i > 0)
            {
                m = f.Mesh(ctx, CitySurface.Facade);
                CityShapes.Box(m, new Vector3(x0 - Pillar, 0f, Front), new Vector3(x0, Opening, Front + 0.4f), wall);
                // The 0.2 m partition is centred behind the 0.5 m pillar and exactly fills the gap
                // between neighbouring doors, which are 5.7 m wide at 5.9 m spacing.
                CityShapes.Box(m, new Vector3(x0 - 0.35f, 0f, Front + 0.4f), new Vector3(x0 - 0.15f, Opening, back - 0.4f), inside);
                box(new Vector3(x0 - Pillar, 0f, Front), new Vector3(x0, Opening, Front + 0.4f));
                box(new Vector3(x0 - 0.35f, 0f, Front + 0.4f), new Vector3(x0 - 0.15f, Opening, back - 0.4f));
            }
            light = f.Mesh(ctx, CitySurface.Glow);
            CityShapes.Box(light, new Vector3(cx - 0.1f, Opening - 0.15f, Front + 1.5f), new Vector3(cx + 0.1f, Opening - 0.05f, back - 1.5f), CityPalette.LampHead);
            // A bay number over each door.
            var number = new SceneObject("BayNumber" + (i + 1), root.Transform) { Layer = GameLayers.Building };
            number.Transform.LocalPosition = new Vector3(cx, Opening + 1.6f, Front - 0.05f);
            number.AddComponent<WorldText>(t =>
            {
                // The lambda captures the loop's single i, so it has to run within this pass to
                // show the right number.
                t.Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                t.CharacterSize = 1.1f;
                t.Color = new Color(0.95f, 0.95f, 0.9f);
            });

            var place = new SceneObject("Place" + i, root.Transform);
            place.Transform.LocalPosition = new Vector3(cx, 0f, Front + Depth * 0.5f + 0.2f);
            // Site +Z points into the plot, so a half turn makes the place face the forecourt.
            place.Transform.LocalRotation = MathUtil.Euler(0f, 180f, 0f);
            site.Places.Add(place.Transform);
            // The position is the panel's centre, half its height plus 2 cm off the floor. At z =
            // 12.52 the slats reach forward to 12.435, just clear of the facade's back face at
            // 12.4, so the panel can slide up behind it.
            site.Doors.Add(Door(ctx, root, new Vector3(cx, DoorHeight * 0.5f + 0.02f, Front + 0.52f)));
            // Concrete walls close around a car in its bay: engine and doors ring a little.
            var room = new SceneObject("BayReverb" + (i + 1), root.Transform);
            room.Transform.LocalPosition = new Vector3(cx, 1.5f, Front + Depth * 0.5f);
            room.AddComponent<AudioReverbZone>(z =>
            {
                // Bay centres are 5.9 m apart, so the 4.8 m reach ends short of the next bay's
                // centre, and it barely passes the front wall 4.75 m away.
                z.MinDistance = 2.8f;
                z.MaxDistance = 4.8f;
                z.Wet = 0.45f;
                z.DecayTime = 1.1f;
            });
        }

        var sign = new SceneObject("GarageSign", root.Transform) { Layer = GameLayers.Building };
        sign.Transform.LocalPosition = new Vector3(0f, Height - 1.4f, Front - 0.05f);
        sign.AddComponent<WorldText>(t =>
        {
            t.Text = "GARAGE";
            t.CharacterSize = 1.6f;
            t.Color = new Color(1f, 0.78f, 0.3f);
        });
        site.BuyArea = ctx.Marker("GarageBuyArea", f.Point(0f, 0f, Front * 0.5f), f.Yaw, root.Transform, landmark: false);
        PropKit.NightLight(ctx, root.Transform, f.Point(0f, Opening + 1f, Front - 3f), new Color(1f, 0.85f, 0.6f), 22f, 1.2f);
        // The lamps stand in the 3 m strips beyond the building's ends, out of the way of cars
        // leaving the bays.
        foreach (float x in new[] { -half - 1.5f, half + 1.5f })
        {
            var p = f.Point(x, 0f, 1.2f);
            PropKit.StreetLamp(ctx, p, f.Dir(0f, 1f), 5f, 0.8f);
        }
        return site;
    }

    /// <summary>A rolling door: a slatted panel with its own collider, moved up by the garage when opened.</summary>
    private static SceneObject Door(CityContext ctx, SceneObject root, Vector3 local)
    {
        var door = new SceneObject("Door", root.Transform) { Layer = GameLayers.Building };
        door.Transform.LocalPosition = local;
        // The panel is 0.3 m wider than the bay, so 0.15 m on each side sits behind the pillars
        // and no gap shows.
        var size = new Vector3(BayWidth + 0.3f, DoorHeight, 0.12f);
        var mb = new MeshBuilder();
        CityShapes.BoxAt(mb, Vector3.Zero, size, new Color(0.72f, 0.75f, 0.8f), bottom: true);
        // Slats run from y = -1.65 to 1.65 in 0.3 m steps, twelve in all, on the -Z face towards
        // the forecourt.
        for (float y = -size.Y * 0.5f + 0.25f; y < size.Y * 0.5f; y += 0.3f)
            CityShapes.BoxAt(mb, new Vector3(0f, y, -0.07f), new Vector3(size.X - 0.1f, 0.05f, 0.03f), new Color(0.6f, 0.63f, 0.68f));
        var mesh = mb.Build("GarageDoor");
        door.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = ctx.Materials.Prop;
        });
        door.AddComponent<BoxCollider>(c => c.Size = size);
        return door;
    }
}
