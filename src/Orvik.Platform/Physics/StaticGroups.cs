using Jitter2.LinearMath;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Physics;

/// <summary>
/// Static colliders by the parent of their transform (or the transform itself when it has none). A group is looked at
/// only after its parent or one above moved, or one of the parent's children moved itself: the thousands of city
/// colliders cost nothing in a step where nothing moved them, even with cars moving elsewhere under the same root.
/// </summary>
internal sealed class StaticGroups
{
    internal sealed class Group(Transform key)
    {
        public readonly Transform Key = key;
        public readonly List<ColliderProxy> Members = new();
        public int Seen = int.MinValue;
    }

    private readonly Dictionary<Transform, Group> byKey = new();
    private readonly List<Group> groups = new();
    private readonly List<ColliderProxy> regroup = new();
    private readonly List<ColliderProxy> moved = new();
    private int stamp;

    /// <summary>The statics built or moved since the last <see cref="ClearMoved"/>, with the boxes they swept.</summary>
    public List<ColliderProxy> Moved => moved;

    public void ClearMoved()
    {
        foreach (var p in moved) p.MovedSinceScan = false;
        moved.Clear();
    }

    /// <summary>A static built just now counts as moved there.</summary>
    public void Appeared(ColliderProxy p) => Note(p, Bounds(p));

    public void Add(ColliderProxy p)
    {
        var key = KeyOf(p);
        if (!byKey.TryGetValue(key, out var g))
        {
            g = new Group(key);
            byKey.Add(key, g);
            groups.Add(g);
        }
        p.Group = g;
        p.GroupIndex = g.Members.Count;
        g.Members.Add(p);
        g.Seen = int.MinValue;
    }

    public void Remove(ColliderProxy p)
    {
        var g = p.Group;
        if (g == null) return;
        var members = g.Members;
        int i = p.GroupIndex;
        var last = members[^1];
        members[i] = last;
        last.GroupIndex = i;
        members.RemoveAt(members.Count - 1);
        p.Group = null;
        if (p.MovedSinceScan)
        {
            p.MovedSinceScan = false;
            moved.Remove(p);
        }
        if (members.Count > 0) return;
        byKey.Remove(g.Key);
        groups.Remove(g);
    }

    /// <summary>Puts the simulation bodies of statics that game code moved (or re-parented) on their transforms' poses.</summary>
    public void PlaceMoved()
    {
        // Many colliders share ancestors: their versions are summed along each chain once a pass.
        if (++stamp == 0) stamp = 1;
        foreach (var g in groups)
        {
            // Both counts only grow, so their sum moves whenever either does.
            int seen = g.Key.VersionInPass(stamp) + g.Key.ChildrenVersion;
            if (seen == g.Seen) continue;
            g.Seen = seen;
            foreach (var p in g.Members)
            {
                if (KeyOf(p) != g.Key) regroup.Add(p);
                else Place(p);
            }
        }
        if (regroup.Count == 0) return;
        foreach (var p in regroup)
        {
            Remove(p);
            Add(p);
            Place(p);
        }
        regroup.Clear();
    }

    private static Transform KeyOf(ColliderProxy p)
    {
        var t = p.Collider.Transform;
        return t.Parent ?? t;
    }

    private void Place(ColliderProxy p)
    {
        var t = p.Collider.Transform;
        int version = t.VersionInPass(stamp);
        if (version == p.PlacedVersion || p.Host == null) return;
        var box = Bounds(p);
        p.Host.Position = t.Position;
        p.Host.Orientation = t.Rotation;
        p.PlacedVersion = version;
        Note(p, JBoundingBox.CreateMerged(box, Bounds(p)));
    }

    private void Note(ColliderProxy p, JBoundingBox swept)
    {
        p.MovedBox = p.MovedSinceScan ? JBoundingBox.CreateMerged(p.MovedBox, swept) : swept;
        if (p.MovedSinceScan) return;
        p.MovedSinceScan = true;
        moved.Add(p);
    }

    private static JBoundingBox Bounds(ColliderProxy p)
    {
        var box = JBoundingBox.SmallBox;
        foreach (var s in p.Shapes) box = JBoundingBox.CreateMerged(box, s.WorldBoundingBox);
        return box;
    }
}
