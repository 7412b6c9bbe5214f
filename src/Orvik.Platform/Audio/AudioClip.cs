using Orvik.Platform.Engine;

namespace Orvik.Platform.Audio;

/// <summary>
/// PCM sound held in memory: interleaved float samples (mono or stereo) at its own sample rate. Immutable
/// once created, so the audio thread reads it without locking.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        this.samples = samples;
        Channels = channels;
        Frequency = frequency;
        SampleCount = samples.Length / channels;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample rate in frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Frames (samples per channel).</summary>
    public int SampleCount { get; }

    public float Length => SampleCount / (float)Frequency;

    /// <summary>The interleaved data, for the mixer and for analysis; never write into it.</summary>
    internal float[] Data => samples;

    /// <summary>Read-only view of the interleaved samples.</summary>
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>Wraps interleaved samples (the array is copied). Bad arguments give an empty clip and an error line.</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        if (!Valid(name, channels, frequency)) return Empty(name);
        int whole = interleaved.Length / channels * channels;
        if (whole != interleaved.Length)
            Log.Warning("AudioClip " + name + " : " + interleaved.Length + " samples is not a whole number of " + channels + "-channel frames; the tail is dropped.");
        return new AudioClip(name, interleaved.AsSpan(0, whole).ToArray(), channels, frequency);
    }

    /// <summary>Creates a clip of <paramref name="frames"/> frames filled in place by <paramref name="generate"/>.</summary>
    public static AudioClip Create(string name, int frames, int channels, int frequency, Action<float[]> generate)
    {
        if (!Valid(name, channels, frequency) || frames < 0) return Empty(name);
        var data = new float[frames * channels];
        try
        {
            generate(data);
        }
        catch (Exception e)
        {
            Log.Error("AudioClip " + name + " : generating failed: " + e);
            Array.Clear(data);
        }
        return new AudioClip(name, data, channels, frequency);
    }

    /// <summary>Takes ownership of the array without copying (generators that built it themselves).</summary>
    internal static AudioClip Wrap(string name, float[] interleaved, int channels, int frequency) =>
        Valid(name, channels, frequency) && interleaved.Length % channels == 0
            ? new AudioClip(name, interleaved, channels, frequency)
            : Empty(name);

    /// <summary>Copies frames starting at <paramref name="offsetFrames"/> into <paramref name="destination"/> (interleaved).</summary>
    public int GetData(Span<float> destination, int offsetFrames)
    {
        int start = Math.Clamp(offsetFrames, 0, SampleCount) * Channels;
        int n = Math.Min(destination.Length, samples.Length - start);
        samples.AsSpan(start, n).CopyTo(destination);
        return n / Channels;
    }

    private static bool Valid(string name, int channels, int frequency)
    {
        if (channels is 1 or 2 && frequency > 0) return true;
        Log.Error("AudioClip " + name + " : " + channels + " channels at " + frequency + " Hz is not supported (mono or stereo, positive rate).");
        return false;
    }

    private static AudioClip Empty(string name) => new(name, Array.Empty<float>(), 1, AudioSettings.OutputSampleRate);

    public override string ToString() => Name + " (" + Channels + " ch, " + Frequency + " Hz, " + Length.ToString("0.000") + " s)";
}
