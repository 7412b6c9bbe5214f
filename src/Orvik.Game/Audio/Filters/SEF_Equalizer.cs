using Orvik.Platform.Audio;

namespace Orvik.Game.Audio.Filters;

/// <summary>
/// Three-band equaliser: two four-pole low-pass chains split the signal at about 880 Hz and 5 kHz into low,
/// middle and high bands, each with its own gain. The high and middle bands come from a three-sample-old
/// copy of the input, so with all gains at 1 the output is the input three samples late.
/// </summary>
public sealed class SEF_Equalizer : AudioSampleFilter
{
    public struct EQSTATE
    {
        public double lf, f1p0, f1p1, f1p2, f1p3;
        public double hf, f2p0, f2p1, f2p2, f2p3;
        public double sdm1, sdm2, sdm3;
        public double lg, mg, hg;
    }

    /// <summary>Keeps the filter poles off denormal numbers.</summary>
    public const double vsa = 1.0 / 4294967295.0;

    public bool filterOn = true;
    public float lowFreq = 1f, midFreq = 1f, highFreq = 1f;

    public EQSTATE eq;

    protected override void OnCreate()
    {
        eq.lf = 0.12529665;
        eq.hf = 0.6974112;
        eq.lg = eq.mg = eq.hg = 1;
    }

    protected override void OnUpdate()
    {
        eq.lg = lowFreq;
        eq.mg = midFreq;
        eq.hg = highFreq;
    }

    /// <summary>Gains 1 and band edges at <paramref name="lowfreq"/> and <paramref name="highfreq"/> for a mix rate.</summary>
    public static void init_3band_state(ref EQSTATE es, int lowfreq, int highfreq, int mixfreq)
    {
        es = default;
        es.lg = es.mg = es.hg = 1;
        es.lf = 2 * Math.Sin(Math.PI * lowfreq / mixfreq);
        es.hf = 2 * Math.Sin(Math.PI * highfreq / mixfreq);
    }

    public override void ProcessSamples(Span<float> data, int channels)
    {
        if (!filterOn) return;
        for (int i = 0; i < data.Length; i++) data[i] = (float)Process(ref eq, data[i]);
    }

    public static double Process(ref EQSTATE es, double sample)
    {
        es.f1p0 += es.lf * (sample - es.f1p0) + vsa;
        es.f1p1 += es.lf * (es.f1p0 - es.f1p1);
        es.f1p2 += es.lf * (es.f1p1 - es.f1p2);
        es.f1p3 += es.lf * (es.f1p2 - es.f1p3);
        double l = es.f1p3;
        es.f2p0 += es.hf * (sample - es.f2p0) + vsa;
        es.f2p1 += es.hf * (es.f2p0 - es.f2p1);
        es.f2p2 += es.hf * (es.f2p1 - es.f2p2);
        es.f2p3 += es.hf * (es.f2p2 - es.f2p3);
        double h = es.sdm3 - es.f2p3;
        double m = es.sdm3 - (h + l);
        es.sdm3 = es.sdm2;
        es.sdm2 = es.sdm1;
        es.sdm1 = sample;
        return l * es.lg + m * es.mg + h * es.hg;
    }
}
