using System.Numerics;

namespace Orvik.Game.Content.City;

/// <summary>
/// The triangles of the one drivable surface (roads, plates, kerbs, quays, terrain), with corners welded so
/// that neighbouring triangles share vertices and the physics sees one continuous mesh. Every triangle is
/// stored facing the side its caller names, the side a car drives on.
/// </summary>
internal sealed class SurfaceMesh
{
    private const float Weld = 1000f;

    private readonly List<Vector3> vertices = new();
    private readonly List<int> indices = new();
    private readonly Dictionary<(long, long, long), int> weld = new();

    public IReadOnlyList<Vector3> Vertices => vertices;

    public IReadOnlyList<int> Indices => indices;

    public int TriangleCount => indices.Count / 3;

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 facing)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-10f) return;
        if (Vector3.Dot(n, facing) < 0f) (b, c) = (c, b);
        indices.Add(Index(a));
        indices.Add(Index(b));
        indices.Add(Index(c));
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing)
    {
        Triangle(a, b, c, facing);
        Triangle(a, c, d, facing);
    }

    /// <summary>A horizontal rectangle facing up, cut into cells no wider than <paramref name="cell"/>.</summary>
    public void Flat(float x0, float z0, float x1, float z1, float y, float cell = 40f)
    {
        var xs = Cuts(x0, x1, cell);
        var zs = Cuts(z0, z1, cell);
        for (int i = 0; i + 1 < xs.Count; i++)
        {
            for (int j = 0; j + 1 < zs.Count; j++)
                Quad(new Vector3(xs[i], y, zs[j]), new Vector3(xs[i + 1], y, zs[j]), new Vector3(xs[i + 1], y, zs[j + 1]), new Vector3(xs[i], y, zs[j + 1]), Vector3.UnitY);
        }
    }

    /// <summary>
    /// Where to cut [a, b]: inner cuts sit at an odd offset, so they never fall on the whole metres and lane
    /// lines a wheel's ray may run along (a ray exactly through a shared edge misses both triangles).
    /// </summary>
    internal static List<float> Cuts(float a, float b, float cell)
    {
        var cuts = new List<float> { a };
        for (float c = a + cell * 0.5f + 0.371f; c < b - 1f; c += cell) cuts.Add(c);
        cuts.Add(b);
        return cuts;
    }

    /// <summary>A convex polygon (x, z) at height y, facing up.</summary>
    public void FlatPolygon(IReadOnlyList<Vector2> poly, float y)
    {
        for (int i = 1; i + 1 < poly.Count; i++)
            Triangle(CityShapes.At(poly[0], y), CityShapes.At(poly[i], y), CityShapes.At(poly[i + 1], y), Vector3.UnitY);
    }

    private int Index(Vector3 p)
    {
        var key = ((long)MathF.Round(p.X * Weld), (long)MathF.Round(p.Y * Weld), (long)MathF.Round(p.Z * Weld));
        if (weld.TryGetValue(key, out int i)) return i;
        i = vertices.Count;
        vertices.Add(p);
        weld[key] = i;
        return i;
    }
}
