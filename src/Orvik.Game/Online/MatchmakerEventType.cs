namespace Orvik.Game.Online;

/// <summary>What <see cref="NetMatchmakerBehaviour.OnMatchmakerEvent(MatchmakerEventType, object?)"/> reports.</summary>
public enum MatchmakerEventType
{
    /// <summary>On the master (or a random join failed) with no request pending.</summary>
    FAIL_TO_JOIN_ROOM = 0,
    FAIL_TO_CREATE_ROOM = 1,

    /// <summary>In a room, joined or created.</summary>
    ROOM_JOINED = 2,

    /// <summary>Another player entered the room; the argument is that <see cref="Orvik.Platform.Net.NetPlayer"/>.</summary>
    PLAYER_CONNECTED = 3,

    /// <summary>Another player left the room; the argument is that <see cref="Orvik.Platform.Net.NetPlayer"/>.</summary>
    PLAYER_DISCONNECTED = 4,

    /// <summary>A join was asked for while in a room: the room is being left, and the next <see cref="CONNECTED"/> must join.</summary>
    SWITCH_ROOM_STARTED = 5,

    /// <summary>Never raised; kept for its value.</summary>
    SWITCH_ROOM_FAIL = 6,

    /// <summary>On the master: after connecting, and after every room left.</summary>
    CONNECTED = 7,
    DISCONNECTED = 8,

    /// <summary>The connection failed; the argument is the <see cref="Orvik.Protocol.DisconnectCause"/>. <see cref="DISCONNECTED"/> follows.</summary>
    CONNECTION_LOST = 9,
}
