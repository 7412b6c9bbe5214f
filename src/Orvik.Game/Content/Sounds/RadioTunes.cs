/*
 * Turns a table of scores into looping sample buffers for SoundLibrary, which looks a score up
 * with Find and hands it to Render. Render walks the bars, picks a chord for each and calls the
 * pad, bass, drum and lead layers, which add into one shared buffer through Put. The bar methods
 * turn a style name into note times and pitches, and the note methods synthesise sample by sample.
 * One seeded random generator runs through drums and lead in call order, so changing a drum
 * pattern also changes a melody rendered after it.
 */
namespace Orvik.Game.Content.Sounds;

/// <summary>
/// Short synthesised songs for the car radio: a pad playing the chord progression, a bass line, a drum
/// kit and a lead. Every note is rendered on its own and tails that run past the end wrap round to the
/// start, so each tune loops seamlessly.
/// </summary>
internal static class RadioTunes
{
    /// <summary>
    /// SoundLibrary gives this same rate to the finished clip. The drums draw one random value per
    /// sample, so a new rate also changes the melodies.
    /// </summary>
    public const int Rate = 32000;

    /// <summary>
    /// Each chord is a semitone offset from the key note plus a quality: key 57 with offset -4
    /// gives root 53. Bar counts are multiples of the four chords, so a loop ends on a complete
    /// progression. A style name that no switch knows falls to that switch's default without an
    /// error.
    /// </summary>
    public static readonly TuneScore[] Scores =
    {
        new(SoundLibrary.RADIO_NIGHT_DRIVE, 96f, 16, 57, new[] { (0, "min"), (-4, "maj"), (3, "maj"), (-2, "maj") },
            Drums: "steady", Bass: "eighths", Lead: "arp", Seed: 301),
        new(SoundLibrary.RADIO_SUNNY_AVENUE, 120f, 16, 60, new[] { (0, "maj"), (7, "maj"), (9, "min"), (5, "maj") },
            Drums: "four", Bass: "offbeat", Lead: "melody", Seed: 302),
        new(SoundLibrary.RADIO_HARBOR_FUNK, 104f, 12, 52, new[] { (0, "m7"), (5, "7"), (0, "m7"), (7, "7") },
            Drums: "funk", Bass: "funk", Lead: "stabs", Seed: 303),
        new(SoundLibrary.RADIO_LATE_EXIT, 84f, 8, 50, new[] { (0, "min"), (-4, "maj"), (5, "min"), (7, "maj") },
            Drums: "half", Bass: "half", Lead: "melody", Seed: 304),
    };

    /// <summary>
    /// Gives null when no score has exactly this name. SoundLibrary passes the result straight to
    /// Render, so its tune names must match the table.
    /// </summary>
    public static TuneScore? Find(string name) => Array.Find(Scores, s => s.Name == name);

    /// <summary>
    /// Semitones above the chord root; "maj" and unknown qualities take the major triad.
    /// </summary>
    private static int[] Intervals(string quality) => quality switch
    {
        "min" => new[] { 0, 3, 7 },
        "7" => new[] { 0, 4, 7, 10 },
        "m7" => new[] { 0, 3, 7, 10 },
        _ => new[] { 0, 4, 7 },
    };

    /// <summary>
    /// Equal temperament from note 69 at 440 Hz, doubling every 12 notes, so 57 gives 220 Hz.
    /// </summary>
    private static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    public static float[] Render(TuneScore score)
    {
        var b = new float[(int)MathF.Round(score.Seconds * Rate)];
        // Passed on by ref so that all layers advance one sequence, and the fixed seed makes each
        // render repeat exactly.
        var random = new SynthRandom(score.Seed);
        float beat = score.BeatSeconds;
        for (int bar = 0; bar < score.Bars; bar++)
        {
            // Chords repeat in a cycle: with four of them, bar 5 uses chord 1.
            var (root, quality) = score.Chords[bar % score.Chords.Length];
            var chord = Intervals(quality);
            float barStart = bar * 4 * beat;
            int chordRoot = score.KeyMidi + root;

            foreach (int iv in chord) Pad(b, barStart, 4 * beat, Hz(chordRoot + iv), 0.055f);
            BassBar(b, score.Bass, barStart, beat, chordRoot - 12, ref random);
            DrumBar(b, score.Drums, barStart, beat, bar, ref random);
            // The lead rests for the first two bars, on every pass of the loop.
            if (bar >= 2) LeadBar(b, score.Lead, barStart, beat, chordRoot + 12, chord, ref random);
        }
        // Scaling comes after all layers are summed, so the amplitudes above only set the balance
        // between instruments.
        return Synth.Normalize(b, 0.7f);
    }

    // ---- instruments (all write circularly)

    private static void Put(float[] b, int index, float v) => b[((index % b.Length) + b.Length) % b.Length] += v;

    /// <summary>Two detuned saws, softened, with a slow swell.</summary>
    private static void Pad(float[] b, float start, float length, float hz, float amp)
    {
        // The extra 0.35 s holds the release, which overlaps the next bar's chord.
        int s = (int)(start * Rate), n = (int)((length + 0.35f) * Rate);
        double p1 = 0, p2 = 0.37, d1 = hz * 1.0015 / Rate, d2 = hz * 0.9985 / Rate;
        // One-pole low-pass coefficient for a 1400 Hz cutoff, about 0.24 at this rate; the other
        // pitched notes use the same formula.
        float lp = 0f, k = 1f - MathF.Exp(-Synth.TwoPi * 1400f / Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Rises over 0.12 s, holds until length, then falls to zero just as the sample count
            // runs out.
            float env = t < 0.12f ? t / 0.12f : t < length ? 1f : 1f - (t - length) / 0.35f;
            float raw = 0.5f * (Synth.Saw(p1, d1) + Synth.Saw(p2, d2));
            lp += (raw - lp) * k;
            Put(b, s + i, amp * env * lp);
            p1 += d1;
            p2 += d2;
        }
    }

    private static void BassNote(float[] b, float start, float length, float midi, float amp)
    {
        float hz = Hz(midi);
        int s = (int)(start * Rate), n = (int)((length + 0.03f) * Rate);
        double phase = 0, dt = hz / Rate;
        float lp = 0f, k = 1f - MathF.Exp(-Synth.TwoPi * 700f / Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // A 5 ms attack avoids a click, and the last factor fades the decaying note to zero
            // over 30 ms.
            float env = Math.Min(1f, t / 0.005f) * MathF.Exp(-t / 0.35f) * (t > length ? 1f - (t - length) / 0.03f : 1f);
            // The phase is cut to its fraction while still a double, because a growing float would
            // lose precision.
            float raw = 0.6f * Synth.Saw(phase, dt) + 0.8f * MathF.Sin(Synth.TwoPi * (float)(phase - Math.Floor(phase)));
            lp += (raw - lp) * k;
            Put(b, s + i, amp * env * lp);
            phase += dt;
        }
    }

    private static void BassBar(float[] b, string style, float bar, float beat, int rootMidi, ref SynthRandom random)
    {
        const float a = 0.22f;
        switch (style)
        {
            case "eighths":
                for (int e = 0; e < 8; e++) BassNote(b, bar + e * beat / 2, beat * 0.45f, rootMidi + (e == 7 ? 12 : 0), a);
                break;
            case "offbeat":
                for (int q = 0; q < 4; q++)
                {
                    BassNote(b, bar + q * beat, beat * 0.3f, rootMidi, a);
                    BassNote(b, bar + q * beat + beat / 2, beat * 0.3f, rootMidi + 12, a * 0.8f);
                }
                break;
            case "funk":
                // Pairs of beat position and semitones above the root. Step 10 is the minor
                // seventh, which both "m7" and "7" chords contain.
                foreach (var (at, step) in new[] { (0f, 0), (0.75f, 0), (1.5f, 12), (2f, 7), (2.75f, 10), (3.5f, 12) })
                    BassNote(b, bar + at * beat, beat * 0.22f, rootMidi + step, a);
                break;
            default: // half
                BassNote(b, bar, beat * 1.8f, rootMidi, a);
                BassNote(b, bar + 2 * beat, beat * 1.8f, rootMidi + 7, a);
                break;
        }
    }

    private static void Kick(float[] b, float at)
    {
        int s = (int)(at * Rate);
        double phase = 0;
        for (int i = 0; i < (int)(0.35f * Rate); i++)
        {
            float t = i / (float)Rate;
            float hz = 48f + 90f * MathF.Exp(-t / 0.03f);
            // The pitch drops from 138 towards 48 Hz, so phase is accumulated step by step;
            // multiplying the current pitch by time would give the wrong sweep.
            phase += hz / Rate;
            Put(b, s + i, 0.6f * MathF.Exp(-t / 0.12f) * MathF.Sin(Synth.TwoPi * (float)(phase - Math.Floor(phase))));
        }
    }

    private static void Snare(float[] b, float at, ref SynthRandom random, float amp = 0.3f)
    {
        int s = (int)(at * Rate);
        var band = Biquad.BandPass(1800f, 0.7f, Rate);
        for (int i = 0; i < (int)(0.25f * Rate); i++)
        {
            float t = i / (float)Rate;
            float v = MathF.Exp(-t / 0.06f) * band.Process(random.Signed()) + 0.5f * MathF.Exp(-t / 0.04f) * MathF.Sin(Synth.TwoPi * 190f * t);
            Put(b, s + i, amp * v);
        }
    }

    private static void Hat(float[] b, float at, float tau, float amp, ref SynthRandom random)
    {
        int s = (int)(at * Rate);
        var high = Biquad.HighPass(7000f, 0.7f, Rate);
        // Six time constants leave about 0.25 % of the starting level, so the cut is not heard.
        for (int i = 0; i < (int)(tau * 6f * Rate); i++)
            Put(b, s + i, amp * MathF.Exp(-i / (tau * Rate)) * high.Process(random.Signed()));
    }

    private static void DrumBar(float[] b, string style, float bar, float beat, int index, ref SynthRandom random)
    {
        switch (style)
        {
            case "four":
                for (int q = 0; q < 4; q++) Kick(b, bar + q * beat);
                Snare(b, bar + beat, ref random);
                Snare(b, bar + 3 * beat, ref random);
                // Off-beat hats ring four times longer and overlap the next hit.
                for (int e = 0; e < 8; e++) Hat(b, bar + e * beat / 2, e % 2 == 1 ? 0.06f : 0.015f, 0.12f, ref random);
                break;
            case "funk":
                foreach (float at in new[] { 0f, 0.75f, 2.5f }) Kick(b, bar + at * beat);
                Snare(b, bar + beat, ref random);
                Snare(b, bar + 3 * beat, ref random);
                Snare(b, bar + 3.75f * beat, ref random, 0.08f);
                for (int x = 0; x < 16; x++) Hat(b, bar + x * beat / 4, 0.012f, x % 2 == 0 ? 0.11f : 0.06f, ref random);
                break;
            case "half":
                Kick(b, bar);
                Kick(b, bar + 2.5f * beat);
                Snare(b, bar + 2 * beat, ref random);
                for (int e = 0; e < 8; e++) Hat(b, bar + e * beat / 2, 0.015f, 0.09f, ref random);
                break;
            default: // steady
                Kick(b, bar);
                Kick(b, bar + 2 * beat);
                // Odd bar indexes get an extra kick, making a two-bar pattern.
                if (index % 2 == 1) Kick(b, bar + 2.5f * beat);
                Snare(b, bar + beat, ref random);
                Snare(b, bar + 3 * beat, ref random);
                for (int e = 0; e < 8; e++) Hat(b, bar + e * beat / 2, 0.015f, 0.1f, ref random);
                break;
        }
    }

    private static void LeadNote(float[] b, float start, float length, float midi, float amp)
    {
        float hz = Hz(midi);
        int s = (int)(start * Rate), n = (int)((length + 0.05f) * Rate);
        double phase = 0, dt = hz / Rate;
        float lp = 0f, k = 1f - MathF.Exp(-Synth.TwoPi * 2500f / Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Besides attack and release, the level sags to 70 % over the first 0.4 s.
            float env = Math.Min(1f, t / 0.01f) * (t < length ? 1f : 1f - (t - length) / 0.05f) * (1f - 0.3f * Math.Min(1f, t / 0.4f));
            // Vibrato reaches its full 0.4 % depth only after 0.2 s, so short arpeggio notes stay
            // nearly steady.
            float vibrato = 1f + 0.004f * MathF.Sin(Synth.TwoPi * 5.5f * t) * Math.Min(1f, t / 0.2f);
            lp += (Synth.Square(phase, dt) - lp) * k;
            Put(b, s + i, amp * env * lp);
            phase += dt * vibrato;
        }
    }

    private static void LeadBar(float[] b, string style, float bar, float beat, int rootMidi, int[] chord, ref SynthRandom random)
    {
        const float a = 0.07f;
        switch (style)
        {
            case "arp":
                for (int x = 0; x < 16; x++)
                {
                    // Alternate runs through the chord go up an octave: 0, 3, 7 gives 0, 3, 7, 12,
                    // 15, 19, then starts again.
                    int tone = chord[x % chord.Length] + (x / chord.Length % 2 == 1 ? 12 : 0);
                    LeadNote(b, bar + x * beat / 4, beat * 0.2f, rootMidi + tone, a * 0.8f);
                }
                break;
            case "stabs":
                foreach (float at in new[] { 0.5f, 1.5f, 2.25f, 3.5f })
                    foreach (int iv in chord) LeadNote(b, bar + at * beat, beat * 0.15f, rootMidi + iv, a * 0.5f);
                break;
            default: // melody: chord tones on the beat, passing notes in between, a rest now and then
                for (int e = 0; e < 8; e++)
                {
                    // A rest uses one draw and a played note three, so the order of these calls is
                    // part of the tune.
                    if (random.Unit() < 0.2f) continue;
                    // The index stays inside the chord only while Unit returns less than 1.
                    int tone = e % 2 == 0 ? chord[(int)(random.Unit() * chord.Length)] : chord[(int)(random.Unit() * chord.Length)] + 2;
                    // Three notes in ten last almost a full beat and sound on under the next
                    // eighth.
                    LeadNote(b, bar + e * beat / 2, beat * (random.Unit() < 0.3f ? 0.95f : 0.45f), rootMidi + tone, a);
                }
                break;
        }
    }
}
