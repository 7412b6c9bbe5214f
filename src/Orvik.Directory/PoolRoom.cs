namespace Orvik.Directory;

/// <summary>One open room as the directory knows it.</summary>
[GenerateSerializer, Alias("orvik.PoolRoom")]
public sealed class PoolRoom
{
    [Id(0)] public string Name { get; set; } = "";
    [Id(1)] public ServerEndpoint Server { get; set; } = new("", "", 0);
    [Id(2)] public string Lobby { get; set; } = "";
    [Id(3)] public byte MaxPlayers { get; set; }
    [Id(4)] public int Capacity { get; set; }
    [Id(5)] public int Players { get; set; }
    [Id(6)] public bool IsOpen { get; set; }
    [Id(7)] public bool IsVisible { get; set; }

    /// <summary>Lobby-visible properties, each value in its canonical text form (<see cref="PoolKey.Canonical"/>).</summary>
    [Id(8)] public Dictionary<string, string> LobbyProperties { get; set; } = new(StringComparer.Ordinal);
    [Id(9)] public long Joins { get; set; }
    [Id(10)] public long Version { get; set; }

    /// <summary>Placed by the directory and not yet reported by its server.</summary>
    [Id(11)] public bool Pending { get; set; }

    /// <summary>Seats promised to players on their way.</summary>
    [Id(12)] public int Reserved { get; set; }
}
