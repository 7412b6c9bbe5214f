/*
 * Renders one scripted drive in a headless world and checks what DrivingSpotter.Spot finds in its
 * sound. Drive runs the script and returns the recording together with the times of throttle,
 * slide and impact, the last two taken from the counters of the car's audio component. The tests
 * call it with and without the wall and compare the findings with those times. Times are seconds
 * of captured audio, so the second of settling before the capture starts does not count.
 */
using System.Numerics;
using Orvik.Game.Audio;
using Orvik.Game.Content.Cars;
using Orvik.Game.Content.Sounds;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Content;

/// <summary>
/// A real car's sound, rendered frame by frame as the desktop capture does: standing, full throttle, a handbrake
/// slide, and a hit on a wall. The spotter must find each where it happened, and nothing where nothing did.
/// </summary>
public class DrivingSpotterTests
{
    /// <summary>
    /// SlideFrom, SlideTo and Crash hold -1 when the event was not seen, so check for a positive
    /// value before comparing times.
    /// </summary>
    private sealed record Run(AudioClip Recording, double Throttle, double SlideFrom, double SlideTo, double Crash);

    private static Run Drive(bool crash)
    {
        using var host = new HeadlessHost(1f / 60f);
        var ground = new SceneObject("Ground");
        ground.AddComponent<BoxCollider>(c =>
        {
            // With a height of 1 m this puts the top face at y = 0. Along z the slab runs from 300
            // - 450 = -150 to 750.
            c.Center = new Vector3(0, -0.5f, 300f);
            c.Size = new Vector3(600f, 1f, 900f);
        });
        var root = CarTemplates.Build(CarCatalog.Get(0));
        var car = root.GetComponent<VehiclePhysics>()!;
        var sound = root.GetComponent<VehicleAudioExt>()!;
        var ear = new SceneObject("Ear", root.Transform);
        ear.Transform.LocalPosition = new Vector3(0f, 2f, -5f);
        ear.AddComponent<AudioListener>();
        host.StepSeconds(1f);
        var capture = new AudioCapture();
        var mixer = host.World.GetSystem<AudioMixer>();
        mixer.StartCapture(capture);
        // The capture is interleaved stereo, so samples / 2 / rate gives seconds: at 48000 Hz,
        // 96000 samples are 1 s.
        double Now() => capture.ToArray().Length / 2.0 / AudioSettings.OutputSampleRate;

        host.StepSeconds(1.5f);
        double throttleAt = Now();
        for (int i = 0; i < 300; i++)
        {
            car.Throttle = 1f;
            host.Step();
        }
        car.Throttle = 0f;
        double slideFrom = -1, slideTo = -1;
        for (int i = 0; i < 90; i++)
        {
            car.Handbrake = 1f;
            car.Steer = 1f;
            host.Step();
            // The first frame above the threshold sets the start and the last one the end; gaps
            // between them are not recorded.
            bool sliding = sound.SkidRatio > 0.05f;
            if (sliding && slideFrom < 0) slideFrom = Now();
            if (sliding) slideTo = Now();
        }
        car.Handbrake = 0f;
        car.Steer = 0f;
        car.Brake = 1f;
        host.StepSeconds(2f);
        double crashAt = -1;
        if (crash)
        {
            var wall = new SceneObject("Wall");
            // The wall is 1 m thick, so its near face stands 4 m ahead of the car's origin.
            wall.Transform.SetPositionAndRotation(root.Transform.Position + root.Transform.Forward * 4.5f + Vector3.UnitY, root.Transform.Rotation);
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(12f, 2f, 1f));
            host.Step();
            car.Brake = 0f;
            // At 14 m/s those 4 m take under 0.3 s, about 17 steps, so the limit of 120 steps
            // leaves ample room for the hit.
            car.Rigidbody!.Velocity = root.Transform.Forward * 14f;
            // Impacts may have been counted earlier in the drive, so only an increase from here
            // marks the crash.
            int before = sound.ImpactsPlayed;
            for (int i = 0; i < 120 && crashAt < 0; i++)
            {
                host.Step();
                if (sound.ImpactsPlayed > before) crashAt = Now();
            }
            host.StepSeconds(1.5f);
        }
        mixer.StopCapture();
        var samples = capture.ToArray();
        return new Run(AudioClip.Create("run", samples, 2, AudioSettings.OutputSampleRate), throttleAt, slideFrom, slideTo, crashAt);
    }

    [Fact]
    public void AnAccelerationASkidAndACrashAreFoundWhereTheyHappened()
    {
        var run = Drive(crash: true);
        var found = DrivingSpotter.Spot(run.Recording);
        string all = string.Join("; ", found.Select(f => f.Name + " " + f.StartSeconds.ToString("0.00") + "-" + f.EndSeconds.ToString("0.00")));
        Assert.True(run.SlideFrom > 0 && run.Crash > 0, "the run did not slide or crash: " + run);

        var first = found.FirstOrDefault(f => f.Name == DrivingSpotter.ACCELERATION);
        Assert.True(first != null && Math.Abs(first.StartSeconds - run.Throttle) < 0.35, "acceleration at " + run.Throttle + ": " + all);
        // The exact bounds are not compared: the skid must begin no later than 0.3 s after the
        // slide did and still be sounding once it has begun.
        Assert.Contains(found, f => f.Name == DrivingSpotter.SKID && f.StartSeconds < run.SlideFrom + 0.3 && f.EndSeconds > run.SlideFrom);
        var crashes = found.Where(f => f.Name == DrivingSpotter.CRASH).ToList();
        Assert.True(crashes.Count == 1 && Math.Abs(crashes[0].StartSeconds - run.Crash) < 0.15, "crash at " + run.Crash + ": " + all);
        Assert.DoesNotContain(found, f => f.Name == DrivingSpotter.ACCELERATION && f.StartSeconds < run.Throttle - 0.35);
    }

    /// <summary>
    /// The run still holds full throttle, a slide and hard braking, so none of these may pass for a
    /// crash.
    /// </summary>
    [Fact]
    public void DrivingWithoutACrashHasNoCrashInIt()
    {
        var run = Drive(crash: false);
        Assert.DoesNotContain(DrivingSpotter.Spot(run.Recording), f => f.Name == DrivingSpotter.CRASH);
    }
}
