/*
 * Checks when and in what order a world calls its systems during a frame. The nested systems write
 * each call into one shared journal, and a test compares that journal with the expected sequence
 * after stepping the host. Early and Late differ in Order, and a test can make a system fail or
 * run extra code at a chosen phase.
 */
using Orvik.Platform.Engine;

namespace Orvik.Platform.Tests.Engine;

public class WorldSystemTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);
    /// <summary>
    /// Static because the world constructs the systems and passes them only itself, leaving no way
    /// to hand them a list. It outlives each test instance, hence the Clear in the constructor.
    /// </summary>
    private static readonly List<string> Journal = new();

    public WorldSystemTests() => Journal.Clear();

    public void Dispose() => host.Dispose();

    private class Noting : WorldSystem
    {
        public Noting(World world) : base(world)
        {
        }

        public virtual string Id => "s";

        /// <summary>
        /// Name of the phase that throws; null lets them all pass.
        /// </summary>
        public string? FailIn { get; set; }

        public Action<string>? OnCall { get; set; }

        /// <summary>
        /// Writes the journal before running the callback or throwing, so a phase that fails still
        /// appears in the expected sequence.
        /// </summary>
        private void Note(string what)
        {
            Journal.Add(Id + "." + what);
            OnCall?.Invoke(what);
            if (what == FailIn) throw new InvalidOperationException("boom");
        }

        public override void FrameStart() => Note("FrameStart");

        public override void PhysicsStep(float dt) => Note("PhysicsStep");

        public override void AfterPhysics() => Note("AfterPhysics");

        public override void Update() => Note("Update");

        public override void AfterUpdate() => Note("AfterUpdate");

        public override void FrameEnd() => Note("FrameEnd");
    }

    private sealed class Early : Noting
    {
        public Early(World world) : base(world)
        {
        }

        public override string Id => "early";

        public override int Order => -5;
    }

    private sealed class Late : Noting
    {
        public Late(World world) : base(world)
        {
        }

        public override string Id => "late";

        public override int Order => 5;
    }

    [Fact]
    public void SystemsRunInOrderAtEveryPointOfTheFrameAndAFailureStopsNoOther()
    {
        using var log = new CaptureSink();
        // Late is requested first, so the sequence below can come only from Order and not from the
        // order of creation.
        var late = host.World.GetSystem<Late>();
        var early = host.World.GetSystem<Early>();
        early.FailIn = "Update";
        host.Step();
        string[] points = { "FrameStart", "PhysicsStep", "AfterPhysics", "Update", "AfterUpdate", "FrameEnd" };
        Assert.Equal(points.SelectMany(p => new[] { "early." + p, "late." + p }), Journal);
        // The log names the system by its type, Early, while the journal uses the Id, early.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Early : Update failed") && m.Contains("boom"));
        Assert.Same(late, host.World.FindSystem<Late>());
    }

    [Fact]
    public void ASystemAddedDuringAPhaseJoinsFromTheNextPhase()
    {
        var early = host.World.GetSystem<Early>();
        early.OnCall = what =>
        {
            if (what == "AfterPhysics") host.World.GetSystem<Late>();
        };
        host.Step();
        Assert.DoesNotContain("late.AfterPhysics", Journal);
        // Joining during AfterPhysics leaves three of the six phases for this frame; the next
        // frame has all six.
        Assert.Equal(new[] { "late.Update", "late.AfterUpdate", "late.FrameEnd" }, Journal.Where(e => e.StartsWith("late.")));
        Journal.Clear();
        early.OnCall = null;
        host.Step();
        Assert.Equal(6, Journal.Count(e => e.StartsWith("late.")));
    }
}
