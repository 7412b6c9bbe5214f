using System.Diagnostics;
using Orvik.Game.Content;
using Orvik.Game.Content.Cars;
using Orvik.Game.Content.Levels;
using Orvik.Game.Freeride;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Storage;

namespace Orvik.Bench.Level;

/// <summary>
/// Headless frame cost of the city free-ride level at 60 frames per second: the player drives up the road and
/// back (4.5 s on the gas, 5.5 s on the brake, which reverses once the car stands) while every bay holds an owned car
/// within the 200 m culling range, the HUD lays out and the culling runs. Prints the cost of a frame (mean, median, 95th and 99th percentile, worst),
/// the managed bytes a frame allocates once the drive has gone up and back once (street props waking and going back
/// to static along the way), and what the level holds.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 3600;
        Prefs.Store = new MemoryPrefsStore();
        using var host = new HeadlessHost(1f / 60f);
        GameLayers.Apply();
        CarTemplates.RegisterAll();
        host.World.Scenes.Add(CityLevelBuilder.Definition());

        var build = Stopwatch.StartNew();
        host.World.LoadScene((int)OrvikScene.LEVEL_1);
        host.Step();
        build.Stop();
        var parts = host.World.FindObjectOfType<CityLevelParts>(true)!;
        // A destination across town, so the route search and its map painting run as in play.
        host.World.FindObjectOfType<CityLifeParts>(true)?.SetDestination(new System.Numerics.Vector3(402f, 0f, -134f));
        // Every bay holds an owned car; the first is driven.
        for (int i = 0; i < parts.Cars.Count; i++)
        {
            var holder = parts.Cars[i].GetComponent<GarageHolder>()!;
            holder.SetGaragePosition(i < parts.Garage.Places ? i : -1);
        }
        host.Step(); // the controller starts and places the cars

        var sim = new InputSimulator(host);
        sim.State.SetKey(Key.W, true);
        host.Step(180); // out of the garage and up the road, the JIT settles
        // One whole gas-and-brake cycle before measuring, so that lists and tables grown on first use are grown.
        for (int i = 0; i < 600; i++)
        {
            Drive(sim, i);
            host.Step();
        }
        var car = parts.Game.car!;
        double speedSum = 0, farthest = 0;

        var costs = new double[frames];
        var bytes = new long[frames];
        long steps0 = host.World.Time.PhysicsStepCount;
        var props = parts.City?.Props;
        int wakes0 = props?.WakeTotal ?? 0;
        long gc0 = GC.CollectionCount(0);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            Drive(sim, i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            sw.Stop();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            costs[i] = sw.Elapsed.TotalMilliseconds;
            speedSum += parts.Game.speed;
            farthest = Math.Max(farthest, car.Position.Length());
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        long steps = host.World.Time.PhysicsStepCount - steps0;
        Array.Sort(costs);
        int parked = parts.Cars.Count(c => c.ActiveSelf && c.Transform != parts.Game.car);

        Console.WriteLine("City level on Karsby, headless at 60 fps, " + frames + " measured frames");
        Console.WriteLine($"  level build + first frame   {build.Elapsed.TotalMilliseconds,8:0.0} ms");
        Console.WriteLine($"  objects {host.World.ObjectCount}, behaviours {host.World.BehaviourCount}, cars {parts.Cars.Count} ({parked} parked and shown at the end)");
        Console.WriteLine($"  frame cost mean {costs.Average(),7:0.000} ms   median {Pct(costs, 0.5),7:0.000}   p95 {Pct(costs, 0.95),7:0.000}   p99 {Pct(costs, 0.99),7:0.000}   max {costs[^1],7:0.000}");
        Console.WriteLine($"  physics steps/frame {steps / (double)frames:0.00}   alloc {alloc / (double)frames:0.0} B/frame   gen0 collections {GC.CollectionCount(0) - gc0}");
        int allocating = bytes.Count(b => b > 0);
        Console.WriteLine($"  frames that allocated {allocating} of {frames}   largest {bytes.Max()} B   in frames total {bytes.Sum()} B");
        Console.WriteLine($"  street props became bodies {(props?.WakeTotal ?? 0) - wakes0} times (a pool of {props?.PoolSize ?? 0} made at load)");
        Console.WriteLine($"  the player drove at {speedSum / frames * 3.6:0} km/h on average, at most {farthest:0} m from the garage, and ended at ({car.Position.X:0}, {car.Position.Z:0})");
        return 0;
    }

    // 4.5 s on the gas, then 5.5 s on the brake (reversing once the car stands), over and over.
    private static void Drive(InputSimulator sim, int frame)
    {
        bool forward = frame % 600 < 270;
        sim.State.SetKey(Key.W, forward);
        sim.State.SetKey(Key.S, !forward);
    }

    private static double Pct(double[] sorted, double p) => sorted[Math.Clamp((int)(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
}
