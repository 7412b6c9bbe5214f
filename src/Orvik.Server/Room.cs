using Orvik.Protocol;

namespace Orvik.Server;

internal sealed class Room
{
    public Room(string pool, string name, string lobby, byte maxPlayers, bool isOpen, bool isVisible,
        Dictionary<string, object?> properties, string[] lobbyKeys, long serial)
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
    public int NextActor { get; set; } = 1;
    public int MasterActor { get; set; }

    /// <summary>Instantiated views and their owners.</summary>
    public Dictionary<int, int> ViewOwners { get; } = new();

    public List<BufferedEvent> Buffer { get; } = new();

    public bool IsFull(int serverCap) =>
        Members.Count >= (MaxPlayers == 0 ? serverCap : Math.Min(MaxPlayers, serverCap)) || NextActor >= ProtocolLimits.MaxActorNumber;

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
