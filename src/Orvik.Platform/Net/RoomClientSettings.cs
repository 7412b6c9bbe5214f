namespace Orvik.Platform.Net;

public sealed class RoomClientSettings
{
    /// <summary>Streamed-state packets per second (the game's serialisation rate).</summary>
    public int SendRate { get; set; } = 10;

    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>How long connect attempts go on before <see cref="Orvik.Protocol.DisconnectCause.ConnectFailed"/>.</summary>
    public int ConnectTimeoutMs { get; set; } = 5000;

    /// <summary>
    /// Drive the socket from <see cref="RoomClient.Service"/> instead of the transport's own threads.
    /// For processes that run hundreds of clients (load benchmarks); the game keeps the default.
    /// </summary>
    public bool ManualTransport { get; set; }

    /// <summary>Seed of the spread of first send times, so a world's clients start alike on every run.</summary>
    public int JitterSeed { get; set; } = 1;

    /// <summary>Collect transport byte counters (for benchmarks).</summary>
    public bool TransportStatistics { get; set; }
}
