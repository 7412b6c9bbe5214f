using Orvik.Platform.Engine;
using Orvik.Protocol;

namespace Orvik.Platform.Net;

/// <summary>
/// Where and as whom a world's <see cref="NetworkService"/> connects. The host fills these at start-up: the
/// address of an embedded loopback server, or the one given on the command line. Read at connect time, so a
/// change applies to the next connection. <see cref="NetworkSettings"/> forwards to the current world's.
/// </summary>
public sealed class NetworkOptions : WorldSystem
{
    public NetworkOptions(World world) : base(world) { }

    public string Host { get; set; } = NetworkSettings.DefaultHost;

    public int Port { get; set; } = ProtocolInfo.DefaultPort;

    /// <summary>The application identity the server checks; servers of other games refuse us.</summary>
    public string AppId { get; set; } = ProtocolInfo.DefaultAppId;

    /// <summary>The service's own player name (not the game's nickname property, which travels as a player property).</summary>
    public string Nickname { get; set; } = "Player";

    /// <summary>Streamed-state packets per second; applies to services created afterwards.</summary>
    public int SendRate { get; set; } = 10;

    /// <summary>How long connecting is tried before the connection counts as failed; applies to services created afterwards.</summary>
    public int ConnectTimeoutMs { get; set; } = 5000;

    public void UseServer(string host, int port)
    {
        Host = host;
        Port = port;
    }
}
