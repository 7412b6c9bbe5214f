/*
 * Derives second-order high-pass coefficients from the cutoff and resonance, starting at 50 Hz.
 */
using Orvik.Platform.Audio;

namespace Orvik.Game.Audio.Filters;

public sealed class SEF_highpass : SecondOrderFilter
{
    public SEF_highpass() => cutoffFrequency = 50;

    public override void Coefficients()
    {
        // At a quarter of the sample rate c is 1, which makes b1 zero.
        float c = MathF.Tan(MathF.PI * cutoffFrequency / AudioSettings.OutputSampleRate);
        float r = resonance;
        a1 = 1f / (1f + r * c + c * c);
        a2 = -2f * a1;
        a3 = a1;
        b1 = 2f * (c * c - 1f) * a1;
        b2 = (1f - r * c + c * c) * a1;
    }
}
