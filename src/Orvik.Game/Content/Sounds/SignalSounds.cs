namespace Orvik.Game.Content.Sounds;

/// <summary>Car horn, police horns and the siren: bright, harmonic-rich tones through a horn's resonance.</summary>
internal static class SignalSounds
{
    private const int R = Synth.Rate;

    /// <summary>Harmonic weights of a horn driver: falling like a buzz, lifted around the bell's resonance.</summary>
    private static float HornWeight(int k, float hz) => 1f / k * Synth.Peak(hz, 2400f, 900f, 1.2f) * (hz > 6000f ? 0f : 1f);

    /// <summary>The two-tone car horn; both tones run whole cycles over the loop.</summary>
    public static float[] CarHorn()
    {
        var b = Synth.Buffer(1f);
        Synth.Harmonics(b, SoundLibrary.HORN_LOW_HZ, 6000f, 1f, HornWeight);
        Synth.Harmonics(b, SoundLibrary.HORN_HIGH_HZ, 6000f, 1f, HornWeight);
        return Synth.Normalize(b, 0.7f);
    }

    /// <summary>A tone whose pitch follows <paramref name="hzAt"/>, as a band-limited buzz through the horn shape.</summary>
    private static float[] Swept(float seconds, Func<float, float> hzAt, Func<float, float> levelAt, bool square)
    {
        var b = Synth.Buffer(seconds);
        double phase = 0;
        var body = Biquad.BandPass(1800f, 0.6f, R);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)R;
            double dt = hzAt(t) / R;
            float raw = square ? Synth.Square(phase, dt) : Synth.Saw(phase, dt);
            b[i] = levelAt(t) * (0.55f * raw + 0.45f * body.Process(raw));
            phase += dt;
        }
        return b;
    }

    /// <summary>Police horn 1: a deep two-note air-horn blast.</summary>
    public static float[] PoliceAirHorn()
    {
        var b = Synth.Buffer(1f);
        var lo = Swept(1f, _ => 233f, t => Synth.Envelope(t, 0.02f, 0.85f, 0.12f), square: false);
        var hi = Swept(1f, _ => 311f, t => Synth.Envelope(t, 0.02f, 0.85f, 0.12f), square: false);
        for (int i = 0; i < b.Length; i++) b[i] = lo[i] + hi[i];
        return Synth.Normalize(b, 0.8f);
    }

    /// <summary>Police horn 2: a fast yelp, four rising sweeps.</summary>
    public static float[] PoliceYelp() => Synth.Normalize(Swept(1f,
        t => 650f + 1000f * ((t * 4f) % 1f),
        t => Synth.Envelope(t, 0.01f, 0.9f, 0.08f), square: true), 0.75f);

    /// <summary>Police horn 3: the two-tone hi-lo, four alternations.</summary>
    public static float[] PoliceHiLo() => Synth.Normalize(Swept(1.2f,
        t => (int)(t / 0.15f) % 2 == 0 ? 870f : 650f,
        t => Synth.Envelope(t, 0.01f, 1.1f, 0.08f), square: true), 0.75f);

    /// <summary>
    /// The wail siren: pitch rises and falls between 600 and 1250 Hz every four seconds. The mean pitch times
    /// the loop length is a whole number of cycles, so the loop closes without a seam.
    /// </summary>
    public static float[] SirenWail()
    {
        const float period = 4f, low = 600f, swing = 650f;
        var b = Synth.Buffer(period);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)R;
            float hz = low + swing * (0.5f - 0.5f * MathF.Cos(Synth.TwoPi * t / period));
            float s = MathF.Sin(Synth.TwoPi * (float)(phase - Math.Floor(phase)));
            float s3 = MathF.Sin(Synth.TwoPi * (float)(3 * phase - Math.Floor(3 * phase)));
            b[i] = s + 0.25f * s3;
            phase += hz / R;
        }
        return Synth.Normalize(b, 0.75f);
    }
}
