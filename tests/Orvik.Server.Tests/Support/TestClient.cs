/*
 * Wraps a RoomClient and subscribes to its callbacks in the constructor, before any connection is
 * made, so a test can act through Client and later assert on what arrived. Events keeps one
 * ordered text line for connection, room, player and spawn callbacks, while RPCs, property changes
 * and view states go only to their own lists. Cluster creates these clients, services them and
 * disposes them.
 */
using Orvik.Platform.Net;
using Orvik.Protocol;

namespace Orvik.Server.Tests.Support;

/// <summary>A real <see cref="RoomClient"/> whose callbacks are written down for the assertions.</summary>
public sealed class TestClient : IDisposable
{
    public TestClient(string name, RoomClientSettings? settings = null)
    {
        Name = name;
        Client = new RoomClient(settings);
        var c = Client;
        c.ConnectedToMaster += () => Events.Add("ConnectedToMaster");
        c.JoinedLobby += () => Events.Add("JoinedLobby");
        c.JoinedRoom += () => Events.Add("JoinedRoom");
        c.LeftRoom += () => Events.Add("LeftRoom");
        // The code is stored for direct comparison and also put in the Events text; the callback's
        // second argument is dropped.
        c.JoinRandomFailed += (code, _) => { RandomJoinFailure = code; Events.Add("JoinRandomFailed " + code); };
        c.CreateRoomFailed += (code, _) => { CreateFailure = code; Events.Add("CreateRoomFailed " + code); };
        c.JoinRoomFailed += (code, _) => { JoinFailure = code; Events.Add("JoinRoomFailed " + code); };
        c.PlayerEntered += p => Events.Add("PlayerEntered " + p.ActorNumber);
        c.PlayerLeft += p => Events.Add("PlayerLeft " + p.ActorNumber);
        c.MasterClientSwitched += p => Events.Add("MasterClientSwitched " + p.ActorNumber);
        // Copies the dictionary, so the entry keeps the keys and values of this callback even if
        // the passed one changes later.
        c.RoomPropertiesChanged += changed => RoomChanges.Add(new Dictionary<string, object?>(changed));
        c.PlayerPropertiesChanged += (p, changed) => PlayerChanges.Add((p.ActorNumber, new Dictionary<string, object?>(changed)));
        c.RpcReceived += call => Calls.Add(call);
        c.Instantiated += view => { Spawned.Add(view); Events.Add("Instantiated " + view.ViewId); };
        c.Destroyed += view => { Removed.Add(view); Events.Add("Destroyed " + view.ViewId); };
        // Copies the state into its own array, so the record does not depend on the buffer behind
        // it.
        c.ViewStateReceived += (view, state) => States.Add((view.ViewId, state.ToArray()));
        c.Disconnected += cause => { Cause = cause; Events.Add("Disconnected " + cause); };
    }

    public string Name { get; }
    public RoomClient Client { get; }
    public List<string> Events { get; } = new();
    /// <summary>
    /// Cluster.Settle sends marker calls that land here too, and removes them again once they have
    /// all arrived.
    /// </summary>
    public List<RpcCall> Calls { get; } = new();
    public List<NetView> Spawned { get; } = new();
    public List<NetView> Removed { get; } = new();
    public List<(int ViewId, byte[] State)> States { get; } = new();
    public List<Dictionary<string, object?>> RoomChanges { get; } = new();
    public List<(int Actor, Dictionary<string, object?> Changed)> PlayerChanges { get; } = new();
    public DisconnectCause? Cause { get; private set; }
    /// <summary>
    /// Holds the latest code until another failure overwrites it; the public setter lets a test
    /// reset it to null before a second attempt.
    /// </summary>
    public ErrorCode? RandomJoinFailure { get; set; }
    public ErrorCode? CreateFailure { get; set; }
    public ErrorCode? JoinFailure { get; set; }

    public int Actor => Client.LocalPlayer.ActorNumber;

    /// <summary>
    /// Throws with the client's name when there is no current room, so a failing test shows which
    /// client was outside.
    /// </summary>
    public NetRoom Room => Client.CurrentRoom ?? throw new InvalidOperationException($"{Name} is in no room");

    public IEnumerable<string> CallNames => Calls.Select(c => c.Method);

    public void Dispose() => Client.Dispose();

    /// <summary>
    /// Cluster.Until puts this line in its timeout message for each client.
    /// </summary>
    public override string ToString() => $"{Name} [{Client.State}] events: {string.Join(", ", Events)}";
}
