/*
 * Checks the convoy escort from the parked state through driving to a win, a crash or a countdown
 * loss, and its return after being hidden. The constructor builds a player car, two convoy cars,
 * the trigger zones and the panels by hand, then hands them to one mission whose outcomes collect
 * in results. Tests push it by calling the detectors' trigger methods directly with a chosen
 * collider, then step the scene so the mission can act on what the detectors hold. Most start
 * through Begin, which also reports the player inside the convoy zone.
 */
using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Game.Missions.Convoy;
using Orvik.Game.Props;
using Orvik.Game.Scenes;
using Orvik.Game.Tests.Freeride;
using Orvik.Game.Traffic;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.UI;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Missions.Convoy;

public class TupleMissionTests : IDisposable
{
    private readonly FreerideScene scene = new(Vector3.Zero);
    private readonly TupleMissionController mission;
    private readonly SceneObject start, end, panel, success, fail, distanceGui, indicator, indicatorGui;
    private readonly Text distance, seconds, reason;
    private readonly CollisionDetector zone, goal, crashSensor;
    private readonly CarBehaviour lead, tail;
    private readonly TrafficAICarController driver;
    private readonly Collider playerBody, convoyBody;
    private readonly List<string> results = new();
    private int ads;

    public TupleMissionTests()
    {
        // Replaces the interstitial hook with a counter, so a test can check that one ended escort
        // asks for a single ad.
        FreerideServices.Interstitial = () => ads++;
        var player = scene.AddCar(0, 0, withPhysics: true);
        playerBody = new SceneObject("Body", player.Transform).AddComponent<BoxCollider>();

        // The mission switches its own object off for a while. The routine that brings it back
        // therefore needs a host on an object that stays active, here the parent.
        var host = new SceneObject("Missions");
        host.AddComponent<CoroutineHost>();
        var obj = new SceneObject("Convoy", host.Transform);
        start = new SceneObject("Start", obj.Transform);
        end = new SceneObject("End", obj.Transform);
        // The player starts at the origin, so the first distance is about 750 m, which the label
        // rounds to 0.8 km.
        end.Transform.Position = new Vector3(0f, 0f, 750f);
        goal = end.AddComponent<CollisionDetector>(d => d.tagName = Constants.PLAYER_TAG);
        panel = new SceneObject("Panel");
        success = new SceneObject("Success");
        fail = new SceneObject("Fail");
        reason = new SceneObject("Reason", fail.Transform).AddComponent<Text>();
        distanceGui = new SceneObject("DistanceGui", panel.Transform);
        distance = distanceGui.AddComponent<Text>();
        indicator = new SceneObject("Indicator", obj.Transform);
        indicatorGui = new SceneObject("Back");
        seconds = new SceneObject("Seconds", indicatorGui.Transform).AddComponent<Text>();
        var group = new SceneObject("Zone", obj.Transform);
        zone = group.AddComponent<CollisionDetector>(d => d.tagName = Constants.PLAYER_TAG);

        lead = ConvoyCar(obj, "Lead", new Vector3(0f, 0f, 40f));
        // The reset test moves this car away and expects it back at z = 28, so the two numbers
        // must change together.
        tail = ConvoyCar(obj, "Tail", new Vector3(0f, 0f, 28f));
        // The mission is not given this sensor in its fields; it only hangs below the tail car. A
        // touch still has to end the escort, so the sensor must stay a descendant of a car in the
        // list.
        crashSensor = new SceneObject("Sensor", tail.Transform).AddComponent<CollisionDetector>(d => d.tagName = Constants.PLAYER_TAG);
        // An untagged collider for the negative cases: the detectors filter on the player's tag
        // and must ignore it.
        convoyBody = new SceneObject("Body", tail.Transform).AddComponent<BoxCollider>();
        // A bare driver without a car or route: the escort only switches it.
        scene.Log.Expect(LogLevel.Warning, "AI driver has no");
        driver = lead.SceneObject.AddComponent<TrafficAICarController>();

        // The references are assigned in the initialiser, before the scene starts below, because
        // the mission hides panels and parks cars as it comes up.
        mission = obj.AddComponent<TupleMissionController>(m =>
        {
            m.cars = new List<CarBehaviour> { lead, tail };
            m.startTrigger = start;
            m.endTrigger = end;
            m.missionUI = panel;
            m.successUI = success;
            m.failUI = fail;
            m.failReasonText = reason;
            m.distanceGUI = distanceGui;
            m.distanceText = distance;
            m.targetIndicator = indicator;
            m.targetIndicatorGUI = indicatorGui;
            m.outOfCortageText = seconds;
            m.colliderGroup = group.AddComponent<ColliderGroup>();
        });
        // Both outcomes go into one list, so comparing it checks the kind of ending and also that
        // there was no second one.
        mission.onMissionComplete.AddListener(() => results.Add("complete"));
        mission.onMissionFailed.AddListener(r => results.Add(r.ToString()));
        scene.Start();
        // Nothing under it: held where it is, it moves only as a test pushes it.
        player.GetComponent<Rigidbody>()!.UseGravity = false;
        scene.Step();
    }

    public void Dispose() => scene.Dispose();

    private static CarBehaviour ConvoyCar(SceneObject parent, string name, Vector3 at)
    {
        var car = new SceneObject(name, parent.Transform);
        car.Transform.Position = at;
        return car.AddComponent<CarBehaviour>();
    }

    private Gasoline Fuel => scene.Game.car!.GetComponent<Gasoline>()!;

    /// <summary>
    /// Starts the escort with the player counted in. Without the zone entry the mission would hold
    /// the player to be outside after a few frames, close the destination and start the countdown.
    /// The two steps let it take in the detector's new state.
    /// </summary>
    private void Begin()
    {
        mission.OnMissionStart();
        zone.OnTriggerEnter(playerBody);
        scene.Step(2);
    }

    [Fact]
    public void WaitingTheConvoyIsParkedWithItsHazardLightsAndOnlyTheStartZoneShows()
    {
        Assert.True(lead.EmergencyActive && tail.EmergencyActive);
        Assert.True(start.ActiveSelf);
        // Everything that belongs to a running escort is hidden while it waits, the convoy zone
        // included, so the player cannot be counted in or out before the start.
        Assert.All(new[] { panel, success, fail, distanceGui, end, indicator, indicatorGui, zone.SceneObject }, o => Assert.False(o.ActiveSelf));
        Assert.False(driver.Enabled);

        // A knock on a parked convoy car is no crash.
        crashSensor.OnTriggerEnter(playerBody);
        scene.Step();
        Assert.Empty(results);
        Assert.True(start.ActiveSelf);
    }

    [Fact]
    public void LeavingTheZoneCountsDownFromFifteenEachTimeAndRunningOutLosesTheConvoy()
    {
        Begin();
        Assert.False(lead.EmergencyActive);
        Assert.True(driver.Enabled);
        Assert.True(end.ActiveSelf && panel.ActiveSelf && distanceGui.ActiveSelf && !start.ActiveSelf);
        // Navigation points at the destination while the player is with the convoy and switches to
        // the convoy's zone once they drop out.
        Assert.Equal(end.Transform, scene.Game.NavigationTarget);
        Assert.False(indicator.ActiveSelf);

        // A convoy car inside its own zone is not the player.
        zone.OnTriggerExit(playerBody);
        zone.OnTriggerEnter(convoyBody);
        scene.Step(2);
        Assert.True(mission.OutOfCortage);
        Assert.True(indicator.ActiveSelf && indicatorGui.ActiveSelf);
        Assert.False(end.ActiveSelf || distanceGui.ActiveSelf);
        Assert.Equal(mission.colliderGroup.Transform, scene.Game.NavigationTarget);
        scene.Host.StepSeconds(8f);
        // The label drops fractions: 15 s less 8 s and a few frames is just under 7, shown as 6.
        // For the same reason the fresh countdown further down reads 14 after two frames.
        Assert.Equal("6 s", seconds.Value);

        // Back in, then out again: the countdown starts over.
        zone.OnTriggerEnter(playerBody);
        scene.Step(2);
        Assert.False(indicator.ActiveSelf || indicatorGui.ActiveSelf);
        Assert.True(end.ActiveSelf);
        zone.OnTriggerExit(playerBody);
        scene.Step(2);
        Assert.Equal("14 s", seconds.Value);
        // 14.5 s plus the frames already run stays below 15, so the escort survives; one more
        // second passes the limit.
        scene.Host.StepSeconds(14.5f);
        Assert.Empty(results);
        scene.Host.StepSeconds(1f);

        Assert.Equal(new[] { "BY_TIME" }, results);
        Assert.Equal(mission.failedByTimeText, reason.Value);
        Assert.True(fail.ActiveSelf && start.ActiveSelf);
        Assert.False(panel.ActiveSelf || indicator.ActiveSelf || end.ActiveSelf || zone.SceneObject.ActiveSelf);
        Assert.Null(scene.Game.NavigationTarget);
        Assert.Equal(1, ads);
        // A failure leaves the convoy driving on.
        Assert.True(driver.Enabled);
    }

    [Fact]
    public void TouchingAConvoyCarFailsAsACrashAndBrakesThePlayer()
    {
        Begin();
        // A convoy car touching its neighbour's sensor lacks the player's tag and must not count
        // as a crash.
        crashSensor.OnTriggerEnter(convoyBody);
        scene.Step();
        Assert.Empty(results);

        crashSensor.OnTriggerEnter(playerBody);
        // No step lies between the touch and this check: the crash is raised inside the trigger
        // call, unlike the countdown and the win, which need frames.
        Assert.Equal(new[] { "CRASHED" }, results);
        Assert.Equal("You've crashed", reason.Value);
        Assert.Equal(1f, scene.Game.vehicleController!.Brake);
        Assert.True(fail.ActiveSelf && !success.ActiveSelf && start.ActiveSelf);

        // Once over, neither a second knock nor the countdown ends it again.
        crashSensor.OnTriggerExit(playerBody);
        crashSensor.OnTriggerEnter(playerBody);
        zone.OnTriggerExit(playerBody);
        scene.Host.StepSeconds(20f);
        Assert.Single(results);
        Assert.Equal(1, ads);
    }

    [Fact]
    public void StandingStillInTheDestinationWithTheConvoyWinsAFullTankAndStopsTheConvoy()
    {
        // A part-filled tank makes the reward visible; with a full one the check against MAX would
        // prove nothing.
        Fuel.gasoline = 35f;
        var body = scene.Game.car!.GetComponent<Rigidbody>()!;
        Begin();
        Assert.Equal("0.8 km", distance.Value);
        goal.OnTriggerEnter(playerBody);

        // Rolling through the destination is not stopping there.
        body.Velocity = new Vector3(0f, 0f, 2f);
        // The goal already holds the player, so speed alone keeps the escort open here: 2 along z
        // does not win, zero does within three steps.
        scene.Step(3);
        Assert.Empty(results);
        Assert.True(mission.IsStarted);

        body.Velocity = Vector3.Zero;
        scene.Step(3);
        Assert.Equal(new[] { "complete" }, results);
        Assert.Equal(Gasoline.MAX, Fuel.gasoline);
        Assert.True(success.ActiveSelf && !fail.ActiveSelf && !panel.ActiveSelf && start.ActiveSelf);
        Assert.False(driver.Enabled);
        Assert.Null(scene.Game.NavigationTarget);
        Assert.Equal(1, ads);
    }

    [Fact]
    public void OutsideTheConvoyTheDestinationIsClosedSoStoppingThereDoesNotWin()
    {
        // Begin is left out on purpose, since it would report the player inside the zone. Once
        // they are counted out the end object is inactive, so entering the goal and standing there
        // must not complete the escort.
        mission.OnMissionStart();
        // The zone has just been switched on: nobody is counted out before it could have counted them in.
        scene.Step();
        Assert.False(mission.OutOfCortage);
        Assert.False(indicatorGui.ActiveSelf);
        scene.Step(2);
        goal.OnTriggerEnter(playerBody);
        scene.Step(3);
        Assert.True(mission.OutOfCortage);
        Assert.False(end.ActiveSelf);
        Assert.Empty(results);
    }

    [Fact]
    public void HiddenAfterAnEscortItComesBackAfterTwoMinutesWithTheCarsParkedWhereTheyStarted()
    {
        Begin();
        // Moves the car off its starting place, so that finding it there again proves the reset
        // and not merely that it stood still.
        tail.Transform.Position = new Vector3(5f, 0f, 300f);
        crashSensor.OnTriggerEnter(playerBody);
        mission.OnMakeMissionInactive();
        Assert.False(mission.SceneObject.ActiveSelf || fail.ActiveSelf);

        // 119 s and then 2 s straddle the two-minute rest, with a second to spare on either side.
        scene.Host.StepSeconds(119f);
        Assert.False(mission.SceneObject.ActiveSelf);
        scene.Host.StepSeconds(2f);
        Assert.True(mission.SceneObject.ActiveSelf && start.ActiveSelf);
        Assert.Equal(new Vector3(0f, 0f, 28f), tail.Transform.Position);
        Assert.True(tail.EmergencyActive);
        Assert.False(driver.Enabled);
    }

    [Theory]
    [InlineData(0.4f, "0 m")]
    [InlineData(499.9f, "499 m")]
    [InlineData(500f, "0.5 km")]
    [InlineData(1449f, "1.4 km")]
    [InlineData(1450f, "1.5 km")]
    public void TheDistanceShowsWholeMetresBelowTheThresholdAndTenthsOfAKilometreFromIt(float metres, string shown)
    {
        // The key carries both the number and its unit: zero or more means metres, negative means
        // tenths of a kilometre. Metres are cut, so 499.9 gives 499 m, while tenths are rounded,
        // so 1449 gives 1.4 km and 1450 gives 1.5 km. Exactly 500 already counts as kilometres.
        int key = TupleMissionController.DistanceKey(metres, 500f);
        Assert.Equal(shown, TupleMissionController.DistanceText(key, "{0} m", "{0:0.0} km"));
        // Metres and kilometres never share a key, so a change of unit always rewrites the label.
        Assert.Equal(metres < 500f, key >= 0);
    }
}
