/*
 * Tests how place and listener settings shape what reaches each ear: panning, distance fading,
 * Doppler shift, listener volume and pause, and which listener counts. A source is put at a known
 * position round the rig's listener, a stretch of sound is rendered or captured, and the left and
 * right levels or the dominant frequency are compared with values worked out from the geometry.
 * Sources here are flat unless a test sets SpatialBlend to 1. Each test case has its own rig.
 */
using System.Numerics;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Tests.Audio;

public class SpatialTests : IDisposable
{
    private readonly AudioRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Levels are RMS, so a sine of amplitude 0.5 at full gain reads 0.5 / √2, about 0.354.
    /// </summary>
    private (float Left, float Right) Levels(float[] mix) =>
        (AudioAnalysis.Rms(AudioRig.Left(mix)), AudioAnalysis.Rms(AudioRig.Right(mix)));

    [Theory]
    [InlineData(3f, 0f, 0f, "right")]
    [InlineData(-3f, 0f, 0f, "left")]
    [InlineData(3f, 0f, 180f, "left")]   // turned round, the right-hand source is on the left
    [InlineData(0f, -3f, 90f, "right")]  // facing +X, the right hand points to -Z
    [InlineData(0f, 3f, 0f, "centre")]
    [InlineData(0f, -3f, 0f, "centre")]  // no front/back difference, only left/right
    public void ThreeDimensionalSourceIsPannedRelativeToTheListener(float x, float z, float listenerYaw, string expected)
    {
        // A positive yaw turns the listener from +Z towards +X. It is set before the first step,
        // so the whole render uses it.
        rig.ListenerObject.Transform.EulerAngles = new Vector3(0f, listenerYaw, 0f);
        rig.Source(AudioRig.Sine(440f), new Vector3(x, 0f, z), configure: s => s.SpatialBlend = 1f);
        var (l, r) = Levels(rig.StartAndRender(0.3f));
        switch (expected)
        {
            // The far ear needs only to stay under 5% of the near one, while the floor on the near
            // ear rules out a silent pass.
            case "right": Assert.True(r > 0.05f && l < r * 0.05f, $"L {l} R {r}"); break;
            case "left": Assert.True(l > 0.05f && r < l * 0.05f, $"L {l} R {r}"); break;
            default: Assert.Equal(l, r, 3); Assert.True(l > 0.05f); break;
        }
    }

    [Fact]
    public void FlatSourceIgnoresPositionAndUsesStereoPan()
    {
        rig.Source(AudioRig.Sine(440f), new Vector3(50f, 0f, 0f), configure: s => s.PanStereo = -0.5f);
        var (l, r) = Levels(rig.StartAndRender(0.3f));
        Assert.Equal(0.5f / MathF.Sqrt(2f), l, 3);
        // Pan -0.5 leaves the left channel at full level and halves the right. The position 50
        // units away changes neither.
        Assert.Equal(0.5f * l, r, 3);
    }

    /// <summary>
    /// Logarithmic gain is minimum / distance, with distance held between 2 and 20: 2 / 8 = 0.25,
    /// and 2 / 20 = 0.1 for anything farther. Linear gain falls from 1 at 2 to 0 at 20: (20 - 11) /
    /// (20 - 2) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 8f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 100f, 0.1f)] // beyond max distance (20) it stops fading
    [InlineData(AudioRolloffMode.Linear, 2f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 11f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 25f, 0f)]
    public void DistanceAttenuationFollowsTheRolloff(AudioRolloffMode mode, float distance, float expectedGain)
    {
        rig.Source(AudioRig.Sine(440f), new Vector3(0f, 0f, distance), configure: s =>
        {
            s.SpatialBlend = 1f;
            s.MinDistance = 2f;
            s.MaxDistance = 20f;
            s.RolloffMode = mode;
        });
        // The source is straight ahead, so both ears are equal and one is enough.
        var (l, _) = Levels(rig.StartAndRender(0.3f));
        Assert.Equal(expectedGain, l / (0.5f / MathF.Sqrt(2f)), 2);
    }

    private sealed class Mover : Behaviour
    {
        public Vector3 Velocity;

        /// <summary>
        /// Scaling by the frame time makes Velocity units per second, which the expected
        /// frequencies below depend on.
        /// </summary>
        protected internal override void OnUpdate() => Transform.Position += Velocity * Time.DeltaTime;
    }

    /// <summary>
    /// With sound at 343 units per second, 34.3 is a tenth of its speed: approaching gives 440 /
    /// 0.9, about 488.9 Hz, and receding 440 / 1.1 = 400 Hz.
    /// </summary>
    [Theory]
    [InlineData(-34.3f, 1f, 440.0 * 343 / (343 - 34.3))] // approaching
    [InlineData(34.3f, 1f, 440.0 * 343 / (343 + 34.3))]  // receding
    [InlineData(-34.3f, 0f, 440.0)]                       // Doppler level 0
    public void MovingSourceIsShiftedByDoppler(float speedAwayFromListener, float dopplerLevel, double expectedHz)
    {
        var src = rig.Source(AudioRig.Sine(440f), new Vector3(0f, 0f, 200f), configure: s =>
        {
            s.SpatialBlend = 1f;
            s.MinDistance = 1000f; // no fading, so only the pitch changes
            s.DopplerLevel = dopplerLevel;
        });
        src.SceneObject.AddComponent<Mover>(m => m.Velocity = new Vector3(0f, 0f, speedAwayFromListener));
        // The source is already moving steadily when the capture begins, so the measured second
        // holds one constant shift. It covers some 36 units in all, so it never passes the
        // listener.
        rig.Host.Step(3);
        var cap = rig.Capture();
        rig.Host.Step(60);
        var left = AudioRig.Left(cap.ToArray());
        Assert.InRange(AudioAnalysis.DominantFrequency(left, AudioRig.Rate), expectedHz - 1, expectedHz + 1);
    }

    [Fact]
    public void ListenerVolumeScalesAllButSourcesThatIgnoreIt()
    {
        rig.Source(AudioRig.Sine(300f, amplitude: 0.2f));
        rig.Source(AudioRig.Sine(500f, amplitude: 0.2f), configure: s => s.IgnoreListenerVolume = true);
        AudioListener.Volume = 0.5f;
        var left = AudioRig.Left(rig.StartAndRender(0.5f));
        Assert.Equal(0.1, AudioAnalysis.Magnitude(left, AudioRig.Rate, 300), 2);
        Assert.Equal(0.2, AudioAnalysis.Magnitude(left, AudioRig.Rate, 500), 2);
    }

    [Fact]
    public void ListenerPauseHoldsAllButSourcesThatIgnoreItThenTheyResume()
    {
        var game = rig.Source(AudioRig.Sine(300f, amplitude: 0.2f));
        rig.Source(AudioRig.Sine(500f, amplitude: 0.2f), configure: s => s.IgnoreListenerPause = true);
        rig.Host.Step(5);
        AudioListener.Pause = true;
        var cap = rig.Capture();
        rig.Host.Step(10);
        // Read ten frames after the pause, when any fade-out has ended, so the playhead must then
        // stay at exactly this value.
        float held = game.Time;
        rig.Host.Step(20);
        Assert.Equal(held, game.Time);
        // Leaves out the first captured frame, in which the paused source may still be fading.
        var paused = AudioRig.Left(cap.ToArray()).AsSpan(800);
        Assert.True(AudioAnalysis.Magnitude(paused, AudioRig.Rate, 300) < 0.001);
        Assert.Equal(0.2, AudioAnalysis.Magnitude(paused, AudioRig.Rate, 500), 2);

        AudioListener.Pause = false;
        rig.Host.Step(10);
        // Ten frames are 0.167 s; passing 0.15 s shows that playback went on from the held
        // position.
        Assert.True(game.Time > held + 0.15f);
    }

    [Fact]
    public void WithoutAListenerSoundsAreHeardFromTheOrigin()
    {
        rig.Listener.Enabled = false;
        rig.Source(AudioRig.Sine(440f), new Vector3(4f, 0f, 0f), configure: s => s.SpatialBlend = 1f);
        var (l, r) = Levels(rig.StartAndRender(0.2f));
        Assert.Equal(0f, l);
        // At 4 units the default rolloff leaves a gain of 0.25, times the sine's RMS; the source
        // on +X is heard only on the right, as for a listener at the origin facing +Z.
        Assert.Equal(0.25f * 0.5f / MathF.Sqrt(2f), r, 3);
    }

    [Fact]
    public void LastEnabledListenerIsHeardAndTwoGiveOneWarning()
    {
        var log = rig.Log;
        var second = new SceneObject("Ears2");
        second.Transform.Position = new Vector3(10f, 0f, 0f); // the source at +3 is on its left
        second.AddComponent<AudioListener>();
        rig.Source(AudioRig.Sine(440f), new Vector3(3f, 0f, 0f), configure: s => s.SpatialBlend = 1f);
        var (l, r) = Levels(rig.StartAndRender(0.2f));
        // For the first listener, at the origin, the source would be on the right; hearing it only
        // on the left proves that the second is used.
        Assert.True(l > 0.01f && r == 0f);
        // Both listeners stay enabled through five more frames, so a warning given per frame would
        // show up as several.
        rig.Host.Step(5);
        Assert.Single(log.Messages(LogLevel.Warning), m => m.StartsWith("AudioMixer : 2 audio listeners are enabled"));
    }
}
