namespace Orvik.Directory;

/// <summary>The live room servers of one app id, and where a new room goes.</summary>
[Alias("orvik.IServerRegistryGrain")]
public interface IServerRegistryGrain : IGrainWithStringKey
{
    [Alias("Heartbeat")] Task Heartbeat(ServerStatus status);

    /// <summary>The least loaded live server (the asking one on a tie); remembers which pool placed the room there.</summary>
    [Alias("PlaceRoom")] Task<ServerEndpoint> PlaceRoom(ServerEndpoint requester, int seats, string roomName, string poolKey);

    /// <summary>The pool of a room placed on <paramref name="serverId"/> that its server has not made yet.</summary>
    [Alias("PoolOf")] Task<string?> PoolOf(string serverId, string roomName);

    [Alias("Servers")] Task<ServerStatus[]> Servers();
}
