namespace Orvik.Protocol;

/// <summary>First byte of every datagram. Client requests are below 64, server events from 64 up.</summary>
public enum MessageType : byte
{
    JoinLobby = 1,
    JoinRandomRoom = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    LeaveRoom = 5,
    SetRoomProperties = 6,
    SetPlayerProperties = 7,
    Rpc = 8,
    Instantiate = 9,
    Destroy = 10,

    /// <summary>Streamed view state, both ways; the server relays the packet unchanged.</summary>
    State = 11,
    TimeRequest = 12,

    /// <summary>First message after reconnecting to another shard: the ticket the move came with.</summary>
    ShardResume = 13,

    Welcome = 64,
    LobbyJoined = 65,
    OperationFailed = 66,
    RoomJoined = 67,
    RoomLeft = 68,
    PlayerJoined = 69,
    PlayerLeft = 70,
    MasterChanged = 71,
    RoomPropertiesChanged = 72,
    PlayerPropertiesChanged = 73,
    RpcEvent = 74,
    Instantiated = 75,
    Destroyed = 76,
    TimeResponse = 78,

    /// <summary>One member of the room being joined; sent before <see cref="RoomJoined"/>.</summary>
    RoomMember = 79,

    /// <summary>The room lives on another shard of this server: reconnect to its port and repeat the request.</summary>
    ShardMove = 80,

    /// <summary>The room the client asked for lives on another server: connect there and join it by name.</summary>
    Redirect = 81,
}
