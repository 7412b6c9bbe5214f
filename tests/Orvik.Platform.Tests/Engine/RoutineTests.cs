/*
 * Checks when routines resume, what each wait instruction waits for, and how routines end. The
 * constructor adds a Probe behaviour and steps once, so it has been started before a test hands it
 * routines. Most routines come from Waiting, which yields one instruction and then leaves a mark
 * with the frame number. The host's 0.1 s frame sets the arithmetic of all the waits.
 */
using System.Collections;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Tests.Engine;

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new(0.1f);
    private readonly Probe probe;

    public RoutineTests()
    {
        probe = new SceneObject("probe").AddComponent<Probe>();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    public sealed class Probe : Behaviour
    {
        public List<string> Marks { get; } = new();
    }

    /// <summary>
    /// Yields the given instruction exactly once, so the routine is done in the frame in which that
    /// wait ends; null waits for the next frame.
    /// </summary>
    private IEnumerator Waiting(object? instruction, string mark)
    {
        yield return instruction;
        probe.Marks.Add(mark + "@" + Time.FrameCount);
    }

    [Fact]
    public void RunsToFirstYieldAtOnceAndResumesNextFrame()
    {
        IEnumerator Body()
        {
            probe.Marks.Add("a@" + Time.FrameCount);
            yield return null;
            probe.Marks.Add("b@" + Time.FrameCount);
        }
        long frame = Time.FrameCount;
        probe.StartRoutine(Body());
        // The first part runs inside StartRoutine, before any step.
        Assert.Equal(new[] { "a@" + frame }, probe.Marks);
        host.Step();
        Assert.Equal(new[] { "a@" + frame, "b@" + (frame + 1) }, probe.Marks);
    }

    [Fact]
    public void GameSecondsStopUnderTimeScaleZeroWhileRealSecondsGoOn()
    {
        Time.TimeScale = 0f;
        var game = probe.StartRoutine(Waiting(new WaitSeconds(0.25f), "game"));
        var real = probe.StartRoutine(Waiting(new WaitRealSeconds(0.25f), "real"));
        // Two frames are 0.2 s of real time, short of 0.25; the third brings 0.3 and ends the real
        // wait.
        host.Step(2);
        Assert.False(real.IsDone);
        host.Step(1);
        Assert.True(real.IsDone);
        // Game time stands still at scale zero, so even 20 more frames must not finish the game
        // wait. Once the scale is 1, it too needs three frames.
        host.Step(20);
        Assert.False(game.IsDone);

        Time.TimeScale = 1f;
        host.Step(2);
        Assert.False(game.IsDone);
        host.Step(1);
        Assert.True(game.IsDone);
    }

    [Fact]
    public void HalfTimeScaleDoublesTheRealWait()
    {
        Time.TimeScale = 0.5f;
        var r = probe.StartRoutine(Waiting(new WaitSeconds(0.5f), "x"));
        // Each frame adds 0.05 s of game time, so 0.5 s takes ten frames.
        host.Step(9);
        Assert.False(r.IsDone);
        host.Step(1);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void UntilWhileNestedAndRoutineWaits()
    {
        bool flag = false;
        var until = probe.StartRoutine(Waiting(new WaitUntil(() => flag), "until"));
        var whileR = probe.StartRoutine(Waiting(new WaitWhile(() => !flag), "while"));
        IEnumerator Inner()
        {
            yield return null;
            yield return null;
        }
        // A yielded iterator runs as a nested routine and the outer one waits for its end; a
        // yielded routine handle is waited for in the same way.
        var nested = probe.StartRoutine(Waiting(Inner(), "nested"));
        var awaiting = probe.StartRoutine(Waiting(nested, "awaiting"));
        // Three frames cover Inner's two yields and the resumption of the routines waiting on it,
        // while the two flag waits are still held.
        host.Step(3);
        Assert.True(nested.IsDone);
        Assert.True(awaiting.IsDone);
        Assert.False(until.IsDone);
        Assert.False(whileR.IsDone);
        flag = true;
        host.Step();
        Assert.True(until.IsDone && whileR.IsDone);
    }

    [Fact]
    public void PhysicsStepAndEndOfFrameWaitsResumeAtTheirPoints()
    {
        var log = new List<string>();
        var marker = new SceneObject("m").AddComponent<StepMarker>();
        marker.Log = log;
        host.Step();
        // Drops the entries of the marker's first frame, leaving only the frame under test.
        log.Clear();
        IEnumerator Body(object instruction, string name)
        {
            yield return instruction;
            log.Add(name);
        }
        probe.StartRoutine(Body(WaitPhysicsStep.Instance, "after-step"));
        probe.StartRoutine(Body(WaitEndOfFrame.Instance, "end-of-frame"));
        host.Draw = () => log.Add("draw");
        host.Step();
        host.Draw = null;
        // A 0.1 s frame holds five physics steps. The first wait resumes directly after the first
        // step, not after all five, and the other resumes only once the frame has been drawn.
        Assert.Equal(new[] { "step", "after-step", "step", "step", "step", "step", "update", "draw", "end-of-frame" }, log);
    }

    public sealed class StepMarker : Behaviour
    {
        public List<string> Log { get; set; } = new();

        protected internal override void OnPhysicsStep() => Log.Add("step");

        protected internal override void OnUpdate() => Log.Add("update");
    }

    [Fact]
    public void DisablingTheBehaviourStopsItsRoutines()
    {
        var r = probe.StartRoutine(Waiting(new WaitSeconds(0.1f), "x"));
        probe.Enabled = false;
        Assert.True(r.IsDone);
        probe.Enabled = true;
        // Five frames are 0.5 s, well past the 0.1 s wait, so the missing mark shows that enabling
        // does not revive the routine.
        host.Step(5);
        Assert.Empty(probe.Marks);
    }

    [Fact]
    public void StopRoutineAndStopAllRoutines()
    {
        var a = probe.StartRoutine(Waiting(null, "a"));
        var b = probe.StartRoutine(Waiting(null, "b"));
        var c = probe.StartRoutine(Waiting(null, "c"));
        probe.StopRoutine(a);
        host.Step();
        // Only b and c leave marks, as a was stopped before it could resume.
        Assert.Equal(2, probe.Marks.Count);
        var d = probe.StartRoutine(Waiting(new WaitSeconds(1), "d"));
        probe.StopAllRoutines();
        // Twenty frames are 2 s, twice d's wait, so d would have left its mark had it not been
        // stopped.
        host.Step(20);
        Assert.True(d.IsDone);
        Assert.DoesNotContain(probe.Marks, m => m.StartsWith("a") || m.StartsWith("d"));
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndEnds()
    {
        using var log = new CaptureSink();
        IEnumerator Bad()
        {
            // Yielding first moves the exception out of StartRoutine and into the host's step.
            yield return null;
            throw new InvalidOperationException("bad routine");
        }
        var r = probe.StartRoutine(Bad());
        host.Step();
        Assert.True(r.IsDone);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("bad routine"));
    }
}
