namespace Orvik.Game.Scenes;

/// <summary>The running build's identity. The matchmaker connects with <see cref="MultiplayerVersion"/>, so only equal versions meet.</summary>
public static class Build
{
    public static string BundleName { get; set; } = "org.orvik.game";

    public static string Version { get; set; } = "1.0";

    public static int Code { get; set; } = 1;

    public static string MultiplayerVersion { get; set; } = "1.0";
}
