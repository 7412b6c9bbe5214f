/*
 * Filters a signal one sample at a time. A factory method derives the coefficients through Prepare
 * and Make and starts with a zeroed history; Process then needs the samples in order, since each
 * result depends on the two before it. Being a struct, a copy carries its own history.
 */
namespace Orvik.Game.Content.Sounds;

/// <summary>A second-order filter section (cookbook coefficients) used while synthesising clips.</summary>
internal struct Biquad
{
    private float b0, b1, b2, a1, a2;
    private float x1, x2, y1, y2;

    public static Biquad BandPass(float hz, float q, int rate)
    {
        Prepare(hz, q, rate, out float cos, out float alpha);
        return Make(alpha, 0f, -alpha, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public static Biquad LowPass(float hz, float q, int rate)
    {
        Prepare(hz, q, rate, out float cos, out float alpha);
        float k = (1f - cos) / 2f;
        return Make(k, 1f - cos, k, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public static Biquad HighPass(float hz, float q, int rate)
    {
        Prepare(hz, q, rate, out float cos, out float alpha);
        float k = (1f + cos) / 2f;
        return Make(k, -(1f + cos), k, 1f + alpha, -2f * cos, 1f - alpha);
    }

    /// <summary>
    /// Keeps the frequency between 1 Hz and 0.45 of the rate (19845 Hz at 44100), below the
    /// half-rate limit, and q at 0.05 or more, so alpha never divides by zero.
    /// </summary>
    private static void Prepare(float hz, float q, int rate, out float cos, out float alpha)
    {
        float w = 2f * MathF.PI * Math.Clamp(hz, 1f, rate * 0.45f) / rate;
        cos = MathF.Cos(w);
        alpha = MathF.Sin(w) / (2f * Math.Max(q, 0.05f));
    }

    /// <summary>
    /// Dividing by a0 here spares Process that division per sample.
    /// </summary>
    private static Biquad Make(float b0, float b1, float b2, float a0, float a1, float a2) => new()
    {
        b0 = b0 / a0, b1 = b1 / a0, b2 = b2 / a0, a1 = a1 / a0, a2 = a2 / a0,
    };

    /// <summary>Keeps the history but takes new coefficients (for swept filters).</summary>
    public void Retune(in Biquad shape)
    {
        b0 = shape.b0; b1 = shape.b1; b2 = shape.b2; a1 = shape.a1; a2 = shape.a2;
    }

    public float Process(float x)
    {
        float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        // The older value must move first, or x1 would be lost.
        x2 = x1; x1 = x;
        y2 = y1; y1 = y;
        return y;
    }
}
