namespace Orvik.Protocol;

/// <summary>Why an operation was refused.</summary>
public enum ErrorCode : byte
{
    Ok = 0,
    NoMatchFound = 1,
    RoomNotFound = 2,
    RoomFull = 3,
    RoomClosed = 4,
    RoomNameTaken = 5,
    InvalidOperation = 6,
    InvalidArguments = 7,
    ServerFull = 8,
    NotAllowed = 9,

    /// <summary>Over a budget (such as the replay a join costs); the same request may succeed a little later.</summary>
    TryLater = 10,
}
