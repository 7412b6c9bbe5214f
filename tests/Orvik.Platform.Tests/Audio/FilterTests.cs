/*
 * Tests sample filters by what they do to the rendered mix. Small filters that scale, offset or
 * throw are added as components beside a source or on the listener; the rig then steps a frame and
 * renders offline, and the left channel is measured. Sources that share a mix play different
 * frequencies, so each one's level can be read on its own. xUnit builds a new instance for each
 * test case, so every case gets a fresh rig, which Dispose ends.
 */
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Tests.Audio;

public class FilterTests : IDisposable
{
    private readonly AudioRig rig = new();

    public void Dispose() => rig.Dispose();

    private sealed class Gain : AudioSampleFilter
    {
        public float Factor = 1f;
        /// <summary>
        /// Set during rendering and read by the test afterwards, to show which channel count the
        /// filter was handed.
        /// </summary>
        public int Channels;

        public override void ProcessSamples(Span<float> data, int channels)
        {
            Channels = channels;
            for (int i = 0; i < data.Length; i++) data[i] *= Factor;
        }
    }

    private sealed class Offset : AudioSampleFilter
    {
        public float Amount;

        public override void ProcessSamples(Span<float> data, int channels)
        {
            for (int i = 0; i < data.Length; i++) data[i] += Amount;
        }
    }

    private sealed class Throwing : AudioSampleFilter
    {
        public override void ProcessSamples(Span<float> data, int channels) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Gives the tone's peak amplitude, not its RMS: an untouched sine of amplitude 0.2 reads as
    /// 0.2.
    /// </summary>
    private static double At(float[] mono, double hz) => AudioAnalysis.Magnitude(mono, AudioRig.Rate, hz);

    [Fact]
    public void FilterOnASourceChangesOnlyThatSource()
    {
        var a = rig.Source(AudioRig.Sine(440f, amplitude: 0.2f), name: "a");
        rig.Source(AudioRig.Sine(660f, amplitude: 0.2f), name: "b");
        var gain = a.SceneObject.AddComponent<Gain>(g => g.Factor = 0.25f);
        var left = AudioRig.Left(rig.StartAndRender(0.5f));
        // 0.2 × 0.25 = 0.05 for the filtered tone, while the neighbour keeps its 0.2.
        Assert.Equal(0.05, At(left, 440), 3);
        Assert.Equal(0.2, At(left, 660), 3);
        // The clip is mono, yet the filter is given two channels: it works on stereo data.
        Assert.Equal(2, gain.Channels);
    }

    [Theory]
    [InlineData(true, 0.7f)]  // offset first: (0.25 + 0.1) × 2
    [InlineData(false, 0.6f)] // gain first: 0.25 × 2 + 0.1
    public void FiltersRunInComponentOrder(bool offsetFirst, float expected)
    {
        var src = rig.Source(AudioRig.Constant(0.25f));
        if (offsetFirst) src.SceneObject.AddComponent<Offset>(o => o.Amount = 0.1f);
        src.SceneObject.AddComponent<Gain>(g => g.Factor = 2f);
        if (!offsetFirst) src.SceneObject.AddComponent<Offset>(o => o.Amount = 0.1f);
        var left = AudioRig.Left(rig.StartAndRender(0.1f));
        // The clip is constant, so the last sample is the filter chain's result itself, well after
        // any ramp-in.
        Assert.Equal(expected, left[^1], 4);
    }

    [Theory]
    [InlineData("enabled", 0.05)]
    [InlineData("disabled", 0.2)]
    [InlineData("bypass", 0.2)]
    [InlineData("removed", 0.2)]
    [InlineData("added later", 0.05)]
    public void OnlyEnabledFiltersOfAnUnbypassedSourceRun(string how, double expected)
    {
        var src = rig.Source(AudioRig.Sine(440f, amplitude: 0.2f));
        var gain = how == "added later" ? null : src.SceneObject.AddComponent<Gain>(g => g.Factor = 0.25f);
        // The source is already playing when the switch below changes it, so the change must reach
        // a running sound.
        rig.Host.Step(2);
        switch (how)
        {
            case "disabled": gain!.Enabled = false; break;
            case "bypass": src.BypassEffects = true; break;
            case "removed": SceneObject.Destroy(gain!); break;
            case "added later": src.SceneObject.AddComponent<Gain>(g => g.Factor = 0.25f); break;
        }
        var left = AudioRig.Left(rig.StartAndRender(0.3f));
        Assert.Equal(expected, At(left, 440), 3);
    }

    [Fact]
    public void ListenerFiltersProcessTheMixExceptSourcesThatBypassThem()
    {
        rig.ListenerObject.AddComponent<Gain>(g => g.Factor = 0.5f);
        rig.Source(AudioRig.Sine(440f, amplitude: 0.2f));
        rig.Source(AudioRig.Sine(660f, amplitude: 0.2f), configure: s => s.BypassListenerEffects = true);
        var left = AudioRig.Left(rig.StartAndRender(0.5f));
        Assert.Equal(0.1, At(left, 440), 3);
        Assert.Equal(0.2, At(left, 660), 3);
    }

    [Fact]
    public void FilterThatThrowsIsSwitchedOffWithOneErrorAndTheSoundGoesOn()
    {
        var log = rig.Log;
        var src = rig.Source(AudioRig.Sine(440f, amplitude: 0.2f));
        src.SceneObject.AddComponent<Throwing>();
        rig.StartAndRender(0.1f);
        rig.Host.Step(3);
        var left = AudioRig.Left(rig.Mixer.RenderOffline(0.3f));
        // This mix comes straight from RenderOffline, without the trimming that StartAndRender
        // does, so the first 1000 samples are dropped before measuring.
        Assert.Equal(0.2, At(left.AsSpan(1000).ToArray(), 440), 3);
        var errors = log.Messages(LogLevel.Error).ToArray();
        Assert.Single(errors);
        Assert.StartsWith("src : sample filter Throwing failed on the audio thread and is switched off: System.InvalidOperationException: boom", errors[0]);
    }
}
