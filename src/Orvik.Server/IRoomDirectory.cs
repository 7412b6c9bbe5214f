using Orvik.Protocol.Messages;

namespace Orvik.Server;

/// <summary>
/// Where the rooms of several servers are found. Without one (the embedded server, a single standalone
/// server) a server matches only its own rooms. The server calls this on its poll thread; the tasks may
/// complete on any thread and the server takes their answers back onto its loop.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>This server's identity in the directory; a placement naming it is served here.</summary>
    string ServerId { get; }

    Task<RoomPlacement> JoinRandomAsync(string gameVersion, JoinRandomRoomMessage request, int serverCap);

    /// <param name="capacity">Seats the room will have on this server.</param>
    Task<RoomPlacement> CreateAsync(string gameVersion, CreateRoomMessage request, int capacity);

    /// <summary>The creation of a room the directory placed on this server, asked for by a redirected player before it exists here.</summary>
    Task<CreateRoomMessage?> ClaimAsync(string gameVersion, string roomName);

    /// <summary>The state of one of this server's rooms; no players means it is gone. Must not block.</summary>
    void Publish(DirectoryRoomState room);
}
