/*
 * Plays the game in a headless world: after the first scene is loaded directly, simulated clicks
 * and keys carry it through the menu into the city and a drive. The constructor first puts static
 * state such as preferences, clock and services into a known condition, then registers the
 * content; Dispose resets much of it for the tests that follow. RunUntilActive waits for a scene
 * and Click presses a button in it. The log sink gathers messages throughout, and a single warning
 * or error fails the test.
 */
using System.Numerics;
using Orvik.Game.Content;
using Orvik.Game.Content.Levels;
using Orvik.Game.Content.Scenes;
using Orvik.Game.Freeride;
using Orvik.Game.Scenes;
using Orvik.Platform.Application;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Content;

/// <summary>The game as it ships: every registered scene, played from the splash into Karsby and a drive.</summary>
public class GameContentTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order before the constructor body, so the sink exists before the
    /// host is built and the content registered.
    /// </summary>
    private readonly CaptureSink log = new();
    private readonly HeadlessHost host = new();
    private readonly InputSimulator player;

    public GameContentTests()
    {
        Prefs.Store = new MemoryPrefsStore();
        WallClock.Override(() => new DateTime(2030, 5, 6, 9, 0, 0, DateTimeKind.Utc));
        Resources.Clear();
        SceneLoader.clear();
        SceneTransaction.Instance.Clear();
        NetworkState.Reset();
        FreerideServices.Reset();
        AppControl.ResetQuit();
        MainMenuController.Ads = null;
        // Registration follows the clearing calls, which could otherwise wipe what it sets up.
        GameContent.Register(host.World);
        player = new InputSimulator(host);
    }

    public void Dispose()
    {
        // The host goes first, while the clock override and the store it ran with are still in
        // place.
        host.Dispose();
        log.Dispose();
        WallClock.Override(null);
        Resources.Clear();
        NetworkState.Reset();
        FreerideServices.Reset();
        Prefs.Store = new MemoryPrefsStore();
    }

    private string Active => SceneManager.ActiveScene.Name;

    private void Click(string button)
    {
        // Two buttons of the same name make SingleOrDefault throw; none at all gives the message
        // below.
        var target = host.World.FindObjectsOfType<Button>().SingleOrDefault(b => b.Name == button)
            ?? throw new InvalidOperationException("No active button " + button + " in " + Active);
        var screen = host.World.GetSystem<UISystem>().ScreenSize;
        // Clicking a screen position instead of invoking the button puts layout and pointer input
        // under test too.
        player.Click(target.GetComponent<RectTransform>()!.ComputeScreenRect(screen).Center);
    }

    private void RunUntilActive(string scene, int maxFrames) =>
        Assert.True(host.RunUntil(() => Active == scene, maxFrames), "still in " + Active + ", waiting for " + scene);

    [Fact]
    public void APlayerGoesFromTheSplashThroughTheMenuIntoKarsbyAndDrivesTenSecondsWithoutAWarning()
    {
        host.LoadScene((int)OrvikScene.INIT);
        RunUntilActive(MenuSceneBuilder.SceneName, 60 * 10);
        host.Step();
        Click("Play");
        RunUntilActive(CityLevelBuilder.SceneName, 60 * 60);
        host.Step(30);

        var game = host.World.FindObjectOfType<GameController3>()!;
        Assert.True(game.playerInCar, "the level starts with the player at the wheel");
        // Vector3 is a value type, so this keeps the starting point while the car moves.
        var start = game.car!.Position;
        player.KeyDown(Key.W);
        host.StepSeconds(10f);
        player.KeyUp(Key.W);
        host.Step();

        // Straight out of the bay and across the street in front of the garage.
        Assert.True(Vector3.Distance(start, game.car.Position) > 30f, "the car drove from " + start + " to " + game.car.Position);
        var faults = log.Entries.Where(e => e.Level is LogLevel.Warning or LogLevel.Error).Select(e => e.Level + ": " + e.Message).ToList();
        Assert.True(faults.Count == 0, "logged on the way:\n" + string.Join("\n", faults));
    }
}
