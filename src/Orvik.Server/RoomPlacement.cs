using Orvik.Protocol;
using Orvik.Protocol.Messages;

namespace Orvik.Server;

/// <summary>The directory's answer: a room on a server, or why there is none.</summary>
/// <param name="Pending">Set while the room is placed but not yet made: whoever reaches the server first makes it so.</param>
public sealed record RoomPlacement(ErrorCode Error, string RoomName, string ServerId, string Host, int Port, CreateRoomMessage? Pending)
{
    public static RoomPlacement Failed(ErrorCode error) => new(error, "", "", "", 0, null);
}
