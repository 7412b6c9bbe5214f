/*
 * Runs a server in a Cluster and loads it from the loopback address with raw peers, which send
 * encoded messages without a client's checks. The tests cover connection and handshake limits,
 * damaged connect requests, claimed user ids, non-finite spawns, replay cost and room churn. Each
 * sets the limit under test low or the others high, so that one rule decides the outcome.
 * Cluster.Until waits for a condition, and the server's Stats then show whether anything was left
 * behind.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Orvik.Platform.Net;
using Orvik.Protocol;
using Orvik.Protocol.Messages;
using Orvik.Server.Tests.Support;

namespace Orvik.Server.Tests;

/// <summary>What one address can do with messages the rate limits allow, and what stops it.</summary>
public class AbuseTests
{
    /// <summary>
    /// The first byte of a received message is its MessageType and the body starts at byte 1, which
    /// is why the decoders here skip one byte.
    /// </summary>
    private static int Count(RawPeer p, MessageType type) => p.Received.Count(b => b.Length > 0 && b[0] == (byte)type);

    /// <summary>
    /// A failure that cannot be decoded is listed as Ok, so it keeps its place but never matches
    /// the error a test counts.
    /// </summary>
    private static List<ErrorCode> Failures(RawPeer p) =>
        p.Received.Where(b => b.Length > 0 && b[0] == (byte)MessageType.OperationFailed)
            .Select(b => Wire.TryDecode<OperationFailedMessage>(b.AsMemory(1), out var m, out _) ? m.Code : ErrorCode.Ok).ToList();

    /// <summary>
    /// Call it once the peer is welcomed; First throws if no Welcome has arrived.
    /// </summary>
    private static string WelcomedId(RawPeer p)
    {
        var b = p.Received.First(x => x[0] == (byte)MessageType.Welcome);
        Assert.True(Wire.TryDecode<WelcomeMessage>(b.AsMemory(1), out var w, out _));
        return w.UserId;
    }

    [Theory]
    // limit on connections per address: the fourth is refused, a free slot lets the next one in
    [InlineData(3, 100, 100, false, DisconnectCause.AddressLimit)]
    // limit on silent (half-open) connections per address: once one speaks, its slot is free
    [InlineData(100, 3, 100, true, DisconnectCause.AddressLimit)]
    // the same in all, whatever the address
    [InlineData(100, 100, 3, true, DisconnectCause.ServerFull)]
    public void OneAddress_CannotTakeMoreThanItsConnectionsOrHandshakes(int perAddress, int handshakes, int allHandshakes, bool speakToFree,
        DisconnectCause refusal)
    {
        // One limit is 3 and the other two are 100 in each case, so the refusal can come from that
        // limit alone.
        using var cluster = new Cluster(new RoomServerSettings
        {
            MaxConnectionsPerAddress = perAddress, MaxHandshakesPerAddress = handshakes, MaxHandshakes = allHandshakes,
        });
        var peers = Enumerable.Range(0, 3).Select(_ => cluster.AddRaw(RawPeer.WithHello(cluster.Port))).ToList();
        cluster.Until(() => peers.All(p => p.Welcomed), "three peers are in");
        // Joining the lobby ends a peer's handshake. In the connection case the three peers speak
        // first, which shows that connections past their handshake still count against the
        // address.
        if (!speakToFree) foreach (var p in peers) p.Send(new JoinLobbyMessage("default"));
        cluster.Until(() => cluster.Server.Stats.Handshakes == (speakToFree ? 3 : 0), "the handshakes are counted");

        var refused = cluster.AddRaw(RawPeer.WithHello(cluster.Port));
        cluster.Until(() => refused.Cause != null, "the fourth is refused");
        Assert.Equal(refusal, refused.Cause);

        // The slot is freed in the way its limit counts: speaking ends a handshake while the
        // connection stays, and disposing ends the connection.
        if (speakToFree) peers[0].Send(new JoinLobbyMessage("default"));
        else peers[0].Dispose();
        cluster.Until(() => cluster.Server.Stats.Handshakes == 2 || cluster.Server.Stats.Players == 2, "a slot frees");
        var next = cluster.AddRaw(RawPeer.WithHello(cluster.Port));
        cluster.Until(() => next.Welcomed, "the next one is let in");
        var stats = cluster.Server.Stats;
        // One refusal must be counted once, in one of the two counters, whichever limit was hit.
        Assert.Equal(1, stats.RejectedAddressLimit + stats.RejectedHandshakeLimit);
    }

    [Fact]
    public void ASilentConnection_IsDroppedAfterTheHandshakeTimeout_AndCountsNoMore()
    {
        using var cluster = new Cluster(new RoomServerSettings { HandshakeTimeoutMs = 300 });
        var silent = cluster.AddRaw(RawPeer.WithHello(cluster.Port));
        var talker = cluster.Raw();
        talker.Send(new JoinLobbyMessage("default"));
        cluster.Until(() => silent.Cause != null, "the silent peer is dropped");
        Assert.Equal(DisconnectCause.Timeout, silent.Cause);
        Assert.Null(talker.Cause);
        // The talker connected under the same timeout but has spoken, so its handshake is over and
        // it stays; the timeout is counted for the silent peer alone.
        cluster.Until(() => cluster.Server.Stats is { Players: 1, Handshakes: 0, HandshakeTimeouts: 1 }, "only the talker remains");
    }

    [Fact]
    public void MutatedConnectRequests_LeaveNoSessionBehind()
    {
        // The short handshake timeout lets sessions opened by damaged requests expire well within
        // the 8 s allowed below.
        using var cluster = new Cluster(new RoomServerSettings { HandshakeTimeoutMs = 500 });
        var request = ConnectRequestBytes(new HelloMessage(ProtocolInfo.DefaultAppId, "1.0", "", "x").Encode());
        // The fixed seed makes the same 2000 packets on each run, so a failure can be repeated.
        var random = new Random(7);
        using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            for (var k = 0; k < 2000; k++)
            {
                // Starting from a fresh copy keeps the changes from piling up. One to three bytes
                // are then overwritten from index 1 on, so byte 0 stays as it was and the packet
                // still reads as a connect request.
                var bytes = (byte[])request.Clone();
                // Keep the packet type byte mostly, mutate the rest: connection time, ids, the hello itself.
                for (var n = random.Next(1, 4); n > 0; n--) bytes[random.Next(1, bytes.Length)] = (byte)random.Next(256);
                udp.Send(bytes, bytes.Length, "127.0.0.1", cluster.Port);
                // Ticking now and then lets the server work through the flood as it arrives, not
                // in one go at the end.
                if (k % 200 == 0) cluster.Tick();
            }
        }
        cluster.Until(() => cluster.Server.Stats is { Players: 0, Handshakes: 0 }, "every session made by the flood is gone", timeoutMs: 8000);
        // A normal client must still get in, and a count of exactly one player shows that no
        // leftover session is counted with it.
        var honest = cluster.Connect("honest");
        Assert.Equal(1, cluster.Server.Stats.Players);
        Assert.Null(honest.Cause);
    }

    /// <summary>The transport's connect request for <paramref name="hello"/>, caught on a plain socket.</summary>
    private static byte[] ConnectRequestBytes(byte[] hello)
    {
        // Port 0 lets the system choose a free port. The manager below connects to this socket
        // instead of a server, so its first datagram is the request itself and nothing answers it.
        using var sink = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var manager = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false, ChannelsCount = ProtocolInfo.ChannelCount };
        manager.Start();
        try
        {
            manager.Connect(new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)sink.Client.LocalEndPoint!).Port), NetDataWriter.FromBytes(hello, false));
            var from = new IPEndPoint(IPAddress.Any, 0);
            // If no request comes, Receive throws after 5 s and does not hang the test run.
            sink.Client.ReceiveTimeout = 5000;
            return sink.Receive(ref from);
        }
        finally
        {
            // Stops the manager's thread and its repeated connection attempts, also when Receive
            // throws.
            manager.Stop();
        }
    }

    [Theory]
    [InlineData("", true, null)]
    [InlineData("alice", false, null)]
    [InlineData("user-0123456789abcdef0123456789abcdef", false, DisconnectCause.InvalidRequest)]
    [InlineData("USER-1", false, DisconnectCause.InvalidRequest)]
    public void ServerMadeUserIds_AreRandom_AndCannotBeClaimed(string claimed, bool serverMade, DisconnectCause? refusal)
    {
        using var cluster = new Cluster();
        // Both peers send the same claim, so the test also shows what happens when an id is used
        // twice.
        var peers = Enumerable.Range(0, 2)
            .Select(_ => cluster.AddRaw(new RawPeer(cluster.Port, new HelloMessage(ProtocolInfo.DefaultAppId, "1.0", claimed, "n").Encode())))
            .ToList();
        cluster.Until(() => peers.All(p => p.Welcomed || p.Cause != null), "both are answered");
        if (refusal != null)
        {
            // Ids starting with "user-" are refused in either letter case, so nobody can pose as
            // the holder of a server-made id.
            Assert.All(peers, p => Assert.Equal(refusal, p.Cause));
            return;
        }
        var ids = peers.Select(WelcomedId).ToList();
        if (!serverMade)
        {
            // An ordinary claimed id is passed through unchanged, and the second peer with the
            // same id is let in as well.
            Assert.All(ids, id => Assert.Equal(claimed, id));
            return;
        }
        Assert.All(ids, id => Assert.Matches("^user-[0-9a-f]{32}$", id));
        Assert.NotEqual(ids[0], ids[1]);
    }

    [Theory]
    [InlineData(float.NaN, 0f, 1f)]
    [InlineData(float.PositiveInfinity, 0f, 1f)]
    [InlineData(0f, float.NegativeInfinity, 1f)]
    [InlineData(0f, 0f, float.NaN)]
    public void SpawnsAtPositionsOrRotationsThatAreNotFinite_AreRefused(float x, float rotationX, float rotationW)
    {
        using var cluster = new Cluster();
        var watcher = cluster.Host("watcher", "R");
        var cheat = cluster.Raw("R");
        // Read before sending, so the wait below sees the drop caused by this spawn.
        var before = cluster.Server.Stats.DroppedMalformed;
        cheat.Send(new InstantiateMessage(ViewIds.Make(cheat.Actor, 1), "Cars/Bad", 0, new Vector3(x, 0, 0),
            new Quaternion(rotationX, 0, 0, rotationW), null));
        cluster.Until(() => cluster.Server.Stats.DroppedMalformed == before + 1, "the spawn is dropped");
        cheat.Send(new InstantiateMessage(ViewIds.Make(cheat.Actor, 2), "Cars/Good", 0, Vector3.One, Quaternion.Identity, null));
        cluster.Until(() => watcher.Spawned.Count == 1, "a finite spawn still arrives");
        // The bad spawn was sent first from the same peer. Had it been relayed, it would stand at
        // the front of the list or make the count two.
        Assert.Equal("Cars/Good", watcher.Spawned[0].PrefabName);
    }

    [Fact]
    public void JoinChurn_IntoARoomWithAFullBuffer_IsCutOffByTheReplayBudget()
    {
        const int payload = 1000;
        // Operations are set so high that join and leave messages are not rate limited, which
        // leaves the replay budget as the one thing that can stop the churn.
        using var cluster = new Cluster(new RoomServerSettings
        {
            OperationsPerSecond = 10_000, OperationBurst = 10_000,
            ReplayBytesPerSecondPerAddress = 1000, ReplayBurstBytesPerAddress = 100_000,
        });
        var host = cluster.Host("host", "R");
        for (var k = 0; k < 60; k++) Assert.True(host.Client.RpcBuffered(1, "Big", RpcTarget.Others, new byte[payload]));
        cluster.Settle(host);

        // Each join replays ~60 KB: the first fits the 100 KB burst and puts the address in debt, the rest wait.
        var churner = cluster.Raw();
        for (var k = 0; k < 20; k++)
        {
            churner.Send(new JoinRoomMessage("R"));
            churner.Send(new LeaveRoomMessage());
        }
        // A refused join makes its leave fail too (not in a room): both answers are counted.
        cluster.Until(() => Count(churner, MessageType.RoomJoined) + Failures(churner).Count(c => c == ErrorCode.TryLater) == 20,
            "every join is answered");
        var joined = Count(churner, MessageType.RoomJoined);
        // Two replays cost about 120 KB against a burst of 100 KB. The debt of 20 KB takes some 20
        // s to pay back at 1000 bytes a second, so a third join cannot get through in time.
        Assert.InRange(joined, 1, 2);
        Assert.Equal(20 - joined, cluster.Server.Stats.DroppedReplayBudget);
        // The bound is 3 * 60 * 1100 = 198,000 bytes, about three replays. Twenty replays would
        // send over 1.2 MB.
        Assert.True(cluster.Server.Stats.BytesOut < 3 * 60 * (payload + 100), $"bytes out {cluster.Server.Stats.BytesOut}");
    }

    [Fact]
    public void APeerThatCannotTakeItsReplay_IsDroppedInsteadOfQueued()
    {
        using var cluster = new Cluster(new RoomServerSettings { OperationsPerSecond = 10_000, OperationBurst = 10_000, MaxQueuedSendsPerPeer = 16 });
        var host = cluster.Host("host", "R");
        // 200 buffered calls are far more than the queue of 16, so replaying them overflows the
        // joiner's queue.
        for (var k = 0; k < 200; k++) Assert.True(host.Client.RpcBuffered(1, "Big", RpcTarget.Others, new byte[1000]));
        cluster.Settle(host);
        var joiner = cluster.Raw();
        joiner.Send(new JoinRoomMessage("R"));
        cluster.Until(() => joiner.Cause != null, "the joiner is dropped");
        Assert.Equal(DisconnectCause.SendQueueFull, joiner.Cause);
        Assert.Equal(1, cluster.Server.Stats.SendQueueKicks);
        // Dropping the joiner must also take it out of the room, while the host, whose buffer
        // caused the load, stays joined.
        cluster.Until(() => cluster.Server.Stats.PlayersInRooms == 1, "the room is back to its host");
        Assert.Equal(ClientState.Joined, host.Client.State);
    }

    [Fact]
    public void ChurnAroundOneStayingMember_ReusesActorNumbers_AndLeavesNoRoomBehind()
    {
        const int cycles = 500;
        using var cluster = new Cluster(new RoomServerSettings { OperationsPerSecond = 100_000, OperationBurst = 100_000 });
        // The host stays throughout, so room R outlives the churner's leaves and keeps its actor
        // numbering.
        var host = cluster.Host("host", "R");
        var churner = cluster.Raw();
        var creator = cluster.Raw();
        // In batches: a client with a long backlog of answers is refused joins until it has taken them.
        for (var batch = 0; batch < cycles; batch += 50)
        {
            for (var k = batch; k < batch + 50; k++)
            {
                churner.Send(new JoinRoomMessage("R"));
                churner.Send(new LeaveRoomMessage());
                creator.Send(new CreateRoomMessage("", "default", 4, true, true, new Dictionary<string, object?> { ["m"] = k % 7 }, ["m"]));
                creator.Send(new LeaveRoomMessage());
            }
            // Received keeps earlier batches, so the counts are running totals: the second batch
            // waits for 100.
            cluster.Until(() => Count(churner, MessageType.RoomLeft) == batch + 50 && Count(creator, MessageType.RoomLeft) == batch + 50,
                $"cycles up to {batch + 50} are done");
        }
        // A join that fails to decode becomes -1, which would show up in the distinct list and
        // fail the check.
        var actors = churner.Received.Where(b => b[0] == (byte)MessageType.RoomJoined)
            .Select(b => Wire.TryDecode<RoomJoinedMessage>(b.AsMemory(1), out var j, out _) ? j.LocalActor : -1).Distinct();
        // The churner gets number 2 in all 500 joins. Without reuse the list would grow by one
        // number per join.
        Assert.Equal([2], actors);
        // One room and one player in it, the host; the churner and the creator are still connected
        // but in no room, and the creator's 500 rooms are gone.
        Assert.Equal((1, 3, 1), (cluster.Server.Stats.Rooms, cluster.Server.Stats.Players, cluster.Server.Stats.PlayersInRooms));
        Assert.Equal(1, cluster.Server.JoinableRooms);

        host.Client.LeaveRoom();
        cluster.Until(() => cluster.Server.Stats.Rooms == 0, "the last room goes with its last member");
        Assert.Equal(0, cluster.Server.JoinableRooms);
    }
}
