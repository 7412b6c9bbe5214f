/*
 * Checks the level-selection panel and its Level buttons in a world where each OrvikScene value is
 * a nearly empty scene named after it. The menu scene is filled by BuildMenu, which also keeps the
 * panel, title, controller and buttons in fields for the tests, and the preloader scene gets a
 * SceneLoader. Preferences, the chosen game type and configureButton must be set before OpenMenu,
 * because they take effect while the menu is built and started. Tests that open a level then step
 * through the preloader with ActiveAfterLoading.
 */
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Scenes;

/// <summary>The level-selection panel and its level buttons, in a small menu of stand-in scenes.</summary>
public class LevelSelectionTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly CaptureSink log = new();
    private SelectLevelController select = null!;
    private SceneObject panel = null!;
    private Text label = null!;
    private readonly List<Level> buttons = new();
    /// <summary>
    /// Runs for each button while the menu is being built, so it has no effect when set after
    /// OpenMenu. Null leaves a level with nothing but its name.
    /// </summary>
    private Action<Level, int>? configureButton;

    public LevelSelectionTests()
    {
        Prefs.Store = new MemoryPrefsStore();
        foreach (var s in Enum.GetValues<OrvikScene>())
        {
            // The lambda runs when the scene is loaded, not here, so each load of the menu builds
            // new objects and refills the fields.
            host.World.Scenes.Add(new SceneDefinition((int)s, s.ToString(), () =>
            {
                var root = new SceneObject(s.ToString());
                if (s == OrvikScene.PRELOADER) root.AddComponent<SceneLoader>();
                if (s == OrvikScene.MENU) BuildMenu();
            }));
        }
    }

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }

    private string Active => SceneManager.ActiveScene.Name;

    private void BuildMenu()
    {
        // Drops the buttons of an earlier load, so that index 0 is the first button of the current
        // menu.
        buttons.Clear();
        var main = new SceneObject("Main") { Tag = Constants.MAIN_TAG };
        var canvas = UIFactory.CreateCanvas();
        panel = UIFactory.CreatePanel(canvas.Transform, "Panel", new(600, 300)).SceneObject;
        label = UIFactory.CreateText(panel.Transform, "Title", "");
        for (int i = 0; i < 3; i++)
        {
            var button = UIFactory.CreateButton(panel.Transform, "Level" + i, "Level " + i);
            new SceneObject("Lock", button.Transform);
            // The lambda reads the shared loop variable, so it has to run inside AddComponent,
            // before i moves on.
            var level = button.SceneObject.AddComponent<Level>(l =>
            {
                l.levelName = "Level " + i;
                configureButton?.Invoke(l, i);
            });
            buttons.Add(level);
        }
        select = main.AddComponent<SelectLevelController>(c =>
        {
            // INIT stands at index 1 alone, which makes a correct lookup there distinguishable
            // from the fallback to entry 0.
            c.levels = new List<OrvikScene> { OrvikScene.LEVEL_1, OrvikScene.INIT, OrvikScene.LEVEL_1 };
            c.selectPanel = panel;
            c.label = label;
        });
    }

    private void OpenMenu()
    {
        host.LoadScene((int)OrvikScene.MENU);
        host.Step();
    }

    private string ActiveAfterLoading()
    {
        // If no level opens within 30 frames, the name of the scene still active is returned and
        // the caller's comparison fails.
        host.RunUntil(() => Active is not "MENU" and not "PRELOADER", 30);
        return Active;
    }

    /// <summary>
    /// The list has indices 0 to 2, so 7 and -1 both fall back to entry 0, LEVEL_1.
    /// </summary>
    [Theory]
    [InlineData(1, "INIT")]
    [InlineData(7, "LEVEL_1")]
    [InlineData(-1, "LEVEL_1")]
    public void ALevelIndexLoadsItsLevelThroughThePreloaderAndAnIndexOutsideTheListTheFirst(int index, string expected)
    {
        OpenMenu();
        select.OnBtnLevelPressed(index);
        Assert.False(panel.ActiveSelf);
        Assert.True(SceneLoader.Storage.loadScene);
        // The press just records the hand-over; the scene changes in the frames that follow.
        Assert.Equal("MENU", Active);
        Assert.Equal(expected, ActiveAfterLoading());
    }

    [Fact]
    public void APressedLevelButtonTellsTheMainObjectWhichOfThePanelsButtonsItIs()
    {
        OpenMenu();
        buttons[1].OnBtnLevel();
        Assert.Equal("INIT", ActiveAfterLoading());
    }

    [Fact]
    public void WithoutAMainObjectALevelButtonOnlyWarns()
    {
        OpenMenu();
        // The button finds the controller by this tag, so removing it cuts the link while both
        // objects stay in the scene.
        select.SceneObject.Tag = "Untagged";
        buttons[0].OnBtnLevel();
        host.Step(5);
        Assert.Equal("MENU", Active);
        Assert.Contains("Level0 : no object tagged MAIN to open the level.", log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The completion key is the opening level's name plus "Complete", and the value 1 unlocks: an
    /// unset key or a 2 keeps the level locked. A level not marked as locked is open without any
    /// key.
    /// </summary>
    [Theory]
    [InlineData(false, null, false)]
    [InlineData(true, null, true)]
    [InlineData(true, 1, false)]
    [InlineData(true, 2, true)]
    public void ALockedLevelOpensOnceItsOpeningLevelIsComplete(bool markedLocked, int? complete, bool locked)
    {
        if (complete is int c) Prefs.SetInt("Level_AComplete", c);
        // A completed level that opens the other two buttons, to show that it does not unlock
        // button 0.
        Prefs.SetInt("OtherComplete", 1);
        configureButton = (l, i) =>
        {
            l.isLocked = markedLocked;
            l.openingLevelName = i == 0 ? "Level_A" : "Other";
        };
        OpenMenu();
        var level = buttons[0];
        Assert.Equal(locked, level.isLocked);
        Assert.Equal(locked, level.Transform.Find("Lock")!.SceneObject.ActiveSelf);
        Assert.Equal(!locked, level.GetComponent<Button>()!.Interactable);
    }

    [Theory]
    [InlineData(null, "Free ride")]
    [InlineData(GameType.FREE_RIDE, "Free ride")]
    [InlineData(GameType.MULTIPLAYER_FREE_RIDE, "Free ride")]
    [InlineData(GameType.RACE, "Select level")]
    [InlineData(GameType.MULTIPLAYER_RACE, "Select level")]
    public void ThePanelTitleFollowsTheChosenGameTypeAndKeepsIt(GameType? type, string title)
    {
        if (type is GameType t) SceneTransaction.Instance.Put("game_type", t);
        OpenMenu();
        Assert.Equal(title, label.Value);
        // Reading the type for the title must leave it in the transaction, and a missing type must
        // not be added.
        Assert.Equal(type.HasValue, SceneTransaction.Instance.ContainsKey("game_type"));
    }
}
