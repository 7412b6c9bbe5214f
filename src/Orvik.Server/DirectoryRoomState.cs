namespace Orvik.Server;

/// <param name="Joins">Players that ever entered; the directory counts the seats it promised against it.</param>
/// <param name="Version">Grows with every publication of this server, so a late one never overwrites a newer one.</param>
public sealed record DirectoryRoomState(
    string GameVersion,
    string Name,
    string Lobby,
    byte MaxPlayers,
    int Capacity,
    int Players,
    bool IsOpen,
    bool IsVisible,
    IReadOnlyDictionary<string, object?> Properties,
    IReadOnlyList<string> LobbyKeys,
    long Joins,
    long Version);
