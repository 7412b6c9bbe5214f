/*
 * Checks the size limits on property tables and on buffered calls, each from the sender's side and
 * from that of other players.
 */
using Orvik.Protocol;
using Orvik.Protocol.Messages;
using Orvik.Server.Tests.Support;

namespace Orvik.Server.Tests;

public class LimitsTests
{
    [Fact]
    public void OversizedPropertyTables_AreRefusedByClientAndServer_AndNothingChanges()
    {
        using var cluster = new Cluster();
        var host = cluster.Host("host", "R");
        var guest = cluster.Join("guest", "R");
        var big = new string('x', ProtocolLimits.MaxStringLength);
        // Each value is a string of the greatest allowed length, so the table is refused for its
        // total and not for a single entry.
        var tooBig = Enumerable.Range(0, 3).ToDictionary(k => "k" + k, object? (_) => big); // ~3 KiB > 2 KiB

        Assert.False(guest.Client.SetPlayerProperties(tooBig));
        Assert.Empty(guest.Client.LocalPlayer.CustomProperties);

        // A client that skips the check is refused by the server, and the others see no change.
        var raw = cluster.Raw("R");
        raw.Send(new SetPlayerPropertiesMessage(tooBig));
        cluster.Until(() => raw.Has(MessageType.OperationFailed), "the server refuses the table");
        cluster.Settle(host, guest);
        Assert.Empty(guest.PlayerChanges);
        Assert.Empty(guest.Room.GetPlayer(raw.Actor)!.CustomProperties);
    }

    [Fact]
    public void TheReplayBuffer_KeepsOnlyItsByteBudget_LiveCallsStillArrive()
    {
        // High rates keep the 100 calls clear of the rate limit, so that only the buffer can drop
        // anything.
        using var cluster = new Cluster(new RoomServerSettings { OperationsPerSecond = 10_000, OperationBurst = 10_000 });
        var host = cluster.Host("host", "R");
        var guest = cluster.Join("guest", "R");
        var payload = new byte[ProtocolLimits.MaxBytesLength];
        const int calls = 100; // 100 KiB, over the 64 KiB an actor may keep
        for (var k = 0; k < calls; k++) Assert.True(host.Client.RpcBuffered(1, "Big", RpcTarget.Others, k, payload));
        cluster.Until(() => guest.Calls.Count == calls, "every live call arrives");

        var late = cluster.Join("late", "R");
        cluster.Settle(host, guest, late);
        var kept = late.Calls.Select(c => (int)c.Args[0]!).ToList();
        // At 1 KiB of payload a call, 64 KiB holds 64 calls at most, and fewer once anything else
        // is stored with them.
        Assert.InRange(kept.Count, 50, 64);
        Assert.Equal(Enumerable.Range(0, kept.Count), kept); // the first ones, in order
        // Each call missing from the replay is counted once: with 60 kept, 40 are dropped.
        Assert.Equal((calls - kept.Count, 0L), (cluster.Server.Stats.DroppedBufferFull, cluster.Server.Stats.DroppedRateLimited));
    }
}
