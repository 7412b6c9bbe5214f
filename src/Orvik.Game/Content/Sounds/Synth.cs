namespace Orvik.Game.Content.Sounds;

/// <summary>
/// Small building blocks for the sound library. Loops are made seamless by construction: tones use
/// whole cycles per loop, noise is filtered circularly (a warm-up pass over the same buffer), and
/// events that run past the end wrap round to the start.
/// </summary>
internal static class Synth
{
    public const int Rate = 48000;
    public const float TwoPi = 2f * MathF.PI;

    public static float[] Buffer(float seconds, int rate = Rate) => new float[(int)MathF.Round(seconds * rate)];

    public static void Add(float[] buffer, int index, float value, bool wrap)
    {
        if (wrap) buffer[((index % buffer.Length) + buffer.Length) % buffer.Length] += value;
        else if ((uint)index < (uint)buffer.Length) buffer[index] += value;
    }

    /// <summary>White noise, uniform in -1..1.</summary>
    public static float[] Noise(int length, ref SynthRandom random)
    {
        var n = new float[length];
        for (int i = 0; i < length; i++) n[i] = random.Signed();
        return n;
    }

    /// <summary>Filters in place as if the buffer repeated forever, so its end flows into its start.</summary>
    public static void FilterLooped(float[] x, Biquad filter)
    {
        for (int i = 0; i < x.Length; i++) filter.Process(x[i]);
        for (int i = 0; i < x.Length; i++) x[i] = filter.Process(x[i]);
    }

    /// <summary>Looped band of noise, scaled to unit RMS.</summary>
    public static float[] NoiseBand(int length, float hz, float q, ulong seed, int rate = Rate)
    {
        var random = new SynthRandom(seed);
        var x = Noise(length, ref random);
        FilterLooped(x, Biquad.BandPass(hz, q, rate));
        return ScaleRms(x, 1f);
    }

    /// <summary>Looped low-passed noise, scaled to unit RMS.</summary>
    public static float[] NoiseLow(int length, float hz, ulong seed, int rate = Rate)
    {
        var random = new SynthRandom(seed);
        var x = Noise(length, ref random);
        var f = Biquad.LowPass(hz, 0.707f, rate);
        FilterLooped(x, f);
        FilterLooped(x, Biquad.LowPass(hz, 0.707f, rate));
        return ScaleRms(x, 1f);
    }

    /// <summary>A slowly wandering control signal in 0..1 that loops (gusts, roughness, gurgles).</summary>
    public static float[] Wander(int length, float hz, ulong seed, int rate = Rate)
    {
        var x = NoiseLow(length, hz, seed, rate);
        float min = x.Min(), max = x.Max();
        float span = Math.Max(1e-6f, max - min);
        for (int i = 0; i < x.Length; i++) x[i] = (x[i] - min) / span;
        return x;
    }

    public static float[] ScaleRms(float[] x, float rms)
    {
        double sum = 0;
        foreach (float v in x) sum += (double)v * v;
        float current = (float)Math.Sqrt(sum / Math.Max(1, x.Length));
        if (current > 1e-9f)
        {
            float k = rms / current;
            for (int i = 0; i < x.Length; i++) x[i] *= k;
        }
        return x;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] x, float peak)
    {
        float max = 0f;
        foreach (float v in x) max = Math.Max(max, Math.Abs(v));
        if (max > 1e-9f)
        {
            float k = peak / max;
            for (int i = 0; i < x.Length; i++) x[i] *= k;
        }
        return x;
    }

    /// <summary>A decaying sine starting at <paramref name="start"/> (an exhaust pulse, a bell partial, a thud).</summary>
    public static void DampedSine(float[] buffer, int start, float hz, float tau, float amplitude, bool wrap, int rate = Rate, float phase = 0f)
    {
        int n = (int)(tau * 7f * rate);
        float w = TwoPi * hz / rate;
        float decay = MathF.Exp(-1f / (tau * rate));
        float env = amplitude;
        for (int i = 0; i < n && env > 1e-5f * Math.Abs(amplitude) + 1e-9f; i++)
        {
            Add(buffer, start + i, env * MathF.Sin(w * i + phase), wrap);
            env *= decay;
        }
    }

    /// <summary>A sine whose frequency glides exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static void Glide(float[] buffer, int start, float fromHz, float toHz, float seconds, float tau, float amplitude, int rate = Rate)
    {
        int n = (int)(seconds * rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float hz = fromHz * MathF.Pow(toHz / fromHz, Math.Min(1f, t / seconds));
            phase += TwoPi * hz / rate;
            Add(buffer, start + i, amplitude * MathF.Exp(-t / tau) * (float)Math.Sin(phase), false);
        }
    }

    /// <summary>A short filtered noise burst (clicks, ticks, gravel).</summary>
    public static void Burst(float[] buffer, int start, float seconds, float hz, float q, float amplitude, ref SynthRandom random, bool wrap, int rate = Rate)
    {
        int n = Math.Max(1, (int)(seconds * rate));
        var f = Biquad.BandPass(hz, q, rate);
        float tau = seconds / 4f;
        for (int i = 0; i < n * 2; i++)
        {
            float env = MathF.Exp(-i / (tau * rate));
            Add(buffer, start + i, amplitude * env * f.Process(random.Signed()), wrap);
        }
    }

    /// <summary>Band-limited sawtooth sample at <paramref name="phase"/> (0..1) with phase step <paramref name="dt"/>.</summary>
    public static float Saw(double phase, double dt)
    {
        double t = phase - Math.Floor(phase);
        double v = 2 * t - 1;
        v -= PolyBlep(t, dt);
        return (float)v;
    }

    /// <summary>Band-limited square.</summary>
    public static float Square(double phase, double dt)
    {
        double t = phase - Math.Floor(phase);
        double v = t < 0.5 ? 1 : -1;
        v += PolyBlep(t, dt);
        double t2 = t + 0.5;
        v -= PolyBlep(t2 - Math.Floor(t2), dt);
        return (float)v;
    }

    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    /// <summary>
    /// Sum of harmonics of <paramref name="hz"/> up to <paramref name="maxHz"/>, each weighted by
    /// <paramref name="weight"/>(k, frequency); sines from phase 0, so whole-cycle loops are seamless.
    /// </summary>
    public static void Harmonics(float[] buffer, float hz, float maxHz, float amplitude, Func<int, float, float> weight, int rate = Rate)
    {
        for (int k = 1; k * hz <= maxHz; k++)
        {
            float a = amplitude * weight(k, k * hz);
            if (Math.Abs(a) < 1e-5f) continue;
            float w = TwoPi * k * hz / rate;
            // Recurrence instead of a sine per sample: fast and exact enough for a few seconds.
            double c = 2 * Math.Cos(w), s1 = 0, s2 = -Math.Sin(w);
            for (int i = 0; i < buffer.Length; i++)
            {
                double s0 = c * s1 - s2;
                s2 = s1;
                s1 = s0;
                buffer[i] += a * (float)s2;
            }
        }
    }

    /// <summary>Gentle resonance curve for shaping harmonic weights: 1 + gain at <paramref name="centre"/>.</summary>
    public static float Peak(float hz, float centre, float width, float gain)
    {
        float d = (hz - centre) / width;
        return 1f + gain / (1f + d * d);
    }

    /// <summary>Attack-hold-release envelope value at <paramref name="t"/> seconds.</summary>
    public static float Envelope(float t, float attack, float hold, float release)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        if (t < attack + hold) return 1f;
        float r = (t - attack - hold) / release;
        return r >= 1f ? 0f : 1f - r;
    }
}
