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

    /// <summary>Every shard's joinable rooms by their latest listing, so a random join anywhere is a look-up, not a scan.</summary>
    private readonly RoomIndex index = new();
    private readonly object indexGate = new();
    private readonly int serverCap;

    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    public ShardDirectory(RoomServer[] shards, RoomServerSettings settings)
    {
        Shards = shards;
        serverCap = settings.MaxPlayersPerRoom;
        Addresses = new AddressBook(settings);
    }

    public RoomServer[] Shards { get; }

    /// <summary>The per-address and handshake caps and the replay budgets count the whole server, not one shard.</summary>
    public AddressBook Addresses { get; }

    /// <summary>One clock for all shards: a player's estimate of server time survives a move.</summary>
    public long TimeMs => clock.ElapsedMilliseconds;

    public long NextRoomSerial() => Interlocked.Increment(ref roomSerial);

    /// <summary>Claims a room name for <paramref name="shard"/>; false when any shard already has it.</summary>
    public bool TryClaim(Room room, RoomServer shard)
    {
        var listing = RoomListing.Of(room, shard);
        lock (indexGate)
        {
            if (!rooms.TryAdd((room.Pool, room.Name), listing)) return false;
            index.Update(listing, serverCap);
            return true;
        }
    }

    public void Publish(Room room, RoomServer shard)
    {
        var listing = RoomListing.Of(room, shard);
        lock (indexGate)
        {
            if (rooms.TryGetValue((room.Pool, room.Name), out var old)) index.Remove(old);
            rooms[(room.Pool, room.Name)] = listing;
            index.Update(listing, serverCap);
        }
    }

    public void Release(Room room)
    {
        lock (indexGate)
            if (rooms.TryRemove((room.Pool, room.Name), out var old)) index.Remove(old);
    }

    public RoomListing? Find(string pool, string name) => rooms.TryGetValue((pool, name), out var l) ? l : null;

    /// <summary>The oldest joinable room on any shard that a random join would pick, from the latest listings.</summary>
    public RoomListing? FindOldest(string pool, string lobby, IReadOnlyDictionary<string, object?> expected, byte expectedMaxPlayers)
    {
        lock (indexGate) return (RoomListing?)index.FindOldest(pool, lobby, expected, expectedMaxPlayers);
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

    /// <summary>
    /// Unguessable, so only the player that was moved can claim its identity on the target shard. A session
    /// has one move at a time: a newer ticket voids the older, so one connection cannot stack up credits.
    /// </summary>
    public long IssueTicket(Session session, RoomServer source, long nowMs, RoomServer target)
    {
        foreach (var (key, t) in tickets)
            if (t.ExpiresMs < nowMs && tickets.TryRemove(key, out _)) Ended(t, creditUsed: false);
        if (session.MoveTicket != 0 && tickets.TryRemove(session.MoveTicket, out var previous)) Ended(previous, creditUsed: false);
        var carried = new MoveTicket(session.UserId, new Dictionary<string, object?>(session.Properties, StringComparer.Ordinal),
            nowMs + TicketLifetimeMs, target, source, session);
        while (true)
        {
            var ticket = BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8)) & long.MaxValue;
            if (ticket == 0 || !tickets.TryAdd(ticket, carried)) continue;
            target.ExpectMove();
            Addresses.MoveStarted(session.Address);
            session.MoveTicket = ticket;
            return ticket;
        }
    }

    /// <summary>
    /// A ticket works once, and only on the shard it was issued for. <paramref name="creditUsed"/>: the
    /// arriving connection was let in on the move's credit, so there is none left to give back.
    /// </summary>
    public MoveTicket? Redeem(long ticket, long nowMs, RoomServer shard, bool creditUsed)
    {
        if (!tickets.TryGetValue(ticket, out var t) || t.Target != shard || !tickets.TryRemove(ticket, out _)) return null;
        Ended(t, creditUsed);
        return t.ExpiresMs >= nowMs ? t : null;
    }

    private void Ended(MoveTicket t, bool creditUsed)
    {
        t.Target.MoveEnded();
        if (!creditUsed) Addresses.MoveSettled(t.Session.Address);
    }
}

/// <param name="Session">The connection the player is leaving, on <paramref name="Source"/>; closed once the player has arrived.</param>
internal sealed record MoveTicket(string UserId, Dictionary<string, object?> Properties, long ExpiresMs, RoomServer Target,
    RoomServer Source, Session Session);

/// <summary>An immutable snapshot of a room for the other shards; only the index's own bookkeeping on it changes.</summary>
internal sealed record RoomListing(
    RoomServer Shard, string Pool, string Name, string Lobby, long Serial, byte MaxPlayers, int Members, bool IsOpen, bool IsVisible,
    Dictionary<string, object?> Properties, string[] LobbyKeys) : IIndexedRoom
{
    public static RoomListing Of(Room room, RoomServer shard) => new(shard, room.Pool, room.Name, room.Lobby, room.Serial,
        room.MaxPlayers, room.Members.Count, room.IsOpen, room.IsVisible, room.Properties, room.LobbyKeys);

    public RoomIndex.Lobby? IndexedIn { get; set; }
    public List<RoomIndex.PropertyKey> IndexedProperties { get; } = new();

    public bool IsFull(int serverCap) => Members >= (MaxPlayers == 0 ? serverCap : Math.Min(MaxPlayers, serverCap));

    public bool TryGetProperty(string key, out object? value) => Properties.TryGetValue(key, out value);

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
