using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Rendering;

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates, optional vertex colours and a triangle
/// index list. A triangle (a, b, c) faces where cross(b − a, c − a) points; builders make that the
/// outside. The vertex colour's alpha is the paint mask of the lit shader: 1 keeps the vertex colour,
/// 0 takes the material's "_MaskColor" (car paint).
/// A mesh may hold any number of vertices; <see cref="SplitForShortIndices"/> cuts it into parts of at
/// most <see cref="MaxVerticesPerPart"/> vertices for backends with 16-bit indices.
/// Arrays are handed out as they are: after changing one in place call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    /// <summary>The most vertices a part may have with 16-bit indices.</summary>
    public const int MaxVerticesPerPart = 65535;

    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Color[]? colors;
    private int[] triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Changes with every edit, so renderers know to upload again.</summary>
    public int Version { get; private set; }

    public Bounds Bounds { get; private set; }

    public int VertexCount => vertices.Length;

    public int TriangleCount => triangles.Length / 3;

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); Version++; }
    }

    /// <summary>One per vertex; empty means "compute them" (see <see cref="RecalculateNormals"/>).</summary>
    public Vector3[] Normals
    {
        get => normals;
        set { normals = value ?? Array.Empty<Vector3>(); Version++; }
    }

    public Vector2[] Uv
    {
        get => uv;
        set { uv = value ?? Array.Empty<Vector2>(); Version++; }
    }

    /// <summary>One per vertex, or null for plain white.</summary>
    public Color[]? Colors
    {
        get => colors;
        set { colors = value; Version++; }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => triangles;
        set { triangles = value ?? Array.Empty<int>(); Version++; }
    }

    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' facing.</summary>
    public void RecalculateNormals()
    {
        normals = MeshBuilder.SmoothNormals(vertices, triangles);
        Version++;
    }

    /// <summary>Null when the mesh is consistent, else what is wrong with it.</summary>
    public string? Validate()
    {
        if (triangles.Length % 3 != 0) return Name + ": triangle list length " + triangles.Length + " is not a multiple of 3";
        if (normals.Length != 0 && normals.Length != vertices.Length) return Name + ": " + normals.Length + " normals for " + vertices.Length + " vertices";
        if (uv.Length != 0 && uv.Length != vertices.Length) return Name + ": " + uv.Length + " uvs for " + vertices.Length + " vertices";
        if (colors != null && colors.Length != vertices.Length) return Name + ": " + colors.Length + " colours for " + vertices.Length + " vertices";
        foreach (int i in triangles)
        {
            if ((uint)i >= (uint)vertices.Length) return Name + ": index " + i + " outside " + vertices.Length + " vertices";
        }
        return null;
    }

    /// <summary>
    /// This mesh as parts of at most <paramref name="maxVertices"/> vertices each, keeping every triangle
    /// whole. A mesh that already fits comes back as itself.
    /// </summary>
    public Mesh[] SplitForShortIndices(int maxVertices = MaxVerticesPerPart)
    {
        maxVertices = Math.Max(3, maxVertices);
        if (vertices.Length <= maxVertices) return new[] { this };
        var parts = new List<Mesh>();
        var remap = new Dictionary<int, int>();
        var pv = new List<int>();
        var pt = new List<int>();
        void Flush()
        {
            if (pt.Count == 0) return;
            parts.Add(Extract(pv, pt, Name + "#" + parts.Count));
            remap.Clear();
            pv.Clear();
            pt.Clear();
        }
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
            {
                if (!remap.ContainsKey(triangles[t + k])) fresh++;
            }
            if (pv.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int src = triangles[t + k];
                if (!remap.TryGetValue(src, out int dst))
                {
                    dst = pv.Count;
                    remap[src] = dst;
                    pv.Add(src);
                }
                pt.Add(dst);
            }
        }
        Flush();
        return parts.ToArray();
    }

    private Mesh Extract(List<int> sourceVertices, List<int> tris, string name)
    {
        var m = new Mesh(name);
        m.vertices = sourceVertices.Select(i => vertices[i]).ToArray();
        if (normals.Length == vertices.Length) m.normals = sourceVertices.Select(i => normals[i]).ToArray();
        if (uv.Length == vertices.Length) m.uv = sourceVertices.Select(i => uv[i]).ToArray();
        if (colors != null && colors.Length == vertices.Length) m.colors = sourceVertices.Select(i => colors[i]).ToArray();
        m.triangles = tris.ToArray();
        m.MarkChanged();
        return m;
    }
}
