/*
 * Checks how a connection is refused, lost and taken up again, and how the client's estimate of
 * server time follows the server. The theory on lost connections derives everything from the
 * expected cause: server limits, connect arguments and the step that ends the connection. It then
 * waits for that cause to show up at the client. The other tests cover a foreign protocol version,
 * a player who leaves and returns, and the clock.
 */
using Orvik.Platform.Net;
using Orvik.Protocol;
using Orvik.Protocol.Messages;
using Orvik.Server.Tests.Support;

namespace Orvik.Server.Tests;

public class ConnectionTests
{
    [Theory]
    [InlineData(DisconnectCause.ClientClosed)]
    [InlineData(DisconnectCause.ServerShutdown)]
    [InlineData(DisconnectCause.Timeout)]
    [InlineData(DisconnectCause.InvalidAppId)]
    [InlineData(DisconnectCause.ServerFull)]
    [InlineData(DisconnectCause.AddressLimit)]
    [InlineData(DisconnectCause.ConnectFailed)]
    public void EveryWayOfLosingTheConnection_ReportsItsCause(DisconnectCause expected)
    {
        // Only the limit under test drops to 1. With ServerFull the address limit stays at 100, so
        // the second client from the same address is refused for the full server and not for its
        // address.
        using var cluster = new Cluster(new RoomServerSettings
        {
            MaxConnections = expected == DisconnectCause.ServerFull ? 1 : 100,
            MaxConnectionsPerAddress = expected == DisconnectCause.AddressLimit ? 1 : 100,
        });
        // Short timeouts let the Timeout and ConnectFailed cases end well inside the 8000 ms wait
        // below.
        var quick = new RoomClientSettings { DisconnectTimeoutMs = 1000, ConnectTimeoutMs = 1000 };
        var client = cluster.NewClient("client", quick);
        var port = cluster.Port;
        var appId = ProtocolInfo.DefaultAppId;
        // A socket that never answers: a freed port could be taken by another test's server meanwhile.
        using var silent = expected == DisconnectCause.ConnectFailed ? SilentSocket() : null;
        // These steps must be done before Connect is called. For the two limit cases a first
        // client takes up the only place.
        switch (expected)
        {
            case DisconnectCause.InvalidAppId:
                appId = "another-game";
                break;
            case DisconnectCause.ServerFull:
            case DisconnectCause.AddressLimit:
                cluster.Connect("first");
                break;
            case DisconnectCause.ConnectFailed:
                port = ((System.Net.IPEndPoint)silent!.LocalEndPoint!).Port;
                break;
        }
        Assert.True(client.Client.Connect("127.0.0.1", port, appId, "1.0", "client"));
        // A true result from Connect means only that the attempt has begun; the causes that end in
        // a refusal pass through Connecting as well.
        Assert.Equal(ClientState.Connecting, client.Client.State);

        // Only these three causes need an established connection that is then ended. The others
        // follow from the connect attempt itself.
        switch (expected)
        {
            case DisconnectCause.ClientClosed:
                cluster.Until(() => client.Client.IsConnected, "connected");
                client.Client.Disconnect();
                break;
            case DisconnectCause.ServerShutdown:
                cluster.Until(() => client.Client.IsConnected, "connected");
                cluster.Server.Stop();
                break;
            case DisconnectCause.Timeout:
                cluster.Until(() => client.Client.IsConnected, "connected");
                // Without a notice the client has to find out by itself, when its 1000 ms
                // disconnect timeout runs out.
                cluster.Server.Stop(notifyClients: false);
                break;
        }
        cluster.Until(() => client.Cause != null, "the client is disconnected", timeoutMs: 8000);
        Assert.Equal(expected, client.Cause);
        Assert.Equal(ClientState.Disconnected, client.Client.State);
        // The loss is reported exactly once, and ConnectedToMaster shows up only for the three
        // causes where the client had got in.
        Assert.Single(client.Events, e => e.StartsWith("Disconnected", StringComparison.Ordinal));
        Assert.Equal(expected is DisconnectCause.ClientClosed or DisconnectCause.ServerShutdown or DisconnectCause.Timeout,
            client.Events.Contains("ConnectedToMaster"));
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The caller must keep the socket open for the
    /// whole test, since the open socket is what holds the port.
    /// </summary>
    private static System.Net.Sockets.Socket SilentSocket()
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return socket;
    }

    [Fact]
    public void AnotherProtocolVersion_IsRefusedAtConnect()
    {
        using var cluster = new Cluster();
        // The app id is the right one, so the version, one above the server's, is the only thing
        // to refuse.
        var raw = cluster.AddRaw(new RawPeer(cluster.Port, new HelloMessage(ProtocolInfo.DefaultAppId, "1.0", "", "old").Encode(ProtocolInfo.Version + 1)));
        cluster.Until(() => raw.Cause != null, "the old client is refused");
        Assert.Equal(DisconnectCause.ProtocolMismatch, raw.Cause);
        Assert.False(raw.Connected);
        // A slow machine resends the connect request before the refusal arrives; each resend is refused too.
        Assert.InRange(cluster.Server.Stats.RejectedConnections, 1, long.MaxValue);
    }

    [Fact]
    public void LeavingTheServerInARoom_TakesThePlayerOut_AndTheClientCanReconnect()
    {
        using var cluster = new Cluster();
        var host = cluster.Host("host", "R");
        var guest = cluster.Join("guest", "R");
        var car = guest.Client.Instantiate("Cars/Pickup", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
        cluster.Until(() => host.Spawned.Count == 1, "the host sees the guest's car");

        guest.Client.Disconnect();
        // Both sides are awaited, because the host hears of the departure separately from the
        // guest's own disconnect.
        cluster.Until(() => host.Room.PlayerCount == 1 && guest.Cause != null, "the guest is gone");
        // The order is part of the check: the car goes before its owner, actor 2, is reported as
        // having left.
        Assert.Equal(["Instantiated " + car.ViewId, "Destroyed " + car.ViewId, "PlayerLeft 2"],
            host.Events.Where(e => e.StartsWith("Instantiated") || e.StartsWith("Destroyed") || e.StartsWith("PlayerLeft")));
        // The guest also removes its own car, as the last event but one.
        Assert.Equal("Destroyed " + car.ViewId, guest.Events[^2]);
        Assert.Null(guest.Client.CurrentRoom);

        Assert.True(guest.Client.Connect("127.0.0.1", cluster.Port, ProtocolInfo.DefaultAppId, "1.0", "guest"));
        cluster.Until(() => guest.Client.State == ClientState.ConnectedToMaster, "the guest reconnects");
        // Reconnecting does not bring the room back; the guest has to join again.
        Assert.True(guest.Client.JoinRoom("R"));
        cluster.Until(() => guest.Client.State == ClientState.Joined, "and rejoins");
        Assert.Equal(2, guest.Actor); // its old number, free again
        // Two players, one room and two players in it: the guest's first session must not be
        // counted any more.
        Assert.Equal((2, 1, 2), (cluster.Server.Stats.Players, cluster.Server.Stats.Rooms, cluster.Server.Stats.PlayersInRooms));
        cluster.AssertNoServerWarnings();
    }

    [Fact]
    public void ServerTime_FollowsTheServerClock()
    {
        using var cluster = new Cluster();
        var client = cluster.Connect("client");
        cluster.Until(() => Math.Abs(client.Client.ServerTimeMs - cluster.Server.TimeMs) <= 10, "the estimate comes within 10 ms");
        var t0 = cluster.Server.TimeMs;
        // Coming close once is not enough. After 600 ms more the estimate must still be within 10
        // ms, so later probes may not pull it away.
        cluster.Until(() => cluster.Server.TimeMs > t0 + 600, "more probes are answered");
        Assert.InRange(client.Client.ServerTimeMs - cluster.Server.TimeMs, -10, 10);
        Assert.True(client.Client.ServerTimeMs > 600);
    }
}
