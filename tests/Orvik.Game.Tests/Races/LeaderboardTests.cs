using Orvik.Game.Races;
using Orvik.Game.Traffic;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;
using Orvik.Tests.Shared;

namespace Orvik.Game.Tests.Races;

/// <summary>The race scene's standings on bare cars that only carry a distance along the route and a speed.</summary>
public class LeaderboardTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TestLog log;
    private readonly Dictionary<TrafficAICarController, float> speeds = new();

    // The race scene's controller on the same object gives the laps; without a grid it only warns.
    public LeaderboardTests() => log = new TestLog(host.World).Expect(LogLevel.Warning, "spawnPointContainer");

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }

    private sealed class Driver : Behaviour
    {
        public Leaderboard? board;
        public SceneObject? car;

        protected override void OnUpdate() => board!.UpdateUI(car);
    }

    private Text position = null!, laps = null!, gap = null!;
    private SceneObject wrongWay = null!;

    /// <summary>Cars at the given distances and speeds; the first is the player's.</summary>
    private (Leaderboard Board, TrafficAICarController[] Cars) Race(params (float Distance, float Speed)[] cars)
    {
        var main = new SceneObject("Main");
        main.SetActive(false);
        position = new SceneObject("Position").AddComponent<Text>();
        laps = new SceneObject("Laps").AddComponent<Text>();
        gap = new SceneObject("Gap").AddComponent<Text>();
        wrongWay = new SceneObject("WrongWay");
        main.AddComponent<GameController>(g => g.laps = 3);
        var board = main.AddComponent<Leaderboard>(l =>
        {
            l.positionText = position;
            l.lapsText = laps;
            l.gapTimeText = gap;
            l.wrongWayIndicator = wrongWay;
            l.speedOf = c => speeds[c];
        });
        var ais = cars.Select((c, i) =>
        {
            var ai = new SceneObject("Car" + i).AddComponent<TrafficAICarController>();
            ai.Enabled = false;
            ai.controlledByUser = i == 0;
            ai.totalDistancePassed = c.Distance;
            speeds[ai] = c.Speed;
            return ai;
        }).ToArray();
        board.SetCars(ais.Select(a => a.SceneObject));
        main.AddComponent<Driver>(d =>
        {
            d.board = board;
            d.car = ais[0].SceneObject;
        });
        main.SetActive(true);
        return (board, ais);
    }

    private static int Place(TrafficAICarController car) => car.GetComponent<Leaderboard.PositionHolder>()!.Position;

    [Theory]
    [InlineData(float.NaN, 2147483647)]
    [InlineData(2e6f, 2147483646)]
    [InlineData(float.PositiveInfinity, 2147483646)]
    [InlineData(-2e6f, 2147483645)]
    [InlineData(float.NegativeInfinity, 2147483645)]
    [InlineData(1e6f, 200000001)]
    [InlineData(-1e6f, -200000000)]
    [InlineData(0f, 1)]
    [InlineData(-0.004f, 0)]
    [InlineData(0.125f, 27)]
    [InlineData(-0.125f, -26)]
    [InlineData(1.234f, 247)]
    [InlineData(-1.234f, -246)]
    public void GapKeys(float gapTime, int key) => Assert.Equal(key, Leaderboard.GapKey(gapTime));

    [Theory]
    // The player leads: the follower's speed sets the pace, also when it reverses.
    [InlineData(100f, 80f, 10f, 20f, 1f)]
    [InlineData(100f, 80f, 10f, -20f, 1f)]
    // The player is behind: its own speed.
    [InlineData(80f, 100f, 10f, 20f, -2f)]
    [InlineData(80f, 100f, 0f, 20f, float.NegativeInfinity)]
    // A stopped follower: an infinite gap.
    [InlineData(100f, 80f, 10f, 0f, float.PositiveInfinity)]
    [InlineData(50f, 50f, 0f, 0f, 0f)]
    public void GapTimes(float player, float other, float playerSpeed, float otherSpeed, float seconds) =>
        Assert.Equal(seconds, Leaderboard.GapTime(player, other, playerSpeed, otherSpeed));

    [Theory]
    [InlineData(12.345f, "+12.35 sec")]
    [InlineData(-2.5f, "-2.50 sec")]
    [InlineData(999.99f, "+999.99 sec")]
    // A player crawling a few centimetres a second: a finite gap too long to be a time worth reading.
    [InlineData(57377.39f, "+-- sec")]
    [InlineData(-57377.39f, "--- sec")]
    [InlineData(float.NaN, "-- sec")]
    public void GapTexts(float gap, string shown) => Assert.Equal(shown, Leaderboard.GapText(gap, Leaderboard.GapKey(gap)));

    [Fact]
    public void PlacesByDistanceWithEqualDistancesInListOrderAndUnmovedCarsKeepTheirPlace()
    {
        var (board, c) = Race((30f, 10f), (50f, 10f), (0f, 0f), (30f, 10f), (30f, 12f));
        c[2].GetComponent<Leaderboard.PositionHolder>()!.Position = 7;
        board.RecalculatePositions();
        Assert.Equal(new[] { 2, 1, 7, 3, 4 }, c.Select(Place));
        // First pass: the player's place was still 0, so only the car just ahead was its neighbour after it took place 2.
        Assert.Equal(-2f, board.gapTime);
        board.RecalculatePositions();
        // Now the car just behind is a neighbour as well, but the one ahead comes later in the walk and wins.
        Assert.Equal(-2f, board.gapTime);
    }

    [Fact]
    public void TheLeadersGapUsesTheFollowersSpeedAndAStoppedFollowerShowsNoNumber()
    {
        var (board, c) = Race((100f, 30f), (80f, 5f), (60f, 20f));
        board.RecalculatePositions();
        board.RecalculatePositions();
        Assert.Equal(4f, board.gapTime);
        speeds[c[1]] = 0f;
        host.Step(40);
        Assert.Equal(float.PositiveInfinity, board.gapTime);
        Assert.Equal(2147483646, Leaderboard.GapKey(board.gapTime));
        Assert.Equal("+-- sec", gap.Value);
        Assert.Equal(board.positiveGapColor, gap.Color);
        c[0].totalDistancePassed = 70f;
        speeds[c[0]] = 4f;
        host.Step(80);
        Assert.Equal(new[] { 2, 1, 3 }, c.Select(Place));
        Assert.Equal("-2.50 sec", gap.Value);
        Assert.Equal(board.negativeGapColor, gap.Color);
    }

    [Fact]
    public void ShowsPlaceLapsAndTheWrongWaySignAfterItsDelay()
    {
        var (_, c) = Race((40f, 10f), (50f, 10f));
        host.Step(40);
        Assert.Equal("2 / 2", position.Value);
        Assert.Equal("1 / 3 laps", laps.Value);
        c[0].maxDistancePassed = 45f;
        host.StepSeconds(1.5f);
        Assert.False(wrongWay.ActiveSelf);
        host.StepSeconds(1f);
        Assert.True(wrongWay.ActiveSelf);
        c[0].totalDistancePassed = 46f;
        host.Step();
        Assert.False(wrongWay.ActiveSelf);
    }
}
