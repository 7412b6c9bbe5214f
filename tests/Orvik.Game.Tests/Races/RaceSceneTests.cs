/*
 * Runs the built race track scene without a display and checks the circuit's shape, the lap count
 * and the wrong-way sign. The constructor registers what the scene needs, loads it and steps until
 * the race has started, so every test begins with a running race and the player's car in Me. At
 * then moves that car from waypoint to waypoint by teleport, and the race logic takes in the new
 * place during the frames stepped afterwards. Results are read from the controllers and from the
 * screen texts, which are found by object name.
 */
using System.Numerics;
using Orvik.Game.Content;
using Orvik.Game.Content.Cars;
using Orvik.Game.Content.Levels;
using Orvik.Game.Content.Scenes;
using Orvik.Game.Races;
using Orvik.Game.Scenes;
using Orvik.Game.Traffic;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;
using Orvik.Tests.Shared;

namespace Orvik.Game.Tests.Races;

public class RaceSceneTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TestLog log;

    public RaceSceneTests()
    {
        log = new TestLog(host.World);
        host.World.GetSystem<PrefsSystem>().Store = new MemoryPrefsStore();
        GameLayers.Apply();
        CarTemplates.RegisterAll();
        host.World.Scenes.Add(RaceSceneBuilder.Definition());
        host.LoadScene((int)OrvikScene.RACE_TRACK);
        host.Step(2);
        Game = host.World.FindObjectOfType<GameController>()!;
        // Allows up to 480 frames for the start, so a race that never begins fails here and not in
        // a later assertion.
        Assert.True(host.RunUntil(() => Game.State == GameController.GameState.STARTED, 60 * 8), "the race never started");
        host.Step(2);
        Me = Game.PlayerCar!.GetComponent<TrafficAICarController>()!;
    }

    private GameController Game { get; }

    private TrafficAICarController Me { get; }

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }

    private string Laps => host.World.FindObjectsOfType<Text>().Single(t => t.Name == "Laps").Value;

    /// <summary>
    /// The sign is inactive while hidden, so the search has to include inactive objects; otherwise
    /// Single would throw when it finds none.
    /// </summary>
    private bool WrongWay => host.World.FindObjectsOfType<Text>(includeInactive: true).Single(t => t.Name == "WrongWay").SceneObject.ActiveInHierarchy;

    /// <summary>Puts the player's car on a waypoint, facing the next, and lets a few frames run.</summary>
    private void At(int waypoint, int frames = 2, bool backwards = false)
    {
        var route = Game.waypoints!;
        var p = route.GetPosition(waypoint);
        // For the last waypoint this asks for position Count, one past the last index, so the
        // route has to accept that index.
        var along = route.GetPosition(waypoint + 1) - p;
        var rb = Game.PlayerCar!.GetComponent<Rigidbody>()!;
        rb.Teleport(p + new Vector3(0f, 0.3f, 0f), MathUtil.LookRotation(backwards ? -along : along));
        // Clears the speed left from the previous place, which would otherwise carry the car away
        // from the waypoint during the frames below.
        rb.ResetVelocities();
        host.Step(frames);
    }

    [Fact]
    public void TheTrackIsACircuitWithEightBendsOrMore()
    {
        var track = RaceTrackBuilder.Build(new SceneObject("Spare").Transform);
        // The spare track serves just for reading Bends and Length, and is switched off before the
        // overlap checks on the track being raced.
        track.Route.SceneObject.Transform.Parent!.SceneObject.SetActive(false);
        Assert.True(track.Bends >= 8, "bends " + track.Bends);
        Assert.InRange(track.Length, 900f, 2500f);
        Assert.Equal(6, Game.CarsInLevel.Count(c => c != null));
        // Every waypoint lies on the asphalt, inside the barriers.
        foreach (var t in Game.waypoints!.Waypoints)
            Assert.True(Physics.OverlapSphere(t.Position + new Vector3(0f, 0.5f, 0f), RaceTrackBuilder.RoadWidth * 0.5f, LayerMask.Of(GameLayers.Building)).Length == 0,
                "a barrier within half a road of " + t.Position);
    }

    [Fact]
    public void EachRoundOfTheWaypointsCountsALapAndTheLastLapEndsTheRace()
    {
        int n = Game.waypoints!.Count;
        Assert.Equal("1 / 3 laps", Laps);
        for (int lap = 1; lap <= RaceSceneBuilder.Laps; lap++)
        {
            // Half a lap is not a lap.
            for (int k = 0; k < n / 2; k++) At(k);
            Assert.Equal(lap - 1, Me.lap);
            // The lap has to be counted by the time waypoint Count - 1 is handled, before the car
            // is back at waypoint 0.
            for (int k = n / 2; k < n; k++) At(k);
            Assert.Equal(lap, Me.lap);
            // Gives the label time to move on. After lap 1 it reads "2 / 3 laps"; after the last
            // lap there is no next number to check.
            host.Step(40);
            if (lap < RaceSceneBuilder.Laps) Assert.Equal((lap + 1) + " / 3 laps", Laps);
        }
        Assert.Equal(GameController.GameState.FINISHED, Game.State);
        Assert.True(Game.finishedUI!.ActiveInHierarchy);
        Assert.False(Game.gameUI!.ActiveInHierarchy);
        // Teleported round three laps in seconds, the player is first and sees the win screen.
        Assert.True(Game.winUI!.ActiveInHierarchy);
        Assert.False(Game.looseUI!.ActiveInHierarchy);
        Assert.False(Me.controlledByUser);
    }

    [Fact]
    public void DrivingBackTheWayShowsTheWrongWaySignAfterItsDelayAndGoingOnClearsIt()
    {
        for (int k = 0; k < 8; k++) At(k);
        Assert.False(WrongWay);
        // The farthest waypoint so far is 7, so standing at 4 puts the total distance below the
        // maximum.
        At(4, backwards: true);
        host.Step(60);
        Assert.True(Me.maxDistancePassed > Me.totalDistancePassed);
        Assert.False(WrongWay);
        // The sign is still off 62 frames after the turn, counting the two inside At, and has to
        // be on after 152.
        host.Step(90);
        Assert.True(WrongWay);
        At(8);
        At(9);
        Assert.False(WrongWay);
    }
}
