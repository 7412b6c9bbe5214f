/*
 * Sets up the directory tests' small cluster: one directory node, room servers each with their own
 * directory connection, and the players. A test calls StartAsync, then AddServerAsync, and
 * AddPlayer with a server's port. Players use manual transport, so the UntilAsync methods must
 * keep servicing them while they wait. DisposeAsync takes down whatever is left, so a killed
 * server must leave the list first.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Orvik.Server;

namespace Orvik.Directory.Tests.Support;

/// <summary>A directory node and room servers joined to it, all in this process on free loopback ports.</summary>
public sealed class Rig : IAsyncDisposable
{
    /// <summary>
    /// Each server is kept with its directory connection, because both have to be shut down
    /// together.
    /// </summary>
    private readonly List<(RoomServer Server, OrleansRoomDirectory Directory)> servers = new();
    private readonly List<Player> players = new();
    /// <summary>
    /// Guarded by locking the list itself, since servers may log from their own threads; readers
    /// get a copy.
    /// </summary>
    private readonly List<string> serverLog = new();

    private Rig(DirectoryNode node, DirectoryClustering clustering)
    {
        Node = node;
        Clustering = clustering;
    }

    public DirectoryNode Node { get; }
    public DirectoryClustering Clustering { get; }
    public IReadOnlyList<Player> Players => players;

    public IReadOnlyList<string> ServerErrors
    {
        get { lock (serverLog) return serverLog.ToList(); }
    }

    /// <param name="redis">null: Orleans localhost clustering; else the Redis address of the membership table.</param>
    public static async Task<Rig> StartAsync(string? redis = null)
    {
        // The random identifier keeps clusters of different test runs apart, even when they share
        // one Redis.
        var clustering = new DirectoryClustering(redis, FreeTcpPort(), "orvik-test-" + Guid.NewGuid().ToString("N")[..12]);
        var node = await DirectoryNode.StartAsync(clustering, FreeTcpPort(), IPAddress.Loopback, LogLevel.None);
        return new Rig(node, clustering);
    }

    public async Task<RoomServer> AddServerAsync()
    {
        var log = new ServerLogger((level, message) =>
        {
            if (level == ServerLogLevel.Error) lock (serverLog) serverLog.Add(message);
        });
        var directory = await OrleansRoomDirectory.ConnectAsync(Clustering, Protocol.ProtocolInfo.DefaultAppId, "127.0.0.1", log);
        var settings = new RoomServerSettings
        {
            Port = 0, BindAddress = "127.0.0.1", OperationBurst = 1000,
            // Every player here comes from loopback, many at once: the per-address caps are for the open internet.
            MaxConnectionsPerAddress = 100_000, MaxHandshakesPerAddress = 100_000,
        };
        // The order matters: with port 0 the real port is known only after Start, and the
        // directory needs it to announce the server. The callback lets the directory read the
        // current player count later on.
        var server = new RoomServer(settings, log, directory);
        server.Start();
        directory.Start(server.Port, () => (server.Stats.Players, settings.MaxConnections));
        servers.Add((server, directory));
        return server;
    }

    /// <summary>Kills a server as a crash would: no goodbye to its players, no more heartbeats.</summary>
    public async Task KillAsync(RoomServer server)
    {
        var entry = servers.Single(s => s.Server == server);
        // Taken off the list so that DisposeAsync does not shut this server down a second time.
        servers.Remove(entry);
        server.Stop(notifyClients: false);
        await entry.Directory.DisposeAsync();
    }

    public Player AddPlayer(int port)
    {
        // Players are never removed from the list, so the count gives unique names: p0, p1 and so
        // on.
        var p = new Player("p" + players.Count, port);
        players.Add(p);
        return p;
    }

    /// <summary>
    /// The application id, version "1.0" and properties must equal those the players connect and
    /// join with, or the key names a different pool.
    /// </summary>
    public async Task<PoolRoom[]> PoolRoomsAsync(IReadOnlyDictionary<string, object?> properties) =>
        await Node.Grains.GetGrain<IRoomPoolGrain>(PoolKey.Of(Protocol.ProtocolInfo.DefaultAppId, "1.0", properties)).Rooms();

    /// <summary>Services every player until <paramref name="condition"/> holds; fails with everyone's state after the timeout.</summary>
    public async Task UntilAsync(Func<bool> condition, string what, int timeoutMs = 20_000)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // Serviced before the condition is tested, so the condition sees the latest state.
            // Even a condition that already holds costs one round.
            foreach (var p in players) p.Client.Service();
            if (condition()) return;
            if (watch.ElapsedMilliseconds > timeoutMs)
                Assert.Fail($"Timed out after {timeoutMs} ms waiting until {what}.\n" +
                            string.Join("\n", players.Where(p => !p.Joined).Take(20).Select(p => p.ToString())));
            await Task.Delay(1);
        }
    }

    /// <summary>
    /// For conditions that ask the directory. The condition is tested before servicing, and the
    /// pause is 20 ms instead of 1, so the directory is queried less often.
    /// </summary>
    public async Task UntilAsync(Func<Task<bool>> condition, string what, int timeoutMs = 20_000)
    {
        var watch = Stopwatch.StartNew();
        while (!await condition())
        {
            foreach (var p in players) p.Client.Service();
            if (watch.ElapsedMilliseconds > timeoutMs) Assert.Fail($"Timed out after {timeoutMs} ms waiting until {what}.");
            await Task.Delay(20);
        }
    }

    public static int FreeTcpPort()
    {
        // Port 0 makes the system pick a free port; the listener closes on return so that the
        // caller can bind it.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        // Players go first and the node last, because the servers' directory connections still
        // depend on the node while they close.
        foreach (var p in players) p.Dispose();
        foreach (var (server, directory) in servers)
        {
            server.Stop();
            await directory.DisposeAsync();
        }
        await Node.DisposeAsync();
    }
}
