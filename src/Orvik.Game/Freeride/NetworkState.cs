using Orvik.Platform.Engine;
using Orvik.Platform.Net;

namespace Orvik.Game.Freeride;

/// <summary>
/// What the free ride needs to know about the room service: whether it is connected or connecting, and how to
/// leave it. It reports the current world's <see cref="NetworkService"/> unless a client is set here; what is set
/// here belongs to the current world's <see cref="GameContext"/>.
/// </summary>
public static class NetworkState
{
    /// <summary>The client of the online modes: the one set here, else the current world's service's (never created just to look).</summary>
    public static RoomClient? Client
    {
        get => GameContext.Find?.NetworkClient ?? World.Current?.FindSystem<NetworkService>()?.Client;
        set => GameContext.Current.NetworkClient = value;
    }

    /// <summary>Replaces the client's state (tools and tests that have no server).</summary>
    public static Func<ClientState>? StateSource
    {
        get => GameContext.Find?.NetworkStateSource;
        set => GameContext.Current.NetworkStateSource = value;
    }

    /// <summary>Called instead of the client's own disconnect when set (tools and tests).</summary>
    public static Action? DisconnectOverride
    {
        get => GameContext.Find?.NetworkDisconnectOverride;
        set => GameContext.Current.NetworkDisconnectOverride = value;
    }

    public static ClientState State => StateSource?.Invoke() ?? Client?.State ?? ClientState.Disconnected;

    /// <summary>Connected, or connected and in a room.</summary>
    public static bool IsConnected => State is ClientState.ConnectedToMaster or ClientState.Joining or ClientState.Joined or ClientState.Leaving;

    public static bool IsConnecting => State == ClientState.Connecting;

    public static void Disconnect()
    {
        Log.Info("NetworkState : disconnecting from " + State + ".");
        if (DisconnectOverride != null)
        {
            DisconnectOverride();
            return;
        }
        Client?.Disconnect();
    }

    /// <summary>Back to offline with no overrides.</summary>
    public static void Reset()
    {
        if (GameContext.Find is not { } game) return;
        game.NetworkClient = null;
        game.NetworkStateSource = null;
        game.NetworkDisconnectOverride = null;
    }
}
