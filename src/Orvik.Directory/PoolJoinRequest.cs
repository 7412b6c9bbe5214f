/*
 * Carries a random-join request to a room pool, which reserves a seat in a fitting room or answers
 * that none matched.
 */
namespace Orvik.Directory;

[GenerateSerializer, Alias("orvik.PoolJoinRequest")]
public sealed class PoolJoinRequest
{
    [Id(0)] public ServerEndpoint From { get; set; } = new("", "", 0);
    [Id(1)] public string Lobby { get; set; } = "";
    /// <summary>
    /// Values are in the text form of PoolKey.Canonical; a room may have further properties and
    /// still match.
    /// </summary>
    [Id(2)] public Dictionary<string, string> Expected { get; set; } = new(StringComparer.Ordinal);

    /// <summary>0 accepts any size.</summary>
    [Id(3)] public byte ExpectedMaxPlayers { get; set; }
}
