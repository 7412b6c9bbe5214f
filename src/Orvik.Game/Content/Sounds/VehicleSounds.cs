namespace Orvik.Game.Content.Sounds;

/// <summary>Engine, turbo, transmission, tyre, body and wind sounds of the cars.</summary>
internal static class VehicleSounds
{
    private const int R = Synth.Rate;

    /// <summary>
    /// An engine loop built from individual firing pulses: each pulse rings the exhaust's resonances, the four
    /// cylinders differ slightly, and every pulse carries a little combustion noise. The pulse rate is the
    /// firing frequency, so the clip's harmonics sit at its multiples and a pitch change reads as revs.
    /// </summary>
    public static float[] Engine(float firingHz, float seconds, (float Hz, float Tau, float Gain)[] resonances, float noise, float rasp, ulong seed)
    {
        var buffer = Synth.Buffer(seconds);
        var random = new SynthRandom(seed);
        int pulses = (int)MathF.Round(firingHz * seconds);
        float period = R / firingHz;
        var cylinder = new float[4];
        for (int c = 0; c < 4; c++) cylinder[c] = 1f + 0.18f * random.Signed();
        var noiseShape = Biquad.BandPass(1800f, 0.8f, R);
        for (int p = 0; p < pulses; p++)
        {
            // Half a period in, so the loop point falls between pulses rather than on an attack.
            int start = (int)MathF.Round((p + 0.5f) * period);
            float strength = cylinder[p % 4] * (1f + 0.06f * random.Signed());
            foreach (var (hz, tau, gain) in resonances)
                Synth.DampedSine(buffer, start, hz * (1f + 0.01f * random.Signed()), tau, gain * strength, wrap: true);
            // Combustion noise: a short burst at the start of each pulse.
            int burst = (int)(period * 0.45f);
            for (int i = 0; i < burst; i++)
            {
                float env = MathF.Exp(-i / (burst * 0.25f));
                Synth.Add(buffer, start + i, noise * strength * env * noiseShape.Process(random.Signed()), wrap: true);
            }
        }
        if (rasp > 0f)
        {
            // Intake rasp: noise gated by the firing rhythm.
            var band = Synth.NoiseBand(buffer.Length, 2600f, 0.9f, seed + 1);
            for (int i = 0; i < buffer.Length; i++)
            {
                float phase = (i % period) / period;
                buffer[i] += rasp * band[i] * (0.3f + 0.7f * MathF.Exp(-phase * 5f));
            }
        }
        // Keep the low end: a gentle loop-safe high-pass removes the DC the pulses leave behind.
        Synth.FilterLooped(buffer, Biquad.HighPass(firingHz * 0.5f, 0.707f, R));
        return Synth.Normalize(buffer, 0.8f);
    }

    public static float[] EngineIdle() => Engine(SoundLibrary.ENGINE_IDLE_FIRING_HZ, 1f,
        new[] { (75f, 0.018f, 1f), (160f, 0.010f, 0.6f), (420f, 0.004f, 0.25f) }, noise: 0.25f, rasp: 0f, seed: 11);

    public static float[] EngineHigh() => Engine(SoundLibrary.ENGINE_HIGH_FIRING_HZ, 1f,
        new[] { (220f, 0.006f, 1f), (520f, 0.004f, 0.7f), (1300f, 0.002f, 0.35f) }, noise: 0.35f, rasp: 0.08f, seed: 12);

    /// <summary>A compressor whine with a slow wobble, over a breath of hiss.</summary>
    public static float[] TurboWhistle()
    {
        var b = Synth.Buffer(1f);
        const float hz = 3000f, wobbleHz = 5f, depthHz = 25f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)R;
            float phase = Synth.TwoPi * hz * t + depthHz / wobbleHz * MathF.Sin(Synth.TwoPi * wobbleHz * t);
            b[i] = 0.6f * MathF.Sin(phase) + 0.12f * MathF.Sin(2f * phase);
        }
        var hiss = Synth.NoiseBand(b.Length, 4500f, 1.2f, 21);
        for (int i = 0; i < b.Length; i++) b[i] += 0.12f * hiss[i];
        return Synth.Normalize(b, 0.7f);
    }

    /// <summary>The blow-off valve: a falling burst of air with a quick flutter.</summary>
    public static float[] TurboBlowOff()
    {
        var b = Synth.Buffer(0.7f);
        var random = new SynthRandom(22);
        var filter = Biquad.BandPass(3200f, 1.5f, R);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)R;
            if (i % 64 == 0) filter.Retune(Biquad.BandPass(3200f * MathF.Pow(0.3f, t / 0.7f), 1.5f, R));
            float env = Math.Min(1f, t / 0.01f) * MathF.Exp(-t / 0.18f);
            float flutter = 1f - 0.6f * MathF.Exp(-t / 0.25f) * (0.5f + 0.5f * MathF.Sin(Synth.TwoPi * 26f * t));
            b[i] = env * flutter * filter.Process(random.Signed());
        }
        return Synth.Normalize(b, 0.8f);
    }

    /// <summary>Gear mesh whine: a tone and its overtones, beating at the tooth rate.</summary>
    public static float[] TransmissionWhine()
    {
        var b = Synth.Buffer(1f);
        Synth.Harmonics(b, 700f, 2200f, 1f, (k, _) => k == 1 ? 1f : k == 2 ? 0.35f : 0.12f);
        for (int i = 0; i < b.Length; i++) b[i] *= 1f - 0.2f * MathF.Sin(Synth.TwoPi * 35f * i / R);
        var hiss = Synth.NoiseBand(b.Length, 1400f, 2f, 31);
        for (int i = 0; i < b.Length; i++) b[i] += 0.05f * hiss[i];
        return Synth.Normalize(b, 0.6f);
    }

    /// <summary>Rubber sliding on asphalt: band-passed noise with a wavering squeal.</summary>
    public static float[] TyreSkid()
    {
        var b = Synth.NoiseBand(48000, 1300f, 2.5f, 41);
        var upper = Synth.NoiseBand(b.Length, 3200f, 1.5f, 42);
        var squealLevel = Synth.Wander(b.Length, 6f, 43);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)R;
            float phase = Synth.TwoPi * 950f * t + 40f / 3f * MathF.Sin(Synth.TwoPi * 3f * t);
            b[i] = 0.35f * b[i] + 0.12f * upper[i] + 0.45f * (0.4f + 0.6f * squealLevel[i]) * MathF.Sin(phase);
        }
        return Synth.Normalize(b, 0.7f);
    }

    /// <summary>Tyres on gravel and dirt: low rumble with scattered crackles.</summary>
    public static float[] OffroadRumble()
    {
        var b = Synth.NoiseLow(48000, 160f, 51);
        for (int i = 0; i < b.Length; i++) b[i] *= 0.5f;
        var random = new SynthRandom(52);
        for (int k = 0; k < 90; k++)
        {
            int at = (int)(random.Unit() * b.Length);
            Synth.Burst(b, at, 0.004f, random.Range(900f, 3200f), 2f, random.Range(0.2f, 0.6f), ref random, wrap: true);
        }
        return Synth.Normalize(b, 0.7f);
    }

    /// <summary>Metal dragged on road: noise through a few inharmonic resonances, roughened.</summary>
    public static float[] Scrape()
    {
        var random = new SynthRandom(61);
        var src = Synth.Noise(48000, ref random);
        var b = new float[src.Length];
        foreach (var (hz, q, gain) in new[] { (1230f, 18f, 1f), (2170f, 22f, 0.8f), (3450f, 25f, 0.6f), (5100f, 20f, 0.4f) })
        {
            var band = (float[])src.Clone();
            Synth.FilterLooped(band, Biquad.BandPass(hz, q, R));
            Synth.ScaleRms(band, gain);
            for (int i = 0; i < b.Length; i++) b[i] += band[i];
        }
        var hiss = Synth.NoiseBand(b.Length, 6000f, 0.8f, 62);
        var rough = Synth.Wander(b.Length, 25f, 63);
        for (int i = 0; i < b.Length; i++) b[i] = (b[i] + 0.5f * hiss[i]) * (0.35f + 0.65f * rough[i]);
        return Synth.Normalize(b, 0.7f);
    }

    /// <summary>Plastic and bodywork rubbing: dull, low-mid noise with a slow grind.</summary>
    public static float[] ScrapeSoft()
    {
        var b = Synth.NoiseBand(48000, 420f, 0.7f, 71);
        var rough = Synth.Wander(b.Length, 9f, 72);
        for (int i = 0; i < b.Length; i++) b[i] *= 0.4f + 0.6f * rough[i];
        return Synth.Normalize(b, 0.6f);
    }

    /// <summary>Air rushing past the body, with slow gusts.</summary>
    public static float[] Wind()
    {
        var b = Synth.NoiseBand(96000, 550f, 0.8f, 81);
        var low = Synth.NoiseLow(b.Length, 120f, 82);
        var gust = Synth.Wander(b.Length, 0.8f, 83);
        for (int i = 0; i < b.Length; i++) b[i] = (0.7f * b[i] + 0.4f * low[i]) * (0.45f + 0.55f * gust[i]);
        return Synth.Normalize(b, 0.6f);
    }

    /// <summary>A wheel hitting a bump: a low thump, the suspension's clunk and a tick of the tyre.</summary>
    public static float[] WheelBump()
    {
        var b = Synth.Buffer(0.35f);
        var random = new SynthRandom(91);
        Synth.Glide(b, 0, 95f, 45f, 0.2f, 0.06f, 1f);
        Synth.DampedSine(b, 40, 180f, 0.03f, 0.45f, wrap: false);
        Synth.Burst(b, 0, 0.006f, 1800f, 0.8f, 0.5f, ref random, wrap: false);
        return Synth.Normalize(b, 0.8f);
    }

    /// <summary>A hard crash: a noise blast, a deep thud, ringing sheet metal and falling debris.</summary>
    public static float[] ImpactHard()
    {
        var b = Synth.Buffer(1.1f);
        var random = new SynthRandom(101);
        Synth.Burst(b, 0, 0.12f, 1500f, 0.4f, 1.2f, ref random, wrap: false);
        Synth.DampedSine(b, 0, 58f, 0.12f, 1f, wrap: false);
        Synth.DampedSine(b, 0, 110f, 0.07f, 0.5f, wrap: false);
        foreach (var hz in new[] { 410f, 987f, 1530f, 2280f, 3170f, 4400f })
            Synth.DampedSine(b, 0, hz, random.Range(0.08f, 0.35f), random.Range(0.08f, 0.22f), wrap: false, phase: random.Unit() * Synth.TwoPi);
        for (int k = 0; k < 14; k++)
        {
            int at = (int)(random.Range(0.05f, 0.7f) * R);
            float fade = 1f - at / (0.8f * R);
            Synth.Burst(b, at, 0.01f, random.Range(1500f, 5000f), 3f, 0.35f * fade, ref random, wrap: false);
        }
        return Synth.Normalize(b, 0.9f);
    }

    /// <summary>A soft bump into something yielding: a muffled thud.</summary>
    public static float[] ImpactSoft()
    {
        var b = Synth.Buffer(0.5f);
        var random = new SynthRandom(111);
        Synth.DampedSine(b, 0, 72f, 0.09f, 1f, wrap: false);
        var lp = Biquad.LowPass(800f, 0.7f, R);
        for (int i = 0; i < b.Length; i++) b[i] += 0.5f * MathF.Exp(-i / (0.04f * R)) * lp.Process(random.Signed());
        return Synth.Normalize(b, 0.8f);
    }

    /// <summary>A short bright scratch of paint on metal.</summary>
    public static float[] Scratch()
    {
        var b = Synth.Buffer(0.35f);
        var random = new SynthRandom(121);
        var band = Biquad.BandPass(4500f, 1.2f, R);
        var crackle = Synth.Wander(b.Length, 60f, 122);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)R;
            float env = Synth.Envelope(t, 0.005f, 0.12f, 0.2f);
            b[i] = env * (0.3f + 0.7f * crackle[i]) * band.Process(random.Signed());
        }
        return Synth.Normalize(b, 0.8f);
    }
}
