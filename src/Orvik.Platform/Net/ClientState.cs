namespace Orvik.Platform.Net;

/// <summary>Where a <see cref="RoomClient"/> stands with the room service.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,

    /// <summary>Connected and in no room (on the master; maybe also in a lobby).</summary>
    ConnectedToMaster,

    /// <summary>A join or create request is on its way.</summary>
    Joining,

    /// <summary>In a room: calls, spawns and streams work.</summary>
    Joined,
    Leaving,
    Disconnecting,
}
