using System.Numerics;
using Orvik.Game.Content.Levels;
using Orvik.Game.Content.Scenes;
using Orvik.Game.Scenes;
using Orvik.Platform.Application;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;
using Orvik.Tests.Shared;

namespace Orvik.Game.Tests.Scenes;

/// <summary>
/// A headless game in its own world with the real start, menu and preloader scenes, the city level on the test
/// ground, and a player's pointer. A warning or error the test did not expect fails it when the host ends.
/// </summary>
internal sealed class GameScenesHost : IDisposable
{
    public GameScenesHost()
    {
        Log = new TestLog(Host.World);
        Host.World.Scenes.Add(StartSceneBuilder.Definition());
        Host.World.Scenes.Add(MenuSceneBuilder.Definition());
        Host.World.Scenes.Add(CityLevelBuilder.Definition(TestGroundBuilder.Build));
        Host.World.Scenes.Add(PreloaderSceneBuilder.Definition());
        Pointer = new InputSimulator(Host);
    }

    public HeadlessHost Host { get; } = new();

    public InputSimulator Pointer { get; }

    public TestLog Log { get; }

    public string Active => SceneManager.ActiveScene.Name;

    public void Load(OrvikScene scene) => Host.LoadScene((int)scene);

    public Button Button(string name) =>
        Host.World.FindObjectsOfType<Button>().SingleOrDefault(b => b.Name == name)
        ?? throw new InvalidOperationException("No active button " + name + " in " + Active);

    public string LabelOf(Button button) => button.GetComponentInChildren<Text>()!.Value;

    public Color LabelColor(Button button) => button.GetComponentInChildren<Text>()!.Color;

    /// <summary>Presses and releases the pointer on the middle of the button, as a player would.</summary>
    public void Click(string name)
    {
        var rect = Button(name).GetComponent<RectTransform>()!;
        var screen = Host.World.GetSystem<UISystem>().ScreenSize;
        Pointer.Click(rect.ComputeScreenRect(screen).Center);
    }

    /// <summary>Steps until <paramref name="scene"/> is active, noting every scene passed through.</summary>
    public List<string> RunUntilActive(string scene, int maxFrames)
    {
        var seen = new List<string> { Active };
        Host.RunUntil(() =>
        {
            if (seen[^1] != Active) seen.Add(Active);
            return Active == scene;
        }, maxFrames);
        return seen;
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
    }
}
