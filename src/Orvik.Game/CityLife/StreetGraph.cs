using System.Numerics;
using Orvik.Game.Content.City;

namespace Orvik.Game.CityLife;

/// <summary>
/// The city's streets as a graph on the ground plane (x, z): grid junctions joined along each street, the links
/// out to the ring road and the ring itself. A route runs from a point to the nearest street, along streets,
/// and off the nearest street to the end point. Searches reuse their buffers, so a route costs no garbage.
/// </summary>
public sealed class StreetGraph
{
    private readonly List<Vector2> nodes = new();
    private readonly List<List<int>> links = new();
    private readonly List<(int A, int B)> edges = new();
    private float[] cost = Array.Empty<float>();
    private float[] guess = Array.Empty<float>();
    private int[] from = Array.Empty<int>();
    private bool[] closed = Array.Empty<bool>();
    private readonly List<int> open = new();
    private readonly List<int> chain = new();

    public IReadOnlyList<Vector2> Nodes => nodes;

    public IReadOnlyList<(int A, int B)> Edges => edges;

    public int AddNode(Vector2 p)
    {
        for (int i = 0; i < nodes.Count; i++)
        {
            if (Vector2.DistanceSquared(nodes[i], p) < 0.01f) return i;
        }
        nodes.Add(p);
        links.Add(new List<int>());
        return nodes.Count - 1;
    }

    public void Link(int a, int b)
    {
        if (a == b || links[a].Contains(b)) return;
        links[a].Add(b);
        links[b].Add(a);
        edges.Add((a, b));
    }

    /// <summary>The streets of a layout: every grid street between neighbouring junctions, the ring links and the ring.</summary>
    public static StreetGraph FromLayout(KarsbyLayout layout)
    {
        var g = new StreetGraph();
        var grid = new CityGrid(layout);
        int nx = layout.BlocksX, nz = layout.BlocksZ;
        var ids = new int[nx + 1, nz + 1];
        for (int k = 0; k <= nx; k++)
        {
            for (int j = 0; j <= nz; j++) ids[k, j] = g.AddNode(new Vector2(grid.StreetX(k), grid.StreetZ(j)));
        }
        for (int k = 0; k <= nx; k++)
        {
            for (int j = 0; j <= nz; j++)
            {
                if (k < nx) g.Link(ids[k, j], ids[k + 1, j]);
                if (j < nz) g.Link(ids[k, j], ids[k, j + 1]);
            }
        }

        // The ring: its corner arcs by their middles, its straights cut where a grid street runs out onto it.
        float w = layout.RingWest, e = layout.RingEast, s = layout.RingSouth, n = layout.RingNorth;
        float r = layout.RingCornerRadius, c = r * (1f - MathF.Sqrt(0.5f));
        var ring = new List<(float Along, int Node)>();
        // Clockwise from the north-west corner, measured along the rectangle.
        float Along(Vector2 p)
        {
            if (MathF.Abs(p.Y - n) < 1f) return p.X - w;
            if (MathF.Abs(p.X - e) < 1f) return (e - w) + (n - p.Y);
            if (MathF.Abs(p.Y - s) < 1f) return (e - w) + (n - s) + (e - p.X);
            return 2f * (e - w) + (n - s) + (p.Y - s);
        }
        void Ring(Vector2 p, float along) => ring.Add((along, g.AddNode(p)));
        Ring(new Vector2(w + c, n - c), 0f);
        Ring(new Vector2(e - c, n - c), e - w);
        Ring(new Vector2(e - c, s + c), (e - w) + (n - s));
        Ring(new Vector2(w + c, s + c), 2f * (e - w) + (n - s));
        void Out(int k, int j, Vector2 onRing)
        {
            if (k < 0 || k > nx || j < 0 || j > nz) return;
            int id = g.AddNode(onRing);
            ring.Add((Along(onRing), id));
            g.Link(ids[k, j], id);
        }
        foreach (int k in layout.RingLinksNorth) Out(k, nz, new Vector2(grid.StreetX(k), n));
        foreach (int k in layout.RingLinksSouth) Out(k, 0, new Vector2(grid.StreetX(k), s));
        foreach (int j in layout.RingLinksWest) Out(0, j, new Vector2(w, grid.StreetZ(j)));
        foreach (int j in layout.RingLinksEast) Out(nx, j, new Vector2(e, grid.StreetZ(j)));
        ring.Sort((a, b) => a.Along.CompareTo(b.Along));
        for (int i = 0; i < ring.Count; i++) g.Link(ring[i].Node, ring[(i + 1) % ring.Count].Node);
        return g;
    }

    /// <summary>The point of the street network nearest to <paramref name="p"/>, and the edge it lies on.</summary>
    public (Vector2 Point, int Edge) Nearest(Vector2 p)
    {
        var best = p;
        int edge = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < edges.Count; i++)
        {
            var (a, b) = edges[i];
            var q = Closest(nodes[a], nodes[b], p);
            float d = Vector2.DistanceSquared(q, p);
            if (d < bestD)
            {
                bestD = d;
                best = q;
                edge = i;
            }
        }
        return (best, edge);
    }

    /// <summary>
    /// Fills <paramref name="route"/> with the way from <paramref name="start"/> to <paramref name="end"/>: onto the
    /// nearest street, the shortest way along the streets, and off to the end. False (and only the two ends) when
    /// the graph is empty.
    /// </summary>
    public bool FindRoute(Vector2 start, Vector2 end, List<Vector2> route)
    {
        route.Clear();
        route.Add(start);
        var (s, se) = Nearest(start);
        var (t, te) = Nearest(end);
        if (se < 0 || te < 0)
        {
            route.Add(end);
            return false;
        }
        Add(route, s);
        if (se == te)
        {
            Add(route, t);
            Add(route, end);
            return true;
        }
        int count = nodes.Count;
        if (cost.Length < count)
        {
            cost = new float[count];
            guess = new float[count];
            from = new int[count];
            closed = new bool[count];
        }
        for (int i = 0; i < count; i++)
        {
            cost[i] = float.MaxValue;
            from[i] = -1;
            closed[i] = false;
        }
        open.Clear();
        var (sa, sb) = edges[se];
        Seed(sa, Vector2.Distance(s, nodes[sa]), t);
        Seed(sb, Vector2.Distance(s, nodes[sb]), t);
        var (ta, tb) = edges[te];
        int goal = -1;
        float goalCost = float.MaxValue;
        while (open.Count > 0)
        {
            int bi = 0;
            for (int i = 1; i < open.Count; i++)
            {
                if (guess[open[i]] < guess[open[bi]]) bi = i;
            }
            int u = open[bi];
            open.RemoveAt(bi);
            if (closed[u]) continue;
            closed[u] = true;
            if (u == ta || u == tb)
            {
                float total = cost[u] + Vector2.Distance(nodes[u], t);
                if (total < goalCost)
                {
                    goalCost = total;
                    goal = u;
                }
            }
            if (cost[u] >= goalCost) break;
            foreach (int v in links[u])
            {
                if (closed[v]) continue;
                float c = cost[u] + Vector2.Distance(nodes[u], nodes[v]);
                if (c >= cost[v]) continue;
                cost[v] = c;
                from[v] = u;
                guess[v] = c + Vector2.Distance(nodes[v], t);
                open.Add(v);
            }
        }
        if (goal >= 0)
        {
            chain.Clear();
            for (int v = goal; v >= 0; v = from[v]) chain.Add(v);
            for (int i = chain.Count - 1; i >= 0; i--) Add(route, nodes[chain[i]]);
        }
        Add(route, t);
        Add(route, end);
        return goal >= 0;
    }

    /// <summary>The length of a route, in metres.</summary>
    public static float Length(List<Vector2> route)
    {
        float sum = 0f;
        for (int i = 1; i < route.Count; i++) sum += Vector2.Distance(route[i - 1], route[i]);
        return sum;
    }

    private void Seed(int node, float c, Vector2 target)
    {
        if (c >= cost[node]) return;
        cost[node] = c;
        from[node] = -1;
        guess[node] = c + Vector2.Distance(nodes[node], target);
        open.Add(node);
    }

    private static void Add(List<Vector2> route, Vector2 p)
    {
        if (route.Count > 0 && Vector2.DistanceSquared(route[^1], p) < 0.01f) return;
        route.Add(p);
    }

    private static Vector2 Closest(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        if (len < 1e-6f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * t;
    }
}
