using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Cars;

/// <summary>
/// White reversing lamps set into the lower part of each brake lens, with a light that shows the ground behind
/// the car. The lenses are always there; the light and their glow are on only in reverse (see CarBehaviour).
/// </summary>
public static class ReverseLamps
{
    public static readonly Color Lens = new(0.8f, 0.82f, 0.84f);
    public static readonly Color Glow = new(1f, 0.98f, 0.92f);

    /// <summary>Adds the lamps next to the car's brake lamps; null when the car has none to go by.</summary>
    public static Light? Fit(CarModelParts parts)
    {
        var stop = parts.stopLight;
        var brakeMesh = stop?.GetComponent<MeshRenderer>()?.Mesh;
        if (stop == null || brakeMesh == null || brakeMesh.VertexCount == 0) return null;

        // The brake glow holds both sides' lenses; the right-hand one mirrored gives the left.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in brakeMesh.Vertices)
        {
            if (v.X <= 0f) continue;
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        if (min.X > max.X) return null;

        float width = MathF.Min(0.14f, (max.X - min.X) * 0.6f);
        float height = MathF.Min(0.06f, (max.Y - min.Y) * 0.4f);
        float x = (min.X + max.X) * 0.5f;
        float y = min.Y + height * 0.5f + 0.006f;
        // Proud of the brake glow by a few millimetres, so neither hides the other.
        float back = min.Z - 0.004f, front = MathF.Max(back + 0.02f, max.Z - 0.02f);
        var b = new MeshBuilder { Color = Color.White };
        foreach (float side in new[] { -1f, 1f })
            b.AddRoundedBox(new Vector3(side * x, y, (back + front) * 0.5f), new Vector3(width, height, front - back), 0.012f);

        var lamp = new SceneObject("ReverseLight", stop.Transform.Parent);
        var material = new Material("Reverse Lamp") { Color = Lens };
        material.SetFloat("_Glossiness", 0.8f);
        material.SetColor("_EmissionColor", Color.Black);
        var lenses = new SceneObject("Lenses", lamp.Transform);
        var renderer = lenses.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = b.Build("Reverse Lamps");
            r.SharedMaterial = material;
        });

        var beam = new SceneObject("Beam", lamp.Transform);
        beam.Transform.LocalPosition = new Vector3(0f, y, back - 0.1f);
        // Facing backwards and down at the road behind.
        beam.Transform.LocalEulerAngles = new Vector3(25f, 180f, 0f);
        var light = beam.AddComponent<Light>(l =>
        {
            l.Type = LightType.Spot;
            l.Color = Glow;
            l.Intensity = 1.5f;
            l.Range = 12f;
            l.SpotAngle = 80f;
        });
        light.Enabled = false;
        beam.AddComponent<LampGlow>(g =>
        {
            g.lamp = light;
            g.lenses = new[] { renderer };
            g.glowMaterial = material;
            g.glowEmission = Glow;
        });
        return light;
    }
}
