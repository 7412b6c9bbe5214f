using Orvik.Game.Content.City;
using Orvik.Game.Content.Levels;
using Orvik.Game.Races;
using Orvik.Game.Tests.Levels;
using Orvik.Game.Traffic;
using Orvik.Platform.Engine;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Online.Races;

/// <summary>The online races' real routes through Karsby: a car from the back of the grid gets round to the line.</summary>
public class KarsbyOnlineRoutesTests
{
    [Theory]
    [InlineData(OnlineRaceBuilder.SprintName, 1)]
    [InlineData(OnlineRaceBuilder.LapRaceName, 2)]
    public void FromTheGridTheRouteIsDrivenToTheLine(string name, int laps)
    {
        using var s = new LevelSession(city: CityBuilder.Build);
        s.Step(10);
        var race = Assert.Single(s.Parts.OnlineRaces, r => r.info.raceName == name);
        Assert.Equal(laps, race.info.laps);
        Assert.True(s.Parts.City.Landmarks.ContainsKey(name + "Entry"));

        var back = race.spawnPoints!.GetChild(race.spawnPoints.ChildCount - 1);
        var car = RaceController.PlainCopy(Orvik.Game.Scenes.OrvikResources.Cars.GetAll()[0]);
        car.GetComponent<Orvik.Platform.Physics.Rigidbody>()!.Teleport(back.Position, back.Rotation);
        var ai = car.AddComponent<TrafficAICarController>();
        ai.waypointsContainer = race.waypoints;
        // Driven as the computer drives a racer: the close pass radius, and the city race's corner handling.
        ai.nextWaypointPassRadius = race.waypointPassRangeOpponent;
        ai.MinimumCornerSpeed = 5f;
        ai.BrakingDeceleration = 4.5f;
        ai.Reset();
        race.routeClosed?.Invoke(true);
        s.Step();
        // The grid faces the way the route leaves it.
        var toFirst = race.waypoints!.GetPosition(0) - back.Position;
        Assert.True(System.Numerics.Vector3.Dot(System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, back.Rotation), toFirst) > 0f);

        var done = s.Host.RunUntil(() => race.IsRacerFinished(ai), 60 * 240);
        var report = $"{name}: lap {ai.lap} wp {ai.currentWaypoint} at {ai.Transform.Position}, resets {ai.Resets} (last {ai.LastReset}), longest stall {ai.LongestStall:0.0} s";
        Assert.True(done, report);
        Assert.True(ai.Resets <= 1, report);
        Console.WriteLine(report + $", {ai.totalDistancePassed:0} m in {s.Host.World.Time.TimeSinceLevelLoad:0} s");
    }
}
