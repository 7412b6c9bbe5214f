/*
 * Cuts a polygon into triangles by repeatedly removing an ear, a convex corner whose triangle
 * holds no other remaining vertex. SignedArea gives the winding, which decides what sign of Cross
 * means convex, and InTriangle rejects corners that would cover another vertex. A polygon of n
 * vertices, n at least 3, gives n - 2 triangles.
 */
using System.Numerics;

namespace Orvik.Platform.Rendering;

/// <summary>Ear clipping for simple polygons (convex or not, no holes).</summary>
internal static class Triangulator
{
    /// <summary>
    /// Shoelace sum, positive for counter-clockwise points with Y up. The unit square (0,0), (1,0),
    /// (1,1), (0,1) adds 0 + 1 + 1 + 0 = 2, halved to 1.
    /// </summary>
    public static float SignedArea(IReadOnlyList<Vector2> p)
    {
        float a = 0f;
        for (int i = 0; i < p.Count; i++)
        {
            var u = p[i];
            var v = p[(i + 1) % p.Count];
            a += u.X * v.Y - v.X * u.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Index triples into <paramref name="polygon"/>, counter-clockwise when the polygon is.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> polygon)
    {
        var result = new List<int>();
        int n = polygon.Count;
        if (n < 3) return result;
        var idx = Enumerable.Range(0, n).ToList();
        bool ccw = SignedArea(polygon) >= 0f;
        // A pass either removes one vertex or returns, so n - 3 passes are enough; the guard only
        // bounds the loop.
        int guard = n * n + 8;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = polygon[ia], b = polygon[ib], c = polygon[ic];
                float cross = Cross(b - a, c - b);
                // Skips reflex and nearly straight corners, since neither can be an ear.
                if (ccw ? cross <= 1e-12f : cross >= -1e-12f) continue;
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(polygon[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // Degenerate input (collinear runs, self-touching): finish as a fan rather than fail.
                for (int i = 1; i + 1 < idx.Count; i++)
                {
                    result.Add(idx[0]);
                    result.Add(idx[i]);
                    result.Add(idx[i + 1]);
                }
                return result;
            }
        }
        if (idx.Count == 3)
        {
            result.Add(idx[0]);
            result.Add(idx[1]);
            result.Add(idx[2]);
        }
        return result;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>
    /// Works for either winding: the point is outside only when the signs differ. A zero counts as
    /// neither sign, so a point on an edge or corner is inside and blocks the ear.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0;
        bool pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
