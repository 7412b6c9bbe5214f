/*
 * Answers a join or create request: on success the room name and server, plus creation bytes while
 * the room is still pending.
 */
using Orvik.Protocol;
using ErrorCode = Orvik.Protocol.ErrorCode;

namespace Orvik.Directory;

[GenerateSerializer, Immutable, Alias("orvik.PoolPlacement")]
public sealed record PoolPlacement(
    [property: Id(0)] byte Error,
    [property: Id(1)] string RoomName,
    [property: Id(2)] ServerEndpoint? Server,
    [property: Id(3)] byte[]? PendingCreation)
{
    /// <summary>
    /// Carries no server, so callers must check Error before using Server.
    /// </summary>
    public static PoolPlacement Failed(ErrorCode error) => new((byte)error, "", null, null);
}
