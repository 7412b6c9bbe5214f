/*
 * Follows a connection that is told to move to another shard, and checks the address cap, the
 * player's id and the summed metrics around that move. The cap tests use RawPeer and perform the
 * move by hand: read the ShardMove message, connect to its port, show the ticket, then repeat the
 * room request. That leaves the old connection open for as long as a test needs it, which an
 * ordinary client, moving by itself, would not allow. The cap is 2 in these tests, so the first
 * host and the mover fill it before the move begins.
 */
using System.Text.RegularExpressions;
using Orvik.Platform.Net;
using Orvik.Protocol;
using Orvik.Protocol.Messages;
using Orvik.Server.Tests.Support;

namespace Orvik.Server.Tests;

/// <summary>Per-address caps, shard moves and the metrics of a sharded server as one.</summary>
public class ShardAdmissionTests
{
    private static ShardMoveMessage MoveOf(RawPeer raw)
    {
        // The first byte of a message is its type, so decoding starts at index 1. Last throws if
        // no move has arrived, so callers wait for one first.
        var bytes = raw.Received.Last(b => b.Length > 0 && b[0] == (byte)MessageType.ShardMove);
        Assert.True(Wire.TryDecode<ShardMoveMessage>(bytes.AsMemory(1), out var move, out _));
        return move;
    }

    /// <summary>A second room goes to the empty shard: the creator is told to move, its first connection still open.</summary>
    private static (RawPeer Mover, ShardMoveMessage Move) MovedCreator(Cluster cluster)
    {
        // This room must exist before the mover asks for its own; it occupies one shard, which
        // sends the second room to the other.
        cluster.Host("first", "First");
        var mover = RawPeer.WithHello(cluster.Port);
        // The raw peer receives when it is polled, so each wait on it polls inside its condition.
        cluster.Until(() => { mover.Poll(); return mover.Welcomed; }, "the mover connects");
        mover.Send(new CreateRoomMessage("Second", "", 0, true, true, new Dictionary<string, object?>(), []));
        cluster.Until(() => { mover.Poll(); return mover.Has(MessageType.ShardMove); }, "the creator is told to move");
        return (mover, MoveOf(mover));
    }

    [Fact]
    public void AMoveIsAdmittedPastTheAddressCap_ItsOldConnectionClosed_AndTheCapHoldsAfter()
    {
        using var cluster = new Cluster(new RoomServerSettings { MaxConnectionsPerAddress = 2 }, shards: 2);
        var (mover, move) = MovedCreator(cluster);
        using var _ = mover;
        Assert.Equal(cluster.Sharded!.Shards[1].Port, move.Port);

        // The address holds its two connections (the host's and the mover's old one): the move still gets in.
        using var arrived = RawPeer.WithHello(move.Port);
        cluster.Until(() => { arrived.Poll(); return arrived.Welcomed; }, "the moved connection is welcomed");
        // The ticket goes first, ahead of any other request on this connection; the create request
        // is then repeated, as the old connection got a move in answer and no room.
        arrived.Send(new ShardResumeMessage(move.Ticket));
        arrived.Send(new CreateRoomMessage("Second", "", 0, true, true, new Dictionary<string, object?>(), []));
        // Actor is 0 until the peer is in a room, so any other number shows that the room was
        // made.
        cluster.Until(() => { arrived.Poll(); return arrived.Actor != 0; }, "the room is made on the other shard");
        cluster.Until(() => { mover.Poll(); return mover.Disconnect != null; }, "the connection it left is closed");
        // Three connections exist for a moment: the host's, the old one and the new one. Waiting
        // for the count to fall to 2 makes sure the next part meets a full address and not one
        // above its cap.
        cluster.Until(() => cluster.Stats.Players == 2, "two connections are left");

        // The credit was used once: the address is at its cap again, on every shard's port.
        foreach (var shard in cluster.Sharded.Shards)
        {
            using var extra = RawPeer.WithHello(shard.Port);
            cluster.Until(() => { extra.Poll(); return extra.Cause != null; }, "one more connection is refused");
            Assert.Equal(DisconnectCause.AddressLimit, extra.Cause);
        }
    }

    [Fact]
    public void AConnectionLetInOnAMovesCredit_ThatShowsNoTicket_IsDropped()
    {
        using var cluster = new Cluster(new RoomServerSettings { MaxConnectionsPerAddress = 2 }, shards: 2);
        var (mover, move) = MovedCreator(cluster);
        using var _ = mover;

        using var impostor = RawPeer.WithHello(move.Port);
        cluster.Until(() => { impostor.Poll(); return impostor.Welcomed; }, "the over-cap connection is let in");
        // The first message is a lobby request and not the ticket, so the connection loses the
        // place it was given above the cap.
        impostor.Send(new JoinLobbyMessage(""));
        cluster.Until(() => { impostor.Poll(); return impostor.Cause != null; }, "it is dropped");
        Assert.Equal(DisconnectCause.AddressLimit, impostor.Cause);

        // The ticket itself is still good: the real move arrives once the old connection is gone.
        mover.Peer.Disconnect();
        cluster.Until(() => cluster.Stats.Players == 1, "the old connection is gone");
        using var arrived = RawPeer.WithHello(move.Port);
        cluster.Until(() => { arrived.Poll(); return arrived.Welcomed; }, "the move connects");
        arrived.Send(new ShardResumeMessage(move.Ticket));
        arrived.Send(new CreateRoomMessage("Second", "", 0, true, true, new Dictionary<string, object?>(), []));
        cluster.Until(() => { arrived.Poll(); return arrived.Actor != 0; }, "the moved player makes its room");
    }

    [Fact]
    public void TheMovedPlayer_KeepsTheIdTheServerMade()
    {
        using var cluster = new Cluster(shards: 2);
        cluster.Host("first", "First");
        var mover = cluster.Connect("mover");
        var made = mover.Client.LocalPlayer.UserId;
        Assert.True(RoomServer.IsServerUserId(made));
        Assert.True(mover.Client.CreateRoom("Second"));
        // The test calls CreateRoom once; the client follows the move to the other shard itself
        // and still ends in Joined.
        cluster.Until(() => mover.Client.State == ClientState.Joined, "the mover makes its room on the other shard");
        Assert.True(RoomIsOn(cluster.Sharded!.Shards[1], "Second"));
        Assert.Equal(made, mover.Client.LocalPlayer.UserId);
        // The id is checked in the room's player list too, as that is the place where other
        // players would read it.
        Assert.Equal(made, mover.Room.GetPlayer(mover.Actor)!.UserId);
        cluster.AssertNoServerWarnings();
    }

    /// <summary>
    /// A room that is not in the map gives null, which equals no shard, so the answer is false and
    /// not an exception. ShardMap must be set, so the shard has to belong to a sharded server.
    /// </summary>
    private static bool RoomIsOn(RoomServer shard, string room) => shard.ShardMap!.Find("1.0", room)?.Shard == shard;

    [Fact]
    public async Task TheMetricsOfAShardedServer_AreTheSumOverItsShards()
    {
        using var cluster = new Cluster(shards: 2);
        var sharded = cluster.Sharded!;
        // Port 0 lets the system choose a free port; the requests below read the real one from
        // metrics.Port.
        using var metrics = new MetricsEndpoint(sharded, "127.0.0.1", 0);
        metrics.Start();
        var a = cluster.Host("a", "A");
        var b = cluster.Host("b", "B");
        // Exactly one of the two rooms may be on shard 0; otherwise the sums below could come from
        // a single shard.
        Assert.NotEqual(RoomIsOn(sharded.Shards[0], "A"), RoomIsOn(sharded.Shards[0], "B"));
        cluster.Until(() => cluster.Stats.Players == 2, "the moved host's old connection is gone");

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        // Counted before the request because the shards keep running: the histogram can only have
        // grown by then, hence >= and not equality.
        var passes = sharded.Shards.Sum(s => s.TickTimes.Count);
        var text = await http.GetStringAsync($"http://127.0.0.1:{metrics.Port}/metrics");
        // Anchoring to a whole line keeps orvik_rooms from matching a longer name that starts the
        // same way. If the series is missing, the group is empty and Parse throws, which fails the
        // test.
        double Value(string series) => double.Parse(Regex.Match(text, "^" + Regex.Escape(series) + @" (\S+)$", RegexOptions.Multiline).Groups[1].Value,
            System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(2, Value("orvik_rooms"));
        Assert.Equal(2, Value("orvik_players_in_rooms"));
        Assert.Equal(2, Value("orvik_joinable_rooms"));
        Assert.True(Value("orvik_tick_seconds_count") >= passes, "the histogram holds every shard's passes");
        Assert.Equal("ok\n", await http.GetStringAsync($"http://127.0.0.1:{metrics.Port}/healthz"));

        // One stopped shard out of two is enough to turn the health answer from ok into 503.
        sharded.Shards[1].Stop();
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, (await http.GetAsync($"http://127.0.0.1:{metrics.Port}/healthz")).StatusCode);
        GC.KeepAlive((a, b));
    }
}
