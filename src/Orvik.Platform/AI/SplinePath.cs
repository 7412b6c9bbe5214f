using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.AI;

/// <summary>
/// A smooth path through control points (Catmull-Rom: it passes through every point), measured by
/// distance along it so that movers keep an even speed. Points are in the object's frame; call
/// <see cref="Rebuild"/> after changing them or moving the object.
/// </summary>
public sealed class SplinePath : Component
{
    private const int SamplesPerSegment = 24;

    private readonly List<float> distances = new();
    private readonly List<Vector3> samples = new();
    private bool built;
    private bool closed;

    public List<Vector3> Points { get; } = new();

    /// <summary>Joins the last point back to the first.</summary>
    public bool Closed
    {
        get => closed;
        set
        {
            closed = value;
            built = false;
        }
    }

    public float Length
    {
        get
        {
            Build();
            return distances.Count == 0 ? 0f : distances[^1];
        }
    }

    public void Rebuild() => built = false;

    /// <summary>World position at a distance along the path (wrapped on a closed path, clamped on an open one).</summary>
    public Vector3 GetPoint(float distance)
    {
        Build();
        if (samples.Count == 0) return Transform.Position;
        if (samples.Count == 1) return samples[0];
        distance = Wrap(distance);
        int i = distances.BinarySearch(distance);
        if (i >= 0) return samples[i];
        i = ~i;
        if (i <= 0) return samples[0];
        if (i >= samples.Count) return samples[^1];
        float span = distances[i] - distances[i - 1];
        float t = span > 1e-6f ? (distance - distances[i - 1]) / span : 0f;
        return Vector3.Lerp(samples[i - 1], samples[i], t);
    }

    /// <summary>Unit direction of travel at a distance along the path.</summary>
    public Vector3 GetDirection(float distance)
    {
        float len = Length;
        const float h = 0.25f;
        Vector3 a, b;
        if (!closed && distance + h > len)
        {
            a = GetPoint(len - h);
            b = GetPoint(len);
        }
        else if (!closed && distance - h < 0f)
        {
            a = GetPoint(0f);
            b = GetPoint(h);
        }
        else
        {
            a = GetPoint(distance - h);
            b = GetPoint(distance + h);
        }
        var d = b - a;
        return d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Transform.Forward;
    }

    /// <summary>Distance along the path of the sampled point nearest to a world position.</summary>
    public float ClosestDistance(Vector3 position)
    {
        Build();
        int n = samples.Count;
        if (n == 0) return 0f;
        // Every few samples first, then the samples around the best of those: long paths are asked often.
        const int stride = 6;
        int best = 0;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < n; i += stride)
        {
            float d = Vector3.DistanceSquared(samples[i], position);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        int from = Math.Max(0, best - stride), to = Math.Min(n - 1, best + stride);
        for (int i = from; i <= to; i++)
        {
            float d = Vector3.DistanceSquared(samples[i], position);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return distances[best];
    }

    internal float Wrap(float distance)
    {
        float len = distances.Count == 0 ? 0f : distances[^1];
        if (len <= 0f) return 0f;
        if (closed)
        {
            distance %= len;
            if (distance < 0f) distance += len;
            return distance;
        }
        return Math.Clamp(distance, 0f, len);
    }

    private void Build()
    {
        if (built) return;
        built = true;
        samples.Clear();
        distances.Clear();
        int n = Points.Count;
        if (n == 0) return;
        var world = Points.Select(p => Transform.TransformPoint(p)).ToArray();
        if (n == 1)
        {
            samples.Add(world[0]);
            distances.Add(0f);
            return;
        }
        int segments = closed ? n : n - 1;
        float total = 0f;
        Vector3 last = world[0];
        samples.Add(last);
        distances.Add(0f);
        for (int s = 0; s < segments; s++)
        {
            var p0 = At(world, s - 1);
            var p1 = At(world, s);
            var p2 = At(world, s + 1);
            var p3 = At(world, s + 2);
            for (int k = 1; k <= SamplesPerSegment; k++)
            {
                float t = k / (float)SamplesPerSegment;
                var p = CatmullRom(p0, p1, p2, p3, t);
                total += Vector3.Distance(last, p);
                samples.Add(p);
                distances.Add(total);
                last = p;
            }
        }
    }

    private Vector3 At(Vector3[] pts, int i)
    {
        int n = pts.Length;
        if (closed) return pts[((i % n) + n) % n];
        // Open ends continue straight, mirroring the neighbour.
        if (i < 0) return 2f * pts[0] - pts[1];
        if (i >= n) return 2f * pts[n - 1] - pts[n - 2];
        return pts[i];
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
