using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.City;

/// <summary>Small geometry helpers on top of <see cref="MeshBuilder"/>, in world coordinates.</summary>
internal static class CityShapes
{
    /// <summary>A quad facing <paramref name="facing"/> whatever order its corners come in (corners go round it).</summary>
    public static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 facing, Color color)
    {
        b.Color = color;
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, facing) >= 0f) b.AddQuad(p0, p1, p2, p3);
        else b.AddQuad(p0, p3, p2, p1);
    }

    public static void Triangle(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 facing, Color color)
    {
        b.Color = color;
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, facing) >= 0f) b.AddTriangle(p0, p1, p2);
        else b.AddTriangle(p0, p2, p1);
    }

    /// <summary>A horizontal rectangle facing up.</summary>
    public static void Flat(MeshBuilder b, float x0, float z0, float x1, float z1, float y, Color color) =>
        Quad(b, new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1), Vector3.UnitY, color);

    /// <summary>A horizontal convex polygon (x, z) facing up, as a fan.</summary>
    public static void FlatPolygon(MeshBuilder b, IReadOnlyList<Vector2> poly, float y, Color color)
    {
        for (int i = 1; i + 1 < poly.Count; i++)
            Triangle(b, At(poly[0], y), At(poly[i], y), At(poly[i + 1], y), Vector3.UnitY, color);
    }

    /// <summary>An axis-aligned box without its bottom face (it stands on something).</summary>
    public static void Box(MeshBuilder b, Vector3 min, Vector3 max, Color color, bool bottom = false)
    {
        var c = new Vector3[8];
        for (int i = 0; i < 8; i++) c[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        Quad(b, c[2], c[3], c[7], c[6], Vector3.UnitY, color);
        Quad(b, c[0], c[4], c[6], c[2], -Vector3.UnitX, color);
        Quad(b, c[1], c[3], c[7], c[5], Vector3.UnitX, color);
        Quad(b, c[0], c[1], c[3], c[2], -Vector3.UnitZ, color);
        Quad(b, c[4], c[5], c[7], c[6], Vector3.UnitZ, color);
        if (bottom) Quad(b, c[0], c[1], c[5], c[4], -Vector3.UnitY, color);
    }

    public static void BoxAt(MeshBuilder b, Vector3 center, Vector3 size, Color color, bool bottom = false) =>
        Box(b, center - size * 0.5f, center + size * 0.5f, color, bottom);

    /// <summary>A box turned by <paramref name="yaw"/> degrees about its centre's vertical axis.</summary>
    public static void TurnedBox(MeshBuilder b, Vector3 center, Vector3 size, float yaw, Color color)
    {
        if (MathF.Abs(yaw) < 1e-3f)
        {
            BoxAt(b, center, size, color);
            return;
        }
        var keep = b.Transform;
        b.Transform = Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(center) * keep;
        BoxAt(b, Vector3.Zero, size, color);
        b.Transform = keep;
    }

    /// <summary>An upright cylinder (or cone) from <paramref name="baseY"/> up by <paramref name="height"/>, open at the bottom.</summary>
    public static void Post(MeshBuilder b, float x, float baseY, float z, float radius, float height, Color color, int segments = 6, float? topRadius = null, bool top = true)
    {
        b.Color = color;
        b.AddCylinder(new Vector3(x, baseY + height * 0.5f, z), radius, height, segments, caps: false, topRadius: topRadius);
        float rt = topRadius ?? radius;
        if (top && rt > 1e-3f) b.AddDisc(new Vector3(x, baseY + height, z), rt, segments);
    }

    /// <summary>
    /// A gable roof over a rectangle: eaves at <paramref name="eaveY"/>, the ridge <paramref name="rise"/> higher,
    /// running along X when <paramref name="ridgeAlongX"/>, else along Z.
    /// </summary>
    public static void GableRoof(MeshBuilder b, Vector2 min, Vector2 max, float eaveY, float rise, bool ridgeAlongX, Color roof, Color gable, float overhang = 0.3f)
    {
        float x0 = min.X - overhang, x1 = max.X + overhang, z0 = min.Y - overhang, z1 = max.Y + overhang;
        if (ridgeAlongX)
        {
            float zm = (min.Y + max.Y) * 0.5f;
            var r0 = new Vector3(x0, eaveY + rise, zm);
            var r1 = new Vector3(x1, eaveY + rise, zm);
            Quad(b, new Vector3(x0, eaveY, z0), new Vector3(x1, eaveY, z0), r1, r0, new Vector3(0, 1, -1), roof);
            Quad(b, new Vector3(x0, eaveY, z1), new Vector3(x1, eaveY, z1), r1, r0, new Vector3(0, 1, 1), roof);
            Triangle(b, new Vector3(min.X, eaveY, min.Y), new Vector3(min.X, eaveY, max.Y), new Vector3(min.X, eaveY + rise, zm), -Vector3.UnitX, gable);
            Triangle(b, new Vector3(max.X, eaveY, min.Y), new Vector3(max.X, eaveY, max.Y), new Vector3(max.X, eaveY + rise, zm), Vector3.UnitX, gable);
        }
        else
        {
            float xm = (min.X + max.X) * 0.5f;
            var r0 = new Vector3(xm, eaveY + rise, z0);
            var r1 = new Vector3(xm, eaveY + rise, z1);
            Quad(b, new Vector3(x0, eaveY, z0), new Vector3(x0, eaveY, z1), r1, r0, new Vector3(-1, 1, 0), roof);
            Quad(b, new Vector3(x1, eaveY, z0), new Vector3(x1, eaveY, z1), r1, r0, new Vector3(1, 1, 0), roof);
            Triangle(b, new Vector3(min.X, eaveY, min.Y), new Vector3(max.X, eaveY, min.Y), new Vector3(xm, eaveY + rise, min.Y), -Vector3.UnitZ, gable);
            Triangle(b, new Vector3(min.X, eaveY, max.Y), new Vector3(max.X, eaveY, max.Y), new Vector3(xm, eaveY + rise, max.Y), Vector3.UnitZ, gable);
        }
    }

    /// <summary>A rounded rectangle outline (x, z), <paramref name="segments"/> steps per corner, counter-clockwise in (x, z).</summary>
    public static List<Vector2> RoundedRect(Vector2 min, Vector2 max, float radius, int segments)
    {
        float r = MathF.Max(0.01f, MathF.Min(radius, MathF.Min(max.X - min.X, max.Y - min.Y) * 0.5f - 0.01f));
        var pts = new List<Vector2>(4 * (segments + 1));
        var centres = new[]
        {
            new Vector2(max.X - r, min.Y + r), new Vector2(max.X - r, max.Y - r),
            new Vector2(min.X + r, max.Y - r), new Vector2(min.X + r, min.Y + r),
        };
        for (int c = 0; c < 4; c++)
        {
            float start = -MathF.PI / 2f + c * MathF.PI / 2f;
            for (int s = 0; s <= segments; s++)
            {
                float a = start + s * (MathF.PI / 2f) / segments;
                pts.Add(centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        }
        return pts;
    }

    public static Vector3 At(Vector2 p, float y) => new(p.X, y, p.Y);

    public static Color Shade(Color c, float k) => new(MathUtil.Clamp01(c.R * k), MathUtil.Clamp01(c.G * k), MathUtil.Clamp01(c.B * k), c.A);

    /// <summary>The colour a little lighter or darker at random, so repeated pieces do not look stamped.</summary>
    public static Color Vary(Color c, Random rnd, float amount = 0.08f) => Shade(c, 1f + ((float)rnd.NextDouble() * 2f - 1f) * amount);

    public static T Pick<T>(Random rnd, IReadOnlyList<T> items) => items[rnd.Next(items.Count)];

    public static float Range(Random rnd, float min, float max) => min + (float)rnd.NextDouble() * (max - min);
}
