using Orvik.Platform.Engine;

namespace Orvik.Platform.Net;

/// <summary>
/// The world's connection to the room service: one <see cref="RoomClient"/>, serviced first thing every frame
/// so that its callbacks run on the main thread before the behaviours update. It lives as long as its world,
/// across scene loads. Created on first use: <c>world.GetSystem&lt;NetworkService&gt;()</c> or <see cref="Current"/>.
/// </summary>
public sealed class NetworkService : WorldSystem
{
    public NetworkService(World world) : base(world)
    {
        var options = world.GetSystem<NetworkOptions>();
        Client = new RoomClient(new RoomClientSettings
        {
            SendRate = Math.Clamp(options.SendRate, 1, 60),
            ConnectTimeoutMs = Math.Max(options.ConnectTimeoutMs, 250),
            JitterSeed = world.GetSystem<WorldRandom>().Next(int.MaxValue),
        });
    }

    /// <summary>The service of the current world, created if it has none; null without a world.</summary>
    public static NetworkService? Current => World.Current?.GetSystem<NetworkService>();

    /// <summary>After input, before physics and the behaviours.</summary>
    public override int Order => -950;

    public RoomClient Client { get; }

    public ClientState State => Client.State;

    /// <summary>On the master or in a room, or on the way between the two.</summary>
    public bool IsConnected => Client.IsConnected;

    public bool IsConnecting => Client.State == ClientState.Connecting;

    /// <summary>Connected and not in the middle of an operation: operations are accepted now.</summary>
    public bool IsConnectedAndReady => Client.State is ClientState.ConnectedToMaster or ClientState.Joined;

    public bool InRoom => Client.State == ClientState.Joined && Client.CurrentRoom != null;

    /// <summary>
    /// Connects to the server of <see cref="NetworkOptions"/>; clients of different <paramref name="gameVersion"/>s
    /// never meet. False (with a log line) when the request is refused at once; otherwise the client's
    /// ConnectedToMaster or Disconnected callback follows.
    /// </summary>
    public bool ConnectUsingSettings(string gameVersion)
    {
        var options = World.GetSystem<NetworkOptions>();
        string host = options.Host;
        int port = options.Port;
        if (string.IsNullOrWhiteSpace(host) || port is <= 0 or > 65535)
        {
            Log.Warning($"NetworkService : no server address set ({host}:{port}); not connecting.");
            return false;
        }
        Log.Info($"NetworkService : connecting to {host}:{port} as version {gameVersion}.");
        return Client.Connect(host, port, options.AppId ?? "", gameVersion ?? "", options.Nickname ?? "");
    }

    public void Disconnect() => Client.Disconnect();

    public override void FrameStart() => Client.Service();

    public override void Dispose() => Client.Dispose();
}
