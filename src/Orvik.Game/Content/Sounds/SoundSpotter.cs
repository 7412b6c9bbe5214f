using Orvik.Platform.Audio;

namespace Orvik.Game.Content.Sounds;

/// <summary>
/// Finds the horn and the coin chimes in a recording of the game (such as an audio capture of a play
/// session) by their tones, in 100 ms windows every 50 ms. The horn is its two tones sounding together,
/// each clear of the spectrum around it, without the neighbours an engine's harmonic series would have.
/// A chime is its first bell note (tone plus the bell's inharmonic 2.76× partial, which nothing else in
/// the game has) struck, then its second struck within 150 ms. Pitch shifts up to ±1.5 % are allowed.
/// </summary>
public static class SoundSpotter
{
    private const double WindowSeconds = 0.1;
    private const double HopSeconds = 0.05;
    private const double Tolerance = 0.015;

    /// <summary>Every horn, money-gain and money-spend sound heard in the recording, in time order.</summary>
    public static IReadOnlyList<SpottedSound> Spot(AudioClip recording, double minimumLevel = 0.003)
    {
        var mono = AudioAnalysis.Mono(recording);
        int rate = recording.Frequency;
        int window = (int)(WindowSeconds * rate), hop = (int)(HopSeconds * rate);
        int count = mono.Length < window ? 0 : (mono.Length - window) / hop + 1;
        var horn = new double[count];
        var gain = new (double First, double Second)[count];
        var spend = new (double First, double Second)[count];
        for (int w = 0; w < count; w++)
        {
            var slice = mono.AsSpan(w * hop, window);
            horn[w] = Horn(slice, rate);
            gain[w] = (Bell(slice, rate, SoundLibrary.MONEY_GAIN_FIRST_HZ), Bell(slice, rate, SoundLibrary.MONEY_GAIN_SECOND_HZ));
            spend[w] = (Bell(slice, rate, SoundLibrary.MONEY_SPEND_FIRST_HZ), Bell(slice, rate, SoundLibrary.MONEY_SPEND_SECOND_HZ));
        }
        var found = new List<SpottedSound>();
        Spans(horn, minimumLevel, 2, (from, to, level) => found.Add(new SpottedSound(SoundLibrary.HORN, Start(from), End(to), level)));
        Chimes(gain, minimumLevel, SoundLibrary.MONEY_GAIN, found);
        Chimes(spend, minimumLevel, SoundLibrary.MONEY_SPEND, found);
        found.Sort((a, b) => a.StartSeconds.CompareTo(b.StartSeconds));
        return found;
    }

    private static double Start(int w) => w * HopSeconds;

    private static double End(int w) => w * HopSeconds + WindowSeconds;

    private static bool Near(double hz, double target) => Math.Abs(hz - target) <= target * Tolerance;

    /// <summary>
    /// The weaker horn tone's level when both tones and their octaves stand clear of their surroundings,
    /// and nothing sounds where a single harmonic series holding both tones (an engine's) would also
    /// sound: a step below, a step above, or at their sum. Else 0.
    /// </summary>
    private static double Horn(ReadOnlySpan<float> slice, int rate)
    {
        const double low = SoundLibrary.HORN_LOW_HZ, high = SoundLibrary.HORN_HIGH_HZ, step = high - low;
        double lo = Tone(slice, rate, low);
        double hi = Tone(slice, rate, high);
        double weaker = Math.Min(lo, hi);
        if (weaker <= 0 || Math.Max(lo, hi) > 4 * weaker) return 0;
        if (Tone(slice, rate, 2 * low) < 0.1 * weaker || Tone(slice, rate, 2 * high) < 0.1 * weaker) return 0;
        foreach (double series in new[] { low - step, high + step, low + high })
        {
            if (Tone(slice, rate, series) > 0.3 * weaker) return 0;
        }
        return weaker;
    }

    /// <summary>A tone's level if it stands well clear of the spectrum 35 Hz to either side, else 0.</summary>
    private static double Tone(ReadOnlySpan<float> slice, int rate, double hz)
    {
        double best = 0, bestHz = hz;
        for (double f = hz * (1 - Tolerance); f <= hz * (1 + Tolerance); f += hz * 0.005)
        {
            double m = AudioAnalysis.Magnitude(slice, rate, f);
            if (m > best) { best = m; bestHz = f; }
        }
        double side = Math.Max(AudioAnalysis.Magnitude(slice, rate, bestHz - 35), AudioAnalysis.Magnitude(slice, rate, bestHz + 35));
        return best > 4 * side ? best : 0;
    }

    /// <summary>A struck bell note: the tone plus its 2.76× partial, which no musical instrument of the radio has.</summary>
    private static double Bell(ReadOnlySpan<float> slice, int rate, double hz)
    {
        double fundamental = Tone(slice, rate, hz);
        if (fundamental <= 0) return 0;
        double partial = Tone(slice, rate, hz * 2.76);
        return partial > 0.1 * fundamental ? fundamental : 0;
    }

    /// <summary>Runs of windows at or above <paramref name="min"/>, bridging single-window gaps.</summary>
    private static void Spans(double[] level, double min, int minWindows, Action<int, int, double> emit)
    {
        int start = -1, lastOn = -1;
        double peak = 0;
        for (int w = 0; w <= level.Length; w++)
        {
            bool on = w < level.Length && level[w] >= min;
            if (on)
            {
                if (start < 0) { start = w; peak = 0; }
                peak = Math.Max(peak, level[w]);
                lastOn = w;
            }
            else if (start >= 0 && (w - lastOn > 1 || w == level.Length))
            {
                if (lastOn - start + 1 >= minWindows) emit(start, lastOn, peak);
                start = -1;
            }
        }
    }

    /// <summary>
    /// The first note struck (clearly louder than 100 ms before, so nothing sustained) while the second is not
    /// yet sounding, then the second struck within three hops.
    /// </summary>
    private static void Chimes((double First, double Second)[] level, double min, string name, List<SpottedSound> found)
    {
        int last = -100;
        for (int w = 0; w < level.Length; w++)
        {
            double before = w >= 2 ? level[w - 2].First : 0;
            if (level[w].First < min || level[w].First < 3 * before || level[w].Second >= level[w].First || w - last < 6) continue;
            for (int k = w + 1; k < Math.Min(level.Length, w + 4); k++)
            {
                double secondBefore = k >= 2 ? level[k - 2].Second : 0;
                if (level[k].Second < min || level[k].Second < 3 * secondBefore) continue;
                found.Add(new SpottedSound(name, Start(w), End(k), Math.Min(level[w].First, level[k].Second)));
                last = w;
                break;
            }
        }
    }
}
