/*
 * Keeps the room as one live object: RoomClient changes its flags and property table in place, and
 * the public members read straight through.
 */
namespace Orvik.Platform.Net;

/// <summary>The room this client is in.</summary>
public sealed class NetRoom
{
    /// <summary>
    /// The dictionary passed in is kept, not copied, so merges into it show at once through
    /// CustomProperties.
    /// </summary>
    internal readonly Dictionary<string, object?> Properties;
    /// <summary>
    /// Sorted by actor number, so Players enumerates in ascending order.
    /// </summary>
    internal readonly SortedDictionary<int, NetPlayer> Members = new();

    internal NetRoom(string name, string lobby, byte maxPlayers, bool isOpen, bool isVisible,
        Dictionary<string, object?> properties, IReadOnlyList<string> lobbyKeys, int masterActor)
    {
        Name = name;
        Lobby = lobby;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        Properties = properties;
        LobbyPropertyKeys = lobbyKeys;
        MasterClientActorNumber = masterActor;
    }

    public string Name { get; }

    public string Lobby { get; }

    /// <summary>0: no limit but the server's.</summary>
    public byte MaxPlayers { get; }

    public bool IsOpen { get; internal set; }

    public bool IsVisible { get; internal set; }

    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;

    public IReadOnlyList<string> LobbyPropertyKeys { get; }

    /// <summary>
    /// NetView and NetPlayer compare against this on each read, so a new value moves scene view
    /// ownership at once.
    /// </summary>
    public int MasterClientActorNumber { get; internal set; }

    /// <summary>
    /// Null while Members has no entry for that number.
    /// </summary>
    public NetPlayer? MasterClient => GetPlayer(MasterClientActorNumber);

    public IReadOnlyDictionary<int, NetPlayer> Players => Members;

    public int PlayerCount => Members.Count;

    public NetPlayer? GetPlayer(int actorNumber) => Members.GetValueOrDefault(actorNumber);

    public override string ToString() => $"room '{Name}' ({PlayerCount}/{MaxPlayers})";
}
