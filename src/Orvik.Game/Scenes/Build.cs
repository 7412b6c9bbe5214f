namespace Orvik.Game.Scenes;

/// <summary>
/// The running build's identity, as the current world's game knows it. The matchmaker connects with
/// <see cref="MultiplayerVersion"/>, so only equal versions meet.
/// </summary>
public static class Build
{
    public static string BundleName { get => GameContext.Current.BundleName; set => GameContext.Current.BundleName = value; }

    public static string Version { get => GameContext.Current.Version; set => GameContext.Current.Version = value; }

    public static int Code { get => GameContext.Current.Code; set => GameContext.Current.Code = value; }

    public static string MultiplayerVersion { get => GameContext.Current.MultiplayerVersion; set => GameContext.Current.MultiplayerVersion = value; }
}
