using Orvik.Platform.Engine;

namespace Orvik.Game.Scenes;

/// <summary>A debug overlay: hidden when it starts unless this is a debug build.</summary>
public class DebugScreen : Behaviour
{
    /// <summary>Whether this is a debug build; the host may override it (for example from a command-line switch).</summary>
    public static bool IsDebugBuild
    {
        get => GameContext.Current.IsDebugBuild;
        set => GameContext.Current.IsDebugBuild = value;
    }

    protected override void OnStart()
    {
        if (!World.GetSystem<GameContext>().IsDebugBuild) SceneObject.SetActive(false);
    }
}
