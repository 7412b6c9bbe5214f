/*
 * Runs the coin time trial in whole game worlds stepped side by side on one thread against a
 * loopback room server. Player builds a world with a trial, Enter takes it through the entry panel
 * and the name prompt, and Until steps the worlds until a condition holds. Only one world is
 * current at a time, so whatever depends on the current world goes through Read, which switches
 * first. The last two tests need no server traffic: they check the drawing and the validation of
 * coin placements as plain functions.
 */
using System.Diagnostics;
using System.Numerics;
using Orvik.Game.Content.Levels;
using Orvik.Game.Online.Races;
using Orvik.Game.Online.TimeTrial;
using Orvik.Game.Tests.Levels;
using Orvik.Platform.Engine;
using Orvik.Platform.Net;
using Orvik.Platform.Physics;
using Orvik.Platform.Storage;
using Orvik.Protocol;
using Orvik.Server;
using State = Orvik.Game.Online.Races.MultiplayerRaceBase.GameState;

namespace Orvik.Game.Tests.Online.TimeTrial;

/// <summary>
/// The coin time trial in real city levels, one world per player, against a real loopback room server: who
/// places the coins, who gets a coin two players reach at once, the coin display, the clock and the pay.
/// </summary>
public sealed class TimeTrialTests : IDisposable
{
    private const int StartMoney = 1000;
    /// <summary>
    /// Expected entry fee, kept as a number of its own: a player who has entered and not been paid
    /// holds 1000 - 250 = 750.
    /// </summary>
    private const int Fee = 250;

    /// <summary>
    /// Port 0 lets the system choose a free port, so server.Port is read only after the constructor
    /// has started the server.
    /// </summary>
    private readonly RoomServer server = new(new RoomServerSettings { BindAddress = "127.0.0.1", Port = 0 });
    private readonly List<LevelSession> players = new();

    public TimeTrialTests() => server.Start();

    /// <summary>
    /// The games go first, while the server they are connected to is still running.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in players) p.Dispose();
        server.Stop();
    }

    /// <summary>
    /// A player's game with a trial of <paramref name="coins"/> coins over <paramref name="points"/> places ahead of
    /// the start, its own random seed (so only sharing can make two games' coins agree), 1000 in the purse.
    /// </summary>
    private (LevelSession Session, TimeTrialControllerMultiplayer Trial) Player(int opponents, int coins = 5, int points = 6, int raceTime = 60,
        Action<Orvik.Tests.Shared.TestLog>? expect = null)
    {
        var session = new LevelSession(new MemoryPrefsStore(), expect: log =>
        {
            log.Expect(LogLevel.Warning, "RoomClient");
            expect?.Invoke(log);
        });
        players.Add(session);
        session.MakeCurrent();
        session.Host.World.GetSystem<NetworkOptions>().UseServer("127.0.0.1", server.Port);
        // The player is already in the list, so the first game gets seed 1007 and the second 2007.
        session.Host.World.GetSystem<WorldRandom>().Seed = 7 + players.Count * 1000;
        session.Parts.Money.AddMoney(StartMoney, false);
        var start = session.Parts.City.PlayerStart!;
        var ahead = start.Forward;
        var across = Vector3.Cross(Vector3.UnitY, ahead);
        var entry = new TimeTrialBuilder.Pose(start.Position + ahead * 70f, start.Rotation);
        // Places lie 12 m apart from 130 m ahead of the start, alternately 2 m to either side:
        // place 0 is at 130 m and -2 m, place 1 at 142 m and +2 m. No two coincide, so comparing
        // positions is enough to tell places apart.
        var places = Enumerable.Range(0, points).Select(i => start.Position + ahead * (130f + i * 12f) + across * ((i & 1) * 4f - 2f)).ToList();
        var site = new TimeTrialBuilder.Site(entry, places, start.Position + ahead * 100f,
            new[] { new TimeTrialBuilder.Pose(start.Position + ahead * 90f + Vector3.UnitY * 0.3f, start.Rotation) }, coins);
        var trial = TimeTrialBuilder.Build(session.Parts, site);
        trial.opponentsCount = opponents;
        trial.raceTime = raceTime;
        session.Step(2);
        return (session, trial);
    }

    /// <summary>In by the entry panel and the name prompt, as a player does.</summary>
    private static void Enter(LevelSession session, TimeTrialControllerMultiplayer trial, string nickname)
    {
        session.MakeCurrent();
        trial.OnCarEnter();
        Assert.True(trial.holder!.panel!.ActiveSelf);
        Assert.Equal("0 - " + trial.info.winReward, trial.holder.costText!.Value);
        trial.holder.OnStartButtonClick();
        Assert.Equal(State.ENTERED, trial.State);
        trial.raceUI!.nicknameField!.Text = nickname;
        trial.OnNicknameEntered();
    }

    /// <summary>Steps every player's world in turn until the condition holds.</summary>
    private void Until(Func<bool> condition, string what, int timeoutMs = 20000)
    {
        // Worlds are stepped before the condition is tested, so even a condition that already
        // holds costs one frame. It is evaluated with the last added player's world current; a
        // condition about another player's world-bound state must use Read.
        var watch = Stopwatch.StartNew();
        while (true)
        {
            foreach (var p in players)
            {
                p.MakeCurrent();
                p.Step();
            }
            foreach (var p in players) p.MakeCurrent();
            if (condition()) return;
            if (watch.ElapsedMilliseconds > timeoutMs) Assert.Fail("Timed out waiting until " + what + "; server: " + server.Stats.ToStatusLine());
            Thread.Sleep(0);
        }
    }

    /// <summary>
    /// Also used to act in a player's world, in which case the lambda returns a dummy 0.
    /// </summary>
    private static T Read<T>(LevelSession session, Func<T> read)
    {
        session.MakeCurrent();
        return read();
    }

    private static int Money(LevelSession s) => Read(s, () => s.Parts.Money.Money);

    private static int Actor(LevelSession s, TimeTrialControllerMultiplayer t) => Read(s, () => t.Network.Client.LocalPlayer.ActorNumber);

    /// <summary>
    /// Lists active coins in container order, so two equal arrays mean that each coin, not just the
    /// set of them, lies in the same place. Empty until coins are placed.
    /// </summary>
    private static Vector3[] CoinPositions(TimeTrialControllerMultiplayer trial) =>
        trial.coinsContainer!.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.Position).ToArray();

    /// <summary>
    /// Alice enters first and waits alone, which makes her the room's master; with one opponent
    /// set, Bob's arrival fills the room and starts the trial. masterSetUp runs between the two,
    /// before any coins are laid out.
    /// </summary>
    private (LevelSession A, TimeTrialControllerMultiplayer TA, LevelSession B, TimeTrialControllerMultiplayer TB) TwoInATrial(
        int raceTime = 60, Action<TimeTrialControllerMultiplayer>? masterSetUp = null, Action<Orvik.Tests.Shared.TestLog>? expect = null)
    {
        var (a, ta) = Player(1, raceTime: raceTime, expect: expect);
        var (b, tb) = Player(1, raceTime: raceTime, expect: expect);
        Enter(a, ta, "Alice");
        Until(() => ta.State == State.PREPARE, "Alice waits in a room");
        if (masterSetUp != null) Read(a, () => { masterSetUp(ta); return 0; });
        Enter(b, tb, "Bob");
        Until(() => ta.State == State.STARTED && tb.State == State.STARTED, "both drive the trial");
        Assert.True(Read(a, () => ta.Network.Client.IsMasterClient));
        return (a, ta, b, tb);
    }

    [Fact]
    public void TwoPlayers_SeeTheMastersCoins_OneCoinReachedAtOnceGoesToOne_AndEachIsPaidOnceWhatTheyCollected()
    {
        // A 12 second trial, so that the wait for its end stays short.
        var (a, ta, b, tb) = TwoInATrial(raceTime: 12);
        Until(() => ta.CoinsPlaced && tb.CoinsPlaced, "the coins are out on both");
        // The games have different random seeds, so equal positions show that the placement was
        // shared and not drawn twice.
        Assert.Equal(CoinPositions(ta), CoinPositions(tb));
        Assert.Equal(5, CoinPositions(ta).Distinct().Count());
        Assert.Equal(new[] { StartMoney - Fee, StartMoney - Fee }, new[] { Money(a), Money(b) });

        // Both drive through coin 0 in the same frame: one claim is first in the server's order, on every client.
        Read(a, () => { ta.OnCoinCapture(0); return 0; });
        Read(b, () => { tb.OnCoinCapture(0); return 0; });
        Until(() => ta.CollectorOf(0) != 0 && tb.CollectorOf(0) != 0, "both know who got coin 0");
        var winner = ta.CollectorOf(0);
        Assert.Equal(winner, tb.CollectorOf(0));
        Assert.Contains(winner, new[] { Actor(a, ta), Actor(b, tb) });
        // Coin 0 is worth 500 and is counted once between the two games, whoever won it.
        Assert.Equal(500, ta.Reward + tb.Reward);
        Assert.Equal(500, winner == Actor(a, ta) ? ta.Reward : tb.Reward);
        Assert.False(ta.coinsContainer!.GetChild(0).SceneObject.ActiveSelf);
        Assert.False(tb.coinsContainer!.GetChild(0).SceneObject.ActiveSelf);

        // Then Alice the big coin and coin 1, Bob coin 2.
        Read(a, () => { ta.OnStaticCoinCapture(); ta.OnCoinCapture(1); return 0; });
        Read(b, () => { tb.OnCoinCapture(2); return 0; });
        // Five coins and the big one make six; coins 0, 1, 2 and the big coin are taken, which
        // leaves two.
        Until(() => ta.CoinsCount == 2 && tb.CoinsCount == 2, "both count two coins left");
        // If Alice won coin 0 she has 500 + 1000 + 500 = 2000 and Bob 500; otherwise it is 1500
        // and 1000.
        var alice = (winner == Actor(a, ta) ? 500 : 0) + 1000 + 500;
        var bob = (winner == Actor(b, tb) ? 500 : 0) + 500;
        Assert.Equal((alice, bob), (ta.Reward, tb.Reward));
        // Rewards are only a tally while the trial runs: both purses still hold 750.
        Assert.Equal(new[] { StartMoney - Fee, StartMoney - Fee }, new[] { Money(a), Money(b) });

        Until(() => ta.State == State.FINISHED && tb.State == State.FINISHED, "the time is up for both");
        // The whole tally is paid at the finish: with 2000 collected Alice ends at 750 + 2000 =
        // 2750.
        Assert.Equal((StartMoney - Fee + alice, StartMoney - Fee + bob), (Money(a), Money(b)));
        Assert.Equal((alice, bob), (ta.LastPaid, tb.LastPaid));
        Assert.Equal(alice.ToString(), Read(a, () => ta.raceUI!.rewardCostText!.Value));
        Assert.True(Read(b, () => tb.raceUI!.successUI!.ActiveInHierarchy));

        // Continue: back offline, paid once and only once.
        Read(a, () => { ta.raceUI!.OnExitButtonClick(); return 0; });
        Read(b, () => { tb.raceUI!.OnExitButtonClick(); return 0; });
        Until(() => ta.State == State.NONE && tb.State == State.NONE, "both are back offline");
        Assert.Equal((StartMoney - Fee + alice, StartMoney - Fee + bob), (Money(a), Money(b)));
        Assert.Null(ta.PlayerCar);
        // The networked car is gone and the level's own first car is the player's again.
        Assert.Same(a.Parts.Cars[0].Transform, a.Game.car);
    }

    /// <summary>
    /// Each forged call is sent AllViaServer, so it comes back to its sender too and every game
    /// judges it by the sender's number. The wait is for the logged refusal, because an unchanged
    /// state alone could just mean that the call had not arrived.
    /// </summary>
    [Fact]
    public void CallsFromAPlayerWithoutTheRightToMakeThem_ChangeNothing_AndAPlayerWhoLeavesKeepsNothing()
    {
        // The master lays out no coins of its own, so the forged placement meets coins not yet placed.
        var (a, ta, b, tb) = TwoInATrial(masterSetUp: t => t.coinsSpawnPoints = null,
            expect: log => log.Expect(LogLevel.Warning, "who is not the master client").Expect(LogLevel.Warning, "s left here; ignored"));
        Assert.False(tb.CoinsPlaced);

        // These five places are distinct and in range, so only the sender can be the reason for
        // refusing them.
        Read(b, () => tb.Network.Client.Rpc(TimeTrialBuilder.SceneViewId, TimeTrialControllerMultiplayer.ON_CREATE_COINS, RpcTarget.AllViaServer,
            new[] { 0, 1, 2, 3, 4 }));
        Until(() => b.Log.Messages(LogLevel.Warning).Any(l => l.Contains("OnCreateCoins from #" + Actor(b, tb))), "Bob's own game refused his placement");
        Assert.False(tb.CoinsPlaced);
        Assert.Empty(CoinPositions(tb));

        // The same call from the master counts.
        Read(a, () => ta.Network.Client.Rpc(TimeTrialBuilder.SceneViewId, TimeTrialControllerMultiplayer.ON_CREATE_COINS, RpcTarget.AllViaServer,
            new[] { 5, 4, 3, 2, 1 }));
        Until(() => tb.CoinsPlaced, "the master's placement arrived");
        Assert.Equal(tb.coinsSpawnPoints!.GetChild(5).Position, tb.coinsContainer!.GetChild(0).Position);

        // Nobody ends the others' trial with time on the clock.
        Read(b, () => tb.Network.Client.Rpc(TimeTrialBuilder.SceneViewId, TimeTrialControllerMultiplayer.FINISH_RACE, RpcTarget.AllViaServer));
        Until(() => a.Log.Messages(LogLevel.Warning).Any(l => l.Contains("FinishRace from #" + Actor(b, tb))), "Alice's game refused the early finish");
        Assert.Equal((State.STARTED, State.STARTED), (ta.State, tb.State));

        // Bob collects a coin and leaves before the end: the fee is gone, the coin pays nothing.
        Read(b, () => { tb.OnCoinCapture(0); return 0; });
        // Bob leaves only after the coin is confirmed, so the zero pay below comes from leaving
        // and not from a claim still under way.
        Until(() => tb.Reward == 500, "Bob's coin is confirmed");
        Read(b, () => { tb.ExitRace(false); return 0; });
        Until(() => tb.State == State.NONE, "Bob is offline");
        // One more frame for each world, in which a late payment would show.
        Until(() => true, "a few more frames");
        Assert.Equal(StartMoney - Fee, Money(b));
        Assert.Equal(0, tb.LastPaid);
        Assert.Equal(State.STARTED, ta.State);
    }

    [Fact]
    public void AloneInTheRoom_TheCoinDisplayTheClockAndTheRewardFollowTheTrial_AndMoneyMovesOnlyAtTheEnd()
    {
        // With no opponents wanted, the trial starts as soon as the single player is in.
        var (s, trial) = Player(0);
        var said = new List<string>();
        trial.onRewardChanged.AddListener(said.Add);
        Enter(s, trial, "Solo");
        Until(() => trial.State == State.STARTED && trial.CoinsPlaced, "the trial runs");
        s.Step();
        var ui = trial.raceUI!;
        // Left over total, the big coin included: 5 + 1 = 6.
        Assert.Equal("6 / 6", ui.detailText!.Value);
        Assert.Equal("01:00", ui.timerText!.Value);
        Assert.Equal(trial.timerColorGradient.Evaluate(1f), ui.timerText.Color);
        Assert.Equal("0", ui.rewardText!.Value);
        Assert.Equal(StartMoney - Fee, Money(s));

        // The big coin by driving through it: its pickup volume claims it.
        var car = trial.PlayerCar!;
        var body = car.GetComponent<Rigidbody>()!;
        // The car keeps its own height, raised by 5 cm, instead of taking the coin's; its speed is
        // then cleared so that it stays within the pickup volume.
        body.Teleport(trial.staticCoin!.Transform.Position with { Y = car.Position.Y + 0.05f }, car.Rotation);
        body.ResetVelocities();
        Until(() => trial.Reward == 1000, "the big coin is confirmed");
        s.Step();
        Assert.Equal("5 / 6", ui.detailText.Value);
        Assert.False(trial.staticCoin.ActiveSelf);
        trial.OnCoinCapture(3);
        Until(() => trial.Reward == 1500, "coin 3 is confirmed");
        s.Step();
        Assert.Equal("4 / 6", ui.detailText.Value);
        // Listeners receive the new total as text, not the amount added.
        Assert.Equal(new[] { "1000", "1500" }, said);
        Assert.Equal("1500", ui.rewardText.Value);
        Assert.Equal(StartMoney - Fee, Money(s));

        // Stuck somewhere: the respawn puts the car on the nearest respawn point.
        Assert.Equal(0, trial.NearestRespawnSection());
        trial.OnCarRespawn(trial.NearestRespawnSection());
        Assert.True(Vector3.Distance(trial.respawnSections!.GetChild(0).Position, car.Position) < 0.5f);

        // With a quarter of the time left the clock reads 15 s, in the gradient's colour for a quarter left.
        s.Seconds(trial.TimeLeft - 15.3f);
        Assert.Equal("00:15", ui.timerText.Value);
        var quarter = trial.timerColorGradient.Evaluate(0.25f);
        Assert.True(Vector4.Distance(ToVector(quarter), ToVector(ui.timerText.Color)) < 0.03f, "timer colour " + ui.timerText.Color + ", not " + quarter);
        Assert.NotEqual(trial.timerColorGradient.Evaluate(1f), ui.timerText.Color);
        Assert.Equal(StartMoney - Fee, Money(s));

        Until(() => trial.State == State.FINISHED, "the time is up");
        // 750 left after the fee plus 1500 collected gives 2250.
        Assert.Equal(StartMoney - Fee + 1500, Money(s));
        Assert.True(ui.finishUI!.ActiveInHierarchy);
        Assert.Equal("1500", ui.rewardCostText!.Value);
    }

    [Fact]
    public void TheMasterLeavingMidTrial_LeavesTheOtherCollectingAndPaidAtTheEnd()
    {
        var (a, ta, b, tb) = TwoInATrial(raceTime: 10);
        Until(() => tb.CoinsPlaced, "the coins are out");
        Read(a, () => { ta.ExitRace(false); return 0; });
        // Bob claims his coin only once he is master, so the claim is handled without Alice in the
        // room.
        Until(() => ta.State == State.NONE && Read(b, () => tb.Network.Client.IsMasterClient), "Bob is the master now");
        Read(b, () => { tb.OnCoinCapture(4); return 0; });
        Until(() => tb.State == State.FINISHED, "Bob's time is up");
        // Bob is paid his one coin, 750 + 500 = 1250; Alice, who left early, stays at 750.
        Assert.Equal((500, StartMoney - Fee + 500), (tb.LastPaid, Money(b)));
        Assert.Equal((0, StartMoney - Fee), (ta.LastPaid, Money(a)));
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    [Theory]
    [InlineData(5, 6, 5)]
    [InlineData(6, 6, 6)]
    [InlineData(8, 3, 3)] // fewer places than coins: as many coins as places, and the draw ends
    [InlineData(4, 0, 0)]
    [InlineData(0, 4, 0)]
    public void CoinPlaces_AreDistinctPlacesInRange_ForAsManyCoinsAsFit(int coins, int points, int placed)
    {
        // The seed depends on the case alone, 5 * 31 + 6 = 161 for the first, so a failing draw
        // can be repeated. The 50 runs share one generator and so see different draws.
        var random = new Random(coins * 31 + points);
        for (var run = 0; run < 50; run++)
        {
            var chosen = TimeTrialControllerMultiplayer.ChooseCoinPositions(random, coins, points);
            Assert.Equal(placed, chosen.Length);
            Assert.Equal(placed, chosen.Distinct().Count());
            // With no places the range would be 0 to -1, but the draw is then empty and nothing is
            // checked against it.
            Assert.All(chosen, i => Assert.InRange(i, 0, points - 1));
            // Whatever the draw produces must also pass the check for received placements, or
            // players would refuse their master's coins.
            Assert.True(TimeTrialControllerMultiplayer.IsValidPlacement(chosen, coins, points));
        }
    }

    /// <summary>
    /// Checked against five coins and six places, so valid indexes run from 0 to 5 and 6 is the
    /// first one out of range. An empty placement is valid. The six-entry case is distinct and in
    /// range, so only its length rules it out.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, true)]
    [InlineData(new int[0], true)]
    [InlineData(new[] { 0, 1, 1 }, false)]
    [InlineData(new[] { 0, 6 }, false)]
    [InlineData(new[] { -1 }, false)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 }, false)] // more coins than the five there are
    public void AReceivedPlacement_CountsOnlyWithDistinctPlacesForTheCoinsThereAre(int[] positions, bool valid) =>
        Assert.Equal(valid, TimeTrialControllerMultiplayer.IsValidPlacement(positions, 5, 6));
}
