namespace Orvik.Platform.Audio;

/// <summary>Receives the mixer's output when it renders in step with the frame loop (on the main thread).</summary>
public interface IAudioFrameSink
{
    /// <summary>Interleaved stereo at <see cref="AudioSettings.OutputSampleRate"/>; valid only during the call.</summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
}
