/*
 * Filters interleaved stereo samples in place with coefficients fixed at construction, giving the
 * mixer a steady cost per sample on each source that carries it.
 */
using Orvik.Platform.Audio;

namespace Orvik.Bench.Audio;

/// <summary>A stereo biquad low-pass, about the work of the game's per-source filters.</summary>
public sealed class BenchLowpass : AudioSampleFilter
{
    private readonly float b0, b1, b2, a1, a2;
    /// <summary>
    /// The last two inputs and outputs of each side, kept between calls so that the filter runs on
    /// unbroken across chunk borders.
    /// </summary>
    private float lx1, lx2, ly1, ly2, rx1, rx2, ry1, ry2;

    public BenchLowpass()
    {
        float w = 2f * MathF.PI * 2000f / AudioSettings.OutputSampleRate;
        float alpha = MathF.Sin(w) / (2f * 0.707f), cos = MathF.Cos(w), a0 = 1f + alpha;
        b0 = (1f - cos) / 2f / a0;
        b1 = (1f - cos) / a0;
        b2 = b0;
        a1 = -2f * cos / a0;
        a2 = (1f - alpha) / a0;
    }

    public override void ProcessSamples(Span<float> data, int channels)
    {
        // Steps over whole left-right pairs; an odd last sample is left as it was.
        for (int i = 0; i + 1 < data.Length; i += 2)
        {
            float l = data[i], r = data[i + 1];
            float yl = b0 * l + b1 * lx1 + b2 * lx2 - a1 * ly1 - a2 * ly2;
            float yr = b0 * r + b1 * rx1 + b2 * rx2 - a1 * ry1 - a2 * ry2;
            lx2 = lx1; lx1 = l; ly2 = ly1; ly1 = yl;
            rx2 = rx1; rx1 = r; ry2 = ry1; ry1 = yr;
            data[i] = yl;
            data[i + 1] = yr;
        }
    }
}
