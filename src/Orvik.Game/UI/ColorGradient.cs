/*
 * Keys are sorted by time once, at construction, so Evaluate can stop at the first key not below t
 * and blend it with the one before.
 */
using Orvik.Platform.Engine;

namespace Orvik.Game.UI;

/// <summary>Colour keys over 0..1, blended linearly between neighbours (a gauge's empty-to-full colours).</summary>
public sealed class ColorGradient
{
    private readonly List<(float Time, Color Color)> keys = new();

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        this.keys.AddRange(keys.OrderBy(k => k.Time));
    }

    public IReadOnlyList<(float Time, Color Color)> Keys => keys;

    public Color Evaluate(float t)
    {
        if (keys.Count == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Count; i++)
        {
            // With keys at 0, 0.5 and 1, t = 0.75 passes 0.5 and blends (0.75 - 0.5) / 0.5 =
            // halfway.
            if (t > keys[i].Time) continue;
            var (t0, c0) = keys[i - 1];
            var (t1, c1) = keys[i];
            return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
        }
        return keys[^1].Color;
    }
}
