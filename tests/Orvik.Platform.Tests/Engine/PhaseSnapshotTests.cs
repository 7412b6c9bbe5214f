/*
 * Checks that a phase survives changes to the behaviour lists made while it runs, and that later
 * frames pick those changes up. Recorders log into a shared journal, and Calls filters it to one
 * phase so that other hooks do not disturb the comparison. One test makes all its changes from
 * inside a hook that then throws; the other adds and destroys objects between frames.
 */
using Orvik.Platform.Engine;

namespace Orvik.Platform.Tests.Engine;

/// <summary>Each phase walks the behaviours listed when it began, however the lists change under it.</summary>
public class PhaseSnapshotTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f); // one physics step per frame
    private readonly List<string> journal = new();

    public void Dispose() => host.Dispose();

    private Recorder Add(SceneObject obj, string id) =>
        obj.AddComponent<Recorder>(r => { r.Journal = journal; r.Id = id; });

    /// <summary>
    /// The leading dot makes the whole hook name match, and journal order is kept.
    /// </summary>
    private List<string> Calls(string phase) => journal.Where(e => e.EndsWith("." + phase)).ToList();

    [Theory]
    [InlineData("step", "OnPhysicsStep")]
    [InlineData("update", "OnUpdate")]
    [InlineData("after", "OnAfterUpdate")]
    public void ChangesMadeDuringAPhaseAndAFailureInItLeaveTheRestOfThePhaseSound(string phase, string hook)
    {
        using var log = new CaptureSink();
        var a = Add(new SceneObject("a"), "a");
        var bObj = new SceneObject("b");
        Add(bObj, "b");
        var c = Add(new SceneObject("c"), "c");
        Add(new SceneObject("e"), "e");
        host.Step();
        journal.Clear();

        bool done = false;
        a.OnCall = (r, what) =>
        {
            // OnCall fires after every hook of a and stays attached, so the flag limits the
            // changes to a single call in the chosen phase.
            if (what != phase || done) return;
            done = true;
            // Immediate destruction is used because a deferred one would leave b in place until
            // the end of the frame and not test the running phase.
            host.World.DestroyImmediate(bObj);
            c.Enabled = false;
            Add(new SceneObject("d"), "d");
            throw new InvalidOperationException("boom");
        };
        host.Step();
        // b is destroyed and c disabled, so both are passed over; d was added after the phase
        // began and has to wait.
        Assert.Equal(new[] { "a." + phase, "e." + phase }, Calls(phase));
        Assert.Contains("b.destroy", journal);
        Assert.Contains("c.disable", journal);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("a : " + hook + " failed") && m.Contains("boom"));

        // The next frame's copy has the new one and neither the destroyed nor the disabled one.
        journal.Clear();
        host.Step();
        Assert.Equal(new[] { "a." + phase, "e." + phase, "d." + phase }, Calls(phase));

        c.Enabled = true;
        journal.Clear();
        host.Step();
        // Re-enabled, c returns to its old place between a and e instead of going to the end
        // behind d.
        Assert.Equal(new[] { "a." + phase, "c." + phase, "e." + phase, "d." + phase }, Calls(phase));
    }

    [Fact]
    public void ListsChangingBetweenFramesAreFollowedFrameByFrame()
    {
        var kept = Add(new SceneObject("k"), "k");
        var live = new List<SceneObject>();
        for (int frame = 0; frame < 12; frame++)
        {
            // Grow for a while, then shrink from both ends, so the copy is retaken both larger and smaller.
            if (frame < 6)
            {
                var o = new SceneObject("n" + frame);
                Add(o, "n" + frame);
                live.Add(o);
            }
            else if (live.Count > 0)
            {
                // Frames 6 to 11 remove n0, n5, n1, n4, n2 and n3, so the list ends empty apart
                // from k.
                var gone = frame % 2 == 0 ? live[0] : live[^1];
                live.Remove(gone);
                SceneObject.Destroy(gone);
            }
            // This step lets new objects start and carries out the deferred destruction; only the
            // next one is compared.
            host.Step();
            journal.Clear();
            host.Step();
            var expected = new[] { "k.update" }.Concat(live.Select(o => o.Name + ".update"));
            Assert.Equal(expected, Calls("update"));
        }
        Assert.True(kept.IsActiveAndEnabled);
    }
}
