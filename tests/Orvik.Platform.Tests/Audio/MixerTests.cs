/*
 * Tests the mixer as a whole: how capture lines up with game frames, which sources get a voice,
 * and how rendering behaves on a hot path and beside a changing game. The timing tests step the
 * headless world with a capture running and look for the exact sample where sound begins. The last
 * two tests attach an output and call Render themselves, first on the test thread to count
 * allocated bytes, then on a second thread while the main one alters the sources.
 */
using System.Numerics;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Tests.Audio;

public class MixerTests
{
    [Theory]
    [InlineData(1f / 60f, 60, 48000)]
    [InlineData(0.007f, 1000, 336000)] // 336 frames a frame, fractions carried
    [InlineData(1f / 30f, 45, 72000)]
    public void CaptureRendersExactlyTheFramesRealLength(float frameSeconds, int frames, int expected)
    {
        using var rig = new AudioRig(frameSeconds);
        var cap = rig.Capture();
        rig.Host.Step(frames);
        // Sixty frames of 1/60 s make 1 s, or 48000 samples, and 45 of 1/30 s make 1.5 s, or
        // 72000. One sample of slack covers float rounding; a fraction lost in every frame would
        // add up and fall outside it.
        Assert.InRange(cap.Frames, expected - 1, expected + 1);
    }

    [Fact]
    public void SoundPlayedInAFrameStartsAtThatFramesPlaceInTheCapture()
    {
        using var rig = new AudioRig();
        var cap = rig.Capture();
        var src = rig.Source(AudioRig.Constant(0.5f), configure: s => s.PlayOnAwake = false);
        rig.Host.Step(7);
        src.Play();
        rig.Host.Step(3);
        var left = AudioRig.Left(cap.ToArray());
        int first = Array.FindIndex(left, x => x != 0f);
        // A frame is 48000 / 60 = 800 samples, so seven silent frames put the first sound at 5600.
        // The match is exact, so even the first sample of the fade-in must be nonzero.
        Assert.Equal(7 * 800, first);
    }

    [Fact]
    public void ASoundStoppedAndLeftIdlePlaysAgainFromThatFramesPlace()
    {
        using var rig = new AudioRig();
        var cap = rig.Capture();
        var src = rig.Source(AudioRig.Constant(0.5f), configure: s => s.PlayOnAwake = false);
        src.Play();
        rig.Host.Step(3);
        src.Stop();
        rig.Host.Step(20);
        src.Play();
        rig.Host.Step(3);
        var left = AudioRig.Left(cap.ToArray());
        // The search starts at frame 15, long after the first sound faded at frame 3 and before
        // the second Play at frame 3 + 20 = 23, so it can't find the tail of the first.
        int again = Array.FindIndex(left, 15 * 800, x => x != 0f);
        Assert.Equal(23 * 800, again);
        Assert.Equal(0.5f, left[^1], 3);
    }

    [Fact]
    public void VoiceCapDropsTheLeastImportantButItsPlayheadKeepsMoving()
    {
        using var rig = new AudioRig();
        rig.Mixer.MaxVoices = 2;
        rig.Source(AudioRig.Sine(300f, amplitude: 0.2f), configure: s => s.Priority = 0);
        // A higher number means less important, so with two voices for three audible sources this
        // one loses its voice.
        var low = rig.Source(AudioRig.Sine(500f, amplitude: 0.2f), configure: s => s.Priority = 200);
        rig.Source(AudioRig.Sine(700f, amplitude: 0.2f), configure: s => s.Priority = 128);
        rig.Source(AudioRig.Sine(900f, amplitude: 0.2f), configure: s => s.Volume = 0f); // silent: takes no voice
        var left = AudioRig.Left(rig.StartAndRender(0.5f));
        Assert.Equal(0.2, AudioAnalysis.Magnitude(left, AudioRig.Rate, 300), 3);
        Assert.Equal(0.2, AudioAnalysis.Magnitude(left, AudioRig.Rate, 700), 3);
        Assert.True(AudioAnalysis.Magnitude(left, AudioRig.Rate, 500) < 0.001);
        // Audible voices include the one dropped by the cap but not the source at volume 0; real
        // voices are those actually mixed.
        Assert.Equal(3, rig.Mixer.AudibleVoices);
        Assert.Equal(2, rig.Mixer.RealVoices);
        // 0.52 s are rendered, plus at most the one stepped frame of 0.017 s, so a playhead that
        // kept moving stands near 0.53 s.
        Assert.InRange(low.Time, 0.5f, 0.56f);
        Assert.True(low.IsPlaying);
    }

    private sealed class Lowpass : AudioSampleFilter
    {
        public float Coefficient = 0.2f;
        /// <summary>
        /// The last output of each channel, kept between calls so the smoothing runs on across
        /// buffer borders. It belongs to one signal, so each source and the listener get their own
        /// instance.
        /// </summary>
        private float l, r;

        public override void ProcessSamples(Span<float> data, int channels)
        {
            // Takes the data as interleaved left and right pairs, whatever channels says; the
            // bound keeps i + 1 inside the span.
            for (int i = 0; i + 1 < data.Length; i += 2)
            {
                l += (data[i] - l) * Coefficient;
                r += (data[i + 1] - r) * Coefficient;
                data[i] = l;
                data[i + 1] = r;
            }
        }
    }

    [Fact]
    public void RenderingAllocatesNothingInSteadyState()
    {
        using var rig = new AudioRig();
        var oneShot = AudioRig.Sine(800f, 0.05f);
        for (int i = 0; i < 12; i++)
        {
            // Even sources are mono at 48000 and odd ones stereo at 22050, with blends of 0, 0.5
            // and 1 and pitches from 0.8 to 1.35, so the measured renders mix many combinations.
            var src = rig.Source(AudioRig.Sine(200f + 50f * i, 1f, i % 2 == 0 ? 48000 : 22050, 0.05f, 1 + i % 2),
                new Vector3(i - 6f, 0f, 3f), configure: s => { s.SpatialBlend = i % 3 / 2f; s.Pitch = 0.8f + 0.05f * i; });
            src.SceneObject.AddComponent<Lowpass>();
            if (i % 4 == 0) src.PlayOneShot(oneShot);
        }
        rig.ListenerObject.AddComponent<Lowpass>();
        rig.Mixer.AttachOutput();
        rig.Host.Step(2);
        var buffer = new float[480 * 2];
        // Twenty buffers of 10 ms let the 0.05 s one-shots end and first-use work happen before
        // counting starts.
        for (int i = 0; i < 20; i++) rig.Mixer.Render(buffer, 480);
        // A one-off by the runtime (a method reaching its next tier on this thread) can land in any window; a
        // mixer that allocates per render shows in every one.
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            // The counter covers the calling thread alone, so the renders have to run on this
            // thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 500; i++) rig.Mixer.Render(buffer, 480);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(windows.Min() == 0, "bytes per window of 500 renders: " + string.Join(", ", windows));
        // Shows that the renders made sound, since a mixer that did nothing would allocate nothing
        // either.
        Assert.True(AudioAnalysis.Rms(buffer) > 0.01f);
    }

    [Fact]
    public void AudioThreadRenderingWhileTheGameChangesSourcesStaysSound()
    {
        using var rig = new AudioRig();
        // Sources are switched off at random, and then asked to play.
        rig.Log.Expect(LogLevel.Warning, "cannot play a disabled audio source");
        var clip = AudioRig.Sine(440f, 0.2f);
        var sources = Enumerable.Range(0, 8)
            .Select(i => rig.Source(clip, new Vector3(i, 0f, 2f), configure: s => s.SpatialBlend = 1f)).ToList();
        rig.Mixer.AttachOutput();
        using var stop = new CancellationTokenSource();
        // Written by the audio thread alone and read here only after Join, which makes its last
        // value visible. The chunk count is polled while that thread still runs, so it goes
        // through Interlocked.
        bool finite = true;
        long chunks = 0;
        var audio = new Thread(() =>
        {
            var buf = new float[480 * 2];
            while (!stop.IsCancellationRequested)
            {
                rig.Mixer.Render(buf, 480);
                foreach (float x in buf) finite &= float.IsFinite(x) && Math.Abs(x) <= 1f;
                Interlocked.Increment(ref chunks);
            }
        });
        audio.Start();
        for (int f = 0; f < 300; f++)
        {
            // Eight sources and five actions share no factor, so every pairing comes up once in 40
            // frames. The sequence is the same in each run; only its timing against the audio
            // thread varies.
            var s = sources[f % sources.Count];
            switch (f % 5)
            {
                case 0: s.Play(); break;
                case 1: s.PlayOneShot(clip, 0.5f); break;
                case 2: s.Pitch = 0.5f + f % 7 * 0.3f; break;
                case 3: s.Enabled = !s.Enabled; break;
                case 4: s.Time = 0.1f; break;
            }
            rig.Host.Step();
        }
        // On a loaded machine the audio thread may not have been scheduled yet.
        SpinWait.SpinUntil(() => Interlocked.Read(ref chunks) > 0, TimeSpan.FromSeconds(10));
        stop.Cancel();
        audio.Join();
        Assert.True(finite);
        Assert.True(chunks > 0);
    }
}
