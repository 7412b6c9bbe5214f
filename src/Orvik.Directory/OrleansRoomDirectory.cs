/*
 * Connects a room server to the directory's grains as an Orleans client. Connect first, then call
 * Start once the port is known, since that launches the two background loops. Joins, creations and
 * claims are direct grain calls, while published room states go into a local table and a queue.
 * One loop sends the queue in order; the other repeats the whole table every heartbeat, which
 * makes up for sends that failed. Disposal ends both loops before it stops the client.
 */
using System.Threading.Channels;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orvik.Protocol;
using ErrorCode = Orvik.Protocol.ErrorCode;
using Orvik.Protocol.Messages;
using Orvik.Server;

namespace Orvik.Directory;

/// <summary>
/// A room server's side of the directory: an Orleans client that asks the pool grains, publishes this server's
/// rooms in order, and heartbeats them with the server's load.
/// </summary>
public sealed class OrleansRoomDirectory : IRoomDirectory, IAsyncDisposable
{
    private readonly IHost host;
    private readonly IClusterClient client;
    private readonly string appId;
    /// <summary>
    /// The port is 0 until Start replaces this record; calls made earlier would hand out an
    /// endpoint without a port.
    /// </summary>
    private ServerEndpoint self;
    private readonly ServerLogger log;
    private readonly Channel<(string Pool, PoolRoom Room)> outbox = Channel.CreateUnbounded<(string, PoolRoom)>(new() { SingleReader = true });
    /// <summary>
    /// Guards mine, emptied and lastVersion, which publishing callers and the heartbeat loop share.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Pool key to room name to latest state, holding only rooms with players.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, PoolRoom>> mine = new(StringComparer.Ordinal);
    /// <summary>
    /// Pools whose last room has gone. They stay in the table for one more heartbeat, so the pool
    /// grain is told that nothing is left.
    /// </summary>
    private readonly HashSet<string> emptied = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stopping = new();
    private Func<(int Players, int MaxPlayers)> load = () => (0, 1);
    private long lastVersion;
    private Task? pump, heartbeat;

    private OrleansRoomDirectory(IHost host, string appId, ServerEndpoint self, ServerLogger log)
    {
        this.host = host;
        client = host.Services.GetRequiredService<IClusterClient>();
        this.appId = appId;
        this.self = self;
        this.log = log;
    }

    public string ServerId => self.ServerId;

    public ServerEndpoint Endpoint => self;

    /// <summary>Connects to the directory; <paramref name="publicHost"/> is where players reach this server.</summary>
    public static async Task<OrleansRoomDirectory> ConnectAsync(DirectoryClustering clustering, string appId, string publicHost,
        ServerLogger? log = null, CancellationToken cancellation = default)
    {
        if (!RedirectMessage.IsValidHost(publicHost)) throw new ArgumentException($"'{publicHost}' is not a host name or IPv4 address.");
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.UseOrleansClient(clustering.ConfigureClient);
        var host = builder.Build();
        await host.StartAsync(cancellation);
        // Each connection gets a new server id, so a restarted server is a different one to the
        // directory.
        return new OrleansRoomDirectory(host, appId, new ServerEndpoint(Guid.NewGuid().ToString("N"), publicHost, 0), log ?? new ServerLogger());
    }

    /// <summary>
    /// Once the server is bound: <paramref name="publicPort"/> is its port as players reach it. Starts publishing and
    /// heartbeats; <paramref name="serverLoad"/> is read once a heartbeat.
    /// </summary>
    public void Start(int publicPort, Func<(int Players, int MaxPlayers)> serverLoad)
    {
        if (publicPort is <= 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(publicPort));
        self = self with { Port = publicPort };
        load = serverLoad;
        // A repeated Start updates the port and load but does not launch a second pair of loops.
        pump ??= Task.Run(PumpAsync);
        heartbeat ??= Task.Run(HeartbeatAsync);
    }

    public async Task<RoomPlacement> JoinRandomAsync(string gameVersion, JoinRandomRoomMessage request, int serverCap)
    {
        // The expected properties pick the pool in the same way a room's own properties do on
        // creation and publishing, so both sides must go through PoolKey.Of to meet.
        var pool = PoolKey.Of(appId, gameVersion, request.ExpectedProperties);
        var placement = await client.GetGrain<IRoomPoolGrain>(pool).JoinRandom(new PoolJoinRequest
        {
            From = self, Lobby = request.Lobby, Expected = PoolKey.CanonicalTable(request.ExpectedProperties), ExpectedMaxPlayers = request.ExpectedMaxPlayers,
        });
        return ToPlacement(placement);
    }

    public async Task<RoomPlacement> CreateAsync(string gameVersion, CreateRoomMessage request, int capacity)
    {
        var pool = PoolKey.Of(appId, gameVersion, request.Properties);
        // Creation carries the whole encoded request, so the server chosen for the room can make
        // it as asked. The other fields are what the pool gets to read without decoding it.
        var placement = await client.GetGrain<IRoomPoolGrain>(pool).Create(new PoolCreateRequest
        {
            From = self, Name = request.Name, Lobby = request.Lobby, MaxPlayers = request.MaxPlayers, Capacity = capacity,
            IsOpen = request.IsOpen, IsVisible = request.IsVisible,
            LobbyProperties = PoolKey.CanonicalTable(request.Properties, request.LobbyKeys),
            Creation = Wire.ToArray(request),
        });
        return ToPlacement(placement);
    }

    /// <summary>
    /// Fetches the creation of a room placed on this server. The registry knows which pool placed
    /// it, and that pool holds the request. Null means there is no such placement or its bytes do
    /// not decode.
    /// </summary>
    public async Task<CreateRoomMessage?> ClaimAsync(string gameVersion, string roomName)
    {
        var pool = await client.GetGrain<IServerRegistryGrain>(appId).PoolOf(self.ServerId, roomName);
        if (pool == null) return null;
        var creation = await client.GetGrain<IRoomPoolGrain>(pool).Claim(self.ServerId, roomName);
        return Decode(creation);
    }

    /// <summary>
    /// Records the state for the heartbeats and queues it for sending, without waiting for the
    /// directory. Failures are therefore not reported to the caller.
    /// </summary>
    public void Publish(DirectoryRoomState room)
    {
        var pool = PoolKey.Of(appId, room.GameVersion, room.Properties);
        var entry = new PoolRoom
        {
            Name = room.Name, Server = self, Lobby = room.Lobby, MaxPlayers = room.MaxPlayers, Capacity = room.Capacity, Players = room.Players,
            IsOpen = room.IsOpen, IsVisible = room.IsVisible, LobbyProperties = PoolKey.CanonicalTable(room.Properties, room.LobbyKeys),
            Joins = room.Joins, Version = room.Version,
        };
        lock (gate)
        {
            lastVersion = Math.Max(lastVersion, room.Version);
            if (!mine.TryGetValue(pool, out var rooms)) mine[pool] = rooms = new Dictionary<string, PoolRoom>(StringComparer.Ordinal);
            // Zero players means the room is gone. Only removing a known room can mark its pool as
            // emptied.
            if (room.Players > 0) rooms[room.Name] = entry;
            else if (rooms.Remove(room.Name) && rooms.Count == 0) emptied.Add(pool);
        }
        // The channel is unbounded, so this write is refused only after disposal has completed it.
        outbox.Writer.TryWrite((pool, entry));
    }

    /// <summary>One at a time, so the directory sees this server's changes in the order they happened.</summary>
    private async Task PumpAsync()
    {
        try
        {
            await foreach (var (pool, room) in outbox.Reader.ReadAllAsync(stopping.Token))
            {
                try
                {
                    // Awaited before the next item is read; sending in parallel could let an older
                    // state arrive last.
                    await client.GetGrain<IRoomPoolGrain>(pool).Publish(room);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The next heartbeat carries the same state.
                    log.Limited("directory", $"publishing room '{room.Name}' failed: {e.Message}");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task HeartbeatAsync()
    {
        using var timer = new PeriodicTimer(DirectoryTimings.Heartbeat);
        try
        {
            // The first beat goes out at once rather than one interval after Start. A failed beat
            // is logged and the next tick tries again.
            do
            {
                try
                {
                    await BeatAsync();
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.Limited("directory", "heartbeat failed: " + e.Message);
                }
            } while (await timer.WaitForNextTickAsync(stopping.Token));
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Takes a snapshot under the lock and makes the remote calls outside it, so a slow directory
    /// does not block publishing.
    /// </summary>
    private async Task BeatAsync()
    {
        List<(string Pool, PoolRoom[] Rooms)> pools;
        long asOf;
        lock (gate)
        {
            // Must be read under the same lock as the room list. If the latest version is 12, a
            // room published at 13 during the calls is missing from the list but newer than asOf,
            // so the pool does not take it for gone.
            asOf = lastVersion;
            pools = mine.Select(kv => (kv.Key, kv.Value.Values.ToArray())).ToList();
            // Runs after the snapshot, so an emptied pool is still sent once with no rooms. The
            // count is checked again because a new room may have used the pool since.
            foreach (var pool in emptied)
                if (mine.TryGetValue(pool, out var rooms) && rooms.Count == 0) mine.Remove(pool);
            emptied.Clear();
        }
        var (players, maxPlayers) = load();
        var calls = new List<Task> { client.GetGrain<IServerRegistryGrain>(appId).Heartbeat(new ServerStatus(self, players, maxPlayers)) };
        foreach (var (pool, rooms) in pools) calls.Add(client.GetGrain<IRoomPoolGrain>(pool).Sync(self, rooms, asOf));
        // The calls run together, and a failure in one does not keep the others from being sent.
        await Task.WhenAll(calls);
    }

    private RoomPlacement ToPlacement(PoolPlacement p)
    {
        var error = (ErrorCode)p.Error;
        // A reply marked Ok but lacking a server cannot be followed, so it is turned into
        // NoMatchFound.
        if (error != ErrorCode.Ok || p.Server is not { } server) return RoomPlacement.Failed(error == ErrorCode.Ok ? ErrorCode.NoMatchFound : error);
        return new RoomPlacement(ErrorCode.Ok, p.RoomName, server.ServerId, server.Host, server.Port, Decode(p.PendingCreation));
    }

    /// <summary>
    /// The first byte is the message type and the body follows it. Null, too short, another type or
    /// an undecodable body all give null.
    /// </summary>
    private static CreateRoomMessage? Decode(byte[]? creation) =>
        creation is { Length: > 1 } && creation[0] == (byte)MessageType.CreateRoom &&
        Wire.TryDecode<CreateRoomMessage>(creation.AsMemory(1), out var m, out _) ? m : null;

    /// <summary>
    /// Cancels both loops and waits for them before stopping the host, so neither uses the client
    /// after it is gone. States still queued may go unsent.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        outbox.Writer.TryComplete();
        try
        {
            if (pump != null) await pump;
            if (heartbeat != null) await heartbeat;
        }
        finally
        {
            // Five seconds for a graceful stop; running out of time is ignored and the host is
            // disposed anyway.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try { await host.StopAsync(timeout.Token); }
            catch (OperationCanceledException) { }
            host.Dispose();
            stopping.Dispose();
        }
    }
}
