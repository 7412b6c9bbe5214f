namespace Orvik.Protocol;

/// <summary>Operations whose failure the server reports back.</summary>
public enum OperationCode : byte
{
    JoinLobby = 1,
    JoinRandomRoom = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    LeaveRoom = 5,
    SetRoomProperties = 6,
    SetPlayerProperties = 7,
}
