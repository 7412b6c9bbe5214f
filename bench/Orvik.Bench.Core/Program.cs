using System.Diagnostics;
using Orvik.Platform.Engine;

namespace Orvik.Bench.Core;

/// <summary>Frame-loop costs: an empty frame, and frames and physics steps with 1,000 live components.</summary>
public static class Program
{
    private sealed class Ticker : Behaviour
    {
        public float Sum;

        protected override void OnUpdate() => Sum += Time.DeltaTime;

        protected override void OnPhysicsStep() => Sum += Time.DeltaTime;
    }

    public static int Main()
    {
        Report("empty frame (no objects)", 0, frames: 200_000, frameSeconds: 0.001f);
        Report("frame, 1,000 updating components, no physics step", 1000, frames: 20_000, frameSeconds: 0.001f);
        Report("frame with exactly one physics step, 1,000 components", 1000, frames: 20_000, frameSeconds: 0.02f);
        return 0;
    }

    private static void Report(string what, int components, int frames, float frameSeconds)
    {
        using var host = new HeadlessHost(frameSeconds);
        for (int i = 0; i < components; i++) new SceneObject("t" + i).AddComponent<Ticker>();
        host.Step(1000); // warm up
        long steps0 = host.World.Time.PhysicsStepCount;
        long gc0 = GC.CollectionCount(0);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        double usPerFrame = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        long steps = host.World.Time.PhysicsStepCount - steps0;
        Console.WriteLine($"{what,-58} {usPerFrame,9:0.00} us/frame  steps/frame {steps / (double)frames:0.00}  alloc {alloc / (double)frames,7:0} B/frame  gen0 {GC.CollectionCount(0) - gc0}");
    }
}
