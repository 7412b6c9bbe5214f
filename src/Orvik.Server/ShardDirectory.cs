using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Orvik.Server;

/// <summary>
/// What the shards of one server share: which shard holds which room, a snapshot of every room for random
/// matching, the load of each shard and the tickets of moving players. Each shard reads and writes it from
/// its own thread; a room itself is only ever touched by its shard.
/// </summary>
internal sealed class ShardDirectory
{
    private const long TicketLifetimeMs = 15_000;

    private readonly ConcurrentDictionary<(string Pool, string Name), RoomListing> rooms = new();
    private readonly ConcurrentDictionary<long, MoveTicket> tickets = new();
    private long roomSerial;

    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    public ShardDirectory(RoomServer[] shards) => Shards = shards;

    public RoomServer[] Shards { get; }

    /// <summary>One clock for all shards: a player's estimate of server time survives a move.</summary>
    public long TimeMs => clock.ElapsedMilliseconds;

    public long NextRoomSerial() => Interlocked.Increment(ref roomSerial);

    /// <summary>Claims a room name for <paramref name="shard"/>; false when any shard already has it.</summary>
    public bool TryClaim(Room room, RoomServer shard) => rooms.TryAdd((room.Pool, room.Name), RoomListing.Of(room, shard));

    public void Publish(Room room, RoomServer shard) => rooms[(room.Pool, room.Name)] = RoomListing.Of(room, shard);

    public void Release(Room room) => rooms.TryRemove((room.Pool, room.Name), out _);

    public RoomListing? Find(string pool, string name) => rooms.TryGetValue((pool, name), out var l) ? l : null;

    /// <summary>The oldest room of another shard that random join would pick, from the latest snapshots.</summary>
    public RoomListing? BestElsewhere(RoomServer asking, string pool, string lobby, IReadOnlyDictionary<string, object?> expected,
        byte expectedMaxPlayers, int serverCap)
    {
        RoomListing? best = null;
        foreach (var l in rooms.Values)
        {
            if (l.Shard == asking || l.Pool != pool || l.Lobby != lobby || !l.IsOpen || !l.IsVisible) continue;
            if (l.Members >= (l.MaxPlayers == 0 ? serverCap : Math.Min(l.MaxPlayers, serverCap))) continue;
            if (best != null && l.Serial >= best.Serial) continue;
            if (l.Matches(expected, expectedMaxPlayers)) best = l;
        }
        return best;
    }

    /// <summary>The shard with the fewest players, <paramref name="self"/> on a tie: where a new room goes.</summary>
    public RoomServer LeastLoaded(RoomServer self)
    {
        var best = self;
        var load = self.Load;
        foreach (var s in Shards)
        {
            var l = s.Load;
            if (l < load)
            {
                best = s;
                load = l;
            }
        }
        return best;
    }

    /// <summary>Unguessable, so only the player that was moved can claim its identity on the target shard.</summary>
    public long IssueTicket(string userId, Dictionary<string, object?> properties, long nowMs, RoomServer target)
    {
        foreach (var (key, t) in tickets)
            if (t.ExpiresMs < nowMs && tickets.TryRemove(key, out _)) t.Target.MoveEnded();
        var carried = new MoveTicket(userId, new Dictionary<string, object?>(properties, StringComparer.Ordinal), nowMs + TicketLifetimeMs, target);
        while (true)
        {
            var ticket = BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8)) & long.MaxValue;
            if (ticket == 0 || !tickets.TryAdd(ticket, carried)) continue;
            target.ExpectMove();
            return ticket;
        }
    }

    /// <summary>A ticket works once, and only on the shard it was issued for.</summary>
    public MoveTicket? Redeem(long ticket, long nowMs, RoomServer shard)
    {
        if (!tickets.TryGetValue(ticket, out var t) || t.Target != shard || !tickets.TryRemove(ticket, out _)) return null;
        shard.MoveEnded();
        return t.ExpiresMs >= nowMs ? t : null;
    }
}

internal sealed record MoveTicket(string UserId, Dictionary<string, object?> Properties, long ExpiresMs, RoomServer Target);

/// <summary>An immutable snapshot of a room for the other shards.</summary>
internal sealed record RoomListing(
    RoomServer Shard, string Pool, string Name, string Lobby, long Serial, byte MaxPlayers, int Members, bool IsOpen, bool IsVisible,
    Dictionary<string, object?> Properties, string[] LobbyKeys)
{
    public static RoomListing Of(Room room, RoomServer shard) => new(shard, room.Pool, room.Name, room.Lobby, room.Serial,
        room.MaxPlayers, room.Members.Count, room.IsOpen, room.IsVisible, room.Properties, room.LobbyKeys);

    public bool Matches(IReadOnlyDictionary<string, object?> expected, byte expectedMaxPlayers)
    {
        if (expectedMaxPlayers != 0 && MaxPlayers != expectedMaxPlayers) return false;
        foreach (var (key, value) in expected)
        {
            if (Array.IndexOf(LobbyKeys, key) < 0) return false;
            if (!Properties.TryGetValue(key, out var actual) || !Orvik.Protocol.NetValueCodec.ValuesEqual(actual, value)) return false;
        }
        return true;
    }
}
