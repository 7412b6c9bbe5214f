/*
 * Runs the real menu scene through GameScenesHost and checks its start-up work, its links and
 * dialogs, and its way to the city. A test first sets what the menu reads at start, such as car
 * templates, ads or the preference store, and then loads the scene. Clicks and keys go through the
 * simulated input, so a covered or greyed button behaves as it would for a player. Outcomes are
 * read from the scene's objects, the log, the recorded links and the quit request.
 */
using Orvik.Game.Persistence;
using Orvik.Game.Scenes;
using Orvik.Platform.Application;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Scenes;

/// <summary>The real main menu: its start-up work and what its buttons do.</summary>
public class MainMenuTests : IDisposable
{
    private readonly GameScenesHost game = new();
    private readonly RecordingOpener opener = new();
    /// <summary>
    /// Runs on across calls of AddCars, so names do not repeat: three cars give Car0 to Car2 and
    /// one more gives Car3.
    /// </summary>
    private int carCount;

    public MainMenuTests()
    {
        // Replaced before any menu is loaded, so that links are recorded and not opened, and the
        // first launch date comes from a known clock.
        AppControl.UrlOpener = opener;
        WallClock.Override(() => new DateTime(2026, 12, 22, 10, 0, 0, DateTimeKind.Utc));
    }

    public void Dispose()
    {
        game.Dispose();
    }

    /// <summary>
    /// Notes each address in the order it was asked for and reports success.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = new();

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    /// <summary>
    /// Stands in for the ads manager: the test chooses the market and store page, and requests for
    /// more games are counted.
    /// </summary>
    private sealed class FakeAds : IMenuAds
    {
        public bool IsFirstMarket { get; set; }

        public string AppMarketURL { get; set; } = "";

        public int MoreGamesShown { get; private set; }

        public void ShowMoreGames() => MoreGamesShown++;
    }

    private void AddCars(int count)
    {
        for (int i = 0; i < count; i++, carCount++)
        {
            string name = "Car" + carCount;
            Resources.RegisterTemplate("Cars", new Template(name, () => new SceneObject(name)));
        }
    }

    /// <summary>
    /// Looked up on each use, because every load of the menu creates a new controller.
    /// </summary>
    private MainMenuController Menu => game.Host.World.FindObjectOfType<MainMenuController>()!;

    /// <summary>
    /// Walks the whole tree from the root objects and so also reaches closed panels and dialogs,
    /// which the host's Button search for active buttons would miss. The first match by name wins,
    /// and a missing name throws.
    /// </summary>
    private SceneObject Find(string name) =>
        game.Host.World.RootObjects().Select(r => FindIn(r.Transform, name)).FirstOrDefault(t => t != null)?.SceneObject
        ?? throw new InvalidOperationException(name + " not found");

    /// <summary>
    /// Depth first, with the object itself tested before its children; null means that this branch
    /// has no such name.
    /// </summary>
    private static Transform? FindIn(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        foreach (var c in t.Children)
        {
            var found = FindIn(c, name);
            if (found != null) return found;
        }
        return null;
    }

    [Fact]
    public void EveryLaunchOfTheMenuFitsTheProfileToTheCarTemplates()
    {
        AddCars(3);
        game.Load(OrvikScene.MENU);
        // With no stored profile, each of the three templates gets the default number and colour
        // index 0.
        Assert.Equal(Enumerable.Repeat("PLAYER", 3), PlayerInfo.CarNumbers);
        Assert.Equal(new int[3], PlayerInfo.CarColorIndexes);
        Assert.Equal(3, PlayerInfo.CarColors.Length);
        long firstLaunch = WallClock.Now.Ticks;
        Assert.Equal(firstLaunch, PlayerInfo.FirstLaunchDate);

        // A later launch with the same cars keeps the player's choices and the first launch.
        PlayerInfo.SetCarNumber(1, "ORV 777");
        // Moves the clock on, so that a first launch date written again would differ from the
        // stored one.
        WallClock.Override(() => new DateTime(2027, 2, 1, 9, 0, 0, DateTimeKind.Utc));
        game.Load(OrvikScene.MENU);
        Assert.Equal("ORV 777", PlayerInfo.CarNumbers[1]);
        Assert.Equal(firstLaunch, PlayerInfo.FirstLaunchDate);

        // A build with one more car gets arrays of the new length.
        AddCars(1);
        game.Load(OrvikScene.MENU);
        // The new length brings back the defaults, so the number chosen for car 1 is gone, while
        // the first launch date stays.
        Assert.Equal(Enumerable.Repeat("PLAYER", 4), PlayerInfo.CarNumbers);
        Assert.Equal(4, PlayerInfo.CarColors.Length);
        Assert.Equal(firstLaunch, PlayerInfo.FirstLaunchDate);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheTryOurGamesButtonIsShownOnlyForTheFirstMarket(bool? firstMarket, bool shown)
    {
        // For null no ads manager is set, and the button is then shown as it is for the first
        // market. The manager has to be in place before the load, since visibility is checked
        // right after it.
        if (firstMarket is bool f) MainMenuController.Ads = new FakeAds { IsFirstMarket = f };
        game.Load(OrvikScene.MENU);
        Assert.Equal(shown, Menu.btnTryOurGames!.ActiveSelf);
    }

    [Fact]
    public void WithoutAnAdsManagerRateAndMoreGamesStayInTheMenu()
    {
        game.Load(OrvikScene.MENU);
        game.Click("Rate");
        Assert.Empty(opener.Opened);
        Assert.Contains("MenuController : no store page configured.", game.Log.Messages(LogLevel.Warning));

        game.Click("MoreGames");
        // With nobody to ask for the list, the menu opens its own panel and stays the active
        // scene.
        Assert.True(Menu.moreGamesPanel!.ActiveSelf);
        Assert.Equal("Menu", game.Active);
    }

    [Fact]
    public void WithAnAdsManagerRateOpensTheStorePageAndMoreGamesAsksForTheList()
    {
        var ads = new FakeAds { IsFirstMarket = true, AppMarketURL = "https://store.example/orvik" };
        MainMenuController.Ads = ads;
        game.Load(OrvikScene.MENU);

        game.Click("Rate");
        game.Click("MoreGames");
        Assert.Equal(new[] { "https://store.example/orvik" }, opener.Opened);
        Assert.Equal(1, ads.MoreGamesShown);
        // The request went to the ads manager, so the menu's own panel stays closed.
        Assert.False(Menu.moreGamesPanel!.ActiveSelf);
    }

    [Fact]
    public void SocialButtonsOpenTheirLinksAndAnEmptyLinkIsOnlyLogged()
    {
        game.Load(OrvikScene.MENU);
        // Set on the loaded controller, since the link is read when the button is clicked. The
        // other social button keeps its empty link and must end in a warning.
        Menu.fbLink = "https://social.example/orvik";

        game.Click("VK");
        game.Click("FB");
        Assert.Contains("Social Group Link not defined", game.Log.Messages(LogLevel.Warning));
        Assert.Equal(new[] { "https://social.example/orvik" }, opener.Opened);
    }

    [Fact]
    public void ExitAsksFirstAndQuitsOnlyWhenConfirmed()
    {
        game.Load(OrvikScene.MENU);
        var dialog = Menu.exitDialog!;

        game.Click("Exit");
        Assert.True(dialog.ActiveSelf);
        game.Click("ExitCancel");
        Assert.False(dialog.ActiveSelf);
        // Neither opening the question nor declining it may request a quit; that is left to
        // ExitOk.
        Assert.False(AppControl.QuitRequested);

        game.Click("Exit");
        game.Click("ExitOk");
        Assert.True(AppControl.QuitRequested);
    }

    /// <summary>
    /// Both ways of declining must end the same: the dialog closed, no quit requested, and the
    /// question ready to be asked again.
    /// </summary>
    [Theory]
    [InlineData("Escape")]
    [InlineData("ExitCancel")]
    public void EscapeAsksBeforeQuittingAndEscapeOrNoClosesTheQuestion(string close)
    {
        game.Load(OrvikScene.MENU);
        var dialog = Menu.exitDialog!;
        game.Host.Step(2);

        game.Pointer.TapKey(Key.Escape);
        Assert.True(dialog.ActiveSelf);
        Assert.False(AppControl.QuitRequested);
        if (close == "Escape") game.Pointer.TapKey(Key.Escape);
        else game.Click(close);
        // Further frames would reveal an Escape press that closes the dialog and then opens it
        // again.
        game.Host.Step(2);
        Assert.False(dialog.ActiveSelf);
        Assert.False(AppControl.QuitRequested);

        // Asked again, "Yes" quits.
        game.Pointer.TapKey(Key.Escape);
        game.Click("ExitOk");
        Assert.True(AppControl.QuitRequested);
    }

    [Fact]
    public void TheMenuShowsNoDebugLabel()
    {
        game.Load(OrvikScene.MENU);
        game.Host.Step(2);
        Assert.DoesNotContain(game.Host.World.FindObjectsOfType<Text>(), t => t.Value.Contains("Quality", StringComparison.Ordinal));
    }

    [Fact]
    public void AGarageThatIsNotInTheBuildIsGreyedAndNeverStrandsThePlayerOnTheLoadingScreen()
    {
        game.Load(OrvikScene.MENU);
        var garage = game.Button("Garage");
        // The button is active, so it can be found and clicked, but it is not interactable and the
        // click must leave no hand-over for the preloader.
        Assert.False(garage.IsInteractable());
        Assert.Equal(UIFactory.DimTextColor, game.LabelColor(garage));
        game.Click("Garage");
        Assert.False(SceneLoader.Storage.loadScene);

        // Calls the handler directly, past the greyed button, to test the controller's own check.
        // It must warn and stay in the menu, because a hand-over for an unknown scene would leave
        // the player in the preloader.
        Menu.OnBtnGarage();
        game.Host.Step(10);
        Assert.Equal("Menu", game.Active);
        Assert.False(SceneLoader.Storage.loadScene);
        Assert.Contains("MenuController : scene 4 is not in this build.", game.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void TheLevelsPanelOpensAndItsUnlockedCardLoadsTheCity()
    {
        // This test goes on into the city, so the real car templates are registered before the
        // menu loads.
        Orvik.Game.Content.Cars.CarTemplates.RegisterAll();
        game.Load(OrvikScene.MENU);
        var panel = Find("SelectLevelPanel");
        Assert.False(panel.ActiveSelf);

        game.Click("Levels");
        Assert.True(panel.ActiveSelf);
        // No game type was chosen, so the title is the free-ride one.
        Assert.Equal("Free ride", Find("SelectLevelPanel").Transform.Find("Panel/Title")!.SceneObject.GetComponent<Text>()!.Value);
        // The locked card shows its lock and refuses input; the other has its lock hidden and is
        // the one clicked below.
        Assert.False(game.Button("Level_Harbour").IsInteractable());
        Assert.True(Find("Level_Harbour").Transform.Find("Lock")!.SceneObject.ActiveSelf);
        Assert.False(Find("Level_Karsby").Transform.Find("Lock")!.SceneObject.ActiveSelf);

        game.Click("Level_Karsby");
        Assert.False(panel.ActiveSelf);
        Assert.Equal(new[] { "Menu", "Preloader", "Level_1" }, game.RunUntilActive("Level_1", 30));
    }

    [Fact]
    public void AStoreThatStoppedSavingIsToldOnceAGameInADialogThatTakesThePointerUntilOk()
    {
        // The notice looks when the menu starts, in the frame after the one that loads it.
        game.Load(OrvikScene.MENU);
        game.Host.Step();
        var dialog = Find("UnsavedPrefsDialog");
        Assert.False(dialog.ActiveSelf);

        // Found on the next visit to the menu, as when the disk fills during a drive.
        Prefs.Store = new MemoryPrefsStore("the preference file /data/prefs.db cannot be written (disk full)");
        // The notice looks at the store when the menu starts, so a new store needs a new load to
        // be noticed.
        game.Load(OrvikScene.MENU);
        game.Host.Step();
        // The load built a new dialog, so the reference from the first visit is out of date.
        dialog = Find("UnsavedPrefsDialog");
        Assert.True(dialog.ActiveSelf);
        // The text is the store's own reason with a capital first letter and a full stop added.
        Assert.Equal("The preference file /data/prefs.db cannot be written (disk full).",
            dialog.Transform.Find("Panel/Detail")!.SceneObject.GetComponent<Text>()!.Value);
        // Play lies under the open dialog, which takes the pointer, so no hand-over may be
        // recorded.
        game.Click("Play");
        game.Host.Step(5);
        Assert.False(SceneLoader.Storage.loadScene);

        game.Click("UnsavedPrefsOk");
        Assert.False(dialog.ActiveSelf);
        game.Load(OrvikScene.MENU);
        game.Host.Step();
        // The store still reports the same trouble, but the notice was already given in this game
        // and must not come back.
        Assert.False(Find("UnsavedPrefsDialog").ActiveSelf);
    }
}
