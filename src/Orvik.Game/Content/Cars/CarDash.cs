using System.Collections.Concurrent;
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Content.Cars;

/// <summary>
/// The driver's side of the cabin as the cockpit view shows it: an instrument binnacle on the dash behind the
/// steering wheel, with a speedometer and a rev counter whose needles <see cref="DashGauges"/> turns, and arms
/// from the hands on the wheel back to the shoulders, so the hands do not float in the air.
/// </summary>
public static class CarDash
{
    private const float DialRadius = 0.062f;
    private const float DialSpacing = 0.075f;

    private static readonly ConcurrentDictionary<(int, string), Mesh> meshCache = new();
    private static readonly Color Housing = new(0.07f, 0.07f, 0.075f);
    private static readonly Color Face = new(0.03f, 0.03f, 0.035f);
    private static readonly Color Tick = new(0.85f, 0.86f, 0.88f);
    private static readonly Color Red = new(0.9f, 0.15f, 0.1f);
    private static readonly Color Skin = new(0.86f, 0.66f, 0.52f);
    private static readonly Color Sleeve = new(0.2f, 0.25f, 0.35f);

    private static readonly Material housingMaterial = new("Dash Housing") { Color = Color.White };
    // Unlit: the dials read the same by day and by night, as lit instruments do.
    private static readonly Material dialMaterial = new("Dash Dials", Material.UnlitShader) { Color = Color.White };
    private static readonly Material needleMaterial = Needle();
    private static readonly Mesh needleMesh = NeedleMesh();

    /// <summary>Fits the binnacle and the arms to a car model; nothing when it has no steering wheel or driver's view.</summary>
    public static DashGauges? Fit(SceneObject root, CarDefinition def, CarModelParts parts, VehiclePhysics vehicle)
    {
        var wheel = parts.steeringWheel?.Transform;
        var eye = parts.driverView;
        if (wheel == null || eye == null || wheel.Parent != root.Transform) return null;
        var wheelAt = wheel.LocalPosition;
        var eyeAt = root.Transform.InverseTransformPoint(eye.Position);

        // On the dash top, just beyond the rim, tilted to face the driver's eyes over it.
        var centre = new Vector3(wheelAt.X, wheelAt.Y + 0.095f, wheelAt.Z + 0.2f);
        var dash = new SceneObject("Dash", root.Transform);
        dash.Transform.LocalPosition = centre;
        dash.Transform.LocalRotation = MathUtil.LookRotation(centre - eyeAt, Vector3.UnitY);
        Render(dash, Cached(def.Id, "DashHousing", HousingMesh), housingMaterial);
        Render(new SceneObject("Dials", dash.Transform), Cached(def.Id, "DashDials", DialsMesh), dialMaterial);

        float dialMax = MathF.Max(160f, MathF.Ceiling(def.MaxTopSpeedKmh * 1.15f / 20f) * 20f);
        var gauges = dash.AddComponent<DashGauges>(g =>
        {
            g.vehicle = vehicle;
            g.speedDialMax = dialMax;
            g.speedNeedle = NeedleAt(dash, "SpeedNeedle", -DialSpacing);
            g.revNeedle = NeedleAt(dash, "RevNeedle", DialSpacing);
        });

        if (parts.hands?.GetComponent<MeshRenderer>() is { } hands)
            hands.Mesh = Cached(def.Id, "Arms", () => ArmsMesh(wheel, eyeAt));
        return gauges;
    }

    private static Transform NeedleAt(SceneObject dash, string name, float x)
    {
        var needle = new SceneObject(name, dash.Transform);
        needle.Transform.LocalPosition = new Vector3(x, 0f, -0.008f);
        Render(needle, needleMesh, needleMaterial);
        return needle.Transform;
    }

    private static Mesh HousingMesh()
    {
        var b = new MeshBuilder { Color = Housing };
        b.AddRoundedBox(new Vector3(0f, -0.005f, 0.03f), new Vector3(DialSpacing * 2f + DialRadius * 2f + 0.04f, DialRadius * 2f + 0.04f, 0.06f), 0.02f);
        // A hood over the dials against glare.
        b.AddRoundedBox(new Vector3(0f, DialRadius + 0.02f, -0.01f), new Vector3(DialSpacing * 2f + DialRadius * 2f + 0.04f, 0.012f, 0.07f), 0.005f);
        return b.Build("Dash Housing");
    }

    /// <summary>Two dial faces towards the driver (−Z) with ticks over the needles' sweep; the last quarter of the rev dial red.</summary>
    private static Mesh DialsMesh()
    {
        var b = new MeshBuilder();
        foreach (float x in new[] { -DialSpacing, DialSpacing })
        {
            b.Color = Face;
            b.Transform = Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(x, 0f, -0.001f);
            b.AddDisc(Vector3.Zero, DialRadius, 24);
            const int ticks = 11;
            for (int i = 0; i < ticks; i++)
            {
                float angle = DashGauges.NeedleAngle(i, ticks - 1);
                bool red = x > 0f && i >= ticks - 3;
                b.Color = red ? Red : Tick;
                b.Transform = Matrix4x4.CreateRotationZ(-angle * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(x, 0f, -0.003f);
                float length = i % 2 == 0 ? 0.014f : 0.008f;
                b.AddBox(new Vector3(0f, DialRadius - 0.004f - length * 0.5f, 0f), new Vector3(0.004f, length, 0.002f));
            }
        }
        b.ResetTransform();
        return b.Build("Dash Dials");
    }

    private static Mesh NeedleMesh()
    {
        var b = new MeshBuilder { Color = Color.White };
        b.AddBox(new Vector3(0f, 0.02f, 0f), new Vector3(0.0045f, 0.062f, 0.002f));
        b.Transform = Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0f, -0.0015f);
        b.AddDisc(Vector3.Zero, 0.009f, 12);
        return b.Build("Dash Needle");
    }

    /// <summary>
    /// Fists on the rim at a quarter to three with sleeves to elbows and on to the shoulders beside and below the
    /// driver's eyes, out of the cockpit view; in the wheel's frame, as the hands turn with it.
    /// </summary>
    private static Mesh ArmsMesh(Transform wheel, Vector3 eye)
    {
        var toWheel = Quaternion.Inverse(wheel.LocalRotation);
        var origin = wheel.LocalPosition;
        Vector3 Local(Vector3 car) => Vector3.Transform(car - origin, toWheel);
        Vector3 Car(Vector3 local) => origin + Vector3.Transform(local, wheel.LocalRotation);

        var b = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            var fist = new Vector3(side * 0.165f, 0.02f, -0.02f);
            b.Color = Skin;
            b.AddRoundedBox(fist, new Vector3(0.06f, 0.1f, 0.06f), 0.025f);
            var wrist = Car(fist + new Vector3(side * 0.01f, -0.02f, -0.05f));
            var shoulder = eye + new Vector3(side * 0.2f, -0.3f, -0.08f);
            var elbow = (wrist + shoulder) * 0.5f + new Vector3(side * 0.1f, -0.14f, 0f);
            b.Color = Sleeve;
            Limb(b, Local(wrist), Local(elbow), 0.034f);
            Limb(b, Local(elbow), Local(shoulder), 0.045f);
            b.ResetTransform();
            b.AddSphere(Local(elbow), 0.045f, 10);
        }
        b.ResetTransform();
        return b.Build("Arms");
    }

    /// <summary>A round limb from a to c.</summary>
    private static void Limb(MeshBuilder b, Vector3 a, Vector3 c, float radius)
    {
        var dir = c - a;
        float length = dir.Length();
        if (length < 1e-4f) return;
        var y = dir / length;
        var side = MathF.Abs(y.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
        var z = Vector3.Normalize(Vector3.Cross(side, y));
        var x = Vector3.Cross(y, z);
        var mid = (a + c) * 0.5f;
        b.Transform = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            mid.X, mid.Y, mid.Z, 1f);
        b.AddCylinder(Vector3.Zero, radius, length, 12);
    }

    private static Mesh Cached(int id, string key, Func<Mesh> make) => meshCache.GetOrAdd((id, key), _ => make());

    private static void Render(SceneObject obj, Mesh mesh, Material material) =>
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });

    private static Material Needle()
    {
        var m = new Material("Dash Needle", Material.UnlitShader) { Color = new Color(1f, 0.35f, 0.12f) };
        m.SetColor("_EmissionColor", new Color(0.5f, 0.18f, 0.06f));
        return m;
    }
}
