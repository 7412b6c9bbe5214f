namespace Orvik.Platform.Audio;

/// <summary>
/// Measurements on rendered sound, for tests and tools: levels, a windowed spectrum, tone peaks and
/// the strength of one frequency. Not for the audio thread (it allocates).
/// </summary>
public static class AudioAnalysis
{
    /// <summary>One channel of an interleaved buffer.</summary>
    public static float[] Channel(ReadOnlySpan<float> interleaved, int channels, int channel)
    {
        var result = new float[interleaved.Length / channels];
        for (int i = 0; i < result.Length; i++) result[i] = interleaved[i * channels + channel];
        return result;
    }

    /// <summary>Frames <paramref name="start"/> to <paramref name="start"/> + <paramref name="count"/> of one channel, clipped to the buffer.</summary>
    public static float[] Window(ReadOnlySpan<float> interleaved, int channels, int channel, int start, int count)
    {
        int frames = interleaved.Length / channels;
        start = Math.Clamp(start, 0, frames);
        count = Math.Clamp(count, 0, frames - start);
        var result = new float[count];
        for (int i = 0; i < count; i++) result[i] = interleaved[(start + i) * channels + channel];
        return result;
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return 0f;
        double sum = 0;
        foreach (float s in samples) sum += (double)s * s;
        return (float)Math.Sqrt(sum / samples.Length);
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (float s in samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    /// <summary>Rising zero crossings per second: the frequency of a clean periodic tone.</summary>
    public static double ZeroCrossingFrequency(ReadOnlySpan<float> mono, int sampleRate)
    {
        int first = -1, last = -1, count = 0;
        for (int i = 1; i < mono.Length; i++)
        {
            if (mono[i - 1] < 0f && mono[i] >= 0f)
            {
                if (first < 0) first = i;
                else count++;
                last = i;
            }
        }
        return count == 0 ? 0 : count * (double)sampleRate / (last - first);
    }

    /// <summary>
    /// Amplitude of the sinusoid at <paramref name="hz"/> (Hann-windowed single-bin DFT, scaled so a sine of
    /// amplitude A reads about A).
    /// </summary>
    public static double Magnitude(ReadOnlySpan<float> mono, int sampleRate, double hz)
    {
        int n = mono.Length;
        if (n < 2) return 0;
        double w = 2 * Math.PI * hz / sampleRate;
        double re = 0, im = 0, windowSum = 0;
        for (int i = 0; i < n; i++)
        {
            double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            windowSum += win;
            double x = mono[i] * win;
            re += x * Math.Cos(w * i);
            im -= x * Math.Sin(w * i);
        }
        return 2 * Math.Sqrt(re * re + im * im) / windowSum;
    }

    /// <summary>Hann-windowed magnitude spectrum (zero-padded to a power of two); bin k is at k × <paramref name="binHz"/>.</summary>
    public static double[] Spectrum(ReadOnlySpan<float> mono, int sampleRate, out double binHz)
    {
        int n = 1;
        while (n < mono.Length) n <<= 1;
        n = Math.Max(n, 2);
        var re = new double[n];
        var im = new double[n];
        int len = mono.Length;
        double windowSum = 0;
        for (int i = 0; i < len; i++)
        {
            double win = len > 1 ? 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (len - 1)) : 1;
            windowSum += win;
            re[i] = mono[i] * win;
        }
        Fft(re, im);
        var mag = new double[n / 2];
        double scale = windowSum > 0 ? 2 / windowSum : 0;
        for (int k = 0; k < mag.Length; k++) mag[k] = Math.Sqrt(re[k] * re[k] + im[k] * im[k]) * scale;
        binHz = sampleRate / (double)n;
        return mag;
    }

    /// <summary>The strongest frequency between the bounds, refined between bins.</summary>
    public static double DominantFrequency(ReadOnlySpan<float> mono, int sampleRate, double minHz = 20, double maxHz = 20000)
    {
        var peaks = Peaks(mono, sampleRate, minHz, maxHz, 1, 0);
        return peaks.Length == 0 ? 0 : peaks[0].Hz;
    }

    /// <summary>
    /// Up to <paramref name="count"/> strongest spectral peaks between the bounds, at least
    /// <paramref name="minSeparationHz"/> apart, strongest first.
    /// </summary>
    public static (double Hz, double Magnitude)[] Peaks(ReadOnlySpan<float> mono, int sampleRate, double minHz, double maxHz, int count, double minSeparationHz)
    {
        var mag = Spectrum(mono, sampleRate, out double bin);
        int lo = Math.Max(1, (int)Math.Ceiling(minHz / bin));
        int hi = Math.Min(mag.Length - 2, (int)Math.Floor(maxHz / bin));
        var found = new List<(double Hz, double Magnitude)>();
        for (int k = lo; k <= hi; k++)
        {
            if (mag[k] <= 0 || mag[k] < mag[k - 1] || mag[k] < mag[k + 1]) continue;
            // Gaussian interpolation of the Hann main lobe.
            double a = Math.Log(mag[k - 1] + 1e-30), b = Math.Log(mag[k] + 1e-30), c = Math.Log(mag[k + 1] + 1e-30);
            double denom = a - 2 * b + c;
            double offset = Math.Abs(denom) < 1e-12 ? 0 : 0.5 * (a - c) / denom;
            found.Add(((k + Math.Clamp(offset, -0.5, 0.5)) * bin, mag[k]));
        }
        found.Sort((x, y) => y.Magnitude.CompareTo(x.Magnitude));
        var chosen = new List<(double Hz, double Magnitude)>();
        foreach (var p in found)
        {
            if (chosen.Count >= count) break;
            if (chosen.All(q => Math.Abs(q.Hz - p.Hz) >= minSeparationHz)) chosen.Add(p);
        }
        return chosen.ToArray();
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int size = 2; size <= n; size <<= 1)
        {
            double angle = -2 * Math.PI / size;
            double wr = Math.Cos(angle), wi = Math.Sin(angle);
            for (int start = 0; start < n; start += size)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < size / 2; k++)
                {
                    int a = start + k, b = a + size / 2;
                    double tr = re[b] * cr - im[b] * ci;
                    double ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                    double nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }

    /// <summary>The clip's samples as one channel: a stereo pair averaged, mono copied.</summary>
    public static float[] Mono(AudioClip clip)
    {
        var s = clip.Samples;
        if (clip.Channels == 1) return s.ToArray();
        var mono = new float[clip.SampleCount];
        for (int i = 0; i < mono.Length; i++) mono[i] = 0.5f * (s[2 * i] + s[2 * i + 1]);
        return mono;
    }
}
