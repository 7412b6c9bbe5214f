namespace Orvik.Game.Content.Sounds;

/// <summary>Doors, coins, the interface click and the fuel nozzle.</summary>
internal static class UiSounds
{
    private const int R = Synth.Rate;

    /// <summary>A struck metal bell note: the fundamental, its octave and a few inharmonic partials.</summary>
    private static void Bell(float[] b, float at, float hz, float amplitude, float tau)
    {
        int start = (int)(at * R);
        Synth.DampedSine(b, start, hz, tau, amplitude, wrap: false);
        Synth.DampedSine(b, start, hz * 2f, tau * 0.6f, amplitude * 0.3f, wrap: false);
        Synth.DampedSine(b, start, hz * 2.76f, tau * 0.5f, amplitude * 0.3f, wrap: false);
        Synth.DampedSine(b, start, hz * 5.4f, tau * 0.2f, amplitude * 0.08f, wrap: false);
    }

    /// <summary>Money in: a coin tick and two rising chimes.</summary>
    public static float[] MoneyGain()
    {
        var b = Synth.Buffer(0.9f);
        var random = new SynthRandom(201);
        Synth.Burst(b, 0, 0.004f, 5000f, 1.5f, 0.4f, ref random, wrap: false);
        Bell(b, 0.0f, SoundLibrary.MONEY_GAIN_FIRST_HZ, 0.8f, 0.16f);
        Bell(b, 0.09f, SoundLibrary.MONEY_GAIN_SECOND_HZ, 1f, 0.25f);
        return Synth.Normalize(b, 0.8f);
    }

    /// <summary>Money out: coins dropping into a till and two falling chimes.</summary>
    public static float[] MoneySpend()
    {
        var b = Synth.Buffer(0.8f);
        var random = new SynthRandom(202);
        for (int k = 0; k < 5; k++)
            Synth.Burst(b, (int)((0.015f + 0.035f * k + 0.01f * random.Unit()) * R), 0.004f, random.Range(3500f, 6000f), 2f, 0.35f * (1f - k * 0.15f), ref random, wrap: false);
        Bell(b, 0.0f, SoundLibrary.MONEY_SPEND_FIRST_HZ, 0.9f, 0.14f);
        Bell(b, 0.1f, SoundLibrary.MONEY_SPEND_SECOND_HZ, 0.8f, 0.22f);
        return Synth.Normalize(b, 0.8f);
    }

    /// <summary>A short, soft interface click.</summary>
    public static float[] UiClick()
    {
        var b = Synth.Buffer(0.04f);
        var random = new SynthRandom(211);
        Synth.DampedSine(b, 0, 2200f, 0.004f, 1f, wrap: false);
        Synth.Burst(b, 0, 0.002f, 6000f, 1f, 0.3f, ref random, wrap: false);
        return Synth.Normalize(b, 0.6f);
    }

    /// <summary>The door latch releasing, a short creak of the hinge and the swing of air.</summary>
    public static float[] DoorOpen()
    {
        var b = Synth.Buffer(0.6f);
        var random = new SynthRandom(221);
        Synth.Burst(b, 0, 0.006f, 2600f, 3f, 0.8f, ref random, wrap: false);
        Synth.Burst(b, (int)(0.045f * R), 0.008f, 1700f, 3f, 0.6f, ref random, wrap: false);
        double phase = 0;
        for (int i = (int)(0.08f * R); i < (int)(0.4f * R); i++)
        {
            float t = i / (float)R - 0.08f;
            phase += (420f + 160f * t) / R;
            float env = Synth.Envelope(t, 0.04f, 0.12f, 0.16f);
            b[i] += 0.12f * env * Synth.Saw(phase, (420f + 160f * t) / R);
        }
        var air = Biquad.LowPass(700f, 0.7f, R);
        for (int i = 0; i < b.Length; i++) b[i] += 0.2f * Synth.Envelope(i / (float)R, 0.2f, 0.05f, 0.3f) * air.Process(random.Signed());
        return Synth.Normalize(b, 0.7f);
    }

    /// <summary>The door slamming shut: a body thud and the latch catching.</summary>
    public static float[] DoorClose()
    {
        var b = Synth.Buffer(0.6f);
        var random = new SynthRandom(222);
        Synth.DampedSine(b, 0, 78f, 0.08f, 1f, wrap: false);
        Synth.DampedSine(b, 0, 140f, 0.05f, 0.4f, wrap: false);
        var lp = Biquad.LowPass(1200f, 0.7f, R);
        for (int i = 0; i < (int)(0.15f * R); i++) b[i] += 0.7f * MathF.Exp(-i / (0.025f * R)) * lp.Process(random.Signed());
        Synth.Burst(b, (int)(0.03f * R), 0.01f, 1500f, 4f, 0.7f, ref random, wrap: false);
        Synth.DampedSine(b, (int)(0.03f * R), 2300f, 0.03f, 0.15f, wrap: false);
        return Synth.Normalize(b, 0.85f);
    }

    /// <summary>Fuel running through the nozzle: gurgling flow over the pump's hum.</summary>
    public static float[] GasNozzle()
    {
        var b = Synth.NoiseBand(96000, 900f, 1.2f, 231);
        var gurgle = Synth.Wander(b.Length, 8f, 232);
        var hum = new float[b.Length];
        Synth.Harmonics(hum, 100f, 400f, 1f, (k, _) => 1f / (k * k));
        for (int i = 0; i < b.Length; i++) b[i] = 0.5f * b[i] * (0.3f + 0.7f * gurgle[i]) + 0.25f * hum[i];
        return Synth.Normalize(b, 0.6f);
    }
}
