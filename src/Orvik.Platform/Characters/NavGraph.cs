using System.Numerics;

namespace Orvik.Platform.Characters;

/// <summary>
/// Walkable places joined by straight walkable edges: pavements, crossings, a park's paths. Paths are
/// found with A* over the edges, from the node nearest the start to the node nearest the goal.
/// </summary>
public sealed class NavGraph
{
    private readonly List<Vector3> nodes = new();
    private readonly List<List<int>> links = new();

    public IReadOnlyList<Vector3> Nodes => nodes;

    public int NodeCount => nodes.Count;

    public int AddNode(Vector3 position)
    {
        nodes.Add(position);
        links.Add(new List<int>());
        return nodes.Count - 1;
    }

    public void Connect(int a, int b, bool twoWay = true)
    {
        if ((uint)a >= (uint)nodes.Count || (uint)b >= (uint)nodes.Count || a == b) return;
        if (!links[a].Contains(b)) links[a].Add(b);
        if (twoWay && !links[b].Contains(a)) links[b].Add(a);
    }

    public IReadOnlyList<int> Neighbours(int node) => links[node];

    /// <summary>A grid of nodes <paramref name="spacing"/> apart, joined to their four neighbours where both ends are walkable.</summary>
    public static NavGraph Grid(Vector3 origin, int countX, int countZ, float spacing, Func<Vector3, bool>? walkable = null)
    {
        var g = new NavGraph();
        var ids = new int[countX, countZ];
        for (int z = 0; z < countZ; z++)
        for (int x = 0; x < countX; x++)
        {
            var p = origin + new Vector3(x * spacing, 0f, z * spacing);
            ids[x, z] = walkable == null || walkable(p) ? g.AddNode(p) : -1;
        }
        for (int z = 0; z < countZ; z++)
        for (int x = 0; x < countX; x++)
        {
            if (ids[x, z] < 0) continue;
            if (x + 1 < countX && ids[x + 1, z] >= 0) g.Connect(ids[x, z], ids[x + 1, z]);
            if (z + 1 < countZ && ids[x, z + 1] >= 0) g.Connect(ids[x, z], ids[x, z + 1]);
        }
        return g;
    }

    /// <summary>The node closest to a point, or -1 for an empty graph.</summary>
    public int Nearest(Vector3 point)
    {
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < nodes.Count; i++)
        {
            float d = Vector3.DistanceSquared(nodes[i], point);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Node indices of the shortest path between two nodes, both included; null if they are not connected.</summary>
    public List<int>? FindNodePath(int start, int goal)
    {
        if ((uint)start >= (uint)nodes.Count || (uint)goal >= (uint)nodes.Count) return null;
        var cost = new float[nodes.Count];
        var from = new int[nodes.Count];
        var closed = new bool[nodes.Count];
        Array.Fill(cost, float.PositiveInfinity);
        Array.Fill(from, -1);
        cost[start] = 0f;
        var open = new PriorityQueue<int, float>();
        open.Enqueue(start, Vector3.Distance(nodes[start], nodes[goal]));
        while (open.TryDequeue(out int current, out _))
        {
            if (current == goal) break;
            if (closed[current]) continue;
            closed[current] = true;
            foreach (int next in links[current])
            {
                float c = cost[current] + Vector3.Distance(nodes[current], nodes[next]);
                if (c >= cost[next]) continue;
                cost[next] = c;
                from[next] = current;
                open.Enqueue(next, c + Vector3.Distance(nodes[next], nodes[goal]));
            }
        }
        if (float.IsPositiveInfinity(cost[goal])) return null;
        var path = new List<int>();
        for (int n = goal; n >= 0; n = from[n]) path.Add(n);
        path.Reverse();
        return path;
    }

    /// <summary>Points to walk from a start to a goal: through the graph, ending at the goal itself; null if unreachable.</summary>
    public List<Vector3>? FindPath(Vector3 start, Vector3 goal)
    {
        int a = Nearest(start), b = Nearest(goal);
        var ids = FindNodePath(a, b);
        if (ids == null) return null;
        var points = ids.Select(i => nodes[i]).ToList();
        points.Add(goal);
        return points;
    }
}
