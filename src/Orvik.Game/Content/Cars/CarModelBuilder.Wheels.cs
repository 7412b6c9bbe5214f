using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Cars;

public sealed partial class CarModelBuilder
{
    // ---------------------------------------------------------------- wheels

    private static readonly string[] WheelNames = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };

    private void BuildWheels()
    {
        var container = Child(root.Transform, "Wheels", Vector3.Zero);
        var wheels = new Transform[4];
        var sets = new SceneObject[def.WheelSets.Length][];
        for (int s = 0; s < sets.Length; s++) sets[s] = new SceneObject[4];
        for (int w = 0; w < 4; w++)
        {
            float x = (w % 2 == 0 ? -1f : 1f) * p.Track * 0.5f;
            float z = w < 2 ? p.FrontAxleZ : p.RearAxleZ;
            var wheel = Child(container.Transform, WheelNames[w], new Vector3(x, p.WheelRadius, z));
            wheels[w] = wheel.Transform;
            for (int s = 0; s < sets.Length; s++)
            {
                var style = def.WheelSets[s];
                var set = Child(wheel.Transform, "WheelSet_" + s, Vector3.Zero);
                var look = Render(set, Cached("Wheel_" + style, () => WheelMesh(style)), partsMaterial);
                look.FarMesh = Cached("FarWheel_" + style, () => FarWheelMesh(style));
                look.FarDistance = FarWheelDistance;
                set.SetActive(s == 0);
                sets[s][w] = set;
            }
        }
        parts.wheels = wheels;
        parts.wheelSets = sets;
        parts.wheelStyles = def.WheelSets;
    }

    private Mesh WheelMesh(CarWheelStyle style)
    {
        float r = p.WheelRadius, w = p.WheelWidth;
        var b = new MeshBuilder();
        AddWheelModel(b, style, r, w);
        return b.Build(def.Name + " Wheel " + style);
    }

    /// <summary>
    /// Beyond this, m, a wheel is drawn as <see cref="FarWheelMesh"/>: a few pixels across, its spokes do not show, and
    /// the coarse wheels of all cars of a model go to the screen in one instanced draw.
    /// </summary>
    public const float FarWheelDistance = 30f;

    /// <summary>Tyre and rim faces in the wheel's colours, small enough to be instanced (under 64 vertices).</summary>
    private Mesh FarWheelMesh(CarWheelStyle style)
    {
        float r = p.WheelRadius, w = p.WheelWidth;
        const int segments = 12;
        var axis = Matrix4x4.CreateRotationZ(-MathF.PI / 2f);
        var b = new MeshBuilder { Transform = axis, Color = Rubber };
        b.AddCylinder(Vector3.Zero, r, w, segments, caps: false);
        b.Color = Look(style).Rim;
        b.AddDisc(new Vector3(0, w * 0.5f, 0), r * 0.9f, segments);
        b.Transform = Matrix4x4.CreateRotationX(MathF.PI) * axis;
        b.AddDisc(new Vector3(0, w * 0.5f, 0), r * 0.9f, segments);
        b.ResetTransform();
        return b.Build(def.Name + " Far Wheel " + style);
    }

    /// <summary>Share of the radius the rim takes, its colour, and the number and width of its spokes.</summary>
    private static (float RimShare, Color Rim, int Spokes, float SpokeWidth) Look(CarWheelStyle style) => style switch
    {
            CarWheelStyle.Steel => (0.6f, new Color(0.24f, 0.24f, 0.26f), 0, 0f),
            CarWheelStyle.FiveSpoke => (0.66f, new Color(0.76f, 0.78f, 0.8f), 5, 0.24f),
            CarWheelStyle.MultiSpoke => (0.68f, new Color(0.36f, 0.37f, 0.4f), 10, 0.1f),
            CarWheelStyle.DeepDish => (0.66f, Chrome, 8, 0.12f),
            CarWheelStyle.Offroad => (0.56f, new Color(0.18f, 0.18f, 0.19f), 6, 0.28f),
            _ => (0.7f, new Color(0.92f, 0.92f, 0.94f), 14, 0.07f),
    };

    /// <summary>
    /// A wheel rolling about X: tyre, and on both sides a nearly flush rim face (so it shows in front of the
    /// body side) with dark openings between the spokes.
    /// </summary>
    private static void AddWheelModel(MeshBuilder b, CarWheelStyle style, float r, float w)
    {
        var (rimShare, rim, spokes, spokeWidth) = Look(style);
        float rimR = r * rimShare;
        const float dish = 0.012f;
        var axis = Matrix4x4.CreateRotationZ(-MathF.PI / 2f);
        b.Transform = axis;
        b.Color = Rubber;
        b.AddCylinder(Vector3.Zero, r, w - 0.048f, 24, caps: false);
        // Rounded shoulders between tread and sidewalls.
        b.AddCylinder(new Vector3(0, w * 0.5f - 0.012f, 0), r - 0.006f, 0.024f, 24, caps: false, topRadius: r - 0.03f);
        b.AddCylinder(new Vector3(0, -w * 0.5f + 0.012f, 0), r - 0.03f, 0.024f, 24, caps: false, topRadius: r - 0.006f);
        foreach (float side in new[] { -1f, 1f })
        {
            float outer = side * (w * 0.5f);
            b.Color = Rubber;
            b.AddRing(new Vector3(0, outer, 0), rimR, r - 0.03f, 24, facingUp: side > 0);
            float face = side * (w * 0.5f - dish);
            bool spoked = spokes > 0;
            b.Color = spoked ? new Color(0.07f, 0.07f, 0.08f) : rim;
            b.AddRing(new Vector3(0, face, 0), 0f, rimR, 24, facingUp: side > 0);
            b.Color = rim;
            float lipInner = style == CarWheelStyle.DeepDish ? rimR * 0.74f : rimR * 0.88f;
            b.AddRing(new Vector3(0, face + side * 0.006f, 0), lipInner, rimR, 24, facingUp: side > 0);
            b.AddCylinder(new Vector3(0, face + side * 0.008f, 0), rimR * (spoked ? 0.22f : 0.36f), 0.016f, 14);
            if (style == CarWheelStyle.Steel)
            {
                b.Color = Chrome;
                b.AddCylinder(new Vector3(0, face + side * 0.014f, 0), rimR * 0.3f, 0.012f, 14);
                b.Color = new Color(0.08f, 0.08f, 0.09f);
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.Tau / 8f;
                    b.AddCylinder(new Vector3(MathF.Cos(a) * rimR * 0.62f, face + side * 0.001f, MathF.Sin(a) * rimR * 0.62f), rimR * 0.09f, 0.004f, 8);
                }
            }
            b.Transform = Matrix4x4.Identity;
            b.Color = rim;
            for (int k = 0; k < spokes; k++)
            {
                float a = k * MathF.Tau / spokes;
                // Turbine blades lean, the others run straight out.
                float lean = style == CarWheelStyle.Turbine ? 0.35f : 0f;
                Spoke(b, side * (w * 0.5f - dish) + side * 0.006f, a, a + lean, rimR * 0.2f, rimR * 0.92f, rimR * spokeWidth, 0.012f);
            }
            b.Transform = axis;
        }
        if (style == CarWheelStyle.Offroad)
        {
            b.Color = Rubber;
            const int blocks = 20;
            for (int k = 0; k < blocks; k++)
            {
                b.Transform = Matrix4x4.CreateRotationX(k * MathF.Tau / blocks);
                b.AddBox(new Vector3((k % 2 == 0 ? 0.22f : -0.22f) * w, r + 0.006f, 0), new Vector3(w * 0.5f, 0.024f, r * 0.2f));
            }
        }
        b.ResetTransform();
    }

    private static void Spoke(MeshBuilder b, float x, float angleIn, float angleOut, float from, float to, float width, float thickness)
    {
        var a = new Vector3(x, MathF.Cos(angleIn) * from, MathF.Sin(angleIn) * from);
        var c = new Vector3(x, MathF.Cos(angleOut) * to, MathF.Sin(angleOut) * to);
        var radial = c - a;
        float len = radial.Length();
        var zAxis = radial / len;
        var xAxis = Vector3.UnitX;
        var yAxis = Vector3.Normalize(Vector3.Cross(zAxis, xAxis));
        var mid = (a + c) * 0.5f;
        var m = new Matrix4x4(
            xAxis.X, xAxis.Y, xAxis.Z, 0,
            yAxis.X, yAxis.Y, yAxis.Z, 0,
            zAxis.X, zAxis.Y, zAxis.Z, 0,
            mid.X, mid.Y, mid.Z, 1);
        var saved = b.Transform;
        b.Transform = m;
        b.AddBox(Vector3.Zero, new Vector3(thickness, width, len));
        b.Transform = saved;
    }
}
