namespace Orvik.Server;

/// <summary>
/// A room server on loopback for a game running without a server address: online modes then work on
/// one machine out of the box. Only this machine can reach it.
/// </summary>
public sealed class EmbeddedRoomServer : IDisposable
{
    private EmbeddedRoomServer(RoomServer server) => Server = server;

    public const string Host = "127.0.0.1";

    public RoomServer Server { get; }

    public int Port => Server.Port;

    /// <summary>Starts on a free loopback port; <paramref name="appId"/> must match what the game's client sends.</summary>
    public static EmbeddedRoomServer Start(string appId, ServerLogger? log = null)
    {
        var server = new RoomServer(new RoomServerSettings { AppId = appId, BindAddress = Host, Port = 0, CheckCarUpdates = true }, log);
        server.Start();
        return new EmbeddedRoomServer(server);
    }

    public void Dispose() => Server.Stop();
}
