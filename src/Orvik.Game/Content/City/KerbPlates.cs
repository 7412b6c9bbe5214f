using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.Content.City;

/// <summary>
/// Raised plates (blocks, sidewalk strips, islands): a convex outline whose kerbed edges slope up from the
/// road to the top over the kerb run, so the same shape is seen and driven on.
/// </summary>
internal static class KerbPlates
{
    /// <summary>
    /// Adds a plate standing on <paramref name="baseY"/>; <paramref name="kerbed"/> says per edge (i to i+1)
    /// whether it slopes (null: all do). Draws the slopes, and the top when <paramref name="top"/> is given;
    /// returns the top outline.
    /// </summary>
    public static List<Vector2> Add(CityContext ctx, IReadOnlyList<Vector2> bottom, bool[]? kerbed, float height, Color kerbColor, Color? top, float baseY = 0f)
    {
        int n = bottom.Count;
        var inset = new float[n];
        for (int i = 0; i < n; i++) inset[i] = kerbed == null || kerbed[i] ? ctx.Layout.KerbRun : 0f;
        var upper = Inset(bottom, inset);
        var centre = Centroid(bottom);
        var b = ctx.Meshes.For(CitySurface.Ground, centre.X, centre.Y);
        float y1 = baseY + height;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            if (inset[i] <= 0f) continue;
            var p0 = CityShapes.At(bottom[i], baseY);
            var p1 = CityShapes.At(bottom[j], baseY);
            var q1 = CityShapes.At(upper[j], y1);
            var q0 = CityShapes.At(upper[i], y1);
            var outward = Vector3.Normalize(new Vector3((bottom[i] - upper[i] + bottom[j] - upper[j]).X, 0.5f, (bottom[i] - upper[i] + bottom[j] - upper[j]).Y));
            CityShapes.Quad(b, p0, p1, q1, q0, outward, kerbColor);
            ctx.Surface.Quad(p0, p1, q1, q0, outward);
            ctx.KerbSlopes.Add((bottom[i], bottom[j], upper[j], upper[i]));
        }
        if (top is Color c) CityShapes.FlatPolygon(b, upper, y1, c);
        ctx.Surface.FlatPolygon(upper, y1);
        return upper;
    }

    /// <summary>An axis-aligned rectangle plate; <paramref name="kerbs"/> in the order south, east, north, west.</summary>
    public static List<Vector2> Rect(CityContext ctx, Vector2 min, Vector2 max, float height, Color kerbColor, Color? top, bool south = true, bool east = true, bool north = true, bool west = true, float baseY = 0f)
    {
        var poly = new List<Vector2> { new(min.X, min.Y), new(max.X, min.Y), new(max.X, max.Y), new(min.X, max.Y) };
        return Add(ctx, poly, new[] { south, east, north, west }, height, kerbColor, top, baseY);
    }

    /// <summary>The outline moved inwards by a distance per edge (convex outlines).</summary>
    public static List<Vector2> Inset(IReadOnlyList<Vector2> poly, IReadOnlyList<float> distance)
    {
        int n = poly.Count;
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            var u = poly[i];
            var v = poly[(i + 1) % n];
            area += u.X * v.Y - v.X * u.Y;
        }
        float sign = area >= 0f ? 1f : -1f;
        var result = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            int prev = (i + n - 1) % n;
            var tPrev = Dir(poly[prev], poly[i]);
            var tNext = Dir(poly[i], poly[(i + 1) % n]);
            var nPrev = new Vector2(-tPrev.Y, tPrev.X) * sign;
            var nNext = new Vector2(-tNext.Y, tNext.X) * sign;
            var a = poly[i] + nPrev * distance[prev];
            var b = poly[i] + nNext * distance[i];
            float cross = tPrev.X * tNext.Y - tPrev.Y * tNext.X;
            if (MathF.Abs(cross) < 1e-5f)
            {
                result.Add(b);
                continue;
            }
            // Where the two moved edges meet: a + tPrev * s = b + tNext * t.
            var d = b - a;
            float s = (d.X * tNext.Y - d.Y * tNext.X) / cross;
            result.Add(a + tPrev * s);
        }
        return result;
    }

    public static Vector2 Centroid(IReadOnlyList<Vector2> poly)
    {
        var c = Vector2.Zero;
        foreach (var p in poly) c += p;
        return c / Math.Max(1, poly.Count);
    }

    private static Vector2 Dir(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float len = d.Length();
        return len > 1e-6f ? d / len : Vector2.UnitX;
    }
}
