using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Content.Cars;

/// <summary>
/// Dents the painted body where the car is hit: the vertices of its panels near the impact move inward, by the
/// depth the vehicle works out from the impact speed, fading over the dent's radius and a little uneven, so the
/// metal looks crumpled rather than pressed. A dented panel gets a mesh of its own (the model's meshes are shared
/// by every car of the kind); a repair hands the shared ones back.
/// </summary>
public sealed class BodyDents : Behaviour
{
    private readonly Dictionary<MeshRenderer, (Mesh Original, Vector3[] Modelled)> dented = new(ReferenceEqualityComparer.Instance);
    private VehiclePhysics? vehicle;
    private CarModelParts? parts;

    /// <summary>How far any vertex may end up from where it was modelled, m.</summary>
    public float MaxDepth = 0.22f;

    /// <summary>Dents taken since new or the last repair.</summary>
    public int DentCount { get; private set; }

    /// <summary>The farthest any body vertex has been pushed from its modelled place, m.</summary>
    public float DeepestDent { get; private set; }

    protected override void OnStart()
    {
        vehicle = GetComponent<VehiclePhysics>();
        parts = GetComponent<CarModelParts>();
        if (vehicle == null) return;
        vehicle.Dented += Dent;
        vehicle.Repaired += Restore;
    }

    protected override void OnDestroy()
    {
        if (vehicle == null) return;
        vehicle.Dented -= Dent;
        vehicle.Repaired -= Restore;
    }

    /// <summary>A dent at a car-frame point, pushed by a car-frame displacement, over a radius.</summary>
    public void Dent(Vector3 carPoint, Vector3 carPush, float radius)
    {
        float depth = carPush.Length();
        if (depth < 1e-4f || radius <= 0f || parts == null) return;
        var worldPoint = Transform.TransformPoint(carPoint);
        var worldDir = Transform.TransformDirection(carPush / depth);
        bool any = false;
        foreach (var r in parts.paintRenderers)
        {
            if (r == null || r.IsDestroyed || r.Mesh == null) continue;
            var t = r.Transform;
            var p = t.InverseTransformPoint(worldPoint);
            var b = r.Mesh.Bounds;
            var nearest = Vector3.Clamp(p, b.Center - b.Extents, b.Center + b.Extents);
            if (Vector3.Distance(nearest, p) >= radius) continue;
            var dir = t.InverseTransformDirection(worldDir);
            if (dir.LengthSquared() < 1e-8f) continue;
            dir = Vector3.Normalize(dir);
            any |= Press(r, p, dir, depth, radius);
        }
        if (any) DentCount++;
    }

    private bool Press(MeshRenderer r, Vector3 p, Vector3 dir, float depth, float radius)
    {
        if (!dented.TryGetValue(r, out var entry))
        {
            var shared = r.Mesh!;
            entry = (shared, (Vector3[])shared.Vertices.Clone());
            r.Mesh = new Mesh(shared.Name + " (dented)")
            {
                Vertices = (Vector3[])shared.Vertices.Clone(),
                Normals = (Vector3[])shared.Normals.Clone(),
                Uv = shared.Uv,
                Colors = shared.Colors,
                Triangles = shared.Triangles,
            };
            dented[r] = entry;
        }
        var mesh = r.Mesh!;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var rest = entry.Modelled;
        bool moved = false;
        for (int k = 0; k < v.Length; k++)
        {
            var off = v[k] - p;
            float d = off.Length();
            if (d >= radius) continue;
            float s = 1f - d / radius;
            float crumple = 0.65f + 0.7f * Hash(rest[k]);
            var target = v[k] + dir * (depth * s * s * crumple);
            var total = MathUtil.ClampMagnitude(target - rest[k], MaxDepth);
            v[k] = rest[k] + total;
            DeepestDent = MathF.Max(DeepestDent, total.Length());
            moved = true;
            if (k >= n.Length || d < 1e-5f) continue;
            // The dent's walls face its middle: tilt the normal by the slope of the push, so the light shows it.
            var slope = off / d * (-2f * s / radius) * (depth * crumple);
            var normal = n[k];
            slope -= normal * Vector3.Dot(slope, normal);
            var tilted = normal + slope;
            if (tilted.LengthSquared() > 1e-8f) n[k] = Vector3.Normalize(tilted);
        }
        if (moved) mesh.MarkChanged();
        return moved;
    }

    private void Restore()
    {
        foreach (var (r, entry) in dented)
        {
            if (!r.IsDestroyed) r.Mesh = entry.Original;
        }
        dented.Clear();
        DentCount = 0;
        DeepestDent = 0f;
    }

    private static float Hash(Vector3 p)
    {
        float h = MathF.Sin(p.X * 127.1f + p.Y * 311.7f + p.Z * 74.7f) * 43758.5453f;
        return h - MathF.Floor(h);
    }
}
