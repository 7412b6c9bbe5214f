using Orvik.Platform.Engine;
using Raylib_cs;
using GameMesh = Orvik.Platform.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Orvik.Desktop.Rendering;

/// <summary>
/// Our meshes on the GPU, uploaded on first use and again when they change; big meshes go up as several
/// parts because raylib indexes with 16 bits. Meshes not drawn for a while are let go.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private const int EvictAfterFrames = 900;

    private sealed class Entry
    {
        public int Version;
        public RlMesh[] Parts = Array.Empty<RlMesh>();
        public long LastUsed;
    }

    private readonly Dictionary<GameMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameMesh> stale = new();
    private long frame;

    public int UploadedCount => entries.Count;

    public void BeginFrame()
    {
        frame++;
        if (frame % 300 != 0) return;
        stale.Clear();
        foreach (var (mesh, e) in entries)
        {
            if (frame - e.LastUsed > EvictAfterFrames) stale.Add(mesh);
        }
        foreach (var mesh in stale)
        {
            Unload(entries[mesh]);
            entries.Remove(mesh);
        }
        stale.Clear();
    }

    /// <summary>The uploaded parts of a mesh, or an empty array if it cannot be drawn.</summary>
    public RlMesh[] Get(GameMesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Version = int.MinValue };
            entries[mesh] = e;
        }
        e.LastUsed = frame;
        if (e.Version != mesh.Version)
        {
            Unload(e);
            e.Parts = Upload(mesh);
            // Read after uploading: filling in missing normals counts as a change of the mesh.
            e.Version = mesh.Version;
        }
        return e.Parts;
    }

    /// <summary>Frees a mesh's GPU copy now (a static batch that was rebuilt).</summary>
    public void Release(GameMesh mesh)
    {
        if (!entries.Remove(mesh, out var e)) return;
        Unload(e);
    }

    private static RlMesh[] Upload(GameMesh mesh)
    {
        var problem = mesh.Validate();
        if (problem != null)
        {
            Log.Error("Mesh not drawn: " + problem);
            return Array.Empty<RlMesh>();
        }
        if (mesh.TriangleCount == 0) return Array.Empty<RlMesh>();
        var parts = mesh.SplitForShortIndices();
        var result = new RlMesh[parts.Length];
        for (int i = 0; i < parts.Length; i++) result[i] = UploadPart(parts[i]);
        return result;
    }

    private static RlMesh UploadPart(GameMesh m)
    {
        var rl = new RlMesh(m.VertexCount, m.TriangleCount);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocTexCoords();
        rl.AllocIndices();
        var v = rl.VerticesAs<System.Numerics.Vector3>();
        var n = rl.NormalsAs<System.Numerics.Vector3>();
        var uv = rl.TexCoordsAs<System.Numerics.Vector2>();
        var idx = rl.IndicesAs<ushort>();
        var normals = m.Normals.Length == m.VertexCount ? m.Normals : null;
        if (normals == null)
        {
            m.RecalculateNormals();
            normals = m.Normals;
        }
        for (int i = 0; i < m.VertexCount; i++)
        {
            v[i] = m.Vertices[i];
            n[i] = normals[i];
            uv[i] = m.Uv.Length == m.VertexCount ? m.Uv[i] : default;
        }
        if (m.Colors is { } colors)
        {
            rl.AllocColors();
            var c = rl.ColorsAs<Raylib_cs.Color>();
            for (int i = 0; i < colors.Length; i++) c[i] = RaylibConvert.ToRl(colors[i]);
        }
        for (int i = 0; i < m.Triangles.Length; i++) idx[i] = (ushort)m.Triangles[i];
        Raylib.UploadMesh(ref rl, false);
        return rl;
    }

    private static void Unload(Entry e)
    {
        foreach (var p in e.Parts) Raylib.UnloadMesh(p);
        e.Parts = Array.Empty<RlMesh>();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Unload(e);
        entries.Clear();
    }
}
