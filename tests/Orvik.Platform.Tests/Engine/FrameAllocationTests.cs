/*
 * Runs the whole frame loop in two heavy scenes and requires that the measured frames allocate
 * zero bytes. Each test builds its scene, then hands a per-frame action to
 * BytesOverMeasuredFrames, which steps the host through a warm-up before it starts counting. The
 * tests afterwards check that the work really happened, since an idle loop would pass the byte
 * count too. Objects, closures and routines therefore have to be created before the measurement
 * begins.
 */
using System.Collections;
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Tests.Physics;
using Orvik.Platform.Tests.Vehicles;
using Orvik.Platform.UI;

namespace Orvik.Platform.Tests.Engine;

/// <summary>
/// The loop allocates nothing once warm: a guard against a copy, a closure or a boxed enumerator creeping
/// into a path that runs every frame. Counts bytes on this thread, not time.
/// </summary>
public class FrameAllocationTests : IDisposable
{
    /// <summary>
    /// At 1/60 s a frame this is 5 s of game time, about 250 physics steps, in which lists can
    /// reach their working size and code paths run for the first time.
    /// </summary>
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 300;

    private readonly HeadlessHost host = new(1f / 60f); // physics steps on most frames, not all

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Counts its calls, so the test can prove that the system hooks were reached.
    /// </summary>
    private sealed class Busy : WorldSystem
    {
        public Busy(World world) : base(world)
        {
        }

        public long Calls;

        public override void FrameStart() => Calls++;

        public override void PhysicsStep(float dt) => Calls++;

        public override void AfterPhysics() => Calls++;

        public override void Update() => Calls++;

        public override void AfterUpdate() => Calls++;

        public override void FrameEnd() => Calls++;
    }

    /// <summary>
    /// Overrides no hook, only the order, so the loop is also measured with a system that has
    /// nothing to do.
    /// </summary>
    private sealed class Quiet : WorldSystem
    {
        public Quiet(World world) : base(world)
        {
        }

        public override int Order => 10;
    }

    private sealed class Worker : Behaviour
    {
        /// <summary>
        /// The wait instructions are shared instances, because a new one at each yield would itself
        /// show up in the byte count.
        /// </summary>
        private static readonly WaitPhysicsStep NextStep = new();
        private static readonly WaitEndOfFrame EndOfFrame = new();

        public float Sum;

        protected internal override void OnStart()
        {
            // Each iterator object is allocated here, once, during the warm-up; resuming it later
            // needs no new object.
            StartRoutine(EveryFrame());
            StartRoutine(EveryStep());
            StartRoutine(AtFrameEnds());
        }

        protected internal override void OnUpdate() => Sum += Time.DeltaTime;

        protected internal override void OnPhysicsStep() => Sum += Time.DeltaTime;

        /// <summary>
        /// Cancels what OnUpdate added in the same frame, so Sum grows only by the physics deltas
        /// and the 1 per frame from EveryFrame.
        /// </summary>
        protected internal override void OnAfterUpdate() => Sum -= Time.DeltaTime;

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                Sum += 1f;
                yield return null;
            }
        }

        private IEnumerator EveryStep()
        {
            while (true) yield return NextStep;
        }

        private IEnumerator AtFrameEnds()
        {
            while (true) yield return EndOfFrame;
        }
    }

    /// <summary>
    /// Returns the bytes allocated on the calling thread during the measured frames. The action
    /// runs in the warm-up too, so its own first-time costs are not counted, but anything it
    /// allocates per call is.
    /// </summary>
    private long BytesOverMeasuredFrames(Action? perFrame = null)
    {
        for (int i = 0; i < WarmupFrames; i++)
        {
            perFrame?.Invoke();
            host.Step();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            perFrame?.Invoke();
            host.Step();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void SystemsBehavioursAndRoutinesRunWithoutAllocating()
    {
        var busy = host.World.GetSystem<Busy>();
        host.World.GetSystem<Quiet>();
        var workers = new List<Worker>();
        for (int i = 0; i < 20; i++) workers.Add(new SceneObject("w" + i).AddComponent<Worker>());
        // Some asleep or off: skipped every phase, never dropped from the lists.
        workers[3].Enabled = false;
        // Both are switched off before the first step, so OnStart has not run and no routine
        // exists for them; that is why the Sum of worker 3 stays exactly 0.
        workers[7].SceneObject.SetActive(false);
        // A lamp with parts switched on and off, as a brake light is.
        var lamp = new SceneObject("Lamp");
        new SceneObject("Glow", lamp.Transform);
        new SceneObject("Lens", lamp.Transform);
        int frame = 0;

        // The lambda and its captured counter are allocated once, before counting starts. The lamp
        // is on in even frames and off in odd ones, which wakes and sleeps both children every
        // frame.
        long bytes = BytesOverMeasuredFrames(() => lamp.SetActive(frame++ % 2 == 0));

        Assert.Equal(0, bytes);
        // The bound is 3000 calls over 600 frames. The four hooks outside physics give 2400 at one
        // call per frame, so the physics hooks must have run as well.
        Assert.True(busy.Calls > 5 * (WarmupFrames + MeasuredFrames));
        Assert.True(workers[0].Sum > MeasuredFrames);
        Assert.Equal(0f, workers[3].Sum);
    }

    [Fact]
    public void ADrivenCarWithAHudUnderAMovingPointerRunsWithoutAllocating()
    {
        PhysicsScene.MeshGround(40, 20f);
        var car = TestCar.Create(new Vector3(0f, 0.3f, -300f));
        var ui = host.World.GetSystem<UISystem>();
        // Fixes the screen size, so the layout does not depend on a real window.
        ui.ScreenSizeOverride = new Vector2(1280, 720);
        var canvas = UIFactory.CreateCanvas("Hud");
        var button = UIFactory.CreateButton(canvas.Transform, "Reset", "Reset");
        button.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60));
        var input = new InputSimulator(host);
        input.State.SetKey(Key.D, true); // emulated tilt reads the held keys every frame
        int frame = 0;

        long bytes = BytesOverMeasuredFrames(() =>
        {
            car.Throttle = 0.6f;
            car.Steer = MathF.Sin(frame * 0.01f) * 0.3f;
            // Back and forth beside the button, hovering nothing, without a press.
            input.State.SetMousePosition(new Vector2(100 + frame++ % 200, 100));
        });

        Assert.Equal(0, bytes);
        // Guards against a car that stood still, which would have left the driving code
        // unmeasured.
        Assert.True(car.ForwardSpeed > 5f, "the car drove, at " + car.ForwardSpeed + " m/s");
        Assert.False(ui.IsPointerOverUI());
    }
}
