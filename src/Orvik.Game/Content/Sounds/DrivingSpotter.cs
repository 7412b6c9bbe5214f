using Orvik.Platform.Audio;

namespace Orvik.Game.Content.Sounds;

/// <summary>
/// Finds what a car did in a recording of the game by how it sounded, in 100 ms windows every 50 ms:
/// <list type="bullet">
/// <item>"acceleration": the engine's fundamental (the firing rate, 60 to 160 Hz, found as the candidate whose
/// first four harmonics are strongest) climbing by 40 % or more within three seconds; reported from where the
/// climb began;</item>
/// <item>"skid": the tyres' squeal, a tone between 700 and 900 Hz that stands clear of its surroundings and is
/// no harmonic of the engine's fundamental, held for 150 ms or more;</item>
/// <item>"crash": a bang against the 150 ms before: the whole sound, its low thud (40 to 75 Hz) and its highs
/// (ringing metal, debris) jumping together, or (a soft hit) the thud alone jumping threefold over a louder sound.</item>
/// </list>
/// </summary>
public static class DrivingSpotter
{
    public const string ACCELERATION = "acceleration";
    public const string SKID = "skid";
    public const string CRASH = "crash";

    private const double WindowSeconds = 0.1;
    private const double HopSeconds = 0.05;

    public static IReadOnlyList<SpottedSound> Spot(AudioClip recording, double minimumLevel = 0.003)
    {
        var mono = AudioAnalysis.Mono(recording);
        int rate = recording.Frequency;
        int window = (int)(WindowSeconds * rate), hop = (int)(HopSeconds * rate);
        int count = mono.Length < window ? 0 : (mono.Length - window) / hop + 1;
        var found = new List<SpottedSound>();
        if (count == 0) return found;

        var f0 = Fundamentals(mono, rate, hop, count);
        var rms = new double[count];
        var low = new double[count];
        var squeal = new double[count];
        var highs = new double[count];
        for (int w = 0; w < count; w++)
        {
            var slice = mono.AsSpan(w * hop, window);
            rms[w] = AudioAnalysis.Rms(slice);
            low[w] = Band(slice, rate, 40, 75, 2.5);
            squeal[w] = Squeal(slice, rate, f0[w]);
            highs[w] = Highs(slice);
        }
        Accelerations(f0, rms, minimumLevel, found);
        Skids(squeal, 3 * minimumLevel, found);
        Crashes(rms, low, highs, minimumLevel, found);
        found.Sort((a, b) => a.StartSeconds.CompareTo(b.StartSeconds));
        return found;
    }

    /// <summary>What the spotter measures per window between two times: start, level, thud, highs, engine pitch, squeal.</summary>
    public static IEnumerable<(double Seconds, double Rms, double Thud, double Highs, double EngineHz, double Squeal)> Levels(AudioClip recording, double from, double to)
    {
        var mono = AudioAnalysis.Mono(recording);
        int rate = recording.Frequency;
        int window = (int)(WindowSeconds * rate), hop = (int)(HopSeconds * rate);
        int count = mono.Length < window ? 0 : (mono.Length - window) / hop + 1;
        var f0 = Fundamentals(mono, rate, hop, count);
        for (int w = Math.Max(0, (int)(from / HopSeconds)); w < Math.Min(count, (int)(to / HopSeconds)); w++)
        {
            var slice = mono.AsSpan(w * hop, window);
            yield return (Start(w), AudioAnalysis.Rms(slice), Band(slice, rate, 40, 75, 2.5), Highs(slice), f0[w], Squeal(slice, rate, f0[w]));
        }
    }

    private static double Start(int w) => w * HopSeconds;

    private static double End(int w) => w * HopSeconds + WindowSeconds;

    /// <summary>Level of the sample-to-sample differences: the highs, weighted up by frequency.</summary>
    private static double Highs(ReadOnlySpan<float> slice)
    {
        double sum = 0;
        for (int i = 1; i < slice.Length; i++)
        {
            double d = slice[i] - slice[i - 1];
            sum += d * d;
        }
        return slice.Length < 2 ? 0 : Math.Sqrt(sum / (slice.Length - 1));
    }

    private static double Band(ReadOnlySpan<float> slice, int rate, double from, double to, double step)
    {
        double best = 0;
        for (double f = from; f <= to; f += step) best = Math.Max(best, AudioAnalysis.Magnitude(slice, rate, f));
        return best;
    }

    /// <summary>The engine's fundamental per window, from 250 ms around it at a tenth of the rate.</summary>
    private static double[] Fundamentals(float[] mono, int rate, int hop, int count)
    {
        const int decimate = 10;
        int low = rate / decimate;
        var small = new float[mono.Length / decimate];
        for (int i = 0; i < small.Length; i++)
        {
            float sum = 0f;
            for (int k = 0; k < decimate; k++) sum += mono[i * decimate + k];
            small[i] = sum / decimate;
        }
        int span = low / 4;
        var result = new double[count];
        for (int w = 0; w < count; w++)
        {
            int centre = (w * hop + (int)(WindowSeconds * rate / 2)) / decimate;
            int start = Math.Clamp(centre - span / 2, 0, Math.Max(0, small.Length - span));
            if (small.Length < span) break;
            var slice = small.AsSpan(start, span);
            double best = 0, bestHz = 0;
            for (double f = 60; f <= 160; f += 1)
            {
                double score = 0;
                for (int k = 1; k <= 4; k++) score += AudioAnalysis.Magnitude(slice, low, f * k);
                if (score > best) { best = score; bestHz = f; }
            }
            result[w] = bestHz;
        }
        return result;
    }

    /// <summary>The squeal's level: the strongest clear tone in 700..900 Hz that is not a multiple of the engine's fundamental.</summary>
    private static double Squeal(ReadOnlySpan<float> slice, int rate, double engineHz)
    {
        double best = 0, bestHz = 0;
        for (double f = 700; f <= 900; f += 5)
        {
            double m = AudioAnalysis.Magnitude(slice, rate, f);
            if (m > best) { best = m; bestHz = f; }
        }
        if (best <= 0) return 0;
        double side = Math.Max(AudioAnalysis.Magnitude(slice, rate, bestHz - 40), AudioAnalysis.Magnitude(slice, rate, bestHz + 40));
        if (best < 3 * side) return 0;
        if (engineHz > 0)
        {
            double k = Math.Round(bestHz / engineHz);
            if (k >= 1 && Math.Abs(bestHz - k * engineHz) < Math.Max(6, bestHz * 0.012)) return 0;
        }
        return best;
    }

    /// <summary>
    /// Climbs of the engine's pitch (smoothed over five windows) to 40 % above the floor of the second before,
    /// within three seconds of leaving it; reported from where it last rose 6 % above that floor.
    /// </summary>
    private static void Accelerations(double[] f0, double[] rms, double min, List<SpottedSound> found)
    {
        int n = f0.Length;
        var smooth = new double[n];
        var five = new double[5];
        for (int w = 0; w < n; w++)
        {
            int k = 0;
            for (int j = w - 2; j <= w + 2; j++) five[k++] = f0[Math.Clamp(j, 0, n - 1)];
            Array.Sort(five);
            smooth[w] = five[2];
        }
        int second = (int)(1.0 / HopSeconds), climb = (int)(3.0 / HopSeconds);
        int next = 0;
        for (int w = second; w < n; w++)
        {
            if (w < next || rms[w] < min) continue;
            double floor = double.MaxValue;
            for (int j = w - second; j < w; j++) floor = Math.Min(floor, smooth[j]);
            if (floor <= 0 || smooth[w] < floor * 1.06 || smooth[w - 1] >= floor * 1.06) continue;
            int top = -1;
            for (int j = w; j < Math.Min(n, w + climb); j++)
            {
                if (smooth[j] >= floor * 1.4) { top = j; break; }
            }
            if (top < 0) continue;
            // The climb began where the pitch last left the floor (it may wander a little before).
            int begin = top;
            while (begin > w && smooth[begin - 1] > floor * 1.06) begin--;
            found.Add(new SpottedSound(ACCELERATION, Start(begin), End(top), smooth[top] / floor));
            next = top + climb;
        }
    }

    private static void Skids(double[] squeal, double min, List<SpottedSound> found)
    {
        int start = -1, gap = 0;
        double peak = 0;
        for (int w = 0; w <= squeal.Length; w++)
        {
            bool on = w < squeal.Length && squeal[w] >= min;
            if (on)
            {
                if (start < 0) { start = w; peak = 0; }
                peak = Math.Max(peak, squeal[w]);
                gap = 0;
                continue;
            }
            if (start < 0) continue;
            // Single-window gaps are bridged: the squeal wavers.
            if (++gap <= 1 && w < squeal.Length) continue;
            int end = w - gap;
            if (end - start + 1 >= 3) found.Add(new SpottedSound(SKID, Start(start), End(end), peak));
            start = -1;
            gap = 0;
        }
    }

    private static void Crashes(double[] rms, double[] low, double[] highs, double min, List<SpottedSound> found)
    {
        int last = -100;
        // Against the windows that ended before this one began (the one before overlaps it by half).
        for (int w = 4; w < rms.Length; w++)
        {
            double Before(double[] v) => Math.Max(v[w - 4], Math.Max(v[w - 3], v[w - 2]));
            if (w - last < 10 || rms[w] < 10 * min) continue;
            // A hard hit rings and scatters debris (the highs jump with the thud); a soft one is a deep thud alone.
            bool hard = rms[w] >= 1.6 * Before(rms) && low[w] >= 1.8 * Before(low) && highs[w] >= 1.4 * Before(highs);
            bool soft = rms[w] >= 1.25 * Before(rms) && low[w] >= 3 * Before(low);
            if (!hard && !soft) continue;
            found.Add(new SpottedSound(CRASH, Start(w), End(w), rms[w]));
            last = w;
        }
    }
}
