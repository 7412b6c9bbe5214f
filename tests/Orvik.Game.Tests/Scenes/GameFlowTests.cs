using Orvik.Game.Content.Cars;
using Orvik.Game.Content.Scenes;
using Orvik.Game.Freeride;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Scenes;

/// <summary>The real scenes driven frame by frame, from the logo splash to the city.</summary>
public class GameFlowTests : IDisposable
{
    private readonly GameScenesHost game = new();

    public GameFlowTests() => CarTemplates.RegisterAll();

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheSplashOpensTheMenuByItselfAndFreeRideGoesThroughThePreloaderToTheCity()
    {
        game.Load(OrvikScene.INIT);
        Assert.Equal("Init", game.Active);
        var logo = game.Host.World.FindObjectOfType<ScreenFader1>()!;
        var image = logo.GetComponent<Image>()!;
        Assert.Equal(Color.Black, image.Color);

        // The logo is shown for its delay, fully lit by the end of it.
        game.Host.StepSeconds(StartSceneBuilder.ShowLogoDelay - 0.1f);
        Assert.Equal("Init", game.Active);
        Assert.True(image.Color.R > 0.99f && image.Color.A > 0.99f, "logo not fully shown: " + image.Color);

        // Then it fades out and the menu follows on its own within a few seconds.
        var seen = game.RunUntilActive("Menu", 60 * 5);
        Assert.Equal(new[] { "Init", "Menu" }, seen);
        Assert.True(game.Host.World.Time.RealTime > StartSceneBuilder.ShowLogoDelay);

        var freeRide = game.Button("FreeRide");
        Assert.Equal("Free ride", game.LabelOf(freeRide));
        game.Click("FreeRide");
        seen = game.RunUntilActive("Level_1", 60);
        Assert.Equal(new[] { "Menu", "Preloader", "Level_1" }, seen);
        Assert.False(SceneLoader.Storage.loadScene);
        game.Host.Step(2);
        Assert.True(game.Host.World.FindObjectOfType<GameController3>()!.playerInCar);

        // And back: past the first launch's steering question, then the day's gift that waited for it, pause, and the
        // pause screen's main-menu button returns through the preloader.
        game.Host.StepSeconds(1.1f);
        game.Click("Keyboard");
        game.Click("Take");
        game.Click("PauseButton");
        game.Click("Menu");
        Assert.Equal(new[] { "Level_1", "Preloader", "Menu" }, game.RunUntilActive("Menu", 30));
        Assert.DoesNotContain(game.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ThePlayButtonHandsTheCityToThePreloaderWhichShowsTheLoadToTheEnd()
    {
        game.Load(OrvikScene.MENU);
        game.Pointer.PointerDown(game.Button("Play").GetComponent<RectTransform>()!.ComputeScreenRect(
            game.Host.World.GetSystem<UISystem>().ScreenSize).Center);
        game.Host.Step();
        game.Pointer.PointerUp();
        game.Host.Step();
        // Released: the hand-over record is set and the preloader is on its way, the menu still showing.
        Assert.True(SceneLoader.Storage.loadScene);
        Assert.Equal((int)OrvikScene.LEVEL_1, SceneLoader.Storage.sceneIndex);
        Assert.Equal("Menu", game.Active);

        // What the loading screen draws, frame by frame.
        var shown = new List<float>();
        game.Host.Draw = () =>
        {
            if (game.Active == "Preloader") shown.Add(game.Host.World.FindObjectOfType<PreloaderProgress>()!.fill!.FillAmount);
        };
        game.Host.RunUntil(() => game.Active == "Level_1", 60);
        Assert.Equal("Level_1", game.Active);
        Assert.False(SceneLoader.Storage.loadScene);
        Assert.NotEmpty(shown);
        Assert.True(shown[^1] >= 0.9f, "progress bar showed " + string.Join(", ", shown));
    }
}
