/*
 * Reports one server's address and player load in a heartbeat.
 */
namespace Orvik.Directory;

[GenerateSerializer, Immutable, Alias("orvik.ServerStatus")]
public sealed record ServerStatus([property: Id(0)] ServerEndpoint Endpoint, [property: Id(1)] int Players, [property: Id(2)] int MaxPlayers);
