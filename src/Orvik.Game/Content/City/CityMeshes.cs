using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.City;

/// <summary>
/// Collects the static city geometry into one mesh per surface and square tile, so the whole city draws in
/// a few hundred calls and far tiles can be culled. A mesh is closed before it reaches the 16-bit index
/// limit; callers add one piece (a building, a lamp) per <see cref="For(CitySurface, float, float)"/>.
/// </summary>
internal sealed class CityMeshes
{
    /// <summary>A fresh mesh starts beyond this, leaving room for the largest single piece.</summary>
    public const int SoftVertexLimit = 56000;

    private readonly Dictionary<(CitySurface Surface, int X, int Z), MeshBuilder> open = new();
    private readonly List<((CitySurface Surface, int X, int Z) Key, MeshBuilder Builder)> closed = new();
    private readonly float tileSize;
    private readonly Vector2 half;

    public CityMeshes(float tileSize, Vector2 halfExtent)
    {
        this.tileSize = MathF.Max(20f, tileSize);
        half = halfExtent;
    }

    /// <summary>The builder of the tile holding (x, z) for a surface.</summary>
    public MeshBuilder For(CitySurface surface, float x, float z)
    {
        // Light surfaces (few vertices each) and the scenery beyond the playable square take bigger tiles:
        // culling them finely would save little and cost draw calls.
        bool far = MathF.Abs(x) > half.X || MathF.Abs(z) > half.Y;
        float size = tileSize * (far ? 4f : surface is CitySurface.Glow or CitySurface.LightPool or CitySurface.Screen or CitySurface.Glass or CitySurface.Water or CitySurface.ClearGlass ? 2f : 1f);
        int tx = (int)MathF.Floor((x + half.X) / size), tz = (int)MathF.Floor((z + half.Y) / size);
        var key = (surface, far ? tx + 10000 : tx, tz);
        if (open.TryGetValue(key, out var b))
        {
            if (b.VertexCount < SoftVertexLimit) return b.ResetTransform();
            closed.Add((key, b));
        }
        b = new MeshBuilder();
        open[key] = b;
        return b;
    }

    public MeshBuilder For(CitySurface surface, Vector3 at) => For(surface, at.X, at.Z);

    /// <summary>After <see cref="Emit"/>: the mesh each builder became (those that had to be split are left out).</summary>
    public Dictionary<MeshBuilder, Mesh> Built { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Creates one renderer per finished mesh under <paramref name="parent"/>; returns them.</summary>
    public List<MeshRenderer> Emit(Transform parent, CityMaterials materials)
    {
        var result = new List<MeshRenderer>();
        var all = closed.Concat(open.Select(kv => (kv.Key, kv.Value))).OrderBy(e => e.Key.Surface).ThenBy(e => e.Key.X).ThenBy(e => e.Key.Z);
        foreach (var (key, builder) in all)
        {
            if (builder.TriangleCount == 0) continue;
            var mesh = builder.Build("City " + key.Surface + " " + key.X + "," + key.Z);
            if (mesh.VertexCount <= Mesh.MaxVerticesPerPart) Built[builder] = mesh;
            // Never expected (pieces are small), but a mesh past the limit must still draw everywhere.
            foreach (var part in mesh.SplitForShortIndices())
            {
                var obj = new SceneObject(part.Name, parent) { Layer = CityMaterials.LayerOf(key.Surface) };
                var renderer = obj.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = part;
                    r.SharedMaterial = materials.Get(key.Surface);
                    r.CastShadows = key.Surface is not (CitySurface.Ground or CitySurface.Water or CitySurface.LightPool);
                });
                result.Add(renderer);
            }
        }
        open.Clear();
        closed.Clear();
        return result;
    }
}
