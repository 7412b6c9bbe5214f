/*
 * Fixes the order in which life-cycle hooks run, and when enabling, destroying, adding and scene
 * changes take effect. Recorder behaviours write each hook call as "id.hook" into one journal
 * shared by the test, and the tests compare that journal after stepping the host. Where only later
 * frames matter, the journal is cleared after the first step, so creation and start entries do not
 * clutter the expected list. Actions hung on a Recorder make changes from inside a running phase.
 */
using Orvik.Platform.Engine;
using Orvik.Platform.Input;

namespace Orvik.Platform.Tests.Engine;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);
    private readonly List<string> journal = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The journal and id are set in the configure callback because OnCreate and OnEnable run
    /// within AddComponent on an active object; set afterwards, both entries would miss the shared
    /// journal.
    /// </summary>
    private Recorder Add(SceneObject obj, string id) =>
        obj.AddComponent<Recorder>(r => { r.Journal = journal; r.Id = id; });

    [Fact]
    public void FirstFrameRunsCreateEnableStartThenStepUpdateAfter()
    {
        var obj = new SceneObject("a");
        Add(obj, "a");
        // Creation and enabling happen at once, without a step; only the start waits for the next
        // frame.
        Assert.Equal(new[] { "a.create", "a.enable" }, journal);
        host.Step(2);
        Assert.Equal(new[]
        {
            "a.create", "a.enable", "a.start",
            "a.step", "a.update", "a.after",
            "a.step", "a.update", "a.after",
        }, journal);
    }

    /// <summary>
    /// Adds an entry for the input hook, marked " W" only in a frame where the key has newly gone
    /// down.
    /// </summary>
    private sealed class InputReader : Recorder
    {
        protected internal override void OnInput() =>
            Journal.Add(Id + ".input" + (Orvik.Platform.Input.Input.GetKeyDown(Key.W) ? " W" : ""));
    }

    /// <summary>
    /// Writes system hooks into the same journal, so their place among the behaviour hooks can be
    /// compared.
    /// </summary>
    private sealed class PhaseSystem : WorldSystem
    {
        private readonly List<string> journal;

        public PhaseSystem(World world, List<string> journal) : base(world) => this.journal = journal;

        public override void FrameStart() => journal.Add("sys.start");

        public override void PhysicsStep(float dt) => journal.Add("sys.step");

        public override void Update() => journal.Add("sys.update");
    }

    [Fact]
    public void InputRunsAfterSystemsFrameStartAndStartsAndBeforeThePhysicsSteps()
    {
        host.World.AddSystem(new PhaseSystem(host.World, journal));
        new SceneObject("a").AddComponent<InputReader>(r => { r.Journal = journal; r.Id = "a"; });
        Add(new SceneObject("b"), "b");
        // The key is pressed once and stays held, so the first frame reports it as down and the
        // second does not.
        host.World.GetSystem<InputSystem>().State.SetKey(Key.W, true);
        host.Step(2);
        // In the step and update phases the behaviours run before the system, whereas the system's
        // FrameStart comes ahead of pending starts.
        Assert.Equal(new[]
        {
            "a.create", "a.enable", "b.create", "b.enable",
            "sys.start", "a.start", "b.start", "a.input W", "a.step", "b.step", "sys.step", "a.update", "b.update", "sys.update", "a.after", "b.after",
            "sys.start", "a.input", "a.step", "b.step", "sys.step", "a.update", "b.update", "sys.update", "a.after", "b.after",
        }, journal);
    }

    [Fact]
    public void DisablingDuringAFrameSkipsLaterCallsAndReenablingDoesNotStartAgain()
    {
        var a = Add(new SceneObject("a"), "a");
        var b = Add(new SceneObject("b"), "b");
        host.Step();
        journal.Clear();
        a.OnUpdateAction = _ => b.Enabled = false;
        host.Step();
        // The disable takes effect inside a's update: b.disable is written at once, and b gets
        // neither its update nor its after-update in that frame.
        Assert.Equal(new[] { "a.step", "b.step", "a.update", "b.disable", "a.after" }, journal);

        journal.Clear();
        a.OnUpdateAction = null;
        b.Enabled = true;
        host.Step();
        // Enabling runs immediately, before the step, and there is no second b.start.
        Assert.Equal(new[] { "b.enable", "a.step", "b.step", "a.update", "b.update", "a.after", "b.after" }, journal);
    }

    [Fact]
    public void InactiveObjectWakesOnlyWhenActivated()
    {
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var r = Add(obj, "a");
        host.Step();
        // A component added to an inactive object gets no hook at all, not even create; activation
        // later brings the full sequence.
        Assert.Empty(journal);
        Assert.False(r.IsActiveAndEnabled);

        obj.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "a.create", "a.enable", "a.start", "a.step", "a.update", "a.after" }, journal);
    }

    [Fact]
    public void DeactivatingParentDisablesChildrenAndActiveInHierarchyFollows()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        Add(parent, "p");
        Add(child, "c");
        host.Step();
        journal.Clear();

        parent.SetActive(false);
        // The child keeps its own flag, and only the effective state follows the parent. Disabling
        // runs from the children up.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(new[] { "c.disable", "p.disable" }, journal);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndIterationGoesOn()
    {
        var a = Add(new SceneObject("a"), "a");
        var bObj = new SceneObject("b");
        var child = new SceneObject("bc", bObj.Transform);
        Add(bObj, "b");
        Add(child, "bc");
        host.Step();
        journal.Clear();

        a.OnUpdateAction = _ => SceneObject.Destroy(bObj);
        host.Step();
        // b still runs its update and after-update in the frame it was destroyed in; children go first.
        Assert.Equal(new[]
        {
            "a.step", "b.step", "bc.step", "a.update", "b.update", "bc.update", "a.after", "b.after", "bc.after",
            "bc.disable", "bc.destroy", "b.disable", "b.destroy",
        }, journal);
        Assert.True(bObj.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(SceneObject.Find("b"));

        journal.Clear();
        a.OnUpdateAction = null;
        host.Step();
        // After the destroying frame neither b nor its child appears in any phase.
        Assert.Equal(new[] { "a.step", "a.update", "a.after" }, journal);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrameBeforeItsFirstUpdate()
    {
        var a = Add(new SceneObject("a"), "a");
        host.Step();
        journal.Clear();
        a.OnUpdateAction = r =>
        {
            Add(r.SceneObject, "n");
            // Clears itself, otherwise each later update would add another component.
            r.OnUpdateAction = null;
        };
        host.Step();
        // The new component is created and enabled during the update but has no after-update yet,
        // because it has not been started.
        Assert.Equal(new[] { "a.step", "a.update", "n.create", "n.enable", "a.after" }, journal);
        journal.Clear();
        host.Step();
        Assert.Equal(new[] { "n.start", "a.step", "n.step", "a.update", "n.update", "a.after", "n.after" }, journal);
    }

    [Fact]
    public void ComponentAddedInStartIsStartedInTheSameFrame()
    {
        var obj = new SceneObject("a");
        var a = Add(obj, "a");
        a.OnStartAction = r => Add(r.SceneObject, "n");
        host.Step();
        // Starts added while starts are running are picked up in the same pass, so n takes part in
        // every later phase of this frame.
        Assert.Equal(new[] { "a.create", "a.enable", "a.start", "n.create", "n.enable", "n.start", "a.step", "n.step", "a.update", "n.update", "a.after", "n.after" }, journal);
    }

    [Fact]
    public void FailingHookIsLoggedAndOthersStillRun()
    {
        using var log = new CaptureSink();
        var a = Add(new SceneObject("a"), "a");
        Add(new SceneObject("b"), "b");
        host.Step();
        journal.Clear();
        // The exception leaves a's hook after its journal entry; the loop must log it under the
        // object's name and go on to b.
        a.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        host.Step();
        Assert.Contains("b.update", journal);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("a : OnUpdate failed") && m.Contains("boom"));
    }

    [Fact]
    public void ObjectsKeptAcrossLoadsSurviveASceneChange()
    {
        host.World.Scenes.Add(new SceneDefinition(0, "One", () => Add(new SceneObject("one"), "one")));
        host.World.Scenes.Add(new SceneDefinition(1, "Two", () => Add(new SceneObject("two"), "two")));
        host.LoadScene(0);
        // Created after scene 0 is active, so it would go with that scene if it were not marked to
        // be kept.
        var keeper = new SceneObject("keeper");
        Add(keeper, "k");
        SceneManager.KeepAcrossLoads(keeper);
        host.Step();
        journal.Clear();

        host.LoadScene(1);
        Assert.Contains("one.destroy", journal);
        Assert.DoesNotContain("k.destroy", journal);
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.NotNull(SceneObject.Find("two"));
        Assert.Null(SceneObject.Find("one"));
        Assert.Equal("Two", SceneManager.ActiveScene.Name);
    }
}
