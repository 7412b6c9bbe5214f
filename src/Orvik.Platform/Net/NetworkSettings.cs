using Orvik.Protocol;

namespace Orvik.Platform.Net;

/// <summary>
/// Where and as whom <see cref="NetworkService.ConnectUsingSettings"/> connects. The host fills these at start-up:
/// the address of an embedded loopback server, or the one given on the command line. Read at connect time, so a
/// change applies to the next connection.
/// </summary>
public static class NetworkSettings
{
    public const string DefaultHost = "127.0.0.1";

    public static string Host { get; set; } = DefaultHost;

    public static int Port { get; set; } = ProtocolInfo.DefaultPort;

    /// <summary>The application identity the server checks; servers of other games refuse us.</summary>
    public static string AppId { get; set; } = ProtocolInfo.DefaultAppId;

    /// <summary>The service's own player name (not the game's nickname property, which travels as a player property).</summary>
    public static string Nickname { get; set; } = "Player";

    /// <summary>Streamed-state packets per second; applies to services created afterwards.</summary>
    public static int SendRate { get; set; } = 10;

    /// <summary>How long connecting is tried before the connection counts as failed; applies to services created afterwards.</summary>
    public static int ConnectTimeoutMs { get; set; } = 5000;

    public static void UseServer(string host, int port)
    {
        Host = host;
        Port = port;
    }

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset()
    {
        Host = DefaultHost;
        Port = ProtocolInfo.DefaultPort;
        AppId = ProtocolInfo.DefaultAppId;
        Nickname = "Player";
        SendRate = 10;
        ConnectTimeoutMs = 5000;
    }
}
