using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Content.City;

/// <summary>Street furniture and greenery, merged into the city's prop meshes.</summary>
internal static class PropKit
{
    /// <summary>The city root's child that holds a thin collider over every screen face, for the player to tap.</summary>
    public const string ScreensName = "Screens";

    /// <summary>
    /// A street lamp standing at <paramref name="foot"/> with its arm reaching along <paramref name="toRoad"/>; its
    /// light pool lies at <paramref name="poolY"/> (the lamp's own foot unless it reaches over a lower road).
    /// </summary>
    public static void StreetLamp(CityContext ctx, Vector3 foot, Vector2 toRoad, float height = 7.5f, float reach = 1.8f, float? poolY = null)
    {
        var dir = Vector2.Normalize(toRoad);
        var prop = Loose(ctx, "Lamp", foot, dir, new Vector3(0.26f, height, 0.26f), 25f * height);
        var b = ctx.Meshes.For(CitySurface.Prop, foot);
        var piece = prop.Begin(CitySurface.Prop, b);
        CityShapes.Post(b, foot.X, foot.Y, foot.Z, 0.1f, height, CityPalette.Metal, 5, 0.07f, top: false);
        var top = foot + new Vector3(0f, height, 0f);
        var tip = top + new Vector3(dir.X, 0f, dir.Y) * reach;
        var mid = (top + tip) * 0.5f;
        var armSize = new Vector3(MathF.Abs(dir.X) * reach + 0.1f, 0.1f, MathF.Abs(dir.Y) * reach + 0.1f);
        CityShapes.BoxAt(b, mid, armSize, CityPalette.Metal);
        LooseProp.End(piece);
        var headSize = new Vector3(MathF.Abs(dir.X) * 0.7f + 0.32f, 0.18f, MathF.Abs(dir.Y) * 0.7f + 0.32f);
        var head = tip + new Vector3(0f, -0.1f, 0f);
        var g = ctx.Meshes.For(CitySurface.Glow, foot);
        piece = prop.Begin(CitySurface.Glow, g);
        CityShapes.BoxAt(g, head, headSize, CityPalette.LampHead);
        LooseProp.End(piece);
        var pool = ctx.Meshes.For(CitySurface.LightPool, new Vector3(head.X, poolY ?? foot.Y, head.Z));
        piece = prop.Begin(CitySurface.LightPool, pool);
        LightPool(ctx, new Vector3(head.X, poolY ?? foot.Y, head.Z), 6.5f);
        LooseProp.End(piece);
        // A lamp on its side lights no pool on the road: the disc is only hidden when knocked, never drawn with the body.
        piece.DrawnWhenKnocked = false;
        var light = LampLight(ctx, head + new Vector3(0f, -0.2f, 0f), height - (poolY.HasValue ? poolY.Value - foot.Y : 0f));
        prop.Light = light;
        prop.LightParent = light.Parent;
        prop.LightHome = light.Position;
        prop.LightHomeRotation = light.Rotation;
        prop.Static = ctx.Boxes.AddCentered(GameLayers.Prop, foot + new Vector3(0f, 2f, 0f), new Vector3(0.3f, 4f, 0.3f));
    }

    /// <summary>Registers a prop that can be knocked over, standing at <paramref name="foot"/> and facing <paramref name="facing"/>.</summary>
    private static LooseProp Loose(CityContext ctx, string kind, Vector3 foot, Vector2 facing, Vector3 box, float mass)
    {
        var f = new Vector3(facing.X, 0f, facing.Y);
        var rotation = f.LengthSquared() > 1e-6f ? MathUtil.LookRotation(Vector3.Normalize(f), Vector3.UnitY) : Quaternion.Identity;
        var prop = new LooseProp
        {
            Kind = kind,
            Position = foot,
            Rotation = rotation,
            // Its body stands a hair above the pavement, so it does not start pressed into it.
            BoxCenter = new Vector3(0f, box.Y * 0.5f + 0.01f, 0f),
            BoxSize = box,
            Mass = mass,
        };
        ctx.LooseProps.Add(prop);
        return prop;
    }

    /// <summary>A disc of lamplight on the ground below a lamp, drawn at night only: two blended discs, brighter in the middle.</summary>
    public static void LightPool(CityContext ctx, Vector3 centre, float radius)
    {
        var b = ctx.Meshes.For(CitySurface.LightPool, centre);
        const int n = 8;
        foreach (var (r, lift) in new[] { (radius, 0.045f), (radius * 0.55f, 0.05f) })
        {
            float y = centre.Y + lift;
            for (int i = 0; i < n; i++)
            {
                float a0 = (i + 0.5f) * MathF.Tau / n, a1 = (i + 1.5f) * MathF.Tau / n;
                CityShapes.Triangle(b, new Vector3(centre.X, y, centre.Z),
                    new Vector3(centre.X + MathF.Cos(a0) * r, y, centre.Z + MathF.Sin(a0) * r),
                    new Vector3(centre.X + MathF.Cos(a1) * r, y, centre.Z + MathF.Sin(a1) * r), Vector3.UnitY, Color.White);
            }
        }
    }

    /// <summary>A broadleaf tree (a trunk and two or three leaf clumps), or a conifer.</summary>
    public static void Tree(CityContext ctx, Vector3 foot, float scale, bool conifer = false, bool collider = true)
    {
        var rnd = ctx.Rnd;
        var b = ctx.Meshes.For(CitySurface.Prop, foot);
        if (conifer)
        {
            CityShapes.Post(b, foot.X, foot.Y, foot.Z, 0.2f * scale, 1.6f * scale, CityPalette.Trunk, 5, top: false);
            var c = CityShapes.Vary(CityPalette.Conifer, rnd, 0.12f);
            CityShapes.Post(b, foot.X, foot.Y + 1.2f * scale, foot.Z, 2.2f * scale, 4.2f * scale, c, 7, 0.6f * scale, top: false);
            CityShapes.Post(b, foot.X, foot.Y + 4.4f * scale, foot.Z, 1.5f * scale, 3.6f * scale, CityShapes.Shade(c, 1.08f), 7, 0f, top: false);
        }
        else
        {
            CityShapes.Post(b, foot.X, foot.Y, foot.Z, 0.17f * scale, 3.2f * scale, CityPalette.Trunk, 5, 0.12f * scale, top: false);
            var leaf = CityShapes.Vary(CityShapes.Pick(rnd, CityPalette.Foliage), rnd, 0.1f);
            b.Color = leaf;
            b.AddSphere(foot + new Vector3(0f, 4.2f * scale, 0f), 2.1f * scale, 6);
            b.Color = CityShapes.Shade(leaf, 1.1f);
            float a = (float)rnd.NextDouble() * MathF.Tau;
            b.AddSphere(foot + new Vector3(MathF.Cos(a) * 0.9f * scale, 5.1f * scale, MathF.Sin(a) * 0.9f * scale), 1.5f * scale, 5);
        }
        if (collider) ctx.Boxes.AddCentered(GameLayers.Prop, foot + new Vector3(0f, 1.5f, 0f), new Vector3(0.45f * scale, 3f, 0.45f * scale));
    }

    public static void Bench(CityContext ctx, Vector3 foot, bool alongX)
    {
        var b = ctx.Meshes.For(CitySurface.Prop, foot);
        var wood = new Color(0.5f, 0.34f, 0.2f);
        var len = alongX ? new Vector3(1.8f, 0f, 0f) : new Vector3(0f, 0f, 1.8f);
        var across = alongX ? new Vector3(0f, 0f, 0.5f) : new Vector3(0.5f, 0f, 0f);
        var seat = new Vector3(MathF.Abs(len.X) + MathF.Abs(across.X), 0.08f, MathF.Abs(len.Z) + MathF.Abs(across.Z));
        CityShapes.BoxAt(b, foot + new Vector3(0f, 0.45f, 0f), seat, wood);
        var back = alongX ? new Vector3(1.8f, 0.4f, 0.06f) : new Vector3(0.06f, 0.4f, 1.8f);
        CityShapes.BoxAt(b, foot + new Vector3(0f, 0.75f, 0f) + across * 0.45f, back, wood);
        CityShapes.BoxAt(b, foot + new Vector3(0f, 0.22f, 0f) + len * 0.4f, new Vector3(0.08f, 0.45f, 0.08f) + new Vector3(MathF.Abs(across.X), 0, MathF.Abs(across.Z)), CityPalette.Metal);
        CityShapes.BoxAt(b, foot + new Vector3(0f, 0.22f, 0f) - len * 0.4f, new Vector3(0.08f, 0.45f, 0.08f) + new Vector3(MathF.Abs(across.X), 0, MathF.Abs(across.Z)), CityPalette.Metal);
    }

    public static void Bin(CityContext ctx, Vector3 foot)
    {
        var prop = Loose(ctx, "Bin", foot, Vector2.UnitY, new Vector3(0.5f, 0.9f, 0.5f), 25f);
        var b = ctx.Meshes.For(CitySurface.Prop, foot);
        var piece = prop.Begin(CitySurface.Prop, b);
        CityShapes.Post(b, foot.X, foot.Y, foot.Z, 0.28f, 0.9f, new Color(0.2f, 0.34f, 0.26f), 8);
        LooseProp.End(piece);
        prop.Static = ctx.Boxes.AddCentered(GameLayers.Prop, foot + new Vector3(0f, 0.45f, 0f), new Vector3(0.5f, 0.9f, 0.5f));
    }

    public static void Hydrant(CityContext ctx, Vector3 foot)
    {
        var b = ctx.Meshes.For(CitySurface.Prop, foot);
        CityShapes.Post(b, foot.X, foot.Y, foot.Z, 0.14f, 0.7f, new Color(0.8f, 0.16f, 0.12f), 6);
        CityShapes.BoxAt(b, foot + new Vector3(0f, 0.5f, 0f), new Vector3(0.44f, 0.1f, 0.12f), new Color(0.8f, 0.16f, 0.12f));
    }

    /// <summary>A traffic signal on a corner: a post, and a lamp box facing <paramref name="facing"/> with its three lamps lit.</summary>
    public static void TrafficLight(CityContext ctx, Vector3 foot, Vector2 facing, Vector2 junction)
    {
        var f = Vector2.Normalize(facing);
        var prop = Loose(ctx, "TrafficLight", foot, f, new Vector3(0.22f, 3.8f, 0.22f), 90f);
        var b = ctx.Meshes.For(CitySurface.Prop, foot);
        var piece = prop.Begin(CitySurface.Prop, b);
        CityShapes.Post(b, foot.X, foot.Y, foot.Z, 0.08f, 3.4f, CityPalette.Metal, 6);
        var box = foot + new Vector3(0f, 3.3f, 0f);
        var size = new Vector3(MathF.Abs(f.Y) * 0.36f + MathF.Abs(f.X) * 0.28f, 1.0f, MathF.Abs(f.X) * 0.36f + MathF.Abs(f.Y) * 0.28f);
        CityShapes.BoxAt(b, box, size, new Color(0.12f, 0.13f, 0.12f));
        var face = new Vector3(f.X, 0f, f.Y) * (MathF.Abs(f.X) * 0.14f + MathF.Abs(f.Y) * 0.14f + 0.01f);
        var lamp = new Vector3(MathF.Abs(f.Y) * 0.2f + 0.02f, 0.2f, MathF.Abs(f.X) * 0.2f + 0.02f);
        // Dark lenses; the lit lamps in front of them are switched by the signals' cycle.
        var lens = new Color(0.08f, 0.08f, 0.08f);
        CityShapes.BoxAt(b, box + face + new Vector3(0f, 0.3f, 0f), lamp, lens);
        CityShapes.BoxAt(b, box + face, lamp, lens);
        CityShapes.BoxAt(b, box + face - new Vector3(0f, 0.3f, 0f), lamp, lens);
        LooseProp.End(piece);
        ctx.SignalHeads.Add((box + face, f, junction, prop));
        prop.Static = ctx.Boxes.AddCentered(GameLayers.Prop, foot + new Vector3(0f, 1.5f, 0f), new Vector3(0.25f, 3f, 0.25f));
    }

    /// <summary>A low hedge along a rectangle's side (walls of gardens and yards); it stops a car, softly.</summary>
    public static void Hedge(CityContext ctx, Vector3 min, Vector3 max)
    {
        var b = ctx.Meshes.For(CitySurface.Prop, (min + max) * 0.5f);
        CityShapes.Box(b, min, max, CityShapes.Vary(CityPalette.Hedge, ctx.Rnd, 0.1f));
        ctx.Boxes.Add(GameLayers.Prop, min, max, GroundMaterial.SoftTag);
    }

    public static void Fence(CityContext ctx, Vector3 from, Vector3 to, float height, Color color, bool collider = true)
    {
        var d = to - from;
        float len = new Vector2(d.X, d.Z).Length();
        if (len < 0.1f) return;
        var b = ctx.Meshes.For(CitySurface.Prop, (from + to) * 0.5f);
        var dir = d / len;
        int posts = Math.Max(1, (int)(len / 3f));
        for (int i = 0; i <= posts; i++)
        {
            var p = from + d * (i / (float)posts);
            CityShapes.BoxAt(b, p + new Vector3(0f, height * 0.5f, 0f), new Vector3(0.08f, height, 0.08f), color);
        }
        var thin = new Vector3(MathF.Abs(dir.X) * len + 0.03f, 0.06f, MathF.Abs(dir.Z) * len + 0.03f);
        CityShapes.BoxAt(b, (from + to) * 0.5f + new Vector3(0f, height * 0.92f, 0f), thin, color);
        CityShapes.BoxAt(b, (from + to) * 0.5f + new Vector3(0f, height * 0.45f, 0f), thin, color);
        if (collider)
        {
            var mn = Vector3.Min(from, to) - new Vector3(0.06f, 0f, 0.06f);
            var mx = Vector3.Max(from, to) + new Vector3(0.06f, height, 0.06f);
            ctx.Boxes.Add(GameLayers.Prop, mn, mx);
        }
    }

    /// <summary>A shipping container (12 m or 6 m) lying along X or Z with its ribbed sides.</summary>
    public static void Container(CityContext ctx, Vector3 foot, bool alongX, bool longOne, Color color)
    {
        float len = longOne ? 12.2f : 6.1f;
        var size = alongX ? new Vector3(len, 2.6f, 2.44f) : new Vector3(2.44f, 2.6f, len);
        var b = ctx.Meshes.For(CitySurface.Prop, foot);
        CityShapes.BoxAt(b, foot + new Vector3(0f, 1.3f, 0f), size, color);
    }

    /// <summary>A ship-to-shore gantry crane on the quay, its boom reaching over the water towards <paramref name="toWater"/>.</summary>
    public static void Crane(CityContext ctx, Vector3 foot, Vector2 toWater, Color color)
    {
        var b = ctx.Meshes.For(CitySurface.Prop, foot);
        var w = new Vector3(toWater.X, 0f, toWater.Y);
        var side = new Vector3(-toWater.Y, 0f, toWater.X);
        const float gauge = 14f, span = 12f, height = 30f;
        foreach (float a in new[] { -0.5f, 0.5f })
        {
            foreach (float c in new[] { -0.5f, 0.5f })
            {
                var p = foot + w * (a * gauge) + side * (c * span);
                CityShapes.BoxAt(b, p + new Vector3(0f, height * 0.5f, 0f), new Vector3(1.1f, height, 1.1f), color);
            }
            var beam = foot + w * (a * gauge) + new Vector3(0f, height * 0.55f, 0f);
            CityShapes.BoxAt(b, beam, Abs(side) * span + new Vector3(1f, 1.2f, 1f) - Abs(side), color);
        }
        foreach (float c in new[] { -0.5f, 0.5f })
        {
            var beam = foot + side * (c * span) + new Vector3(0f, height * 0.55f, 0f);
            CityShapes.BoxAt(b, beam, Abs(w) * gauge + new Vector3(1f, 1f, 1f) - Abs(w), color);
        }
        // The boom: a long deck over the water and back over the quay, with the machinery house on it.
        var boom = foot + new Vector3(0f, height + 1f, 0f) + w * 10f;
        CityShapes.BoxAt(b, boom, Abs(w) * 62f + Abs(side) * 3f + new Vector3(0f, 2f, 0f), color);
        CityShapes.BoxAt(b, foot + new Vector3(0f, height + 3.2f, 0f) - w * 6f, Abs(w) * 8f + Abs(side) * 5f + new Vector3(0f, 3f, 0f), CityShapes.Shade(color, 0.85f));
        CityShapes.BoxAt(b, foot + new Vector3(0f, height + 7f, 0f) - w * 4f, new Vector3(1.5f, 10f, 1.5f), color);
        var cab = foot + new Vector3(0f, height - 1.5f, 0f) + w * 18f;
        CityShapes.BoxAt(b, cab, new Vector3(2.4f, 2.2f, 2.4f), new Color(0.85f, 0.85f, 0.82f));
        var g = ctx.Meshes.For(CitySurface.Glow, foot);
        CityShapes.BoxAt(g, foot + new Vector3(0f, height + 12.2f, 0f) - w * 4f, new Vector3(0.5f, 0.5f, 0.5f), new Color(1f, 0.2f, 0.15f));
        foreach (float a in new[] { -0.5f, 0.5f })
        {
            foreach (float c in new[] { -0.5f, 0.5f })
            {
                var p = foot + w * (a * gauge) + side * (c * span);
                ctx.Boxes.AddCentered(GameLayers.Prop, p + new Vector3(0f, 3f, 0f), new Vector3(1.1f, 6f, 1.1f));
            }
        }
    }

    private static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    /// <summary>A quad sign face that glows (neon, screens, price boards), facing <paramref name="facing"/>.</summary>
    public static void Screen(CityContext ctx, Vector3 centre, Vector3 right, float width, float height, Vector3 facing, Color color)
    {
        var b = ctx.Meshes.For(CitySurface.Screen, centre);
        var r = Vector3.Normalize(right) * (width * 0.5f);
        var u = new Vector3(0f, height * 0.5f, 0f);
        var c = centre + Vector3.Normalize(facing) * 0.05f;
        CityShapes.Quad(b, c - r - u, c + r - u, c + r + u, c - r + u, facing, color);
        // Two bands of a darker tone read as picture content from afar.
        var dark = CityShapes.Shade(color, 0.55f);
        var c2 = c + Vector3.Normalize(facing) * 0.01f;
        CityShapes.Quad(b, c2 - r * 0.8f - u * 0.5f, c2 + r * 0.1f - u * 0.5f, c2 + r * 0.1f + u * 0.05f, c2 - r * 0.8f + u * 0.05f, facing, dark);
        CityShapes.Quad(b, c2 + r * 0.25f + u * 0.2f, c2 + r * 0.85f + u * 0.2f, c2 + r * 0.85f + u * 0.7f, c2 + r * 0.25f + u * 0.7f, facing, Color.Lerp(color, Color.White, 0.5f));
        // The face itself is part of a merged mesh; a ray needs a collider of its own to find this screen.
        var parent = ctx.Root.Transform.Find(ScreensName) ?? new SceneObject(ScreensName, ctx.Root.Transform).Transform;
        var face = new SceneObject("Screen", parent) { Layer = GameLayers.Prop };
        face.Transform.SetPositionAndRotation(c, MathUtil.LookRotation(Vector3.Normalize(facing), Vector3.UnitY));
        face.AddComponent<Orvik.Platform.Physics.BoxCollider>(box => box.Size = new Vector3(width, height, 0.1f));
    }

    /// <summary>
    /// The real light under a lamp head: a wide spot looking down that reaches a little past the ground, so the
    /// road below gets a pool with a soft edge. The renderer lights the few nearest the eye.
    /// </summary>
    private static Transform LampLight(CityContext ctx, Vector3 at, float drop)
    {
        var parent = ctx.Root.Transform.Find("StreetLights") ?? new SceneObject("StreetLights", ctx.Root.Transform).Transform;
        var obj = new SceneObject("LampLight", parent) { Layer = GameLayers.Prop };
        obj.Transform.SetPositionAndRotation(at, MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
        var light = obj.AddComponent<Light>(l =>
        {
            l.Type = LightType.Spot;
            l.Color = new Color(1f, 0.82f, 0.55f);
            l.SpotAngle = 125f;
            l.Range = MathF.Max(6f, drop) + 9f;
            l.Intensity = 3.2f;
        });
        ctx.NightLights.Add(light);
        return obj.Transform;
    }

    /// <summary>A point light that only shines at night.</summary>
    public static Light NightLight(CityContext ctx, Transform parent, Vector3 position, Color color, float range, float intensity)
    {
        var obj = new SceneObject("NightLight", parent) { Layer = GameLayers.Prop };
        obj.Transform.Position = position;
        var light = obj.AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = color;
            l.Range = range;
            l.Intensity = intensity;
        });
        ctx.NightLights.Add(light);
        return light;
    }
}
