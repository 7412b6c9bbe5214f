using Orvik.Protocol;

namespace Orvik.Server;

/// <summary>What the index reads of a room: a shard's own room, or another shard's latest listing of one.</summary>
internal interface IIndexedRoom
{
    string Pool { get; }
    string Lobby { get; }
    long Serial { get; }
    byte MaxPlayers { get; }
    bool IsOpen { get; }
    bool IsVisible { get; }
    string[] LobbyKeys { get; }
    bool IsFull(int serverCap);
    bool TryGetProperty(string key, out object? value);
    bool Matches(IReadOnlyDictionary<string, object?> expected, byte expectedMaxPlayers);

    /// <summary>Where the room index filed this room (null: not joinable).</summary>
    RoomIndex.Lobby? IndexedIn { get; set; }
    List<RoomIndex.PropertyKey> IndexedProperties { get; }
}

/// <summary>
/// The joinable rooms (open, visible, not full) by game version and lobby, and within a lobby by size
/// and by each lobby-visible property value, every set in creation order. A random join looks only at
/// the smallest set its filter names, so it costs O(1) with no filter and O(rooms in that set) at worst.
/// </summary>
internal sealed class RoomIndex
{
    private static readonly Comparer<IIndexedRoom> BySerial = Comparer<IIndexedRoom>.Create((a, b) => a.Serial.CompareTo(b.Serial));

    private readonly Dictionary<(string Pool, string Lobby), Lobby> lobbies = new();

    internal sealed class Lobby
    {
        public readonly SortedSet<IIndexedRoom> All = new(BySerial);
        public readonly Dictionary<byte, SortedSet<IIndexedRoom>> BySize = new();
        public readonly Dictionary<PropertyKey, SortedSet<IIndexedRoom>> ByProperty = new(PropertyKey.Comparer);
    }

    /// <summary>A property and a scalar value; arrays are never indexed (the full check still compares them).</summary>
    internal readonly record struct PropertyKey(string Key, object Value)
    {
        public static readonly IEqualityComparer<PropertyKey> Comparer = new KeyComparer();

        public static bool IsIndexable(object? value) => value is not null and not Array;

        private sealed class KeyComparer : IEqualityComparer<PropertyKey>
        {
            public bool Equals(PropertyKey a, PropertyKey b) =>
                string.Equals(a.Key, b.Key, StringComparison.Ordinal) && NetValueCodec.ValuesEqual(a.Value, b.Value);

            public int GetHashCode(PropertyKey k) => HashCode.Combine(StringComparer.Ordinal.GetHashCode(k.Key), k.Value.GetType(), k.Value);
        }
    }

    private int count;

    /// <summary>Joinable rooms in all; a gauge other threads may read.</summary>
    public int Count => Volatile.Read(ref count);

    /// <summary>Call after anything that may change whether or how a room matches.</summary>
    public void Update(IIndexedRoom room, int serverCap)
    {
        Remove(room);
        if (!room.IsOpen || !room.IsVisible || room.IsFull(serverCap)) return;
        var key = (room.Pool, room.Lobby);
        if (!lobbies.TryGetValue(key, out var lobby)) lobbies[key] = lobby = new Lobby();
        lobby.All.Add(room);
        Add(lobby.BySize, room.MaxPlayers, room);
        foreach (var k in room.LobbyKeys)
        {
            if (!room.TryGetProperty(k, out var v) || !PropertyKey.IsIndexable(v)) continue;
            var pk = new PropertyKey(k, v!);
            Add(lobby.ByProperty, pk, room);
            room.IndexedProperties.Add(pk);
        }
        room.IndexedIn = lobby;
        Volatile.Write(ref count, count + 1);
    }

    public void Remove(IIndexedRoom room)
    {
        if (room.IndexedIn is not { } lobby) return;
        lobby.All.Remove(room);
        Take(lobby.BySize, room.MaxPlayers, room);
        foreach (var pk in room.IndexedProperties) Take(lobby.ByProperty, pk, room);
        room.IndexedProperties.Clear();
        room.IndexedIn = null;
        if (lobby.All.Count == 0) lobbies.Remove((room.Pool, room.Lobby));
        Volatile.Write(ref count, count - 1);
    }

    /// <summary>The oldest joinable room that matches, or null.</summary>
    public IIndexedRoom? FindOldest(string pool, string lobbyName, IReadOnlyDictionary<string, object?> expected, byte expectedMaxPlayers)
    {
        if (!lobbies.TryGetValue((pool, lobbyName), out var lobby)) return null;
        var candidates = lobby.All;
        if (expectedMaxPlayers != 0)
        {
            if (!lobby.BySize.TryGetValue(expectedMaxPlayers, out var bySize)) return null;
            candidates = bySize;
        }
        foreach (var (key, value) in expected)
        {
            if (!PropertyKey.IsIndexable(value)) continue;
            if (!lobby.ByProperty.TryGetValue(new PropertyKey(key, value!), out var byValue)) return null;
            if (byValue.Count < candidates.Count) candidates = byValue;
        }
        foreach (var room in candidates)
            if (room.Matches(expected, expectedMaxPlayers)) return room;
        return null;
    }

    private static void Add<TKey>(Dictionary<TKey, SortedSet<IIndexedRoom>> sets, TKey key, IIndexedRoom room) where TKey : notnull
    {
        if (!sets.TryGetValue(key, out var set)) sets[key] = set = new SortedSet<IIndexedRoom>(BySerial);
        set.Add(room);
    }

    private static void Take<TKey>(Dictionary<TKey, SortedSet<IIndexedRoom>> sets, TKey key, IIndexedRoom room) where TKey : notnull
    {
        if (!sets.TryGetValue(key, out var set)) return;
        set.Remove(room);
        if (set.Count == 0) sets.Remove(key);
    }
}
