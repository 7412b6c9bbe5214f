using System.Numerics;

namespace Orvik.Platform.Vehicles;

/// <summary>
/// Surfaces over a rectangle of the ground plane in square cells, for one big collider whose ground changes
/// kind from place to place (roads, kerbs, lawns, paths). Outside the rectangle the ground is <see cref="Outside"/>.
/// </summary>
public sealed class GroundSurfaceMap
{
    private readonly byte[] cells;

    /// <param name="min">The rectangle's corner of least x and z, world metres.</param>
    public GroundSurfaceMap(Vector2 min, int columns, int rows, float cellSize, GroundSurface fill = GroundSurface.Hard)
    {
        Min = min;
        Columns = Math.Max(1, columns);
        Rows = Math.Max(1, rows);
        CellSize = MathF.Max(cellSize, 0.01f);
        cells = new byte[Columns * Rows];
        Array.Fill(cells, (byte)fill);
        Outside = fill;
    }

    public Vector2 Min { get; }

    public int Columns { get; }

    public int Rows { get; }

    public float CellSize { get; }

    public GroundSurface Outside { get; set; }

    public GroundSurface SurfaceAt(Vector3 point)
    {
        int x = (int)MathF.Floor((point.X - Min.X) / CellSize);
        int z = (int)MathF.Floor((point.Z - Min.Y) / CellSize);
        if ((uint)x >= (uint)Columns || (uint)z >= (uint)Rows) return Outside;
        return (GroundSurface)cells[z * Columns + x];
    }

    /// <summary>Paints every cell whose centre lies inside the axis-aligned rectangle.</summary>
    public void FillRect(Vector2 a, Vector2 b, GroundSurface surface)
    {
        var lo = Vector2.Min(a, b);
        var hi = Vector2.Max(a, b);
        var (x0, z0) = CellOf(lo, ceil: true);
        var (x1, z1) = CellOf(hi, ceil: false);
        for (int z = Math.Max(z0, 0); z <= Math.Min(z1, Rows - 1); z++)
        {
            for (int x = Math.Max(x0, 0); x <= Math.Min(x1, Columns - 1); x++) cells[z * Columns + x] = (byte)surface;
        }
    }

    /// <summary>Paints every cell whose centre lies inside the convex polygon (x, z).</summary>
    public void FillConvex(IReadOnlyList<Vector2> poly, GroundSurface surface)
    {
        if (poly.Count < 3) return;
        var lo = poly[0];
        var hi = poly[0];
        foreach (var p in poly)
        {
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        float area = 0f;
        for (int i = 0; i < poly.Count; i++)
        {
            var u = poly[i];
            var v = poly[(i + 1) % poly.Count];
            area += u.X * v.Y - v.X * u.Y;
        }
        float sign = area >= 0f ? 1f : -1f;
        var (x0, z0) = CellOf(lo, ceil: true);
        var (x1, z1) = CellOf(hi, ceil: false);
        for (int z = Math.Max(z0, 0); z <= Math.Min(z1, Rows - 1); z++)
        {
            for (int x = Math.Max(x0, 0); x <= Math.Min(x1, Columns - 1); x++)
            {
                var c = new Vector2(Min.X + (x + 0.5f) * CellSize, Min.Y + (z + 0.5f) * CellSize);
                if (Inside(poly, c, sign)) cells[z * Columns + x] = (byte)surface;
            }
        }
    }

    private static bool Inside(IReadOnlyList<Vector2> poly, Vector2 p, float sign)
    {
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (cross * sign < 0f) return false;
        }
        return true;
    }

    /// <summary>The cells whose centres are at or past a point: from the first centre above it, or to the last below it.</summary>
    private (int X, int Z) CellOf(Vector2 p, bool ceil)
    {
        float fx = (p.X - Min.X) / CellSize - 0.5f, fz = (p.Y - Min.Y) / CellSize - 0.5f;
        return ceil ? ((int)MathF.Ceiling(fx), (int)MathF.Ceiling(fz)) : ((int)MathF.Floor(fx), (int)MathF.Floor(fz));
    }
}
