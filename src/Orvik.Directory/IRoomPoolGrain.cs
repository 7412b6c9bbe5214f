namespace Orvik.Directory;

/// <summary>
/// The open rooms of one pool (app id, game version, room type, map), keyed by <see cref="PoolKey"/>. The only
/// writer of its pool: joins and creations are answered one at a time, so concurrent joiners fill a room
/// before another one is made.
/// </summary>
[Alias("orvik.IRoomPoolGrain")]
public interface IRoomPoolGrain : IGrainWithStringKey
{
    [Alias("JoinRandom")] Task<PoolPlacement> JoinRandom(PoolJoinRequest request);

    [Alias("Create")] Task<PoolPlacement> Create(PoolCreateRequest request);

    /// <summary>The creation of a room placed on <paramref name="serverId"/>, for the first player to reach it there.</summary>
    [Alias("Claim")] Task<byte[]?> Claim(string serverId, string roomName);

    /// <summary>One room's state; no players removes it.</summary>
    [Alias("Publish")] Task Publish(PoolRoom room);

    /// <summary>
    /// Heartbeat: every room the server has in this pool. Its rooms older than <paramref name="asOf"/> that are
    /// missing are gone; a server that stops sending loses its rooms after <see cref="DirectoryTimings.ServerExpiry"/>.
    /// </summary>
    [Alias("Sync")] Task Sync(ServerEndpoint server, PoolRoom[] rooms, long asOf);

    [Alias("Rooms")] Task<PoolRoom[]> Rooms();
}
