/*
 * Checks that a trigger zone or a milestone reports its event once and remembers that in the
 * preference store. The store and the list of sent names live as long as the test object, while
 * Start swaps in a new world around them, so a mark written before Restart is what the next
 * world's component finds. Zone and DriveThrough produce real trigger contacts, and the tests then
 * compare the sent list with the stored number. The second class needs no world and compares built
 * event names with fixed strings.
 */
using System.Numerics;
using Orvik.Game.Analytics;
using Orvik.Game.Freeride;
using Orvik.Platform.Analytics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Storage;

namespace Orvik.Game.Tests.Analytics;

/// <summary>
/// The one-shot reporters in a real world with real trigger volumes, and the game's events reaching the event log.
/// A "restart" is a new world on the same preference store.
/// </summary>
public sealed class OneShotReporterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new test object for each case, so the store and the sent list start empty
    /// every time and are shared only across a Restart.
    /// </summary>
    private readonly MemoryPrefsStore store = new();
    private HeadlessHost host = null!;
    private readonly List<string> sent = new();

    public OneShotReporterTests() => Start();

    public void Dispose() => host.Dispose();

    private void Start()
    {
        // The old world has to go before the new one is made, since the engine keeps one current
        // world per process. On the first call there is none yet.
        host?.Dispose();
        host = new HeadlessHost(0.02f);
        // Both the new world's preference system and the static Prefs get the same store, so it
        // doesn't matter which way a component reads its mark.
        host.World.GetSystem<PrefsSystem>().Store = store;
        Prefs.Store = store;
        // The sink is static and outlives the world. Setting it here also replaces whatever sink
        // an earlier test left behind.
        FreerideServices.AnalyticsSink = sent.Add;
    }

    private void Restart() => Start();

    /// <summary>A zone at the origin with the reporter, and a body of the tag driving through it.</summary>
    private AnalyticsTrigger Zone(string eventName = "REACHED_HARBOUR")
    {
        var zone = new SceneObject("Zone");
        zone.AddComponent<BoxCollider>(b =>
        {
            // Reaches from -2 to 2 on each axis, across the path of the car in DriveThrough.
            b.Size = new Vector3(4f, 4f, 4f);
            b.IsTrigger = true;
        });
        return zone.AddComponent<AnalyticsTrigger>(t => t.eventName = eventName);
    }

    /// <summary>
    /// Sends a body along X from -6 at 10 m/s. With a radius of 0.5 it touches the zone after about
    /// 0.35 s and has left it after about 0.85 s, well inside the 3 s (150 steps of 0.02 s) that
    /// are run. Gravity is off so that it keeps its height without a floor.
    /// </summary>
    private void DriveThrough(string tag)
    {
        var car = new SceneObject("Car") { Tag = tag };
        car.Transform.Position = new Vector3(-6f, 0f, 0f);
        var rb = car.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // The collider sits on a child, as on the cars: the tag is the body's.
        new SceneObject("Body", car.Transform).AddComponent<SphereCollider>().Radius = 0.5f;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        host.Step(150);
        SceneObject.Destroy(car);
        // One more step after Destroy, so the car is out of the world before a second drive
        // begins.
        host.Step();
    }

    [Fact]
    public void ATriggerFiresOnceAndNotAgainAfterARestart()
    {
        var zone = Zone();
        int done = 0;
        zone.onDone.AddListener(() => done++);
        DriveThrough("Player");
        DriveThrough("Player");
        Assert.Equal(new[] { "ANALYTICS_REACHED_HARBOUR_Player" }, sent);
        Assert.Equal(1, done);
        Assert.True(zone.IsDone());
        Assert.Equal(3, store.GetInt("ANALYTICS_REACHED_HARBOUR_Player"));

        Restart();
        var again = Zone();
        // No step has run since the zone was made, so the stored mark must already be known at
        // this point.
        Assert.True(again.IsDone());
        DriveThrough("Player");
        Assert.Single(sent);
    }

    [Theory]
    [InlineData(null, "Player", true)]
    [InlineData(2, "Player", true)] // only 3 means reported
    [InlineData(0, "Player", true)]
    [InlineData(4, "Player", true)]
    [InlineData(3, "Player", false)]
    [InlineData(null, "Untagged", false)]
    [InlineData(null, "Traffic", false)]
    public void TheStoredMarkAndTheTagDecide(int? stored, string tag, bool fires)
    {
        // A null row leaves the key out altogether, which is a different case from the row that
        // stores 0.
        if (stored is int s) store.SetInt("ANALYTICS_REACHED_HARBOUR_Player", s);
        Zone();
        DriveThrough(tag);
        Assert.Equal(fires ? new[] { "ANALYTICS_REACHED_HARBOUR_Player" } : Array.Empty<string>(), sent);
        // The mark ends at 3 if the event fired or was already reported. Otherwise the stored
        // value stays untouched, and a missing key reads as 0, as in the Untagged and Traffic
        // rows.
        Assert.Equal(fires || stored == 3 ? 3 : stored ?? 0, store.GetInt("ANALYTICS_REACHED_HARBOUR_Player"));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void AMilestoneIsRegisteredOnceAcrossRestarts(int? stored, bool firesFirst)
    {
        if (stored is int s) store.SetInt("ANALYTICS_FIRST_REFUEL", s);
        var utils = new SceneObject("Milestone").AddComponent<AnalyticsUtils>(u => u.eventName = "FIRST_REFUEL");
        utils.RegisterEvent(); // before its first frame, as a bound event may call it
        host.Step();
        utils.RegisterEvent();
        Assert.Equal(firesFirst ? 1 : 0, sent.Count);

        Restart();
        var again = new SceneObject("Milestone").AddComponent<AnalyticsUtils>(u => u.eventName = "FIRST_REFUEL");
        host.Step();
        again.RegisterEvent();
        // True in all rows: either the first world wrote the mark or the row had stored 3
        // beforehand.
        Assert.True(again.alreadyDone);
        Assert.Equal(firesFirst ? 1 : 0, sent.Count);
    }

    [Fact]
    public void GameEventsGoToTheDurableLogAndAFailingSinkNeverThrows()
    {
        // Takes out the list sink set by Start; the names are then read back from the world's
        // event log, in the order they were sent.
        FreerideServices.AnalyticsSink = null;
        GameAnalytics.Attach(host.World);
        FreerideServices.SendEvent("CAR_REFILL_BY_MONEY");
        FreerideServices.SendEvent("GAS_PISTOL_BROKEN");
        var log = host.World.GetSystem<AnalyticsSystem>().EventLog!;
        Assert.Equal(new[] { "CAR_REFILL_BY_MONEY", "GAS_PISTOL_BROKEN" }, log.ReadAll().Select(r => r.Name));

        // There is nothing to assert afterwards: an exception that got out of SendEvent would fail
        // the test by itself.
        FreerideServices.AnalyticsSink = _ => throw new InvalidOperationException("collector on fire");
        FreerideServices.SendEvent("REPAIR_CAR");
    }
}

/// <summary>The names as the analytics side knows them, letter for letter (the odd spellings are theirs).</summary>
public class AnalyticsEventNamesTests
{
    /// <summary>
    /// The expected side is written out in full, so a change in a prefix, a separator or a spelling
    /// shows up here. Parameters go in unchanged ("Gift box" keeps its space), and
    /// COMPLETE_QUEST_12 has one underscore where CAR_BOUGHT__Volna has two. The one-shot names
    /// also serve as preference keys, so changing them would make existing marks unreadable.
    /// </summary>
    public static TheoryData<string, string> Names => new()
    {
        { AnalyticsEvents.ControlTypeSelected(2), "CONTROL_TYPE_SELECTED__2" },
        { AnalyticsEvents.ItemPickedUp("Gift box"), "ITEM_PICKED_UP__Gift box" },
        { AnalyticsEvents.CarBought("Volna"), "CAR_BOUGHT__Volna" },
        { AnalyticsEvents.MultiplayerRaceEnter("Ring"), "MULTIPLAYER_RACE_ENTER__Ring" },
        { AnalyticsEvents.MultiplayerRaceStart("Ring"), "MULTIPLAYER_RACE_START__Ring" },
        { AnalyticsEvents.MultiplayerRaceFinish("Ring"), "MULTIPLAYER_RACE_FINISH__Ring" },
        { AnalyticsEvents.SingleplayerRaceEnter("Ring"), "SINGPLEPLAYER_RACE_ENTER__Ring" },
        { AnalyticsEvents.SingleplayerRaceFinish("Ring"), "SINGPLEPLAYER_RACE_FINISH__Ring" },
        { AnalyticsEvents.CompleteQuest(12), "COMPLETE_QUEST_12" },
        { AnalyticsEvents.BankomatUsed(1500), "BANKOMAT_USED__1500" },
        { AnalyticsEvents.OneShotTrigger("HARBOUR", "Player"), "ANALYTICS_HARBOUR_Player" },
        { AnalyticsEvents.OneShot("FIRST_REFUEL"), "ANALYTICS_FIRST_REFUEL" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void SpelledAsTheTableHasThem(string made, string expected) => Assert.Equal(expected, made);
}
