using Orvik.Platform.Engine;

namespace Orvik.Platform.Physics;

/// <summary>
/// Static colliders by the root of their transform. A root's group is looked at only after something in the root's
/// hierarchy changed, so the thousands of city colliders cost nothing in a step where nothing moved them.
/// </summary>
internal sealed class StaticGroups
{
    internal sealed class Group(Transform root)
    {
        public readonly Transform Root = root;
        public readonly List<ColliderProxy> Members = new();
        public int Seen = int.MinValue;
    }

    private readonly Dictionary<Transform, Group> byRoot = new();
    private readonly List<Group> groups = new();
    private readonly List<ColliderProxy> regroup = new();
    private int stamp;

    public void Add(ColliderProxy p)
    {
        var root = p.Collider.Transform.Root;
        if (!byRoot.TryGetValue(root, out var g))
        {
            g = new Group(root);
            byRoot.Add(root, g);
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
        if (members.Count > 0) return;
        byRoot.Remove(g.Root);
        groups.Remove(g);
    }

    /// <summary>Puts the simulation bodies of statics that game code moved (or re-parented) on their transforms' poses.</summary>
    public void PlaceMoved()
    {
        // Many colliders share ancestors: their versions are summed along each chain once a pass.
        if (++stamp == 0) stamp = 1;
        foreach (var g in groups)
        {
            int seen = g.Root.SubtreeVersion;
            if (seen == g.Seen) continue;
            g.Seen = seen;
            foreach (var p in g.Members)
            {
                if (p.Collider.Transform.Root != g.Root) regroup.Add(p);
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

    private void Place(ColliderProxy p)
    {
        var t = p.Collider.Transform;
        int version = t.VersionInPass(stamp);
        if (version == p.PlacedVersion || p.Host == null) return;
        p.Host.Position = t.Position;
        p.Host.Orientation = t.Rotation;
        p.PlacedVersion = version;
    }
}
