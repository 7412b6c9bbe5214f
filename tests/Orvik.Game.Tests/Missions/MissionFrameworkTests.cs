/*
 * Checks the parts that missions are built from: the state changes of Mission, the trigger zones
 * with their filters, objects that follow a zone, and the routine that brings a hidden mission
 * back. A MissionWorld supplies the physics, the stepping and the log. The zone tests teleport a
 * body in and out and step the world after each move, because entries and exits are only found
 * while it runs. Callbacks and events are gathered in lists or counters, so missing, repeated and
 * misordered calls all show.
 */
using System.Numerics;
using Orvik.Game.Missions;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.Missions;

public class MissionFrameworkTests : IDisposable
{
    private readonly MissionWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Writes each callback into one list, so a test can read their exact order. End gives the
    /// tests access to the inherited way of finishing, which they could not call from outside.
    /// </summary>
    private sealed class Probe : Mission
    {
        public readonly List<string> calls = new();

        protected override void OnMissionStart() => calls.Add("start");

        protected override void OnMissionReset() => calls.Add("reset");

        protected override void OnMissionUpdate() => calls.Add("update");

        protected override void OnMissionPauseStateChanged(bool isPaused) => calls.Add("pause " + isPaused);

        public void End() => OnMissionEnd(MissionResult.SUCCES);
    }

    /// <summary>
    /// Builds an idle mission with one object to show and one to hide. The null entry stands for an
    /// unfilled slot, which switching must step over. The step lets the mission bring both objects
    /// into line with its inactive state.
    /// </summary>
    private (Probe Mission, SceneObject Shown, SceneObject Hidden) Build()
    {
        var shown = new SceneObject("Shown");
        var hidden = new SceneObject("Hidden");
        var m = new SceneObject("Mission").AddComponent<Probe>(p =>
        {
            p.objectsToActivate.Add(shown);
            p.objectsToActivate.Add(null);
            p.objectToDisable.Add(hidden);
        });
        w.Step();
        return (m, shown, hidden);
    }

    [Fact]
    public void IdleRunningEndedAndBackFollowTheStateTable()
    {
        var (m, shown, hidden) = Build();
        // Created idle: its objects match the inactive state and nothing updates.
        Assert.False(shown.ActiveSelf);
        Assert.True(hidden.ActiveSelf);
        w.Step(2);
        Assert.Empty(m.calls);

        // Active without a start: objects switch, the mission's own start does not run.
        m.SetMissionActive(true);
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        Assert.Empty(m.calls);

        m.StartMission();
        w.Step(2);
        Assert.Equal(new[] { "start", "update", "update" }, m.calls);

        // Pausing only tells it; updates go on until it ends.
        m.calls.Clear();
        m.SetMissionPaused(true);
        w.Step();
        // One update came before the end, and the two steps after it add none. Ending does not
        // deactivate the mission, so its objects stay switched until SetMissionActive(false).
        m.End();
        w.Step(2);
        Assert.Equal(new[] { "pause True", "update" }, m.calls);
        Assert.True(m.IsActive);

        // Start on an ended mission: no reset. Restart: reset first.
        m.calls.Clear();
        m.StartMission();
        m.RestartMission();
        Assert.Equal(new[] { "start", "reset", "start" }, m.calls);

        m.calls.Clear();
        m.SetMissionActive(false);
        // Deactivating runs the mission's reset as well as switching the objects back.
        Assert.Equal(new[] { "reset" }, m.calls);
        Assert.False(shown.ActiveSelf);
        Assert.True(hidden.ActiveSelf);
    }

    /// <summary>
    /// With the filters left at their defaults, the tag mode takes Player and refuses Untagged,
    /// while the layer mode ignores the tag and takes layers 0 and 13 alike.
    /// </summary>
    [Theory]
    [InlineData(TriggerInvoker.Type.TAG, "Player", 0, true)]
    [InlineData(TriggerInvoker.Type.TAG, "Untagged", 0, false)]
    [InlineData(TriggerInvoker.Type.LAYER, "Untagged", 0, true)]
    [InlineData(TriggerInvoker.Type.LAYER, "Untagged", 13, true)]
    public void DefaultFiltersTakeTaggedBodiesOrEveryLayer(TriggerInvoker.Type type, string tag, int layer, bool reacts)
    {
        var zone = w.Zone<TriggerInvoker>(new Vector3(0, 1, 0), z => z.type = type);
        int enters = 0, exits = 0;
        zone.enter.AddListener(() => enters++);
        zone.exit.AddListener(() => exits++);
        // The body starts 20 units away, clear of the zone, so the first teleport is a real entry
        // and the second a real exit.
        var body = w.TwoBoxBody("Car", new Vector3(0, 0, 20), tag, layer);
        w.Step(2);
        body.Teleport(new Vector3(0, 0, 0), Quaternion.Identity);
        w.Step(3);
        body.Teleport(new Vector3(0, 0, 20), Quaternion.Identity);
        w.Step(3);
        // Two colliders, one body: one entry and one exit.
        Assert.Equal(reacts ? 1 : 0, enters);
        Assert.Equal(reacts ? 1 : 0, exits);
    }

    [Fact]
    public void ALayerMaskLeavesOutOtherLayers()
    {
        var zone = w.Zone<TriggerInvoker>(new Vector3(0, 1, 0), z =>
        {
            z.type = TriggerInvoker.Type.LAYER;
            z.mask = LayerMask.Of(9);
        });
        int enters = 0;
        zone.enter.AddListener(() => enters++);
        // Both bodies already stand in the zone. Only layer 9 is in the mask, so a count of 1 must
        // come from the walker, and its two colliders count once.
        w.TwoBoxBody("Traffic", new Vector3(0, 0, 0), layer: 13);
        w.TwoBoxBody("Walker", new Vector3(1, 0, 0), layer: 9);
        w.Step(3);
        Assert.Equal(1, enters);
    }

    [Fact]
    public void AnExcludedColliderRaisesOnlyTheExcludedEvents()
    {
        var body = w.TwoBoxBody("Car", new Vector3(0, 0, 20), "Player");
        // Only the first of the body's two colliders is excluded. The same visit therefore raises
        // the normal events through one box and the excluded events through the other.
        var lower = body.SceneObject.Transform.GetChild(0).GetComponent<Orvik.Platform.Physics.BoxCollider>()!;
        var zone = w.Zone<TriggerInvoker2>(new Vector3(0, 1, 0), z => z.excludeChildrens.Add(lower));
        var seen = new List<string>();
        zone.enter.AddListener(() => seen.Add("enter"));
        zone.exit.AddListener(() => seen.Add("exit"));
        zone.stay.AddListener(() => seen.Add("stay"));
        zone.enterExcluded.AddListener(() => seen.Add("enterExcluded"));
        zone.exitExcluded.AddListener(() => seen.Add("exitExcluded"));
        zone.stayExcluded.AddListener(() => seen.Add("stayExcluded"));
        w.Step(2);
        body.Teleport(Vector3.Zero, Quaternion.Identity);
        w.Step(3);
        body.Teleport(new Vector3(0, 0, 20), Quaternion.Identity);
        w.Step(3);
        // Sorting takes the order between normal and excluded events out of the comparison. The
        // list must match in full, so neither stay event may occur during the three steps inside.
        Assert.Equal(new[] { "enter", "enterExcluded", "exit", "exitExcluded" }, seen.Order());
    }

    [Fact]
    public void AStartZoneSwitchedOnAroundThePlayerWaitsForThemToComeBack()
    {
        var zone = w.Zone<TriggerInvoker>(new Vector3(0, 1, 0), z => z.reportBodiesAlreadyInside = false);
        int enters = 0;
        zone.enter.AddListener(() => enters++);
        var body = w.TwoBoxBody("Car", new Vector3(0, 0, 20), "Player");
        // Steps the zone with the car far away first, so that its arrival counts as an entry and
        // not as a body found inside at switch-on.
        w.Step(10);
        body.Teleport(Vector3.Zero, Quaternion.Identity);
        w.Step(3);
        Assert.Equal(1, enters);

        zone.SceneObject.SetActive(false);
        w.Step(2);
        // The car has not moved, so it is inside when the zone comes back. With
        // reportBodiesAlreadyInside off, five steps must add no entry; only leaving and returning
        // makes the count 2.
        zone.SceneObject.SetActive(true);
        w.Step(5);
        Assert.Equal(1, enters);

        body.Teleport(new Vector3(0, 0, 20), Quaternion.Identity);
        w.Step(3);
        body.Teleport(Vector3.Zero, Quaternion.Identity);
        w.Step(3);
        Assert.Equal(2, enters);
    }

    [Fact]
    public void TriggeredObjectAndObjectEventsFollowTheirObject()
    {
        var lamp = new SceneObject("Lamp");
        var sign = new SceneObject("Sign");
        var zone = w.Zone<TriggeredObject>(new Vector3(0, 1, 0), z =>
        {
            z.triggeredObjects.Add(lamp);
            z.triggeredObjectsToDisable.Add(sign);
        });
        var events = zone.SceneObject.AddComponent<ObjectEvents>();
        // The listeners join once the zone is already active, so the first entry they log is the
        // switch-off further down.
        var seen = new List<string>();
        events.onEnabled.AddListener(() => seen.Add("on"));
        events.onDisabled.AddListener(() => seen.Add("off"));
        var body = w.TwoBoxBody("Car", new Vector3(0, 0, 20), "Player");
        w.Step(2);
        Assert.False(lamp.ActiveSelf);
        Assert.True(sign.ActiveSelf);
        body.Teleport(Vector3.Zero, Quaternion.Identity);
        w.Step(3);
        Assert.True(lamp.ActiveSelf);
        Assert.False(sign.ActiveSelf);
        // The car is still inside, yet both objects must return to their resting state at once,
        // without a step or an exit.
        zone.SceneObject.SetActive(false);
        Assert.False(lamp.ActiveSelf);
        Assert.True(sign.ActiveSelf);
        zone.SceneObject.SetActive(true);
        Assert.Equal(new[] { "off", "on" }, seen);
    }

    [Fact]
    public void ARoutineOnTheHostOutlivesTheMissionsObject()
    {
        var host = new SceneObject("Missions");
        host.AddComponent<CoroutineHost>();
        // This mission finds its host on the parent, while the orphan below has none above it.
        // That difference decides which of the two can come back.
        var mission = new SceneObject("Freight", host.Transform).AddComponent<FreightMissionController>(f => f.resetMissionTime = 2f);
        var orphan = new SceneObject("Orphan").AddComponent<FreightMissionController>();
        w.Step();
        mission.OnMakeMissionInactive();
        orphan.OnMakeMissionInactive();
        Assert.True(w.Log.Contains(LogLevel.Warning, MissionHost.NO_HOST_MESSAGE));
        // 1.5 s is short of the 2 s rest and 2.5 s is past it.
        w.Seconds(1.5f);
        Assert.False(mission.SceneObject.ActiveSelf);
        w.Seconds(1f);
        Assert.True(mission.SceneObject.ActiveSelf);
        // Without a host nothing carries the orphan's wait while it is inactive, so it stays
        // hidden however long the world runs; the warning above is the only sign.
        w.Seconds(200f);
        Assert.False(orphan.SceneObject.ActiveSelf);
    }
}
