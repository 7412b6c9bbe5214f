using Orvik.Platform.Engine;

namespace Orvik.Platform.Audio;

/// <summary>
/// A sample-level effect. Put on an object with an <see cref="AudioSource"/>, it processes that source's
/// signal (its clip and one-shots, after the source volume, before distance and pan); put on the object of
/// the <see cref="AudioListener"/>, it processes the mix of every source that does not bypass listener
/// effects. Several filters on one object run in component order. Only enabled filters run.
/// </summary>
public abstract class AudioSampleFilter : Behaviour
{
    // Set by the rendering thread when ProcessSamples threw; the filter is skipped from then on.
    internal volatile Exception? fault;
    internal bool faultReported;

    /// <summary>
    /// Called on the audio thread with interleaved samples at <see cref="AudioSettings.OutputSampleRate"/>
    /// (<paramref name="channels"/> is 2); change them in place. Must not allocate, lock or block. Settings
    /// written by the main thread are read here without locking.
    /// </summary>
    public abstract void ProcessSamples(Span<float> data, int channels);
}
