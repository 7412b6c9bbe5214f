using Orvik.Platform.Net;

namespace Orvik.Game.Online;

/// <summary>The matchmaker's keys and builders, and the records of the current room and the local player.</summary>
public static class NetMatchmaker
{
    public const byte FREE_RIDE_PLAYERS_COUNT = 20;

    /// <summary>Not read by any operation: free ride looks for <see cref="MAP_PROPERTY_UNDEFINED"/>.</summary>
    public const string FREE_RIDE_MAP = "0000.Free_Ride";

    public const string PLAYER_CAR_PROPERTY = "player_car";
    public const string PLAYER_NICKNAME_PROPERTY = "nickname";
    public const string PLAYER_TUNING_PROPERTY = "tuning_state";
    public const string ROOM_TYPE_PROPERTY = "room_type";
    public const string ROOM_MAP_PROPERTY = "room_map";
    public const string MAP_PROPERTY_UNDEFINED = "map_undefined";

    /// <summary>The service's size of an unlimited room.</summary>
    public const int MAX_PLAYERS_NO_LIMIT = 0;

    private static readonly string[] LobbyKeys = { ROOM_TYPE_PROPERTY, ROOM_MAP_PROPERTY };

    /// <summary>Both the random-join filter and a created room's properties, so that the two always agree.</summary>
    public static Dictionary<string, object?> GenerateRoomProperties(RoomType roomType, string map) => new(StringComparer.Ordinal)
    {
        [ROOM_TYPE_PROPERTY] = (int)roomType,
        [ROOM_MAP_PROPERTY] = map,
    };

    public static RoomOptions GenerateRoomOptions(RoomType type, string map, byte maxPlayers) => new()
    {
        CustomRoomProperties = GenerateRoomProperties(type, map),
        CustomRoomPropertiesForLobby = (string[])LobbyKeys.Clone(),
        MaxPlayers = maxPlayers,
    };

    /// <summary>A new descriptor on every read: the default lobby, random matching.</summary>
    public static NetLobby Lobby => new("", NetLobby.RandomMatching);

    /// <summary>The current room's record; null when the client is in no room.</summary>
    public static NetRoomHolder? Room =>
        NetworkService.Current?.Client.CurrentRoom is { } room ? NetRoomHolder.With(room) : null;

    /// <summary>The local player's record; null without a running world.</summary>
    public static NetPlayerHolder? Player =>
        NetworkService.Current?.Client.LocalPlayer is { } player ? NetPlayerHolder.With(player) : null;
}
