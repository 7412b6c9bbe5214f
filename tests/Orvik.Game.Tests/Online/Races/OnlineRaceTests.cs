using Orvik.Game.Content.Levels;
using Orvik.Game.Online.Races;
using Orvik.Platform.Engine;
using Orvik.Platform.Net;
using Orvik.Protocol;
using static Orvik.Game.Online.Races.MultiplayerRaceBase;

namespace Orvik.Game.Tests.Online.Races;

/// <summary>Whole online sprints between players' games against a real server, to the line and the result screen.</summary>
public sealed class OnlineRaceTests : IDisposable
{
    private readonly OnlineRaceField field = new();
    private LossyLink? link;

    // A tenth of the datagrams lost each way, the rest held back 0 to 150 ms.
    private LossyLink BadLink() => link ??= new LossyLink(field.Server.Port, 0.10, 150);

    public static TheoryData<int, bool> Fields => new()
    {
        { 2, false },
        { 4, false },
        // One player's link is bad.
        { 4, true },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void PlayersRaceTheSprintToTheLine_AndEveryoneAgreesOnTheOrderOfArrival(int count, bool badLink)
    {
        for (var i = 0; i < count; i++)
        {
            var lossy = badLink && i == 1;
            field.Join("Racer" + i, count - 1, lossy ? o => o.UseServer("127.0.0.1", BadLink().Port) : null);
            // One at a time, so the grid follows the joining order.
            field.Until(() => field.Racers[^1].Client.State == ClientState.Joined, "Racer" + i + " is in the room");
        }
        field.UntilAll(GameState.COUNTDOWN);
        // A car that reaches a game after its countdown began is still listed.
        field.Until(() => field.Racers.All(r => r.Race.Players.Count == count), "every game lists every racer");
        foreach (var r in field.Racers)
        {
            Assert.Equal(OnlineRaceField.StartMoney - OnlineRaceBuilder.EntryFee, r.Money);
            Assert.False(r.Read(() => r.Client.CurrentRoom!.IsOpen), "the master closed the room");
            // On its own place of the grid, and nobody else's.
            Assert.InRange(r.Race.PlayerCar!.Position.Z, 40f - r.Race.SpawnPosition * 10f - 1f, 40f - r.Race.SpawnPosition * 10f + 1f);
        }
        Assert.Equal(Enumerable.Range(0, count), field.Racers.Select(r => r.Race.SpawnPosition).Order());

        field.UntilAll(GameState.FINISHED, timeoutMs: 40000);
        // Settle: the last finish call reaches everyone.
        field.Until(() => field.Racers.All(r => r.Race.Arrivals.Count == count), "every client heard every arrival");

        if (link != null)
        {
            Console.WriteLine($"bad link: {link.Dropped} datagrams dropped, {link.Delayed} delayed; round trip {field.Racers[1].Client.RoundTripTimeMs} ms");
            Assert.True(link.Dropped > 0 && field.Racers[1].Client.RoundTripTimeMs >= 40, "the link was bad");
        }
        var byLine = field.Racers.OrderBy(r => r.CrossedAtFrame).Select(r => r.Actor).ToList();
        foreach (var r in field.Racers)
        {
            Assert.Equal(byLine, r.Race.Arrivals);
            var place = byLine.IndexOf(r.Actor);
            Assert.Equal(place, r.Race.PlayerPosition);
            var reward = place == 0 ? OnlineRaceBuilder.WinReward : OnlineRaceBuilder.FailReward;
            Assert.Equal(OnlineRaceField.StartMoney - OnlineRaceBuilder.EntryFee + reward, r.Money);
            Assert.Equal((1, 1), (r.Race.FeesPaid, r.Race.RewardsPaid));
            var ui = r.Race.raceUI!;
            Assert.True(ui.finishUI!.ActiveSelf);
            Assert.Equal(place == 0, ui.successUI!.ActiveSelf);
            Assert.Equal(place != 0, ui.failUI!.ActiveSelf);
            Assert.Equal($"Place {place + 1} of {count}", ui.detailText!.Value);
            // The result lists the same names in the same order on every screen.
            Assert.Equal(string.Join("\n", byLine.Select((a, k) => $"{k + 1}.  {field.Racers.Single(x => x.Actor == a).Name}")), r.Race.arrivalsText!.Value);
            foreach (var e in new[] { ENTER_EVENT, START_EVENT, FINISH_EVENT })
                Assert.Single(r.Session.Log.Messages(LogLevel.Info), m => m == "Analytics : " + e + OnlineRaceField.RaceName);
        }

        // Every StartRace was heard once per player, and later ones changed nothing.
        foreach (var r in field.Racers)
            Assert.Equal(count, r.Session.Log.Messages(LogLevel.Info).Count(m => m.EndsWith(" : Race state changed : STARTED", StringComparison.Ordinal)));

        // Leaving the result: back in the offline car where the networked one stopped, and the entry locked.
        var first = field.Racers[0];
        first.Session.MakeCurrent();
        var stoppedAt = first.Race.PlayerCar!.Position;
        first.Race.raceUI!.OnExitButtonClick();
        field.Until(() => first.Race.State == GameState.NONE, "the winner is back offline");
        Assert.True(first.Read(() => first.Race.UnlockTime > Time.RealTime));
        Assert.InRange(System.Numerics.Vector3.Distance(stoppedAt, first.Session.Game.car!.Position), 0f, 1.5f);
        Assert.Contains(first.Session.Game.car.SceneObject, first.Session.Game.interactiveCars);
        Assert.Equal(OnlineRaceField.StartMoney - OnlineRaceBuilder.EntryFee + OnlineRaceBuilder.WinReward, first.Money);
    }

    private const string NotMaster = "who is not the master client; ignored";

    [Fact]
    public void CallsFromAPlayerWhoIsNotMaster_AreIgnored_AndANewMasterStartsTheCountdownItsPredecessorNeverSent()
    {
        // The room's creator and master is a bare client: the games never become master while it stays.
        var master = field.BareInRoom(3);
        var alice = field.Join("Alice", 2, expect: log => log.Expect(LogLevel.Warning, NotMaster));
        field.Until(() => alice.Race.State == GameState.PREPARE, "Alice waits in the room");
        var view = OnlineRaceBuilder.SprintViewId;

        // Alice claims the room is ready: the server relays it stamped with her number, and nobody acts.
        alice.Session.MakeCurrent();
        Assert.True(alice.Client.Rpc(view, ON_ROOM_READY, RpcTarget.AllViaServer));
        field.Until(() => Refusals(alice) == 1, "Alice's own game refuses her call");
        Assert.Equal(GameState.PREPARE, alice.Race.State);
        Assert.Equal(OnlineRaceField.StartMoney, alice.Money);

        var bob = field.Join("Bob", 2, expect: log => log.Expect(LogLevel.Warning, NotMaster));
        field.Until(() => bob.Race.State == GameState.PREPARE && master.CurrentRoom!.PlayerCount == 3, "the room is full");
        Assert.True(master.Rpc(view, ON_ROOM_READY, RpcTarget.AllViaServer));
        field.Until(() => alice.Race.State == GameState.READY && bob.Race.State == GameState.READY && alice.Race.Players.Count == 2 && bob.Race.Players.Count == 2,
            "both are on the grid with each other's car");

        // Bob, not master, calls the countdown: both stay on the grid.
        bob.Session.MakeCurrent();
        Assert.True(bob.Client.Rpc(view, START_COUNT_DOWN, RpcTarget.AllViaServer));
        field.Until(() => Refusals(alice) == 2 && Refusals(bob) == 1, "both refuse Bob's countdown");
        field.Frames(30);
        Assert.All(field.Racers, r => Assert.Equal(GameState.READY, r.Race.State));

        // The master goes before it ever started the countdown: the game that takes over starts it, and the race runs.
        master.Disconnect();
        field.UntilAll(GameState.COUNTDOWN);
        Assert.False(alice.Read(() => alice.Client.CurrentRoom!.IsOpen), "the new master closed the room");
        field.UntilAll(GameState.FINISHED, timeoutMs: 40000);
        field.Until(() => field.Racers.All(r => r.Race.Arrivals.Count == 2), "both heard both arrivals");
        Assert.Equal(alice.Race.Arrivals, bob.Race.Arrivals);
        Assert.All(field.Racers, r => Assert.Equal((1, 1), (r.Race.FeesPaid, r.Race.RewardsPaid)));
    }

    private static int Refusals(OnlineRaceField.Racer r) => r.Session.Log.Messages(LogLevel.Warning).Count(m => m.Contains(NotMaster, StringComparison.Ordinal));

    public static TheoryData<GameState> MasterLeaves => new() { GameState.COUNTDOWN, GameState.STARTED };

    [Theory]
    [MemberData(nameof(MasterLeaves))]
    public void TheMasterLeaving_LeavesTheOthersRacing_WithTheLeaverMarked(GameState when)
    {
        foreach (var name in new[] { "Alice", "Bob", "Carl" })
        {
            field.Join(name, 2);
            field.Until(() => field.Racers[^1].Client.State == ClientState.Joined, name + " is in the room");
        }
        var alice = field.Racers[0];
        Assert.True(alice.Read(() => alice.Client.IsMasterClient));
        field.UntilAll(when);
        if (when == GameState.STARTED) field.Frames(40);
        alice.Session.MakeCurrent();
        alice.Race.ExitRace(false);
        field.Until(() => alice.Race.State == GameState.NONE, "Alice is offline");
        // She paid, raced or not, and gets nothing.
        Assert.Equal(OnlineRaceField.StartMoney - OnlineRaceBuilder.EntryFee, alice.Money);

        var rest = field.Racers.Skip(1).ToList();
        field.UntilAll(GameState.FINISHED, rest, timeoutMs: 40000);
        field.Until(() => rest.All(r => r.Race.Arrivals.Count == 2), "the others heard both arrivals");
        Assert.Equal(rest[0].Race.Arrivals, rest[1].Race.Arrivals);
        Assert.DoesNotContain(alice.Actor, rest[0].Race.Arrivals);
        foreach (var r in rest)
        {
            var leaver = Assert.Single(r.Race.Players, p => !p.connected);
            Assert.Equal("Alice", leaver.name);
            Assert.Equal(rest.OrderBy(x => x.CrossedAtFrame).Select(x => x.Actor), r.Race.Arrivals);
            var place = r.Race.Arrivals.ToList().IndexOf(r.Actor);
            Assert.Equal(OnlineRaceField.StartMoney - OnlineRaceBuilder.EntryFee + (place == 0 ? OnlineRaceBuilder.WinReward : OnlineRaceBuilder.FailReward), r.Money);
            // Marked as gone in the standings, and listed after those over the line on the result.
            var row = r.Read(() => r.Race.RaceStandings.Rows.Single(x => x.nameText!.Value == "Alice"));
            Assert.True(row.disconnectedImage!.SceneObject.ActiveSelf);
            Assert.EndsWith("\n-   Alice (left)", r.Race.arrivalsText!.Value);
        }
    }

    public void Dispose()
    {
        field.Dispose();
        link?.Dispose();
    }
}
