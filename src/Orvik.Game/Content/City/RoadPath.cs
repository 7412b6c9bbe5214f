using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.Content.City;

/// <summary>
/// A road's centre line as a polyline (x, z), open or closed, measured along its length. Offsets are taken
/// to the right of the direction of travel: u &gt; 0 is right.
/// </summary>
internal sealed class RoadPath
{
    private readonly List<Vector2> points;
    private readonly float[] lengths;

    public RoadPath(IReadOnlyList<Vector2> pts, bool closed)
    {
        points = pts.ToList();
        Closed = closed;
        if (closed && points.Count > 1 && Vector2.DistanceSquared(points[0], points[^1]) > 1e-6f) points.Add(points[0]);
        lengths = new float[points.Count];
        for (int i = 1; i < points.Count; i++) lengths[i] = lengths[i - 1] + Vector2.Distance(points[i - 1], points[i]);
    }

    public bool Closed { get; }

    public float Length => lengths[^1];

    public IReadOnlyList<Vector2> Points => points;

    /// <summary>The point and unit direction at distance <paramref name="s"/> along the path.</summary>
    public (Vector2 Point, Vector2 Dir) Sample(float s)
    {
        if (Closed) s = ((s % Length) + Length) % Length;
        s = Math.Clamp(s, 0f, Length);
        int i = Array.BinarySearch(lengths, s);
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, points.Count - 1);
        float seg = lengths[i] - lengths[i - 1];
        float t = seg > 1e-6f ? (s - lengths[i - 1]) / seg : 0f;
        var dir = points[i] - points[i - 1];
        dir = dir.LengthSquared() > 1e-12f ? Vector2.Normalize(dir) : Vector2.UnitY;
        return (Vector2.Lerp(points[i - 1], points[i], t), dir);
    }

    /// <summary>The smoothed direction at a vertex (the average of its two segments).</summary>
    public Vector2 DirAt(float s)
    {
        var (_, d0) = Sample(s - 0.5f);
        var (_, d1) = Sample(s + 0.5f);
        var d = d0 + d1;
        return d.LengthSquared() > 1e-8f ? Vector2.Normalize(d) : d1;
    }

    public static Vector2 Right(Vector2 dir) => new(dir.Y, -dir.X);

    /// <summary>Distances along the path where a ribbon from s0 to s1 should have its cross sections.</summary>
    public List<float> Stations(float s0, float s1, float maxStep)
    {
        var result = new List<float> { s0 };
        for (int i = 1; i < lengths.Length - 1; i++)
        {
            if (lengths[i] > s0 + 1e-3f && lengths[i] < s1 - 1e-3f) result.Add(lengths[i]);
        }
        result.Add(s1);
        result.Sort();
        var fine = new List<float> { result[0] };
        for (int i = 1; i < result.Count; i++)
        {
            float a = result[i - 1], b = result[i];
            int n = Math.Max(1, (int)MathF.Ceiling((b - a) / maxStep));
            for (int k = 1; k <= n; k++) fine.Add(a + (b - a) * k / n);
        }
        return fine;
    }

    /// <summary>Left and right edge points of the cross section at s, between offsets u0 and u1.</summary>
    public (Vector2 A, Vector2 B) Section(float s, float u0, float u1)
    {
        var (p, _) = Sample(s);
        var r = Right(DirAt(s));
        return (p + r * u0, p + r * u1);
    }

    /// <summary>A rounded rectangle as a closed path, counter-clockwise in (x, z): east along the south side first.</summary>
    public static RoadPath RoundedRectangle(float west, float south, float east, float north, float radius, int arcSteps)
    {
        var pts = new List<Vector2>();
        var corners = new[]
        {
            (new Vector2(east - radius, south + radius), -90f),
            (new Vector2(east - radius, north - radius), 0f),
            (new Vector2(west + radius, north - radius), 90f),
            (new Vector2(west + radius, south + radius), 180f),
        };
        foreach (var (c, start) in corners)
        {
            for (int k = 0; k <= arcSteps; k++)
            {
                float a = (start + 90f * k / arcSteps) * MathUtil.Deg2Rad;
                pts.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }
        return new RoadPath(pts, closed: true);
    }
}
