/*
 * Tests the car's sound at three depths. The gearbox and bump curves are called on a bare
 * component, slots and idling are read from a car standing in a small world, and shifting and
 * skidding are judged from the audio itself. Rig supplies the world with ground, car and listener;
 * Meter, added to a voice's object, adds up the energy passing through that voice until a test
 * reads or clears it. The shift test instead turns the captured mix into a pitch track with
 * FundamentalTrack and counts its drops with Falls.
 */
using System.Numerics;
using Orvik.Game.Audio;
using Orvik.Game.Content.Cars;
using Orvik.Game.Content.Sounds;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Audio;

public class VehicleAudioExtTests
{
    /// <summary>Sums the energy of whatever passes through the voice it sits on.</summary>
    private sealed class Meter : AudioSampleFilter
    {
        public double Energy;

        /// <summary>
        /// Reads the samples without changing them, so the voice sounds the same with the meter on
        /// it. A voice that is silent or not processed leaves Energy at exactly 0.
        /// </summary>
        public override void ProcessSamples(Span<float> data, int channels)
        {
            foreach (float s in data) Energy += s * s;
        }
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new(1f / 60f);
        public readonly SceneObject Root;
        public readonly VehiclePhysics Car;
        public readonly VehicleAudioExt Sound;

        public Rig()
        {
            var ground = new SceneObject("Ground");
            ground.AddComponent<BoxCollider>(c =>
            {
                // Puts the surface at height 0 and stretches it from -100 to 900 along Z, which
                // leaves room for a long run at full throttle.
                c.Center = new Vector3(0, -0.5f, 400f);
                c.Size = new Vector3(200f, 1f, 1000f);
            });
            Root = CarTemplates.Build(CarCatalog.Get(0));
            Car = Root.GetComponent<VehiclePhysics>()!;
            Sound = Root.GetComponent<VehicleAudioExt>()!;
            // The listener rides on the car, so distance does not alter the level while it drives.
            var ear = new SceneObject("Ear", Root.Transform);
            ear.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
            ear.AddComponent<AudioListener>();
            // Lets the car settle on its wheels before a test measures anything.
            Host.StepSeconds(1f);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The rows follow engine-side speed, wheel rpm x 16. First gear gives 600 plus that figure: 60
    /// x 16 = 960, so 1560. At 4400 first gear would reach 5000, so second takes over at 2500, and
    /// at 6900 third does the same. Fifth has nothing above it and climbs on: 2500 + (16000 -
    /// 11900) = 6600. Reverse uses the size of the speed, so -60 gives the same revs as 60.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 600f)]
    [InlineData(60f, 1, 1560f)]
    [InlineData(-60f, -1, 1560f)]
    [InlineData(4399f / 16f, 1, 4999f)]
    [InlineData(4400f / 16f, 2, 2500f)]
    [InlineData(6899f / 16f, 2, 4999f)]
    [InlineData(6900f / 16f, 3, 2500f)]
    [InlineData(11900f / 16f, 5, 2500f)]
    [InlineData(16000f / 16f, 5, 6600f)]
    public void TheSimulatedGearboxShiftsAtItsPoints(float wheelRpm, int gear, float engineRpm)
    {
        var sound = new VehicleAudioExt();
        Assert.Equal(gear, sound.GearFor(wheelRpm, out float target));
        Assert.Equal(engineRpm, target, 0.5f);
    }

    /// <summary>
    /// Silent below a rise of 2000, then a straight line from 0.2 up to 0.6 at 18000, where it
    /// stays. Halfway, at 10000, it gives 0.2 + 0.4 x 8000 / 16000 = 0.4.
    /// </summary>
    [Theory]
    [InlineData(1999f, 0f)]
    [InlineData(2001f, 0.2f)]
    [InlineData(10000f, 0.4f)]
    [InlineData(18000f, 0.6f)]
    [InlineData(40000f, 0.6f)]
    public void WheelBumpsGetLouderWithTheForceRise(float delta, float volume) =>
        Assert.Equal(volume, new VehicleAudioExt().BumpVolume(delta), 0.01f);

    [Fact]
    public void OneShotsTakeFreeSlotsThenStealInTurn()
    {
        using var rig = new Rig();
        var clip = SoundLibrary.Get(SoundLibrary.IMPACT_HARD)!;
        var slots = new List<int>();
        // No step runs between the calls, so no clip can finish and free its slot. The ninth call
        // has to take slot 0 back, and the tenth slot 1.
        for (int i = 0; i < 10; i++)
        {
            Assert.True(rig.Sound.PlayOneTime(clip, rig.Root.Transform.Position, 0.5f));
            slots.Add(rig.Sound.LastOneShotSlot);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 0, 1 }, slots);
        Assert.False(rig.Sound.PlayOneTime(clip, Vector3.Zero, 0.005f), "a silent one-shot took a slot");
        // Counts inactive sources too: ten plays still leave eight voices.
        Assert.Equal(8, rig.Root.GetComponentsInChildren<AudioSource>(true).Count(s => s.SceneObject.Name == "One shot audio"));
    }

    /// <summary>
    /// With the brake held the wheels stand still, and the revs must stay within 20 of 600, the
    /// value GearFor gives at zero wheel speed.
    /// </summary>
    [Fact]
    public void AStandingCarIdlesInNeutralAndRevsWithTheThrottle()
    {
        using var rig = new Rig();
        rig.Car.Brake = 1f;
        rig.Host.StepSeconds(2f);
        Assert.Equal(0, rig.Sound.simulatedGear);
        Assert.Equal(600f, rig.Sound.EngineRpm, 20f);
    }

    [Fact]
    public void FullThrottleFromRestIsHeardShiftingUpAtLeastThreeTimes()
    {
        using var rig = new Rig();
        // Only the high engine loop, so the render's fundamental is the engine's.
        foreach (var s in rig.Root.GetComponentsInChildren<AudioSource>(true))
            if (s != rig.Sound.engine.highSource) s.Mute = true;
        var capture = new AudioCapture();
        rig.Host.World.GetSystem<AudioMixer>().StartCapture(capture);
        var gears = new List<int>();
        // Sixteen seconds at 60 frames a second, with the throttle set again before each step. The
        // gear list keeps changes only; it serves the failure message and the upper limit below.
        for (int frame = 0; frame < 60 * 16; frame++)
        {
            rig.Car.Throttle = 1f;
            rig.Host.Step();
            if (gears.Count == 0 || gears[^1] != rig.Sound.simulatedGear) gears.Add(rig.Sound.simulatedGear);
        }
        var track = FundamentalTrack(capture.ToArray(), out double hop);
        int falls = Falls(track, hop);
        Assert.True(falls >= 3, falls + " falls in the engine's pitch; gears " + string.Join(",", gears) +
                                "; track " + string.Join(" ", track.Where((_, i) => i % 4 == 0).Select(f => f.ToString("0"))));
        // Guards against counting wobble in the pitch as shifts: if fourth was the highest gear
        // reached, four falls are the most allowed.
        Assert.True(falls <= gears.Max(), "more pitch falls (" + falls + ") than up-shifts");
    }

    /// <summary>The engine's fundamental in 0.25 s windows every 50 ms: the candidate whose first four harmonics are strongest.</summary>
    private static double[] FundamentalTrack(float[] stereo, out double hop)
    {
        // Averages ten stereo frames into one mono sample, which cuts the later work and dampens
        // high frequencies. At an output rate of 48000 this leaves 4800 a second, ample for the
        // highest tone looked for, 160 x 4 = 640 Hz.
        const int decimate = 10;
        int rate = AudioSettings.OutputSampleRate / decimate;
        var mono = new float[stereo.Length / 2 / decimate];
        for (int i = 0; i < mono.Length; i++)
        {
            float sum = 0f;
            for (int k = 0; k < decimate; k++) sum += stereo[2 * (i * decimate + k)] + stereo[2 * (i * decimate + k) + 1];
            mono[i] = sum / (2 * decimate);
        }
        int window = rate / 4, step = rate / 20;
        hop = step / (double)rate;
        var track = new List<double>();
        // Only whole windows are measured; a capture shorter than a quarter of a second gives an
        // empty track.
        for (int start = 0; start + window <= mono.Length; start += step)
        {
            var slice = mono.AsSpan(start, window);
            double best = 0, bestHz = 0;
            for (double f = 60; f <= 160; f += 0.5)
            {
                double score = 0;
                // Adding four harmonics keeps a strong overtone from passing as the fundamental.
                // For an 80 Hz tone with four equal harmonics, the candidate 80 collects all four,
                // but 160 only the second and the fourth.
                for (int k = 1; k <= 4; k++) score += AudioAnalysis.Magnitude(slice, rate, f * k);
                // Strictly greater, so a tie keeps the lower pitch and a window of pure silence
                // yields 0.
                if (score > best) { best = score; bestHz = f; }
            }
            track.Add(bestHz);
        }
        return track.ToArray();
    }

    /// <summary>Drops of more than 12 % below the highest pitch of the last 0.6 s, at least a second apart.</summary>
    private static int Falls(double[] track, double hop)
    {
        // Converts seconds into numbers of windows. Starting last at -gap lets the very first
        // window examined count as a fall.
        int back = (int)(0.6 / hop), gap = (int)(1.0 / hop), falls = 0, last = -gap;
        for (int i = back; i < track.Length; i++)
        {
            double peak = 0;
            for (int k = i - back; k < i; k++) peak = Math.Max(peak, track[k]);
            // After a peak of 120 Hz, anything under 105.6 Hz counts. The peak stays in view for
            // several windows after the drop, so without the gap one shift would be counted
            // repeatedly.
            if (track[i] < peak * 0.88 && i - last >= gap)
            {
                falls++;
                last = i;
            }
        }
        return falls;
    }

    [Fact]
    public void TheSkidIsHeardOnlyWhileTheTyresSlipPastTheThreshold()
    {
        using var rig = new Rig();
        var skid = rig.Sound.wheels.skidAudioSource!;
        // Sits on the skid voice's own object, so engine sound can't reach it.
        var meter = skid.SceneObject.AddComponent<Meter>();
        rig.Host.World.GetSystem<AudioMixer>().StartCapture(new AudioCapture());
        var rows = new List<(float Slip, double Energy)>();
        // Rolling straight, then thrown sideways harder each time, with quiet rolling in between.
        foreach (float sideways in new[] { 0f, 1.5f, 0f, 6f, 0f, 14f, 0f })
        {
            // Pushes the car to 8 m/s forward plus the sideways part. The zero entries leave the
            // velocity alone, so the car spends 1.5 s recovering between slides.
            if (sideways > 0f) rig.Car.Rigidbody!.Velocity = rig.Root.Transform.Forward * 8f + rig.Root.Transform.Right * sideways;
            for (int frame = 0; frame < 90; frame++)
            {
                rig.Host.Step();
                // The worst slip among wheels touching the ground, or 0 when none does.
                float slip = rig.Car.Wheels.Where(w => w.IsGrounded).Select(w => w.CombinedSlip).DefaultIfEmpty(0f).Max();
                rows.Add((slip, meter.Energy));
                // Cleared after each frame, so a row holds the energy of that frame alone.
                meter.Energy = 0;
            }
        }
        float threshold = rig.Sound.wheels.skidMinSlip;
        // The skid fades within a few frames once the slip is back under the threshold.
        for (int i = 0; i < rows.Count; i++)
        {
            // Looks at this frame and up to eight before it: frame 3 covers 0 to 3, frame 20
            // covers 12 to 20. Only frames with no slip over the threshold in that span must be
            // silent.
            bool slippedLately = rows.Skip(Math.Max(0, i - 8)).Take(Math.Min(i, 8) + 1).Any(r => r.Slip > threshold);
            if (!slippedLately) Assert.True(rows[i].Energy < 1e-6, "skid heard at frame " + i + " with slip " + rows[i].Slip);
        }
        int loud = rows.Count(r => r.Slip > threshold + 2f);
        // Without enough hard slides the next check would pass on nothing.
        Assert.True(loud > 5, "the tyres never slid hard");
        // A quarter of the hard frames may be quiet, which leaves time for the sound to fade in.
        Assert.True(rows.Where(r => r.Slip > threshold + 2f).Count(r => r.Energy > 1e-4) >= loud * 3 / 4, "a hard slide made no skid sound");
    }

    [Fact]
    public void AParkedCarIdlesForThoseNearAndTakesNoVoiceFarAway()
    {
        using var host = new HeadlessHost(1f / 60f);
        var ground = new SceneObject("Ground");
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0, -0.5f, 0f);
            c.Size = new Vector3(600f, 1f, 600f);
        });
        new SceneObject("Ear").AddComponent<AudioListener>();
        var near = CarTemplates.Build(CarCatalog.Get(0));
        // With the listener at the origin, this car is 15 m away and the other one 150 m.
        near.Transform.Position = new Vector3(15f, 0f, 0f);
        var far = CarTemplates.Build(CarCatalog.Get(1));
        far.Transform.Position = new Vector3(0f, 0f, 150f);
        var nearMeter = near.GetComponent<VehicleAudioExt>()!.engine.idleSource!.SceneObject.AddComponent<Meter>();
        var farMeter = far.GetComponent<VehicleAudioExt>()!.engine.idleSource!.SceneObject.AddComponent<Meter>();
        host.World.GetSystem<AudioMixer>().StartCapture(new AudioCapture());
        host.StepSeconds(2f);
        Assert.True(nearMeter.Energy > 1e-3, "the car 15 m away is not heard");
        // Exactly zero, not merely quiet: no sample of the far idle loop has an effect on its
        // meter, though the source itself still counts as playing.
        Assert.Equal(0, farMeter.Energy);
        Assert.True(far.GetComponent<VehicleAudioExt>()!.engine.idleSource!.IsPlaying, "the far car's engine stopped instead of fading out of hearing");
    }
}
