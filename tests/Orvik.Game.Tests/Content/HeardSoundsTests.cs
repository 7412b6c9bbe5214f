/*
 * Plays library sounds in a headless world, records the mix to a temporary WAV file and checks
 * which sounds SoundSpotter.Spot finds in it. Recording does the shared work: it builds a listener
 * and a Script, lets the test's stage callback add sources and timed steps, captures a number of
 * frames and reads the file back. Script runs the timed steps by counting its own updates. At 60
 * frames a second, frame numbers convert directly to the seconds the assertions expect.
 */
using System.Numerics;
using Orvik.Game.Content.Sounds;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.Content;

/// <summary>
/// What a player hears, end to end: sounds played through real sources in a running world over an engine
/// drone, captured frame by frame into a WAV file exactly as the desktop capture mode does, read back and
/// searched for the horn and the coin chimes.
/// </summary>
public sealed class HeardSoundsTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own file, so parallel runs do not overwrite one
    /// another.
    /// </summary>
    private readonly string path = Path.Combine(Path.GetTempPath(), "orvik-heard-" + Guid.NewGuid().ToString("N") + ".wav");

    /// <summary>
    /// File.Delete does not throw when the file is missing, so a test that failed before writing it
    /// still cleans up.
    /// </summary>
    public void Dispose() => File.Delete(path);

    private sealed class Script : Behaviour
    {
        public readonly List<(int Frame, Action Act)> Steps = new();
        private int frame;

        protected override void OnUpdate()
        {
            // Counting comes before the comparison, so the first update is frame 1 and a step set
            // for frame 0 would not run.
            frame++;
            // An action must not add to Steps: changing a list while it is being enumerated
            // throws.
            foreach (var (f, act) in Steps)
            {
                if (f == frame) act();
            }
        }
    }

    private static AudioClip Recording(Action<HeadlessHost, Script> stage, int frames, string wav)
    {
        using var host = new HeadlessHost(1f / 60f);
        var mixer = host.World.GetSystem<AudioMixer>();
        new SceneObject("Camera").AddComponent<AudioListener>();
        var script = new SceneObject("Script").AddComponent<Script>();
        // Staging happens before the capture starts, so the recording's time zero is the first
        // stepped frame.
        stage(host, script);
        // The inner block disposes the writer before the file is read back below.
        using (var writer = WavWriter.Open(wav)!)
        {
            mixer.StartCapture(writer);
            host.Step(frames);
            mixer.StopCapture();
        }
        return WavReader.Read(wav)!;
    }

    [Fact]
    public void HornAndMoneyAreFoundWhereTheyWerePlayed()
    {
        var recording = Recording((host, script) =>
        {
            var car = new SceneObject("Car");
            car.Transform.Position = new Vector3(2f, 0f, 6f);
            car.AddComponent<AudioSource>(s =>
            {
                s.Clip = SoundLibrary.Get(SoundLibrary.ENGINE_IDLE);
                s.Loop = true;
                s.SpatialBlend = 1f;
                s.MinDistance = 5f;
                s.Volume = 0.6f;
            });
            // The horn is a second source on the car and waits for its step, while the looping
            // engine runs beneath it.
            var horn = car.AddComponent<AudioSource>(s =>
            {
                s.Clip = SoundLibrary.Get(SoundLibrary.HORN);
                s.Loop = true;
                s.PlayOnAwake = false;
                s.SpatialBlend = 1f;
                s.MinDistance = 5f;
            });
            var ui = new SceneObject("Hud").AddComponent<AudioSource>(s => s.PlayOnAwake = false);
            script.Steps.Add((30, () => horn.Play()));    // 0.5 s
            script.Steps.Add((72, () => horn.Stop()));    // 1.2 s
            script.Steps.Add((120, () => ui.PlayOneShot(SoundLibrary.Get(SoundLibrary.MONEY_GAIN), 0.8f))); // 2.0 s
            script.Steps.Add((180, () => ui.PlayOneShot(SoundLibrary.Get(SoundLibrary.MONEY_SPEND)))); // 3.0 s
        }, 240, path);

        Assert.Equal(2, recording.Channels);
        // 240 frames at 1/60 s make 4 s, compared to two decimal places.
        Assert.Equal(4f, recording.Length, 2);
        var found = SoundSpotter.Spot(recording);
        // The sequence must match exactly, so a find for the engine drone or a sound reported
        // twice also fails.
        Assert.Equal(new[] { SoundLibrary.HORN, SoundLibrary.MONEY_GAIN, SoundLibrary.MONEY_SPEND }, found.Select(f => f.Name));
        Assert.InRange(found[0].StartSeconds, 0.4, 0.55);
        Assert.InRange(found[0].EndSeconds, 1.15, 1.3);
        Assert.InRange(found[1].StartSeconds, 1.9, 2.05);
        Assert.InRange(found[2].StartSeconds, 2.9, 3.05);
    }

    [Fact]
    public void EngineAloneOrOtherSignalsAreNotMistakenForThem()
    {
        var recording = Recording((host, script) =>
        {
            foreach (var (name, pitch) in new[]
                     {
                         (SoundLibrary.ENGINE_IDLE, 1f), (SoundLibrary.ENGINE_HIGH, 1.3f), (SoundLibrary.SIREN, 1f),
                         (SoundLibrary.TYRE_SKID, 1f), (SoundLibrary.RADIO_SUNNY_AVENUE, 1f),
                     })
            {
                new SceneObject(name).AddComponent<AudioSource>(s =>
                {
                    s.Clip = SoundLibrary.Get(name);
                    // Looping keeps the shorter clips sounding through all 300 frames, 5 s, so the
                    // signals overlap.
                    s.Loop = true;
                    s.Pitch = pitch;
                    s.Volume = 0.3f;
                });
            }
        }, 300, path);
        Assert.Empty(SoundSpotter.Spot(recording));
    }
}
