/*
 * Turns the cutoff and resonance into filter coefficients at the start and again on every update,
 * then runs samples through them, carrying the last two inputs and outputs from one buffer to the
 * next.
 */
using Orvik.Platform.Audio;

namespace Orvik.Game.Audio.Filters;

/// <summary>A resonant low-pass biquad; <see cref="resonance"/> in dB lifts the response at the cutoff.</summary>
public sealed class SEF_biquad : AudioSampleFilter
{
    public bool filterOn = true;
    public float cutoffFrequency = 1000f;
    public float resonance;
    public float pi = 3.142857f;

    public float cutoff, res;
    public float mA0, mA1, mA2, mB1, mB2;
    public float mX1, mX2, mY1, mY2;

    protected override void OnStart() => Coefficients();

    protected override void OnUpdate() => Coefficients();

    public void Coefficients()
    {
        cutoff = cutoffFrequency;
        res = resonance;
        float w = 2f * cutoff / AudioSettings.OutputSampleRate * pi;
        // 0 dB gives 1 and 20 dB gives 0.1; a smaller d means less damping and a higher peak.
        float d = MathF.Pow(10f, -0.05f * res);
        float sin = MathF.Sin(w);
        float beta = 0.5f * (1f - d / 2f * sin) / (1f + d / 2f * sin);
        float gamma = (0.5f + beta) * MathF.Cos(w);
        float alpha = (0.5f + beta - gamma) / 4f;
        mA0 = 2f * alpha;
        mA1 = 4f * alpha;
        mA2 = 2f * alpha;
        mB1 = -2f * gamma;
        mB2 = 2f * beta;
    }

    public override void ProcessSamples(Span<float> data, int channels)
    {
        if (!filterOn) return;
        for (int i = 0; i < data.Length; i++)
        {
            float x = data[i];
            float y = mA0 * x + mA1 * mX1 + mA2 * mX2 - mB1 * mY1 - mB2 * mY2;
            // The older value moves first; the other way round, mX2 would receive the new input
            // instead of the previous one.
            mX2 = mX1;
            mX1 = x;
            mY2 = mY1;
            mY1 = y;
            data[i] = y;
        }
    }
}
