using Orvik.Platform.Audio;

namespace Orvik.Game.Audio.Filters;

/// <summary>
/// The shared half of the second-order high- and low-pass filters: the difference equation over the buffer.
/// One history serves the whole interleaved buffer, so a stereo signal's channels run through it in turn.
/// </summary>
public abstract class SecondOrderFilter : AudioSampleFilter
{
    public bool filterOn = true;
    public int cutoffFrequency;

    /// <summary>Damping: 1.414 is the flattest response, lower values ring at the cutoff.</summary>
    public float resonance = 0.2f;

    public float a1, a2, a3, b1, b2;
    public float in_1, in_2, out_1, out_2;

    protected override void OnStart() => Coefficients();

    protected override void OnUpdate() => Coefficients();

    public abstract void Coefficients();

    public override void ProcessSamples(Span<float> data, int channels)
    {
        if (!filterOn) return;
        for (int i = 0; i < data.Length; i++)
        {
            float x = data[i];
            float y = a1 * x + a2 * in_1 + a3 * in_2 - b1 * out_1 - b2 * out_2;
            in_2 = in_1;
            in_1 = x;
            out_2 = out_1;
            out_1 = y;
            data[i] = y;
        }
    }
}
