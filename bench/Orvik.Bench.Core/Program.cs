using System.Diagnostics;
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.Tweening;
using Orvik.Platform.UI;

namespace Orvik.Bench.Core;

/// <summary>
/// Frame-loop costs: an empty frame, frames and physics steps with 1,000 live components, and the same with the
/// engine's systems running (input, UI with a canvas, physics with a body at rest, tweens, the render registry).
/// Each line ends with the managed bytes a frame allocates once warm.
/// </summary>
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
        Report("same, with the engine's systems", 1000, frames: 20_000, frameSeconds: 0.02f, systems: true);
        return 0;
    }

    private static void AddSystems(World world)
    {
        world.GetSystem<InputSystem>();
        world.GetSystem<TweenSystem>();
        world.GetSystem<RenderRegistry>();
        world.GetSystem<UISystem>().ScreenSizeOverride = new Vector2(1280, 720);
        var canvas = UIFactory.CreateCanvas("Hud");
        for (int i = 0; i < 8; i++) UIFactory.CreateButton(canvas.Transform, "b" + i, "Button " + i);
        var ground = new SceneObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(50f, 1f, 50f);
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0f, 1.5f, 0f);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
    }

    private static void Report(string what, int components, int frames, float frameSeconds, bool systems = false)
    {
        using var host = new HeadlessHost(frameSeconds);
        if (systems) AddSystems(host.World);
        for (int i = 0; i < components; i++) new SceneObject("t" + i).AddComponent<Ticker>();
        host.Step(1000); // warm up
        long steps0 = host.World.Time.PhysicsStepCount;
        long gc0 = GC.CollectionCount(0);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp(); // a Stopwatch object would count in the figure
        host.Step(frames);
        var elapsed = Stopwatch.GetElapsedTime(start);
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        double usPerFrame = elapsed.TotalMilliseconds * 1000.0 / frames;
        long steps = host.World.Time.PhysicsStepCount - steps0;
        Console.WriteLine($"{what,-58} {usPerFrame,9:0.00} us/frame  steps/frame {steps / (double)frames:0.00}  alloc {alloc / (double)frames,7:0.0} B/frame  gen0 {GC.CollectionCount(0) - gc0}");
    }
}
