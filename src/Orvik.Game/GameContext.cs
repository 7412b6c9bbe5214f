using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Game.Persistence;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.Net;

namespace Orvik.Game;

/// <summary>
/// One game's own state that the game's names reach through statics: its build identity, the scene hand-over,
/// the outside services it was given, its singletons and the game-wide notices. Each world holds one, so two
/// games in one process never share it; the statics forward to the current world's.
/// </summary>
public sealed class GameContext : WorldSystem
{
    public GameContext(World world) : base(world) { }

    /// <summary>The current world's context; throws when no world runs on this thread.</summary>
    public static GameContext Current =>
        (World.Current ?? throw new InvalidOperationException("No world is running.")).GetSystem<GameContext>();

    /// <summary>The current world's context, or null when no world runs on this thread.</summary>
    public static GameContext? Find => World.Current?.GetSystem<GameContext>();

    // ---- the build

    public string BundleName { get; set; } = "org.orvik.game";

    public string Version { get; set; } = "1.0";

    public int Code { get; set; } = 1;

    public string MultiplayerVersion { get; set; } = "1.0";

    public bool IsDebugBuild { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    // ---- scenes

    public SceneTransaction Transaction { get; } = new();

    public SceneLoader.StorageRecord LoaderStorage { get; set; } = new();

    public IMenuAds? MenuAds { get; set; }

    public Action? LanguageResetHook { get; set; }

    // ---- online and outside services

    public RoomClient? NetworkClient { get; set; }

    public Func<ClientState>? NetworkStateSource { get; set; }

    public Action? NetworkDisconnectOverride { get; set; }

    public Action<string>? AnalyticsSink { get; set; }

    public Action<Action>? RewardedVideo { get; set; }

    public Action? Interstitial { get; set; }

    // ---- singletons

    public GameController3? GameController { get; internal set; }

    public InputManager3? InputManager { get; internal set; }

    public PlayerStatistics? Statistics { get; internal set; }

    // ---- notices shared by the game's objects

    internal GasStation.RefuelHandler? Refuel;

    internal Action<CarBehaviour>? SirenExpired;

    internal ToggleHands.HandsVisibilityDelegate? HandsVisibilityChanged;

    internal FPSController.WeaponDelegate? WeaponChanged;
}
