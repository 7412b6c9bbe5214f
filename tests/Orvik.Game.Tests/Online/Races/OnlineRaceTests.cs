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
        foreach (var r in field.Racers)
        {
            Assert.Equal(OnlineRaceField.StartMoney - OnlineRaceBuilder.EntryFee, r.Money);
            Assert.False(r.Read(() => r.Client.CurrentRoom!.IsOpen), "the master closed the room");
            Assert.Equal(count, r.Race.Players.Count);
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
            // The result's standings list the same names in the same order on every screen.
            var rows = r.Read(() => ui.leaderboardContainer!.Children.Select(c => c.SceneObject.GetComponent<Orvik.Game.Races.LeaderboardPlayerHolder>()!.nameText!.Value).Take(count).ToList());
            Assert.Equal(byLine.Select(a => field.Racers.Single(x => x.Actor == a).Name), rows);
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

    public void Dispose()
    {
        field.Dispose();
        link?.Dispose();
    }
}
