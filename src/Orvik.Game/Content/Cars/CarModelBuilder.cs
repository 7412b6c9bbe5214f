using System.Collections.Concurrent;
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Cars;

/// <summary>
/// Builds a car's model from its class proportions: body, cabin glass, doors, hood, trunk, wheels with every
/// wheel set, lamps with their glowing lenses and lights, plates, mirrors, interior, the tuning variants and
/// the roof equipment. The result carries a <see cref="CarModelParts"/> index; driving components are added by
/// <see cref="CarTemplates"/>. Meshes are built once per car and shared by all its copies; materials are per copy.
/// </summary>
public sealed partial class CarModelBuilder
{
    private static readonly ConcurrentDictionary<(int, string), Mesh> meshCache = new();

    private static readonly Color Trim = new(0.06f, 0.06f, 0.065f);
    private static readonly Color Rubber = new(0.07f, 0.07f, 0.075f);
    private static readonly Color Cavity = new(0.025f, 0.025f, 0.03f);
    private static readonly Color Chrome = new(0.78f, 0.8f, 0.83f);
    private static readonly Color Cabin = new(0.13f, 0.12f, 0.12f);
    private static readonly Color Seat = new(0.2f, 0.18f, 0.17f);
    private static readonly Color HeadLens = new(0.86f, 0.89f, 0.92f);
    private static readonly Color TailLens = new(0.5f, 0.04f, 0.05f);
    private static readonly Color AmberLens = new(0.85f, 0.48f, 0.06f);
    private static readonly Color PlateWhite = new(0.93f, 0.93f, 0.9f);
    private static readonly Color Skin = new(0.86f, 0.66f, 0.52f);
    private static readonly Color Cladding = new(0.16f, 0.16f, 0.17f);

    private static readonly Material partsMaterial = new("Car Parts") { Color = Color.White };
    private static readonly Material headGlow = Glow("Head Lamp Glow", new Color(1f, 0.97f, 0.85f));
    private static readonly Material stopGlow = Glow("Brake Lamp Glow", new Color(1f, 0.08f, 0.06f));
    private static readonly Material turnGlow = Glow("Turn Lamp Glow", new Color(1f, 0.6f, 0.05f));
    private static readonly Material sirenBlueGlow = Glow("Siren Blue", new Color(0.15f, 0.35f, 1f));
    private static readonly Material sirenRedGlow = Glow("Siren Red", new Color(1f, 0.1f, 0.1f));
    private static readonly Material signGlow = Glow("Roof Sign", new Color(1f, 0.86f, 0.3f));
    private static readonly Material markerGlow = Glow("Wheel Marker", new Color(0.2f, 1f, 0.4f));

    private readonly CarDefinition def;
    private readonly CarProportions p;
    private readonly CarModelParts parts;
    private readonly Material paint;
    private readonly Material glass;
    private readonly List<MeshRenderer> painted = new();
    private readonly float planRadius;
    private readonly float lipRadius;
    private readonly float bumperHeight;
    private SceneObject root = null!;

    private CarModelBuilder(CarDefinition def)
    {
        this.def = def;
        p = def.Proportions;
        planRadius = MathF.Min(0.32f, p.Width * 0.18f);
        lipRadius = MathF.Min(0.1f, (p.NoseHeight - p.SillHeight) * 0.3f);
        bumperHeight = MathF.Min(0.2f, (p.NoseHeight - p.SillHeight) * 0.42f);
        parts = new CarModelParts { carId = def.Id };
        paint = new Material(def.Name + " Paint", Garage.CarPainter.CustomStandardShader) { Color = Color.White };
        paint.SetColor("_MaskColor", def.Palette[0].Color);
        paint.SetFloat("_Glossiness", 0.7f);
        glass = new Material(def.Name + " Glass") { Color = new Color(0.07f, 0.1f, 0.13f, 0.74f), DoubleSided = true };
        glass.RenderQueue = Material.TransparentQueue;
        glass.SetFloat("_Glossiness", 0.95f);
    }

    /// <summary>The car's model as a fresh object tree (visuals and the parts index; no physics).</summary>
    public static SceneObject Build(CarDefinition def) => new CarModelBuilder(def).BuildRoot();

    private SceneObject BuildRoot()
    {
        root = new SceneObject(def.Name);
        root.AddComponent(parts);
        parts.paintMaterial = paint;
        parts.glassMaterial = glass;

        var body = Child(root.Transform, "Body", Vector3.Zero);
        Paint(body, Cached("Body", BodyMesh));
        var glassObj = Child(body.Transform, "Glass", Vector3.Zero);
        parts.glassRenderers = new[] { Render(glassObj, Cached("Glass", GlassMesh), glass) };
        Render(Child(body.Transform, "Lamps", Vector3.Zero), Cached("Lamps", LampsMesh), partsMaterial);
        Far(Render(Child(body.Transform, "Interior", Vector3.Zero), Cached("Interior", InteriorMesh), partsMaterial),
            FarCabinDistance, Cached("FarInterior", FarInteriorMesh));
        parts.mirrors = Child(body.Transform, "Mirrors", Vector3.Zero);
        Far(Paint(parts.mirrors, Cached("Mirrors", MirrorsMesh)), FarTrimDistance);

        BuildDoors();
        BuildHood();
        BuildTrunk();
        BuildWheels();
        BuildLights();
        BuildPlates();
        BuildRoofEquipment();
        BuildSpoilers();
        BuildExtras();
        BuildCabinRig();
        BuildPlaces();

        parts.paintRenderers = painted.ToArray();
        return root;
    }

    // ---------------------------------------------------------------- helpers

    private Mesh Cached(string key, Func<Mesh> make) => meshCache.GetOrAdd((def.Id, key), _ => make());

    private static SceneObject Child(Transform parent, string name, Vector3 localPosition, Vector3? localEuler = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        if (localEuler is Vector3 e) obj.Transform.LocalEulerAngles = e;
        return obj;
    }

    private static MeshRenderer Render(SceneObject obj, Mesh mesh, Material material) =>
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });

    private MeshRenderer Paint(SceneObject obj, Mesh mesh)
    {
        var r = Render(obj, mesh, paint);
        painted.Add(r);
        return r;
    }

    /// <summary>Parts inside the cabin and the smallest ones outside give way beyond these distances, m.</summary>
    public const float FarCabinDistance = 30f, FarTrimDistance = 50f;

    /// <summary>Draws a coarser mesh beyond a distance, or with none, nothing.</summary>
    private static void Far(MeshRenderer r, float distance, Mesh? coarse = null)
    {
        r.FarDistance = distance;
        r.FarMesh = coarse;
    }

    private static Material Glow(string name, Color color)
    {
        var m = new Material(name, Material.UnlitShader) { Color = color };
        m.SetColor("_EmissionColor", new Color(color.R * 0.5f, color.G * 0.5f, color.B * 0.5f));
        return m;
    }
}
