/*
 * Derives second-order low-pass coefficients from the cutoff and resonance, starting at 1000 Hz.
 */
using Orvik.Platform.Audio;

namespace Orvik.Game.Audio.Filters;

public sealed class SEF_lowpass : SecondOrderFilter
{
    public SEF_lowpass() => cutoffFrequency = 1000;

    public override void Coefficients()
    {
        // The reciprocal of the high-pass c, so it grows as the cutoff falls.
        float c = 1f / MathF.Tan(MathF.PI * cutoffFrequency / AudioSettings.OutputSampleRate);
        float r = resonance;
        a1 = 1f / (1f + r * c + c * c);
        a2 = 2f * a1;
        a3 = a1;
        b1 = 2f * (1f - c * c) * a1;
        b2 = (1f - r * c + c * c) * a1;
    }
}
