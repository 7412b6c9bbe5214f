/*
 * Plays the Karsby race in a headless city session, once for the driving and once for the
 * standings. Both tests step the session first, enter the race, hand the player's car to the
 * computer and wait for STARTED before they measure anything. RunUntil gives false when its step
 * limit runs out, so a race that hangs fails the test instead of blocking it.
 */
using System.Numerics;
using Orvik.Game.Content.City;
using Orvik.Game.Content.Levels;
using Orvik.Game.Races;
using Orvik.Game.Tests.Levels;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.Races;

public class KarsbyRaceTests
{
    [Fact]
    public void AGridOfEightComputerCarsFinishesTheLapWithNoneStuck()
    {
        using var s = new LevelSession(city: CityBuilder.Build);
        s.Step(10);
        var race = s.Parts.AiRace!;
        Assert.NotNull(race);
        race.EnterRace();
        Assert.Equal(RaceController.GameState.PREPARE, race.State);
        Assert.Equal(KarsbyRaceBuilder.GridSize, race.Players.Count);
        // The player's car is driven by the computer too: eight computer drivers.
        var me = race.Players[0].aiController!;
        // Clearing the flag is not enough for a fair run: the player's car also gets the obstacle
        // mask and waypoint radius of the opponents. This happens before the start, so it drives
        // like them from the grid on.
        me.controlledByUser = false;
        me.ObstacleMask = race.opponentObstacles;
        me.nextWaypointPassRadius = race.waypointPassRangeOpponent;
        Assert.True(s.Host.RunUntil(() => race.State == RaceController.GameState.STARTED, 60 * 10));
        var cars = race.Players.Select(p => p.aiController!).ToList();
        Assert.All(cars, c => Assert.True(c.Enabled));
        // Two entries sharing one car would pass the later checks twice, so each must have its own
        // object.
        Assert.Equal(cars.Count, cars.Select(c => c.SceneObject).Distinct().Count());
        // The result is kept rather than asserted at once, so that the report can first collect
        // where each car ended up, for the failure message.
        bool allDone = s.Host.RunUntil(() => cars.All(c => c.lap >= 1), 60 * 240);
        string report = string.Join("; ", cars.Select(c => c.Name + " lap " + c.lap + " wp " + c.currentWaypoint + " at " + c.Transform.Position +
                                                           " resets " + c.Resets + " last " + c.LastReset + " stall " + c.LongestStall.ToString("0.0")));
        Assert.True(allDone, report);
        // A car that gets stuck is put back on the route within its reset time, and none needs it at every corner.
        Assert.All(cars, c => Assert.True(c.LongestStall <= c.resetTime + 0.05f && c.Resets <= 2, report));
        // Integer division: with eight cars, at least four must get round without a reset.
        Assert.True(cars.Count(c => c.Resets == 0) >= cars.Count / 2, report);
        Assert.Equal(RaceController.GameState.FINISHED, race.State);
        // Finished cars drive on clear of the line and stop there.
        Assert.True(s.Host.RunUntil(() => cars.All(c => c.IsParking && c.controller!.Speed < 0.5f), 60 * 30),
            string.Join("; ", cars.Select(c => c.Name + " at " + c.controller!.Speed.ToString("0.0") + " m/s")));
    }

    [Fact]
    public void TheStandingsShowEveryRacerWithThePlayersRowInItsColourAndWithoutAGap()
    {
        using var s = new LevelSession(city: CityBuilder.Build);
        s.Step(10);
        var race = s.Parts.AiRace!;
        race.EnterRace();
        var me = race.Players[0].aiController!;
        me.controlledByUser = false;
        Assert.True(s.Host.RunUntil(() => race.State == RaceController.GameState.STARTED, 60 * 10));
        // Gives the cars time to spread out, so that the order and the distances mean something.
        s.Step(60 * 8);
        var rows = race.Standings.Rows.Where(r => r.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(KarsbyRaceBuilder.GridSize, rows.Count);
        // PlayerPosition counts from zero, so it indexes the rows directly, while the label adds
        // one: position 2 reads "3 / 8" on a grid of eight.
        var own = rows[race.PlayerPosition];
        Assert.Equal(race.Players[0].name, own.nameText!.Value);
        Assert.Equal(race.playerTextColor, own.nameText.Color);
        // The player's own distance is blank, which is why that row is left out before the others
        // are parsed as numbers.
        Assert.Equal("", own.distantionText!.Value);
        Assert.Equal((race.PlayerPosition + 1) + " / " + KarsbyRaceBuilder.GridSize, race.raceUI!.positionText!.Value);
        // Farthest first: the gaps to the player grow down the list, and every other row has one.
        var gaps = rows.Where(r => r != own).Select(r => float.Parse(r.distantionText!.Value.TrimEnd('m'), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The numbers are compared with their signs: -12, 5, 30 is in order, 12, 5, 30 is not.
        Assert.Equal(gaps.OrderBy(g => g), gaps);
        Assert.Equal(rows.Select((_, i) => (i + 1).ToString()), rows.Select(r => r.positionText!.Value));
    }
}
