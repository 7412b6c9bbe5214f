/*
 * Plays a passenger ride through GirlController: waiting, pickup by horn, the drive, getting out
 * and the return to the kerb. The nested Ride builds the car, seat, arrow, figure and two places
 * inside an existing MissionWorld, hands them to the controller and steps the world once. The
 * tests then stand in for the trigger zones by calling OnCarEnter, OnCarExit and
 * OnRequestGirlGetOut themselves, and sound the horn on the car. Results are read from the
 * figure's pose and position, the navigator's target, the events the world recorded and the
 * counters that Ride's listeners raise.
 */
using System.Numerics;
using Orvik.Game.CityLife;
using Orvik.Game.Content.Characters;
using Orvik.Game.Freeride;
using Orvik.Game.Missions.Characters;
using Orvik.Game.Persistence;
using Orvik.Game.Tests.Missions;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.Characters;

public class GirlControllerTests
{
    private sealed class Ride
    {
        public Ride(MissionWorld w, bool viewedBefore = false)
        {
            // Stored before the controller is created, so the flag is already there whenever the
            // controller first reads it.
            if (viewedBefore) ExtendedPrefs.SetBool("girls_viewed", true);
            Car = new SceneObject("Car").AddComponent<CarBehaviour>();
            // Far from both places, at x 0 and x 100. A pickup in these tests therefore depends on
            // OnCarEnter having been called, not on how near the car is.
            Car.Transform.Position = new Vector3(500f, 0f, 0f);
            Seat = new SceneObject("Seat", Car.Transform).Transform;
            Seat.LocalPosition = new Vector3(0.4f, 0.5f, 0.2f);
            Car.SceneObject.AddComponent<SpawnPlacesHolder>(s => s.girlSitPlace = Seat);
            Indicator = new SceneObject("Indicator", Car.Transform);
            // Switched off here so that finding it active later shows the controller turned it on.
            Indicator.SetActive(false);
            Car.steeringWheelIndicator = Indicator;
            Navigator = new SceneObject("Arrow").AddComponent<NavigationTransform>();
            var root = new SceneObject("Passenger");
            // Two places, at x 0 and x 100, so that a test can tell staying at one place from
            // moving to the other.
            for (int i = 0; i < 2; i++) Places.Add(Place(root, i * 100f));
            Figure = HumanFigure.Create("Girl", HumanLook.Passenger);
            // The listeners are added in the same callback as the references, before the world
            // steps. Added after the step, they could miss her first placement, which the tests
            // count as reset number one.
            Girl = root.AddComponent<GirlController>(g =>
            {
                g.girls = Places;
                g.navigator = Navigator;
                g.girlTransform = Figure.Transform;
                g.girlAnimator = Figure;
                g.startTransform = new SceneObject("Start").Transform;
                g.targetTransform = new SceneObject("Target").Transform;
                g.startTrigger = new SceneObject("PickupZone");
                g.endTrigger = new SceneObject("DropZone");
                g.carSource = () => Car;
                g.onMissionReset.AddListener(() => Resets++);
                g.onGirlPickup.AddListener(() => Pickups++);
                g.onGirlExit.AddListener(() => Exits++);
            });
            w.Step();
        }

        public CarBehaviour Car { get; }
        public Transform Seat { get; }
        public SceneObject Indicator { get; }
        public NavigationTransform Navigator { get; }
        public List<GirlMissionData> Places { get; } = new();
        public HumanFigure Figure { get; }
        public GirlController Girl { get; }
        public int Resets, Pickups, Exits;

        public Vector3 GirlAt => Figure.Transform.Position;

        /// <summary>
        /// Lays out one ride along Z. For x = 100 she waits at (100, 0.15, 0) with the pickup zone
        /// 6 further on, and gets out at (100, 0.15, 400) with the drop zone 6 beyond that.
        /// </summary>
        private static GirlMissionData Place(SceneObject root, float x)
        {
            var data = new SceneObject("Place", root.Transform).AddComponent<GirlMissionData>();
            Transform Point(string name, Vector3 at)
            {
                var t = new SceneObject(name, data.Transform).Transform;
                // Set as a world position after parenting, so the coordinates hold wherever the
                // parent stands.
                t.Position = at;
                return t;
            }
            data.startPosition = Point("Start", new Vector3(x, 0.15f, 0f));
            data.startTriggerPosition = Point("PickupZone", new Vector3(x, 0f, 6f));
            data.endTriggerPosition = Point("DropZone", new Vector3(x, 0f, 406f));
            data.targetPosition = Point("Arrival", new Vector3(x, 0.15f, 400f));
            return data;
        }
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.01, because positions that pass through parent
    /// transforms need not match bit for bit. The message shows both points when it fails.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, "expected " + expected + " got " + actual);

    [Fact]
    public void HornPicksHerUpTheStopLetsHerOutAndTwoGameMinutesLaterSheWaitsAgain()
    {
        using var w = new MissionWorld();
        var r = new Ride(w);
        var first = r.Places[0];
        AssertNear(first.startPosition!.Position, r.GirlAt);
        AssertNear(first.startTriggerPosition!.Position, r.Girl.startTrigger!.Transform.Position);
        // Her first placement already counts as a reset, which is why the return after the ride is
        // expected to bring the count to 2.
        Assert.Equal(1, r.Resets);

        // A horn from a car that has not come to her spot does nothing.
        r.Car.HornSingle();
        Assert.False(r.Girl.Seated);

        r.Girl.OnCarEnter();
        Assert.True(r.Indicator.ActiveSelf);
        Assert.Equal(HumanPoseKind.Wave, r.Figure.Kind);
        r.Car.HornSingle();
        Assert.True(r.Girl.Seated);
        Assert.Equal(GirlController.ANIM_STAGE_SIT, r.Girl.Stage);
        Assert.Equal(HumanPoseKind.Sit, r.Figure.Kind);
        // She becomes a child of the seat itself, and this is what carries her along when the car
        // moves below.
        Assert.Same(r.Seat, r.Figure.Transform.Parent);
        Assert.False(r.Indicator.ActiveSelf);
        // The arrow points at the place's own drop point, not at the controller's endTrigger
        // object.
        Assert.Same(first.endTriggerPosition, r.Navigator.Target);
        Assert.Equal(new[] { GirlController.PICKUP_EVENT }, w.Events);

        // She rides with the car; another horn is not a second pickup.
        r.Car.Transform.Position = new Vector3(0f, 0f, 390f);
        // With the car at (0, 0, 390) and the seat's local offset, both should be at about (0.4,
        // 0.5, 390.2) without any step in between.
        AssertNear(r.Seat.Position, r.GirlAt);
        r.Car.HornSingle();
        Assert.Equal(1, r.Pickups);

        r.Girl.OnRequestGirlGetOut();
        Assert.False(r.Girl.Seated);
        AssertNear(first.targetPosition!.Position, r.GirlAt);
        Assert.Null(r.Navigator.Target);
        Assert.True(ExtendedPrefs.GetBool("girls_viewed"));
        Assert.Equal(new[] { GirlController.PICKUP_EVENT, GirlController.EXIT_EVENT }, w.Events);
        // A second request with nobody in the seat must not count as another exit.
        r.Girl.OnRequestGirlGetOut();
        Assert.Equal(1, r.Exits);

        // Game time, not frames: she is back at her spot only once two minutes have passed.
        w.Seconds(118f);
        AssertNear(first.targetPosition.Position, r.GirlAt);
        Assert.Equal(1, r.Resets);
        // 118 + 3 = 121 s, so the two minutes run out inside this second wait, with room on both
        // sides for the rounding of steps.
        w.Seconds(3f);
        // The place is the same one as before, although the list holds two and the viewed flag is
        // now set.
        AssertNear(first.startPosition.Position, r.GirlAt);
        Assert.Equal(2, r.Resets);
        Assert.Equal(HumanPoseKind.Idle, r.Figure.Kind);

        // And the ride can be taken again.
        r.Girl.OnCarEnter();
        r.Car.HornSingle();
        Assert.True(r.Girl.Seated);
    }

    [Fact]
    public void LeavingHerSpotBeforeHonkingLeavesHerWaiting()
    {
        using var w = new MissionWorld();
        var r = new Ride(w);
        r.Girl.OnCarEnter();
        r.Girl.OnCarExit();
        Assert.False(r.Indicator.ActiveSelf);
        // The car has left the zone, so this horn has to be ignored just like one sounded before
        // it ever arrived.
        r.Car.HornSingle();
        Assert.False(r.Girl.Seated);
        Assert.Empty(w.Events);
        Assert.Equal(HumanPoseKind.Idle, r.Figure.Kind);
    }

    [Fact]
    public void AReturningPlayerMeetsHerAtOneOfHerPlaces()
    {
        using var w = new MissionWorld();
        var r = new Ride(w, viewedBefore: true);
        // Which place she gets is left open for a returning player, so the test accepts any in the
        // list and checks her position against the one the controller reports.
        Assert.Contains(r.Girl.Current, r.Places);
        AssertNear(r.Girl.Current!.startPosition!.Position, r.GirlAt);
        Assert.Equal(1, r.Resets);
    }

    [Fact]
    public void ACarWithoutAPassengerSeatLeavesHerAtTheKerbWithAWarning()
    {
        using var w = new MissionWorld();
        var r = new Ride(w);
        // Only the component that names the seat goes; the seat object stays under the car. The
        // controller had the holder at start-up, so refusing the pickup shows that it looks for
        // the seat later than that.
        SceneObject.Destroy(r.Car.GetComponent<SpawnPlacesHolder>()!);
        w.Step();
        // Announced before the horn that should cause the warning.
        w.Log.Expect(Orvik.Platform.Engine.LogLevel.Warning, "no passenger seat");
        r.Girl.OnCarEnter();
        r.Car.HornSingle();
        Assert.False(r.Girl.Seated);
        Assert.Empty(w.Events);
    }
}
