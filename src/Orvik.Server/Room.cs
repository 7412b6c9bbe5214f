using Orvik.Protocol;

namespace Orvik.Server;

internal sealed class Room : IIndexedRoom
{
    private readonly SortedSet<int> freeActors = new();
    private readonly Dictionary<int, (int Count, int Bytes)> bufferedByActor = new();

    public Room(string pool, string name, string lobby, byte maxPlayers, bool isOpen, bool isVisible,
        Dictionary<string, object?> properties, string[] lobbyKeys, long serial, RoomServerSettings settings, long nowMs)
    {
        Pool = pool;
        Name = name;
        Lobby = lobby;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        Properties = properties;
        LobbyKeys = lobbyKeys;
        Serial = serial;
        Replay = new TokenBucket(settings.ReplayBytesPerSecondPerRoom, settings.ReplayBurstBytesPerRoom, nowMs);
    }

    /// <summary>The game version; rooms of different versions never meet.</summary>
    public string Pool { get; }
    public string Name { get; }
    public string Lobby { get; }
    public byte MaxPlayers { get; }
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    public Dictionary<string, object?> Properties { get; set; }
    public string[] LobbyKeys { get; }

    /// <summary>Creation order; random join fills the oldest matching room first.</summary>
    public long Serial { get; }

    public SortedDictionary<int, Session> Members { get; } = new();

    /// <summary>
    /// The members as a flat array in actor order, rebuilt on join and leave: the state relay walks it for
    /// every packet, and walking a sorted map allocates.
    /// </summary>
    public Session[] Relay { get; private set; } = [];

    public void MembersChanged() => Relay = [.. Members.Values];

    public int MasterActor { get; set; }

    /// <summary>Instantiated views and their owners.</summary>
    public Dictionary<int, int> ViewOwners { get; } = new();

    /// <summary>Instantiated cars: their stream has one fixed size, so the relay can refuse anything else.</summary>
    public HashSet<int> CarViews { get; } = new();

    public List<BufferedEvent> Buffer { get; } = new();
    public int BufferBytes { get; private set; }

    /// <summary>Replay bytes this room may still send to joiners.</summary>
    public TokenBucket Replay { get; }

    /// <summary>Where the room index filed this room (null: not joinable).</summary>
    public RoomIndex.Lobby? IndexedIn { get; set; }
    public List<RoomIndex.PropertyKey> IndexedProperties { get; } = new();

    /// <summary>Below the numbers ever handed out, the ones given back by players who left.</summary>
    private int nextActor = 1;

    public bool TryGetProperty(string key, out object? value) => Properties.TryGetValue(key, out value);

    public bool IsFull(int serverCap) =>
        Members.Count >= (MaxPlayers == 0 ? serverCap : Math.Min(MaxPlayers, serverCap)) ||
        (freeActors.Count == 0 && nextActor >= ProtocolLimits.MaxActorNumber);

    /// <summary>
    /// The lowest number no member holds: numbers stay small however many come and go, so a room with a
    /// long-staying member never runs out of them.
    /// </summary>
    public int TakeActor()
    {
        if (freeActors.Count == 0) return nextActor++;
        var actor = freeActors.Min;
        freeActors.Remove(actor);
        return actor;
    }

    public void ReturnActor(int actor)
    {
        if (actor != nextActor - 1)
        {
            freeActors.Add(actor);
            return;
        }
        nextActor--;
        while (freeActors.Count > 0 && freeActors.Max == nextActor - 1)
        {
            freeActors.Remove(nextActor - 1);
            nextActor--;
        }
    }

    public (int Count, int Bytes) BufferedBy(int actor) => bufferedByActor.GetValueOrDefault(actor);

    public void AddBuffered(BufferedEvent e)
    {
        Buffer.Add(e);
        BufferBytes += e.Message.Length;
        var (count, bytes) = BufferedBy(e.Actor);
        bufferedByActor[e.Actor] = (count + 1, bytes + e.Message.Length);
    }

    public void RemoveBuffered(Predicate<BufferedEvent> match)
    {
        if (Buffer.RemoveAll(match) == 0) return;
        BufferBytes = 0;
        bufferedByActor.Clear();
        foreach (var e in Buffer)
        {
            BufferBytes += e.Message.Length;
            var (count, bytes) = BufferedBy(e.Actor);
            bufferedByActor[e.Actor] = (count + 1, bytes + e.Message.Length);
        }
        // A buffer that once held a flood should not keep its peak capacity for the room's whole life.
        if (Buffer.Capacity > 64 && Buffer.Count < Buffer.Capacity / 4) Buffer.TrimExcess();
    }

    /// <summary>Only lobby-visible properties take part in random matching.</summary>
    public bool Matches(IReadOnlyDictionary<string, object?> expected, byte expectedMaxPlayers)
    {
        if (expectedMaxPlayers != 0 && MaxPlayers != expectedMaxPlayers) return false;
        foreach (var (key, value) in expected)
        {
            if (Array.IndexOf(LobbyKeys, key) < 0) return false;
            if (!Properties.TryGetValue(key, out var actual) || !NetValueCodec.ValuesEqual(actual, value)) return false;
        }
        return true;
    }
}
