namespace Orvik.Directory;

[GenerateSerializer, Alias("orvik.PoolCreateRequest")]
public sealed class PoolCreateRequest
{
    [Id(0)] public ServerEndpoint From { get; set; } = new("", "", 0);

    /// <summary>Null: the directory names it, and may hand out an open room of the same kind instead.</summary>
    [Id(1)] public string? Name { get; set; }
    [Id(2)] public string Lobby { get; set; } = "";
    [Id(3)] public byte MaxPlayers { get; set; }
    [Id(4)] public int Capacity { get; set; }
    [Id(5)] public bool IsOpen { get; set; }
    [Id(6)] public bool IsVisible { get; set; }
    [Id(7)] public Dictionary<string, string> LobbyProperties { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The create message as the wire encodes it, so the hosting server makes the room exactly as asked.</summary>
    [Id(8)] public byte[] Creation { get; set; } = [];
}
