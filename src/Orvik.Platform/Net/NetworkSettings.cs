/*
 * Forwards static reads and writes to the options of whichever world is current at that moment, so
 * values set under one world do not carry over to the next.
 */
using Orvik.Platform.Engine;

namespace Orvik.Platform.Net;

/// <summary>The current world's <see cref="NetworkOptions"/>, for game code.</summary>
public static class NetworkSettings
{
    public const string DefaultHost = "127.0.0.1";

    /// <summary>
    /// Looked up anew on each access; without a world, getters and setters alike throw.
    /// </summary>
    private static NetworkOptions Options =>
        (World.Current ?? throw new InvalidOperationException("No world is running.")).GetSystem<NetworkOptions>();

    public static string Host { get => Options.Host; set => Options.Host = value; }

    public static int Port { get => Options.Port; set => Options.Port = value; }

    public static string AppId { get => Options.AppId; set => Options.AppId = value; }

    public static string Nickname { get => Options.Nickname; set => Options.Nickname = value; }

    /// <summary>
    /// NetworkService clamps this to 1..60 when constructed: 100 becomes 60.
    /// </summary>
    public static int SendRate { get => Options.SendRate; set => Options.SendRate = value; }

    /// <summary>
    /// NetworkService raises values below 250 to 250.
    /// </summary>
    public static int ConnectTimeoutMs { get => Options.ConnectTimeoutMs; set => Options.ConnectTimeoutMs = value; }

    public static void UseServer(string host, int port) => Options.UseServer(host, port);
}
