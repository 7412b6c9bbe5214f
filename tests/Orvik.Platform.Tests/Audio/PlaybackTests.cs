/*
 * Tests what a single source does over its life: tone and level, play, pause, seek and stop,
 * one-shots, and the refusals when it is disabled or has no clip. Most tests start a capture, step
 * the world a known number of frames and then read the captured samples at frame positions, 800
 * samples to a frame. The clips make this readable: a ramp shows the playhead as a level, a
 * constant shows fades and gaps, and sines of different pitch can be told apart in one mix. Each
 * test case has its own rig.
 */
using System.Numerics;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Tests.Audio;

public class PlaybackTests : IDisposable
{
    private readonly AudioRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(48000, 440f, 1f, 440.0)]
    [InlineData(48000, 440f, 2f, 880.0)]
    [InlineData(48000, 440f, 0.5f, 220.0)]
    [InlineData(24000, 440f, 1f, 440.0)]   // clip rate below the output rate
    [InlineData(44100, 300f, 1.5f, 450.0)] // non-integer resampling ratio and pitch together
    public void LoopingToneComesOutAtClipFrequencyTimesPitch(int clipRate, float toneHz, float pitch, double expectedHz)
    {
        // The clip's own rate must cancel out and pitch must multiply: 300 Hz stored at 44100 and
        // played at 1.5 is 450 Hz, though the playhead moves about 1.378 clip samples per output
        // sample.
        rig.Source(AudioRig.Sine(toneHz, 1f, clipRate), configure: s => s.Pitch = pitch);
        var left = AudioRig.Left(rig.StartAndRender(1f));

        Assert.InRange(AudioAnalysis.DominantFrequency(left, AudioRig.Rate), expectedHz - 0.5, expectedHz + 0.5);
        // A second measure that works on the waveform's sign changes, so it can catch distortion
        // that leaves the strongest frequency in place.
        Assert.InRange(AudioAnalysis.ZeroCrossingFrequency(left, AudioRig.Rate), expectedHz - 1, expectedHz + 1);
        // A seamless loop and clean interpolation leave nothing but the tone.
        var peaks = AudioAnalysis.Peaks(left, AudioRig.Rate, 20, 20000, 2, 50);
        Assert.True(peaks[1].Magnitude < peaks[0].Magnitude * 0.01, "second peak " + peaks[1].Hz + " Hz at " + peaks[1].Magnitude);
    }

    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(0.5f, false, 0.5f)]
    [InlineData(0.25f, false, 0.25f)]
    [InlineData(1f, true, 0f)]
    public void VolumeScalesAmplitudeLinearlyAndMuteSilences(float volume, bool mute, float expectedRatio)
    {
        rig.Source(AudioRig.Sine(440f, amplitude: 0.5f), configure: s => { s.Volume = volume; s.Mute = mute; });
        var left = AudioRig.Left(rig.StartAndRender(0.5f));
        // The RMS of a sine is its amplitude / √2, here about 0.354, so the measured ratio is the
        // gain itself.
        float reference = 0.5f / MathF.Sqrt(2f);
        Assert.Equal(expectedRatio, AudioAnalysis.Rms(left) / reference, 2);
    }

    [Fact]
    public void StereoClipKeepsItsChannelsWhenFlat()
    {
        // A different tone in each channel reveals a swap or a downmix. Both fit whole periods
        // into the one-second clip, so looping adds no seam.
        var clip = AudioClip.Create("lr", AudioRig.Rate, 2, AudioRig.Rate, d =>
        {
            for (int i = 0; i < AudioRig.Rate; i++)
            {
                d[2 * i] = 0.4f * MathF.Sin(2f * MathF.PI * 300f * i / AudioRig.Rate);
                d[2 * i + 1] = 0.4f * MathF.Sin(2f * MathF.PI * 500f * i / AudioRig.Rate);
            }
        });
        rig.Source(clip);
        var mix = rig.StartAndRender(0.5f);
        Assert.Equal(300.0, AudioAnalysis.DominantFrequency(AudioRig.Left(mix), AudioRig.Rate), 0);
        Assert.Equal(500.0, AudioAnalysis.DominantFrequency(AudioRig.Right(mix), AudioRig.Rate), 0);
    }

    [Fact]
    public void OneTimeClipPlaysOnceThenReportsStoppedEvenWithoutAnOutput()
    {
        // A quarter of a second is 12000 samples, or 15 frames; the steps below bring the count to
        // 1, 11 and 17 frames.
        var src = rig.Source(AudioRig.Constant(0.5f, 0.25f), loop: false);
        rig.Host.Step();
        Assert.True(src.IsPlaying);
        rig.Host.Step(10); // 0.18 s
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, 0.15f, 0.2f);
        rig.Host.Step(6); // past 0.25 s
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);

        // Heard for exactly its length from the frame it was played in.
        var cap = rig.Capture();
        src.Play();
        rig.Host.Step(30);
        var left = AudioRig.Left(cap.ToArray());
        int loud = left.Count(x => x > 0.49f);
        // Up to 300 samples may lie under the threshold while the sound fades; more than 12000
        // loud ones would mean it ran past its end.
        Assert.InRange(loud, 12000 - 300, 12000);
        Assert.Equal(0f, AudioAnalysis.Peak(left.AsSpan(12001)));
    }

    [Fact]
    public void PauseSilencesAndUnPauseContinuesWhereItStopped()
    {
        // Capture starts before the first step, so sample n × 800 in the result is the start of
        // frame n.
        var cap = rig.Capture();
        var src = rig.Source(AudioRig.Ramp(2f), loop: false);
        rig.Host.Step(30); // 0.5 s
        src.Pause();
        Assert.False(src.IsPlaying);
        float pausedAt = src.Time;
        rig.Host.Step(30);
        // Time may still grow by the few milliseconds of fade-out, but not by the 0.5 s stepped
        // here.
        Assert.InRange(src.Time - pausedAt, 0f, 0.006f); // only the fade-out moved it
        src.UnPause();
        rig.Host.Step(30);

        var left = AudioRig.Left(cap.ToArray());
        int frame = AudioRig.Rate / 60;
        // Paused: silent after a fade of a few milliseconds.
        Assert.Equal(0f, AudioAnalysis.Peak(left.AsSpan(30 * frame + 300, 30 * frame - 300)));
        // Resumed: the level continues from the pause point (the ramp clip encodes the playhead), not from the start.
        float beforePause = left[30 * frame - 1];
        // The ramp rises 0.4 per second, so the fade-out's travel and these 300 samples add about
        // 0.005 at most. A restart would instead drop the level from about 0.3 to about 0.1.
        float afterResume = left[60 * frame + 300];
        Assert.InRange(afterResume - beforePause, 0f, 0.01f);
        // Half a second before the pause and half after it make 1.0 s; the margin above takes in
        // the fade.
        Assert.InRange(src.Time, 1.0f, 1.05f);
        // Play restarts from the beginning.
        src.Play();
        rig.Host.Step(2);
        Assert.InRange(src.Time, 0f, 0.04f);
    }

    [Fact]
    public void SettingTimeSeeksAndStopRewinds()
    {
        var cap = rig.Capture();
        var src = rig.Source(AudioRig.Ramp(2f), loop: false);
        rig.Host.Step(6);
        src.Time = 1.5f;
        rig.Host.Step(6);
        // 1.5 s plus six frames of 1/60 s is 1.6 s.
        Assert.InRange(src.Time, 1.59f, 1.61f);
        var left = AudioRig.Left(cap.ToArray());
        float expected = 0.1f + 0.8f * (1.5f + 0.05f) / 2f; // 50 ms after the seek
        // The seek falls at frame 6 and 2400 samples are 50 ms, so the level should be 0.1 + 0.8 ×
        // 1.55 / 2 = 0.72. Without the seek the playhead would be at 0.15 s and the level about
        // 0.16.
        Assert.Equal(expected, left[6 * 800 + 2400], 2);

        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void ChangingVolumeRampsInsteadOfClicking()
    {
        var cap = rig.Capture();
        var src = rig.Source(AudioRig.Constant(0.8f));
        rig.Host.Step(10);
        src.Volume = 0f;
        rig.Host.Step(10);
        var left = AudioRig.Left(cap.ToArray());
        float maxJump = 0f;
        for (int i = 1; i < left.Length; i++) maxJump = Math.Max(maxJump, Math.Abs(left[i] - left[i - 1]));
        // A hard cut would jump by 0.8 in one sample. The limit of 0.008 forces the change to
        // spread over more than 100 samples.
        Assert.True(maxJump < 0.8f / 100f, "largest step between samples " + maxJump);
        Assert.Equal(0f, left[^1]);
        // Frame 9 is the last one before the volume change, so the level there is still full.
        Assert.Equal(0.8f, left[9 * 800], 4);
    }

    [Fact]
    public void OneShotsMixOverTheClipAndStopEndsThemAll()
    {
        var cap = rig.Capture();
        var src = rig.Source(AudioRig.Sine(300f, amplitude: 0.2f));
        rig.Host.Step();
        // The one-shot's own volume scales its clip: 0.2 × 0.5 = 0.1, while the looping clip stays
        // at 0.2.
        src.PlayOneShot(AudioRig.Sine(700f, 1f, amplitude: 0.2f), 0.5f);
        rig.Host.Step(20);
        src.Stop();
        rig.Host.Step(10);
        var left = AudioRig.Left(cap.ToArray());
        // Covers frames 2 to 17: from one frame after the one-shot began until well before Stop at
        // frame 21, so no fade lowers the measured levels.
        var during = left.AsSpan(2 * 800, 16 * 800);
        Assert.Equal(0.2, AudioAnalysis.Magnitude(during, AudioRig.Rate, 300), 2);
        Assert.Equal(0.1, AudioAnalysis.Magnitude(during, AudioRig.Rate, 700), 2);
        // Stop is given at frame 21, and one frame is left for the fade-out before silence is
        // required.
        Assert.Equal(0f, AudioAnalysis.Peak(left.AsSpan(22 * 800)));
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void NinthOneShotReplacesTheOldest()
    {
        var src = rig.Source(AudioRig.Sine(100f), configure: s => s.PlayOnAwake = false);
        rig.Host.Step();
        // The tones run from 200 to 1000 Hz in steps of 100, so each one-shot is identified by its
        // frequency. The main clip at 100 Hz isn't playing, which shows that one-shots don't need
        // it.
        for (int i = 0; i < 9; i++) src.PlayOneShot(AudioRig.Sine(200f + 100f * i, 1f, amplitude: 0.05f));
        var left = AudioRig.Left(rig.Mixer.RenderOffline(0.5f));
        Assert.True(AudioAnalysis.Magnitude(left, AudioRig.Rate, 200) < 0.002);
        // The eight later one-shots must all survive; the first 2400 samples, 50 ms, are left out
        // so the fade-in doesn't lower the reading.
        for (int i = 1; i < 9; i++) Assert.Equal(0.05, AudioAnalysis.Magnitude(left.AsSpan(2400), AudioRig.Rate, 200 + 100 * i), 2);
    }

    [Fact]
    public void PlayClipAtPointIsHeardFromThereAndCleansUpAfterwards()
    {
        var cap = rig.Capture();
        var src = AudioSource.PlayClipAtPoint(AudioRig.Sine(500f, 0.3f), new Vector3(5f, 0f, 0f), 0.8f);
        Assert.NotNull(src);
        Assert.Equal("One shot audio", src!.SceneObject.Name);
        Assert.Equal(1f, src.SpatialBlend);
        // Ten frames are 0.167 s, still inside the 0.3 s clip, so the object must exist; the 12
        // further steps below reach 0.367 s, when it must be gone.
        rig.Host.Step(10);
        Assert.False(src.SceneObject.IsDestroyed);
        var mix = cap.ToArray();
        Assert.True(AudioAnalysis.Rms(AudioRig.Right(mix)) > 0.01f);
        // The listener faces +Z from the origin, so a point on +X is fully to the right and the
        // left channel stays at exactly zero.
        Assert.Equal(0f, AudioAnalysis.Peak(AudioRig.Left(mix)));

        rig.Host.Step(12);
        Assert.True(src.SceneObject.IsDestroyed);
        Assert.Null(SceneObject.Find("One shot audio"));
    }

    [Fact]
    public void DisabledSourceStopsAndRefusesToPlayWithOneWarning()
    {
        var log = rig.Log;
        var src = rig.Source(AudioRig.Sine(440f));
        rig.Host.Step();
        src.Enabled = false;
        Assert.False(src.IsPlaying);
        src.Play();
        // Both calls are refused, but the message may be logged only once between them.
        src.PlayOneShot(AudioRig.Sine(300f));
        Assert.False(src.IsPlaying);
        Assert.Single(log.Messages(LogLevel.Warning), m => m == "src : cannot play a disabled audio source.");
        // Re-enabling with play-on-awake plays again.
        src.Enabled = true;
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void PlayWithoutClipWarnsAndPlaysNothing()
    {
        var log = rig.Log;
        var src = rig.Source(AudioRig.Sine(440f), configure: s => s.PlayOnAwake = false);
        // The clip is removed after the source is made because the helper always assigns one. With
        // play-on-awake off, the Play below is the only call that can warn.
        src.Clip = null;
        src.Play();
        Assert.False(src.IsPlaying);
        Assert.Contains("src : Play called on an audio source without a clip.", log.Messages(LogLevel.Warning));
    }
}
