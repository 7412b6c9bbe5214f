using System.Diagnostics;
using System.Numerics;
using Orvik.Game.Content;
using Orvik.Game.Content.Cars;
using Orvik.Game.Content.City;
using Orvik.Game.Content.Levels;
using Orvik.Game.Controls;
using Orvik.Game.Scenes;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Storage;
using Orvik.Platform.Vehicles;

namespace Orvik.Bench.Traffic;

/// <summary>
/// Headless frame cost of Karsby at 60 frames per second with the player's car racing (driven by the computer) in
/// an eight-car race round the west loop, 40 cars parked along a street, and ambient traffic of each given size.
/// Prints per traffic size the cost of a frame (median, 95th and 99th percentile, worst), the bytes a frame
/// allocates and the gen0 collections over the measured frames, two ways:
///   main:   no audio device, so the mixer advances every sound on the main thread at the end of each frame
///           (headless tests and tools run this way);
///   device: the mixer attached to an output that a thread of its own pulls in 10 ms chunks, as the desktop game's
///           audio device does; the frame then only publishes the sounds' state.
/// Each is given as wall time and, beside it, as the main thread's processor time (the same without the waits for a
/// core on a busy machine). A short first run, not measured, lets the runtime compile the hot code at its final tier,
/// as it has long done in a game that has been running for a while.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 3000;
        var sizes = args.Skip(1).Select(a => int.TryParse(a, out int v) ? v : -1).Where(v => v >= 0).ToArray();
        if (sizes.Length == 0) sizes = new[] { 10, 30, 60, 120 };
        Console.WriteLine("Karsby with a race of 8, 40 parked cars and traffic, headless at 60 fps, " + frames + " measured frames per size");
        Run(Math.Min(frames, 1500), sizes[0], device: false, print: false);
        foreach (int traffic in sizes)
        {
            Run(frames, traffic, device: false);
            Run(frames, traffic, device: true);
        }
        return 0;
    }

    private static void Run(int frames, int traffic, bool device, bool print = true)
    {
        Prefs.Store = new MemoryPrefsStore();
        using var host = new HeadlessHost(1f / 60f);
        GameLayers.Apply();
        CarTemplates.RegisterAll();
        host.World.Scenes.Add(CityLevelBuilder.Definition());
        host.World.LoadScene((int)OrvikScene.LEVEL_1);
        host.Step();
        var parts = host.World.FindObjectOfType<CityLevelParts>(true)!;
        var manager = parts.Traffic!;
        manager.carCount = traffic;
        manager.Populate();
        int parked = Park(parts.City, 40);
        host.Step(30);

        var race = parts.AiRace!;
        race.info.laps = 3;
        race.EnterRace();
        host.RunUntil(() => race.State == Orvik.Game.Races.RaceController.GameState.STARTED, 1200);
        var me = race.Players[0].aiController!;
        me.controlledByUser = false;
        me.ObstacleMask = race.opponentObstacles;
        var input = me.GetComponent<VehicleStandardInput>();
        if (input != null) input.Enabled = false;
        host.Step(600); // the grid pulls away, the JIT settles, lists grow to size

        using var output = device ? new PulledOutput(host.World.GetSystem<AudioMixer>()) : null;

        var costs = new double[frames];
        var cpu = new double[frames];
        long gc0 = GC.CollectionCount(0);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        long steps0 = host.World.Time.PhysicsStepCount;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            double c0 = ThreadCpu.Milliseconds();
            sw.Restart();
            host.Step();
            sw.Stop();
            costs[i] = sw.Elapsed.TotalMilliseconds;
            cpu[i] = ThreadCpu.Milliseconds() - c0;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        long gc = GC.CollectionCount(0) - gc0;
        long steps = host.World.Time.PhysicsStepCount - steps0;
        Array.Sort(costs);
        Array.Sort(cpu);
        int live = manager.Cars.Count(c => c.SceneObject.ActiveSelf);
        int racing = race.Players.Count(p => p.aiController != null && !p.aiController.IsParking);
        if (!print) return;
        Console.WriteLine($"  traffic {traffic,4} {(device ? "device" : "main  ")} ({live} on the streets)  median {Pct(costs, 0.5),6:0.000} ms  p95 {Pct(costs, 0.95),6:0.000}  p99 {Pct(costs, 0.99),6:0.000}  max {costs[^1],6:0.000}" +
                          $"  cpu median {Pct(cpu, 0.5),6:0.000} p99 {Pct(cpu, 0.99),6:0.000}  alloc {alloc / (double)frames,6:0.0} B/frame  gen0 {gc}  steps/frame {steps / (double)frames:0.00}  parked {parked}  still racing {racing}/{race.Players.Count}  recycled {manager.Recycled}");
    }

    /// <summary>Real cars (with their vehicle physics) standing in the parking strip of street 3 of the grid, both sides.</summary>
    private static int Park(CityMap map, int count)
    {
        var templates = OrvikResources.Cars.GetAll();
        var layout = new KarsbyLayout();
        float pitch = layout.BlockSize + layout.StreetWidth;
        float z = (3 - layout.BlocksZ * 0.5f) * pitch;
        float kerb = layout.StreetWidth * 0.5f - 1.4f;
        int made = 0;
        for (int i = 0; made < count; i++)
        {
            float x = -520f + i * 11f;
            if (x > 520f) break;
            // Not across a junction.
            float inBlock = ((x + layout.BlocksX * 0.5f * pitch) % pitch + pitch) % pitch;
            if (inBlock < 20f || inBlock > pitch - 20f) continue;
            foreach (float side in new[] { -1f, 1f })
            {
                if (made >= count) break;
                var car = templates[made % templates.Length].Instantiate(new Vector3(x, 0.05f, z + side * kerb), Quaternion.CreateFromAxisAngle(Vector3.UnitY, side > 0 ? MathF.PI * 0.5f : -MathF.PI * 0.5f));
                car.Tag = "Untagged";
                car.Name = "Parked " + car.Name;
                var v = car.GetComponent<VehiclePhysics>();
                if (v != null) v.Brake = 1f;
                SceneObject.Destroy(car.GetComponent<Orvik.Game.Freeride.GarageHolder>());
                made++;
            }
        }
        return made;
    }

    /// <summary>
    /// The calling thread's own processor time, ms (Linux; 0 elsewhere). On a loaded machine a frame's wall time also
    /// holds the time it waited for a core; this does not.
    /// </summary>
    private static class ThreadCpu
    {
        private struct TimeSpec
        {
            public long Seconds;
            public long Nanoseconds;
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out TimeSpec time);

        private const int ThreadCpuClock = 3;

        public static double Milliseconds()
        {
            if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var t) != 0) return 0;
            return t.Seconds * 1e3 + t.Nanoseconds * 1e-6;
        }
    }

    /// <summary>Pulls the mixer from a thread of its own, 480 frames every 10 ms, while attached.</summary>
    private sealed class PulledOutput : IDisposable
    {
        private readonly AudioMixer mixer;
        private readonly Thread thread;
        private volatile bool running = true;

        public PulledOutput(AudioMixer mixer)
        {
            this.mixer = mixer;
            mixer.AttachOutput();
            thread = new Thread(Pull) { IsBackground = true, Name = "Bench audio" };
            thread.Start();
        }

        private void Pull()
        {
            var buffer = new float[480 * 2];
            var clock = Stopwatch.StartNew();
            long chunks = 0;
            while (running)
            {
                mixer.Render(buffer);
                chunks++;
                var wait = TimeSpan.FromMilliseconds(chunks * 10) - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
        }

        public void Dispose()
        {
            running = false;
            thread.Join();
            mixer.DetachOutput();
        }
    }

    private static double Pct(double[] sorted, double p) => sorted[Math.Clamp((int)(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
}
