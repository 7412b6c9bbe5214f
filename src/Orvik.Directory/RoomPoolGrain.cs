/*
 * Keeps the open rooms of one pool and decides which room a joining or creating player is sent to.
 * JoinRandom and Create look for a fitting room through FindOpen and promise a seat through
 * Reserve; Create otherwise asks the registry grain for a server and records a pending room. The
 * hosting server fetches the creation bytes with Claim, then reports through Publish and Sync,
 * which both feed Apply. A timer sweeps out rooms of silent servers and pending rooms never
 * reported. Orleans runs one call at a time here, so the shared dictionaries need no locks.
 */
using System.Globalization;
using Orvik.Protocol;
using ErrorCode = Orvik.Protocol.ErrorCode;

namespace Orvik.Directory;

/// <summary>
/// State is soft: it lives in memory and the servers' heartbeats rebuild it, so a grain that moves to another
/// silo (or a directory node restarted) recovers within one heartbeat.
/// </summary>
public sealed class RoomPoolGrain : Grain, IRoomPoolGrain
{
    /// <summary>
    /// Wraps the reported room with what only this grain knows. Apply swaps Room on each newer
    /// report but keeps the entry, so serial and reservations survive.
    /// </summary>
    private sealed class Entry
    {
        public required PoolRoom Room;
        public byte[]? Creation;
        /// <summary>
        /// Start of the time limit for a pending room, in the milliseconds of Now.
        /// </summary>
        public long PlacedAt;
        public long Serial;
        /// <summary>
        /// Expiry times of promised seats, one element per seat.
        /// </summary>
        public readonly List<long> Reservations = new();
    }

    private readonly Dictionary<string, Entry> rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Last contact per server id; a server missing here counts as not alive, and its rooms are not
    /// offered.
    /// </summary>
    private readonly Dictionary<string, long> serverSeen = new(StringComparer.Ordinal);
    private long serial;

    /// <summary>
    /// Monotonic milliseconds since the machine started, unaffected by clock changes but
    /// meaningless on another machine.
    /// </summary>
    private static long Now => Environment.TickCount64;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        this.RegisterGrainTimer(Sweep, DirectoryTimings.Sweep, DirectoryTimings.Sweep);
        return Task.CompletedTask;
    }

    public Task<PoolPlacement> JoinRandom(PoolJoinRequest request)
    {
        Seen(request.From.ServerId);
        var found = FindOpen(request.Lobby, request.ExpectedMaxPlayers, request.Expected, exact: false);
        return Task.FromResult(found == null ? PoolPlacement.Failed(ErrorCode.NoMatchFound) : Reserve(found));
    }

    /// <summary>
    /// Returns either a seat in an existing room (unnamed requests only) or a new pending room with
    /// its creator's seat reserved. A taken name fails before the registry is asked, so no server
    /// is charged for it.
    /// </summary>
    public async Task<PoolPlacement> Create(PoolCreateRequest request)
    {
        Seen(request.From.ServerId);
        if (request.Name == null)
        {
            // A create after a failed random join: a room of this kind made meanwhile by someone else is the answer.
            var open = FindOpen(request.Lobby, request.MaxPlayers, request.LobbyProperties, exact: true);
            if (open != null) return Reserve(open);
        }
        var name = request.Name ?? NewName();
        if (rooms.ContainsKey(name)) return PoolPlacement.Failed(ErrorCode.RoomNameTaken);
        var registry = GrainFactory.GetGrain<IServerRegistryGrain>(AppIdOf(this.GetPrimaryKeyString()));
        var server = await registry.PlaceRoom(request.From, request.Capacity, name, this.GetPrimaryKeyString());
        // The registry may pick a server this pool has not heard from; without this mark FindOpen
        // would skip the new room.
        Seen(server.ServerId);
        // Awaiting the registry did not let anything else in (the grain is not reentrant), so the name is still free.
        var entry = new Entry
        {
            Room = new PoolRoom
            {
                Name = name, Server = server, Lobby = request.Lobby, MaxPlayers = request.MaxPlayers, Capacity = request.Capacity,
                IsOpen = request.IsOpen, IsVisible = request.IsVisible, LobbyProperties = request.LobbyProperties, Pending = true,
            },
            Creation = request.Creation,
            PlacedAt = Now,
            Serial = ++serial,
        };
        rooms[name] = entry;
        return Reserve(entry);
    }

    /// <summary>
    /// Gives the creation bytes only to the server the room was placed on. The answer is null for
    /// an unknown room, another server, or a room already reported, since Apply drops the bytes.
    /// </summary>
    public Task<byte[]?> Claim(string serverId, string roomName) =>
        Task.FromResult(rooms.TryGetValue(roomName, out var e) && e.Room.Server.ServerId == serverId ? e.Creation : null);

    public Task Publish(PoolRoom room)
    {
        Seen(room.Server.ServerId);
        Apply(room);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Takes a server's full room list: applies each report, then removes that server's rooms
    /// missing from it.
    /// </summary>
    public Task Sync(ServerEndpoint server, PoolRoom[] reported, long asOf)
    {
        Seen(server.ServerId);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var room in reported)
        {
            if (room.Server.ServerId != server.ServerId) continue;
            names.Add(room.Name);
            Apply(room);
        }
        // Pending rooms are spared because their server may not have made them yet. Rooms at or
        // above asOf are newer than the list: with asOf 10, a missing room at version 9 goes and
        // one at version 12 stays.
        var gone = rooms.Where(kv => kv.Value.Room.Server.ServerId == server.ServerId && !kv.Value.Room.Pending &&
                                     kv.Value.Room.Version < asOf && !names.Contains(kv.Key)).Select(kv => kv.Key).ToList();
        foreach (var name in gone) rooms.Remove(name);
        return Task.CompletedTask;
    }

    public Task<PoolRoom[]> Rooms()
    {
        var now = Now;
        return Task.FromResult(rooms.Values.OrderBy(e => e.Serial).Select(e =>
        {
            e.Reservations.RemoveAll(t => t <= now);
            e.Room.Reserved = e.Reservations.Count;
            return e.Room;
        }).ToArray());
    }

    /// <summary>
    /// Merges one report. An unknown room is added if it has players, a report from a server other
    /// than the recorded one is ignored, and a room reported empty is removed.
    /// </summary>
    private void Apply(PoolRoom room)
    {
        if (!rooms.TryGetValue(room.Name, out var entry))
        {
            if (room.Players <= 0) return;
            rooms[room.Name] = new Entry { Room = room, PlacedAt = Now, Serial = ++serial };
            return;
        }
        if (entry.Room.Server.ServerId != room.Server.ServerId) return;
        // Drops repeated or late reports. A pending room has no reported version to compare with,
        // so its first report is accepted whatever its number.
        if (!entry.Room.Pending && room.Version <= entry.Room.Version) return;
        if (room.Players <= 0)
        {
            rooms.Remove(room.Name);
            return;
        }
        // Every player who arrived since the last report used one of the promised seats, if there were any.
        var arrived = (int)Math.Min(int.MaxValue, Math.Max(0, room.Joins - entry.Room.Joins));
        // Sorted so that the seats closest to expiry are used up first. If Joins went from 3 to 5,
        // the two earliest reservations go.
        entry.Reservations.Sort();
        entry.Reservations.RemoveRange(0, Math.Min(arrived, entry.Reservations.Count));
        room.Pending = false;
        entry.Room = room;
        entry.Creation = null;
    }

    /// <summary>
    /// Returns the oldest fitting room with a free seat, or null. With exact the property tables
    /// must be equal; otherwise the room only has to contain the expected entries.
    /// </summary>
    private Entry? FindOpen(string lobby, byte maxPlayers, Dictionary<string, string> expected, bool exact)
    {
        var now = Now;
        Entry? best = null;
        foreach (var e in rooms.Values)
        {
            var r = e.Room;
            if (!r.IsOpen || !r.IsVisible || r.Lobby != lobby || (maxPlayers != 0 && r.MaxPlayers != maxPlayers)) continue;
            if (!Alive(r.Server.ServerId, now)) continue;
            if (exact ? !SameTable(r.LobbyProperties, expected) : !Contains(r.LobbyProperties, expected)) continue;
            e.Reservations.RemoveAll(t => t <= now);
            // Promised seats count as taken: capacity 4 with 2 players and 2 live reservations is
            // full.
            if (r.Players + e.Reservations.Count >= r.Capacity) continue;
            // The lowest serial wins, so older rooms fill first and dictionary order does not
            // matter.
            if (best == null || e.Serial < best.Serial) best = e;
        }
        return best;
    }

    private static bool Contains(Dictionary<string, string> table, Dictionary<string, string> expected)
    {
        foreach (var (k, v) in expected)
            if (!table.TryGetValue(k, out var actual) || actual != v) return false;
        return true;
    }

    /// <summary>
    /// Equal counts plus containment one way means the same keys and values.
    /// </summary>
    private static bool SameTable(Dictionary<string, string> a, Dictionary<string, string> b) => a.Count == b.Count && Contains(a, b);

    /// <summary>
    /// Promises one seat until the reservation time runs out. The creation bytes go along only
    /// while the room is pending.
    /// </summary>
    private static PoolPlacement Reserve(Entry e)
    {
        e.Reservations.Add(Now + (long)DirectoryTimings.Reservation.TotalMilliseconds);
        return new PoolPlacement((byte)ErrorCode.Ok, e.Room.Name, e.Room.Server, e.Room.Pending ? e.Creation : null);
    }

    private void Seen(string serverId) => serverSeen[serverId] = Now;

    private bool Alive(string serverId, long now) =>
        serverSeen.TryGetValue(serverId, out var seen) && now - seen <= (long)DirectoryTimings.ServerExpiry.TotalMilliseconds;

    private Task Sweep(CancellationToken cancellation)
    {
        var now = Now;
        var pendingLimit = (long)DirectoryTimings.PendingRoom.TotalMilliseconds;
        // A pending room is judged by its age alone, even if its server is silent; a reported room
        // goes once its server has expired.
        var dead = rooms.Where(kv => !Alive(kv.Value.Room.Server.ServerId, now) && !(kv.Value.Room.Pending && now - kv.Value.PlacedAt < pendingLimit) ||
                                     kv.Value.Room.Pending && now - kv.Value.PlacedAt >= pendingLimit)
            .Select(kv => kv.Key).ToList();
        foreach (var name in dead) rooms.Remove(name);
        // Entries go long after they stopped counting as alive, so removing them changes no match
        // and only bounds the dictionary.
        foreach (var id in serverSeen.Where(kv => now - kv.Value > 10 * (long)DirectoryTimings.ServerExpiry.TotalMilliseconds).Select(kv => kv.Key).ToList())
            serverSeen.Remove(id);
        return Task.CompletedTask;
    }

    /// <summary>
    /// With serial at 7 the name is "r8-" and 12 hex digits. The serial restarts with each
    /// activation, so the random part keeps names apart.
    /// </summary>
    private string NewName() =>
        string.Create(CultureInfo.InvariantCulture, $"r{serial + 1}-{Convert.ToHexStringLower(Guid.NewGuid().ToByteArray().AsSpan(0, 6))}");

    /// <summary>
    /// Reads the first element of the JSON array that PoolKey.Of writes, which is the app id.
    /// </summary>
    internal static string AppIdOf(string poolKey) => System.Text.Json.JsonSerializer.Deserialize<string[]>(poolKey)?[0] ?? "";
}
