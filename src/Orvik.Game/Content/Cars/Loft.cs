using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Cars;

/// <summary>
/// Smooth bodies made of cross-sections joined along Z: a rounded box whose height, width and corner radius may
/// change along its length, so hoods can slope, noses round off and roofs taper.
/// </summary>
internal static class Loft
{
    public const int CornerSegments = 3;

    public static Mesh Build(IEnumerable<LoftSlice> slices, Color color, bool caps = true, string name = "Loft")
    {
        var list = slices.OrderBy(s => s.Z).ToList();
        int ringSize = 4 * (CornerSegments + 1);
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var s in list) AddRing(vertices, s);
        for (int i = 0; i + 1 < list.Count; i++)
        {
            int a0 = i * ringSize, b0 = (i + 1) * ringSize;
            for (int j = 0; j < ringSize; j++)
            {
                int j1 = (j + 1) % ringSize;
                // Ring runs up the right side, slices run towards +Z: (a, b, c) faces outwards.
                triangles.AddRange(new[] { a0 + j, a0 + j1, b0 + j1, a0 + j, b0 + j1, b0 + j });
            }
        }
        var mesh = new Mesh(name) { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        if (!caps || list.Count == 0) return Colored(mesh, color);

        var builder = new MeshBuilder { Color = color };
        builder.AddMesh(Colored(mesh, color), Matrix4x4.Identity);
        AddCap(builder, vertices, 0, ringSize, towardsPlusZ: false);
        AddCap(builder, vertices, (list.Count - 1) * ringSize, ringSize, towardsPlusZ: true);
        return builder.Build(name);
    }

    private static Mesh Colored(Mesh mesh, Color color)
    {
        var c = new Color[mesh.VertexCount];
        Array.Fill(c, color);
        mesh.Colors = c;
        return mesh;
    }

    private static void AddCap(MeshBuilder builder, List<Vector3> v, int first, int count, bool towardsPlusZ)
    {
        var centre = Vector3.Zero;
        for (int j = 0; j < count; j++) centre += v[first + j];
        centre /= count;
        for (int j = 0; j < count; j++)
        {
            var p = v[first + j];
            var q = v[first + (j + 1) % count];
            if (towardsPlusZ) builder.AddTriangle(centre, p, q);
            else builder.AddTriangle(centre, q, p);
        }
    }

    /// <summary>Corners of the cross-section: bottom right, top right, top left, bottom left, each a quarter arc.</summary>
    private static void AddRing(List<Vector3> v, LoftSlice s)
    {
        float height = MathF.Max(0f, s.Top - s.Bottom);
        float r = Math.Clamp(s.Radius, 0f, MathF.Min(height * 0.5f, MathF.Min(s.HalfWidthBottom, s.HalfWidthTop)));
        var centres = new[]
        {
            new Vector2(s.HalfWidthBottom - r, s.Bottom + r),
            new Vector2(s.HalfWidthTop - r, s.Top - r),
            new Vector2(-(s.HalfWidthTop - r), s.Top - r),
            new Vector2(-(s.HalfWidthBottom - r), s.Bottom + r),
        };
        for (int corner = 0; corner < 4; corner++)
        {
            float start = -MathF.PI / 2f + corner * MathF.PI / 2f;
            for (int k = 0; k <= CornerSegments; k++)
            {
                float a = start + k * (MathF.PI / 2f) / CornerSegments;
                var p = centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                v.Add(new Vector3(p.X, p.Y, s.Z));
            }
        }
    }
}
