namespace Orvik.Platform.Audio;

/// <summary>Keeps frame-locked mixer output in memory, for tests that step frames and then measure.</summary>
public sealed class AudioCapture : IAudioFrameSink
{
    private float[] data = new float[48000 * 2];
    private int count;

    /// <summary>Stereo frames captured so far.</summary>
    public int Frames => count / 2;

    public float Seconds => Frames / (float)AudioSettings.OutputSampleRate;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (count + interleavedStereo.Length > data.Length)
            Array.Resize(ref data, Math.Max(data.Length * 2, count + interleavedStereo.Length));
        interleavedStereo.CopyTo(data.AsSpan(count));
        count += interleavedStereo.Length;
    }

    /// <summary>Everything captured, interleaved stereo.</summary>
    public float[] ToArray() => data.AsSpan(0, count).ToArray();

    public void Clear() => count = 0;
}
