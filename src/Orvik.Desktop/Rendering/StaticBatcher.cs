/*
 * Tracks how long each renderer has stayed unchanged and merges the settled ones into world-space
 * meshes. Update compares every renderer with its remembered state, moves it into or out of a
 * batch, then rebuilds some of the dirty batches and lists the finished ones in Ready. Ready and
 * IsBatched must be read after the same Update, so that a renderer is drawn either singly or in
 * its batch. GPU copies live in the shared MeshCache, which is told when a batch mesh is replaced
 * or dropped.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using GameMaterial = Orvik.Platform.Rendering.Material;
using GameMesh = Orvik.Platform.Rendering.Mesh;

namespace Orvik.Desktop.Rendering;

/// <summary>
/// Merges renderers that have stood still for a while into one mesh per material, layer and ground cell,
/// so a city of thousands of static pieces costs a few dozen draws. A renderer that moves, changes mesh
/// or material, or is switched off leaves its batch, which is rebuilt a few per frame; until then its
/// members are drawn one by one.
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>
    /// Counted in calls to Update: a new renderer joins on its 30th, a changed one on the 30th
    /// after the change.
    /// </summary>
    public const int StableFrames = 30;
    private const float CellSize = 64f;
    private const int RebuildsPerFrame = 4;

    private sealed class Member
    {
        public int Version;
        public GameMesh? Mesh;
        public int MeshVersion;
        public GameMaterial? Material;
        public int Layer;
        public int Still;
        /// <summary>
        /// The number of the last Update that listed this renderer; an older number means it has
        /// left the list.
        /// </summary>
        public long Seen;
        public Batch? Batch;
    }

    internal sealed class Batch
    {
        public Batch((GameMaterial, int, int, int) key) => Key = key;

        public (GameMaterial Material, int Layer, int X, int Z) Key { get; }

        public HashSet<MeshRenderer> Members { get; } = new(ReferenceEqualityComparer.Instance);

        public GameMesh? Mesh { get; set; }

        public Bounds Bounds { get; set; }

        /// <summary>
        /// Set whenever membership changes. While it is set, the old mesh is not used and the
        /// members are drawn singly.
        /// </summary>
        public bool Dirty { get; set; } = true;

        public GameMaterial Material => Key.Material;

        public int Layer => Key.Layer;
    }

    private readonly Dictionary<MeshRenderer, Member> members = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(GameMaterial, int, int, int), Batch> batches = new();
    private readonly List<MeshRenderer> gone = new();
    private readonly List<Batch> scan = new();
    private readonly List<Batch> ready = new();
    private readonly MeshCache cache;
    private long frame;

    public StaticBatcher(MeshCache cache) => this.cache = cache;

    /// <summary>The built batches, as of the last <see cref="Update"/>.</summary>
    public IReadOnlyList<Batch> Ready => ready;

    public int BatchCount => batches.Count;

    /// <summary>Whether the renderer is drawn as part of a built batch this frame.</summary>
    public bool IsBatched(MeshRenderer r) => members.TryGetValue(r, out var m) && m.Batch is { Dirty: false, Mesh: not null };

    public void Update(IReadOnlyList<MeshRenderer> renderers)
    {
        frame++;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            var mat = r.SharedMaterial;
            if (!members.TryGetValue(r, out var m))
            {
                m = new Member();
                members[r] = m;
                Remember(m, r, mesh, mat);
            }
            m.Seen = frame;
            // Versions reveal changes inside a transform or mesh, references reveal a swapped one.
            // A missing mesh counts as version 0, as in Remember.
            bool same = m.Version == r.Transform.Version && ReferenceEquals(m.Mesh, mesh) && m.MeshVersion == (mesh?.Version ?? 0) &&
                        ReferenceEquals(m.Material, mat) && m.Layer == r.Layer;
            if (!same)
            {
                Leave(r, m);
                Remember(m, r, mesh, mat);
                m.Still = 0;
                continue;
            }
            if (m.Batch != null || mesh == null || mat.IsTransparent) continue;
            if (++m.Still < StableFrames) continue;
            var center = mesh.Bounds.Transform(r.Transform.LocalToWorld).Center;
            // Floor keeps cells equal across zero: x = -10 gives -1 and x = 70 gives 1, while a
            // plain cast would put -10 in cell 0.
            var key = (mat, m.Layer, (int)MathF.Floor(center.X / CellSize), (int)MathF.Floor(center.Z / CellSize));
            if (!batches.TryGetValue(key, out var b)) batches[key] = b = new Batch(key);
            b.Members.Add(r);
            b.Dirty = true;
            m.Batch = b;
        }
        gone.Clear();
        foreach (var (r, m) in members)
        {
            if (m.Seen != frame) gone.Add(r);
        }
        foreach (var r in gone)
        {
            // Leaving comes before forgetting, so the batch drops the renderer and is marked for
            // rebuilding.
            Leave(r, members[r]);
            members.Remove(r);
        }
        int rebuilt = 0;
        // Walked over a copy kept from frame to frame: emptied batches leave the table as we go.
        scan.Clear();
        scan.AddRange(batches.Values);
        foreach (var b in scan)
        {
            if (!b.Dirty) continue;
            if (b.Members.Count == 0)
            {
                // An emptied batch is dropped at once and does not use up one of the frame's
                // rebuilds.
                if (b.Mesh != null) cache.Release(b.Mesh);
                batches.Remove(b.Key);
                continue;
            }
            // Batches over the limit stay dirty and are tried again at the next Update.
            if (rebuilt++ >= RebuildsPerFrame) continue;
            Rebuild(b);
        }
        ready.Clear();
        foreach (var b in scan)
        {
            // The copy still holds batches removed above, but those are dirty and so stay out.
            if (!b.Dirty && b.Mesh != null) ready.Add(b);
        }
        scan.Clear();
    }

    private static void Remember(Member m, MeshRenderer r, GameMesh? mesh, GameMaterial mat)
    {
        m.Version = r.Transform.Version;
        m.Mesh = mesh;
        m.MeshVersion = mesh?.Version ?? 0;
        m.Material = mat;
        m.Layer = r.Layer;
    }

    private static void Leave(MeshRenderer r, Member m)
    {
        if (m.Batch == null) return;
        m.Batch.Members.Remove(r);
        m.Batch.Dirty = true;
        m.Batch = null;
    }

    private void Rebuild(Batch b)
    {
        var builder = new MeshBuilder();
        Bounds? bounds = null;
        foreach (var r in b.Members)
        {
            // Never null here: a renderer joins only with a mesh, and losing it makes Update take
            // it out before rebuilding.
            var mesh = r.Mesh!;
            var world = r.Transform.LocalToWorld;
            builder.AddMesh(mesh, world);
            var wb = mesh.Bounds.Transform(world);
            bounds = bounds is Bounds acc ? acc.Encapsulate(wb) : wb;
        }
        // The cache is keyed by mesh object, so the old copy is freed while its key is still at
        // hand. The new mesh is uploaded when first drawn.
        if (b.Mesh != null) cache.Release(b.Mesh);
        b.Mesh = builder.Build("Static batch " + b.Material.Name);
        b.Bounds = bounds ?? default;
        b.Dirty = false;
    }
}
