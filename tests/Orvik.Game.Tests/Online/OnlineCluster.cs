using System.Diagnostics;
using Orvik.Game.Online;
using Orvik.Platform.Net;
using Orvik.Server;

namespace Orvik.Game.Tests.Online;

/// <summary>A real room server on a loopback port and the players of one test, whose worlds are stepped in turn.</summary>
public sealed class OnlineCluster : IDisposable
{
    private readonly List<OnlinePeer> peers = new();
    private readonly List<string> serverProblems = new();
    private readonly WorldLog log = new();

    public OnlineCluster(int maxPlayersPerRoom = 255)
    {
        Server = new RoomServer(new RoomServerSettings { BindAddress = "127.0.0.1", Port = 0, MaxPlayersPerRoom = maxPlayersPerRoom },
            new ServerLogger((level, message) =>
            {
                if (level != ServerLogLevel.Info) lock (serverProblems) serverProblems.Add(message);
            }));
        Server.Start();
    }

    public RoomServer Server { get; }

    /// <summary>How long players added from now on try to connect.</summary>
    public int ConnectTimeoutMs { get; set; } = 5000;

    public OnlinePeer Add(string name, string version = "1.0")
    {
        var peer = new OnlinePeer(name, version, log, options =>
        {
            options.UseServer("127.0.0.1", Server.Port);
            options.ConnectTimeoutMs = ConnectTimeoutMs;
        });
        peers.Add(peer);
        return peer;
    }

    /// <summary>A player whose controller answers CONNECTED by asking for this room, connected and in a room.</summary>
    public OnlinePeer Seek(string name, RoomType type, string map, byte size, string version = "1.0")
    {
        var peer = Add(name, version);
        peer.Matchmaker.OnConnected = m => m.JoinRace(type, map, size);
        peer.Connect();
        Until(() => peer.Client.State == ClientState.Joined, name + " is in a room");
        return peer;
    }

    /// <summary>An idle player on the master.</summary>
    public OnlinePeer Connected(string name, string version = "1.0")
    {
        var peer = Add(name, version);
        peer.Connect();
        Until(() => peer.Client.State == ClientState.ConnectedToMaster, name + " connects");
        return peer;
    }

    /// <summary>Steps every world (or runs <paramref name="tick"/>) until <paramref name="condition"/> holds; fails after the timeout.</summary>
    public void Until(Func<bool> condition, string what, Action? tick = null, int timeoutMs = 5000)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (tick != null) tick();
            else foreach (var p in peers) p.Host.Step();
            if (condition()) return;
            if (watch.ElapsedMilliseconds > timeoutMs)
                Assert.Fail($"Timed out after {timeoutMs} ms waiting until {what}.\n" + string.Join("\n", peers) +
                            "\nserver: " + Server.Stats.ToStatusLine());
            Thread.Sleep(1);
        }
    }

    /// <summary>No warning or error was logged by any player or by the server.</summary>
    public void AssertQuiet()
    {
        Assert.Empty(peers.SelectMany(p => p.Problems.Select(m => p.Name + ": " + m)));
        lock (serverProblems) Assert.Empty(serverProblems);
    }

    public void Dispose()
    {
        foreach (var p in peers) p.Dispose();
        Server.Stop();
        log.Dispose();
    }
}
