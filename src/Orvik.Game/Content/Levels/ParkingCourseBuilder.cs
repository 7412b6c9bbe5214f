/*
 * Builds a parking exercise at one of the city's kerbside spots and hands its parts to a
 * ParkingCourse component. Build places a root on the spot, and everything in the world is laid
 * out in that root's local space, with +Z towards the cones and -Z towards the approach. Markings
 * paints the bay and Loose makes each prop that can be knocked about. The sensors, props and HUD
 * label are made first because the component is given references to them. Build also writes two
 * landmarks into the city's map.
 */
using System.Numerics;
using Orvik.Game.Content.City;
using Orvik.Game.Props;
using Orvik.Game.UI;
using Orvik.Locale;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Levels;

/// <summary>
/// The parking course on the kerb north of the garage's block: a marked bay in the parking strip with cones at its
/// far end and a barrel and a crate by it, all loose for a car to knock about; "Parking_Approach" lies in the strip
/// behind it, facing the bay.
/// </summary>
internal static class ParkingCourseBuilder
{
    /// <summary>Which kerbside spot (counted from the first) the bay takes the place of.</summary>
    private const int Spot = 6;

    /// <summary>
    /// Painted size in metres, measured between line centres; the cones, barrel and crate are
    /// placed from it too, so they move when it changes.
    /// </summary>
    public const float BayLength = 7.5f, BayWidth = 2.8f;

    /// <summary>Each end's sensor: how far from the bay's middle, and how long. A car sits in the bay when it covers both.</summary>
    private const float SensorOffset = 1.2f, SensorLength = 0.6f;

    private const float ApproachDistance = 16f;

    public static ParkingCourse? Build(CityLevelParts parts)
    {
        var map = parts.City;
        // Spot is a zero-based index, so at least seven spots are needed. With fewer, null is
        // returned before any object or landmark is made.
        if (map.ParkingSpots.Count <= Spot) return null;
        var spot = map.ParkingSpots[Spot];
        var root = new SceneObject("ParkingCourse");
        root.Transform.SetPositionAndRotation(spot.Position, spot.Rotation);

        Markings(root, new Material("Parking Marking") { Color = new Color(0.95f, 0.95f, 0.92f) });
        var bay = new SceneObject("Bay", root.Transform);
        foreach (float end in new[] { -1f, 1f })
        {
            var sensor = new SceneObject(end > 0 ? "FrontEnd" : "RearEnd", bay.Transform) { Layer = GameLayers.Zone };
            // The sensors span 0.9 to 1.5 m either side of the middle, so a car must reach at
            // least 0.9 m both ways to touch the two.
            sensor.Transform.LocalPosition = new Vector3(0f, 0.8f, end * SensorOffset);
            sensor.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(1.2f, 1.2f, SensorLength);
                c.IsTrigger = true;
            });
            // Only the car layer is in the mask, which leaves out the props on their own layer.
            sensor.AddComponent<CollisionDetector>(d => d.collisionMask = LayerMask.Of(GameLayers.Car));
        }
        var group = bay.AddComponent<ColliderGroup>();

        var props = new List<PushableProp>();
        // 3.75 + 0.6 puts the cones 4.35 m from the middle, just beyond the front line; the barrel
        // and crate stand further out still.
        float far = BayLength * 0.5f + 0.6f;
        var cone = new Material("Traffic Cone") { Color = new Color(1f, 0.42f, 0.08f) };
        for (int i = -1; i <= 1; i++)
            props.Add(Loose(root, "Cone", new Vector3(i * 0.95f, 0f, far), ConeMesh, cone, new Vector3(0.4f, 0.7f, 0.4f), 3f));
        var barrel = new Material("Road Barrel") { Color = new Color(0.9f, 0.3f, 0.1f) };
        var crate = new Material("Crate") { Color = new Color(0.62f, 0.45f, 0.26f) };
        props.Add(Loose(root, "Barrel", new Vector3(BayWidth * 0.5f - 0.3f, 0f, far + 1.4f), BarrelMesh, barrel, new Vector3(0.6f, 0.9f, 0.6f), 18f));
        props.Add(Loose(root, "Crate", new Vector3(-BayWidth * 0.5f + 0.4f, 0f, far + 1.6f), CrateMesh, crate, new Vector3(0.8f, 0.8f, 0.8f), 25f));

        var message = HudKit.LabelAt(parts.Hud.Canvas.Transform, "ParkingResult", "", 34, HudKit.Center, new Vector2(0, 170), new Vector2(760, 60),
            TextAnchor.MiddleCenter, HudKit.Accent, bold: true);
        var course = root.AddComponent<ParkingCourse>(c =>
        {
            c.game = parts.Game;
            c.bay = group;
            c.props = props;
            c.message = message;
            c.doneFormat = LangManager.Text("parking_done", c.doneFormat);
        });

        var approach = new SceneObject("Parking_Approach", root.Transform);
        approach.Transform.LocalPosition = new Vector3(0f, 0f, -ApproachDistance);
        // Both landmarks are set by key, so an existing entry of the same name is replaced.
        map.Landmarks[approach.Name] = approach.Transform;
        map.Landmarks["Parking"] = root.Transform;
        return course;
    }

    private static PushableProp Loose(SceneObject root, string name, Vector3 at, Mesh mesh, Material material, Vector3 size, float mass)
    {
        var obj = new SceneObject(name, root.Transform) { Layer = GameLayers.Prop };
        // The meshes are centred on their origin, so half the height lifts the base to the ground,
        // plus 2 cm clearance: a 0.7 m cone sits at 0.37. The size must match the mesh, as it also
        // sets the collider.
        obj.Transform.LocalPosition = at + new Vector3(0f, size.Y * 0.5f + 0.02f, 0f);
        obj.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        obj.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        obj.AddComponent<BoxCollider>(c => c.Size = size);
        obj.AddComponent<Rigidbody>(r => r.Mass = mass);
        obj.AddComponent<RigidbodyPusher>();
        return obj.AddComponent<PushableProp>(p => p.pushers = LayerMask.Of(GameLayers.Car));
    }

    private static void Markings(SceneObject root, Material material)
    {
        const float line = 0.12f, y = 0.025f;
        float hl = BayLength * 0.5f, hw = BayWidth * 0.5f;
        var b = new MeshBuilder();
        b.AddBox(new Vector3(-hw, y, 0f), new Vector3(line, 0.01f, BayLength));
        b.AddBox(new Vector3(hw, y, 0f), new Vector3(line, 0.01f, BayLength));
        b.AddBox(new Vector3(0f, y, -hl), new Vector3(BayWidth, 0.01f, line));
        b.AddBox(new Vector3(0f, y, hl), new Vector3(BayWidth, 0.01f, line));
        // A "P" on the asphalt, read from the approach.
        b.AddBox(new Vector3(-0.3f, y, -0.2f), new Vector3(0.16f, 0.01f, 1.6f));
        // The bar's far edge, 0.52 + 0.08, meets the stem's end at 0.6, so the letter's top points
        // to +Z.
        b.AddBox(new Vector3(0f, y, 0.52f), new Vector3(0.6f, 0.01f, 0.16f));
        b.AddBox(new Vector3(0f, y, 0.02f), new Vector3(0.6f, 0.01f, 0.16f));
        b.AddBox(new Vector3(0.3f, y, 0.27f), new Vector3(0.16f, 0.01f, 0.5f));
        var marks = new SceneObject("Markings", root.Transform);
        marks.AddComponent<MeshFilter>(f => f.Mesh = b.Build("Parking Markings"));
        marks.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
    }

    private static readonly Mesh ConeMesh = new MeshBuilder()
        .AddBox(new Vector3(0f, -0.33f, 0f), new Vector3(0.4f, 0.04f, 0.4f))
        .AddCylinder(new Vector3(0f, 0.02f, 0f), 0.16f, 0.66f, 12, caps: true, topRadius: 0.03f)
        .Build("Cone");

    private static readonly Mesh BarrelMesh = new MeshBuilder().AddCylinder(Vector3.Zero, 0.3f, 0.9f, 14).Build("Barrel");

    private static readonly Mesh CrateMesh = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(0.8f, 0.8f, 0.8f)).Build("Crate");
}
