using System.Diagnostics;
using Orvik.Platform.Net;
using Orvik.Protocol;

namespace Orvik.Server.Tests.Support;

/// <summary>A real server on a loopback port and the clients of one test, all ticked in turn.</summary>
public sealed class Cluster : IDisposable
{
    private readonly List<TestClient> clients = new();
    private readonly List<RawPeer> rawPeers = new();
    private readonly List<(ServerLogLevel Level, string Message)> serverLog = new();

    public Cluster(RoomServerSettings? settings = null, int shards = 1)
    {
        settings ??= new RoomServerSettings();
        var copy = settings with { BindAddress = "127.0.0.1", Port = 0 };
        var log = new ServerLogger((level, message) => { lock (serverLog) serverLog.Add((level, message)); });
        if (shards == 1)
        {
            Server = new RoomServer(copy, log);
            Server.Start();
            return;
        }
        Sharded = new ShardedRoomServer(copy, shards, log);
        Sharded.Start();
        Server = Sharded.Shards[0];
    }

    /// <summary>The server, or with several shards the one clients connect to.</summary>
    public RoomServer Server { get; }

    public ShardedRoomServer? Sharded { get; }

    public ServerStats Stats => Sharded?.Stats ?? Server.Stats;

    public int Port => Server.Port;

    public IReadOnlyList<string> ServerWarnings
    {
        get { lock (serverLog) return serverLog.Where(e => e.Level != ServerLogLevel.Info).Select(e => e.Message).ToList(); }
    }

    public TestClient NewClient(string name, RoomClientSettings? settings = null)
    {
        var c = new TestClient(name, settings);
        clients.Add(c);
        return c;
    }

    /// <summary>A client connected with <paramref name="version"/> and back on the master.</summary>
    public TestClient Connect(string name, string version = "1.0", RoomClientSettings? settings = null)
    {
        var c = NewClient(name, settings);
        Assert.True(c.Client.Connect("127.0.0.1", Port, ProtocolInfo.DefaultAppId, version, name));
        Until(() => c.Client.State == ClientState.ConnectedToMaster, $"{name} connects");
        return c;
    }

    public TestClient Host(string name, string? roomName, RoomOptions? options = null, string version = "1.0")
    {
        var c = Connect(name, version);
        Assert.True(c.Client.CreateRoom(roomName, options));
        Until(() => c.Client.State == ClientState.Joined, $"{name} creates a room");
        return c;
    }

    public TestClient Join(string name, string roomName, string version = "1.0")
    {
        var c = Connect(name, version);
        Assert.True(c.Client.JoinRoom(roomName));
        Until(() => c.Client.State == ClientState.Joined, $"{name} joins {roomName}");
        return c;
    }

    /// <summary>A raw peer that has been welcomed (and, with <paramref name="room"/>, has joined it).</summary>
    public RawPeer Raw(string? room = null)
    {
        var raw = RawPeer.WithHello(Port);
        rawPeers.Add(raw);
        Until(() => raw.Welcomed, "raw peer is welcomed");
        if (room != null)
        {
            raw.Send(new Orvik.Protocol.Messages.JoinRoomMessage(room));
            Until(() => raw.Actor != 0, "raw peer joins " + room);
        }
        return raw;
    }

    public RawPeer AddRaw(RawPeer raw)
    {
        rawPeers.Add(raw);
        return raw;
    }

    /// <summary>Services every client (and polls every raw peer) until <paramref name="condition"/> holds.</summary>
    public void Until(Func<bool> condition, string what, int timeoutMs = 5000)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Tick();
            if (condition()) return;
            if (watch.ElapsedMilliseconds > timeoutMs)
                Assert.Fail($"Timed out after {timeoutMs} ms waiting until {what}.\n" +
                            string.Join("\n", clients.Select(c => c.ToString())) + "\nserver: " + Server.Stats.ToStatusLine());
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Keeps ticking until nothing is left in flight: a marker call sent now by <paramref name="via"/> to
    /// itself through the server has come back, so everything the server had before it has been delivered.
    /// </summary>
    public void Settle(TestClient via, params TestClient[] others)
    {
        var marker = "Settle" + Guid.NewGuid().ToString("N");
        foreach (var c in others.Append(via))
            Assert.True(c.Client.Rpc(1, marker, RpcTarget.AllViaServer));
        Until(() => others.Append(via).All(c => c.Calls.Count(x => x.Method == marker) == others.Length + 1), "in-flight messages arrive");
        foreach (var c in clients) c.Calls.RemoveAll(x => x.Method == marker);
    }

    public void Tick()
    {
        foreach (var c in clients) c.Client.Service();
        foreach (var r in rawPeers) r.Poll();
    }

    public void AssertNoServerWarnings() => Assert.Empty(ServerWarnings);

    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        foreach (var r in rawPeers) r.Dispose();
        if (Sharded != null) Sharded.Stop();
        else Server.Stop();
    }
}
