/*
 * Runs the garage scene headless by the way a player reaches it: the menu loads, its Garage button
 * is clicked, and the host runs until the garage is active. Tests then call the GarageController2
 * handlers or tap keys, and read the outcome from the controller's UI, the PlayerInfo profile, the
 * stored prefs or the car's paint. Whatever the garage should find on arrival has to be written to
 * the profile after the menu has loaded and before the click. Time stands still unless a test
 * assigns the clock field, and the host must then be stepped for the texts to follow.
 */
using Orvik.Game.Content.Cars;
using Orvik.Game.Content.Scenes;
using Orvik.Game.Freeride;
using Orvik.Game.Garage;
using Orvik.Game.Persistence;
using Orvik.Game.Scenes;
using Orvik.Game.Tests.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Garage;

/// <summary>The garage scene reached from the menu: cars, colour locks and their times, the plate, the advert seam.</summary>
public sealed class GarageSceneTests : IDisposable
{
    private static readonly DateTime Start = new(2030, 5, 6, 9, 0, 0, DateTimeKind.Utc);
    private readonly GameScenesHost game = new();
    /// <summary>
    /// The test's current time. Stepping the host does not advance it; only an assignment does.
    /// </summary>
    private DateTime clock = Start;

    public GarageSceneTests()
    {
        // The lambda reads the field at each call rather than capturing its value, so a later
        // assignment to clock moves WallClock.Now at once.
        game.Host.World.GetSystem<WallClockSource>().Source = () => clock;
        // The garage definition has to be among the world's scenes before the menu's button can
        // lead to it.
        game.Host.World.Scenes.Add(GarageSceneBuilder.Definition());
        CarTemplates.RegisterAll();
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Searched for at each read, so it is usable only once the garage scene is active; the
    /// null-forgiving mark does not check that.
    /// </summary>
    private GarageController2 Garage => game.Host.World.FindObjectOfType<GarageController2>()!;

    /// <summary>The menu first (it dates the first launch), then the garage through its button.</summary>
    private GarageController2 Open(TimeSpan? playedBefore = null)
    {
        game.Load(OrvikScene.MENU);
        game.Host.Step(2);
        // Has to come after the menu, which would otherwise date the launch itself, and before the
        // garage reads it. With two hours less 60.5 seconds, the first launch lies 7139.5 seconds
        // back.
        if (playedBefore is { } p) PlayerInfo.FirstLaunchDate = WallClock.Now.Add(-p).Ticks;
        game.Click("Garage");
        game.RunUntilActive(GarageSceneBuilder.SceneName, 600);
        game.Host.Step(2);
        return Garage;
    }

    /// <summary>
    /// Hours are not wrapped into days: 360,000 / 3600 gives 100 hours. 3661 splits into 3600 + 60
    /// + 1, one of each unit.
    /// </summary>
    [Theory]
    [InlineData(0L, "00:00:00")]
    [InlineData(59L, "00:00:59")]
    [InlineData(3661L, "01:01:01")]
    [InlineData(360_000L, "100:00:00")]
    public void TimeTexts(long seconds, string text) => Assert.Equal(text, GarageController2.FormatHoursMinutesSeconds(seconds));

    [Fact]
    public void TheMenusGarageButtonIsLiveAndStepsThroughEveryCar()
    {
        var g = Open();
        Assert.Equal(CarCatalog.All.Count, g.CarCount);
        Assert.Equal("Kestrel", g.carNameText!.Value);
        Assert.False(g.btnPrevious!.ActiveSelf);
        // Eight steps lead from car 0 to car 8; the single step further down reaches car 9, the
        // last.
        for (int i = 1; i < 9; i++) g.Next();
        // Never edited: the car's own plate, not the profile's default.
        Assert.Equal("POLICE", g.carNumberController!.Shown);
        Assert.Equal("POLICE", g.numberField!.Text);
        g.Next();
        Assert.Equal("Drover", g.carNameText.Value);
        Assert.Equal(9, PlayerInfo.CurrentCarID);
        Assert.False(g.btnNext!.ActiveSelf);
        g.Next(); // at the last car there is nowhere to go
        Assert.Equal(9, g.currentCarIndex);
        // Only one model stands on the turntable at a time.
        Assert.Single(Enumerable.Range(0, g.CarCount), i => g.carContainer!.GetChild(i).SceneObject.ActiveSelf);
        // The colour buttons belong to the car on show, so their number has to match this car's
        // palette after stepping through the others.
        Assert.Equal(CarCatalog.Get(9).Palette.Length, g.buttons.Length);
        Assert.True(g.gui!.lockIcon!.ActiveSelf); // not the player's car yet
    }

    [Fact]
    public void AStoredCarBeyondTheModelsShowsNoCar()
    {
        game.Load(OrvikScene.MENU);
        game.Host.Step(2);
        // Car indices end at 9, so 42 has no model. It is set after the menu has loaded so that
        // the garage is what meets it.
        PlayerInfo.CurrentCarID = 42;
        game.Click("Garage");
        game.RunUntilActive(GarageSceneBuilder.SceneName, 600);
        game.Host.Step(2);
        Assert.Null(Garage.currentCar);
        Assert.Empty(Garage.buttons);
    }

    // Kestrel's colour 4 opens after 2 hours of play.
    [Fact]
    public void AColourLockedByPlayTimeCountsDownAndOpens()
    {
        // Leaves 60.5 seconds to wait, which the button and the dialog both show as 00:01:00,
        // without the half second.
        var g = Open(TimeSpan.FromHours(2) - TimeSpan.FromSeconds(60.5));
        var byTime = g.buttons[4];
        Assert.Equal(AvailableColors.LockType.ByTime, byTime.colorEntity!.lockType);
        Assert.True(byTime.IsLocked);
        Assert.Equal("00:01:00", byTime.timeText!.Value);

        g.OnColorButtonClick(4);
        Assert.True(g.dialogTimeRemain!.SceneObject.ActiveSelf);
        Assert.Equal("00:01:00", g.dialogTimeRemain.timeRemainingText!.Value);
        // Clicking a locked colour opens the dialog but must not change the stored choice.
        Assert.Equal(0, PlayerInfo.CurrentCarColorIndex);

        // 61 seconds outlast the remaining 60.5, so the lock is half a second past its end.
        clock = clock.AddSeconds(61);
        // Moving the clock does not redraw anything by itself; the button's text is cleared while
        // the host runs.
        game.Host.StepSeconds(1.2f);
        Assert.False(byTime.IsLocked);
        Assert.Equal("", byTime.timeText.Value);
        g.OnColorButtonClick(4);
        Assert.Equal(4, PlayerInfo.CurrentCarColorIndex);
        // The default of -1 is no valid colour, so a missing key fails here instead of passing for
        // a stored choice.
        Assert.Equal(4, Prefs().GetInt(CarTuningFit.PrefsTag(0) + "_color", -1));
    }

    private static Orvik.Platform.Storage.IPrefsStore Prefs() => Orvik.Platform.Storage.Prefs.Store;

    [Fact]
    public void ATimedColourClosesAfterItsMinutesAndTheCarGoesBackToColourZero()
    {
        game.Load(OrvikScene.MENU);
        game.Host.Step(2);
        var kestrel = CarCatalog.Get(0);
        // Finds the first timed colour from the catalogue instead of fixing its index. Without one
        // the result would be -1 and the palette access below would throw.
        int timed = Array.FindIndex(kestrel.Palette, c => c.Lock == CarPaintLock.Timed);
        var minutes = kestrel.Palette[timed].UnlockedMinutes;
        // The reward time and the chosen colour are both stored before the garage opens, so it
        // starts with the timed colour in use and its minutes only just running.
        PlayerInfo.SetLastRewardTime(0, timed, WallClock.Now.Ticks);
        PlayerInfo.SetCarColorIndex(0, timed);
        game.Click("Garage");
        game.RunUntilActive(GarageSceneBuilder.SceneName, 600);
        game.Host.Step(2);
        var g = Garage;
        Assert.Equal(timed, PlayerInfo.CurrentCarColorIndex);
        Assert.False(g.buttons[timed].IsLocked);
        // 30 minutes in ticks, formed in single precision, fall a hair short of 30:00.
        Assert.Equal(30f, minutes);
        // A timed colour counts in minutes and seconds, unlike the hours, minutes and seconds of a
        // play-time lock.
        Assert.Equal("29:59", g.buttons[timed].timeText!.Value);

        // One second past the 30 minutes. The garage then has to lock the button, reset the stored
        // index and repaint the model, and each is checked separately.
        clock = clock.AddMinutes(minutes).AddSeconds(1);
        game.Host.StepSeconds(1.2f);
        Assert.True(g.buttons[timed].IsLocked);
        Assert.Equal(0, PlayerInfo.CurrentCarColorIndex);
        Assert.Equal(kestrel.Palette[0].Color, g.currentCar!.GetComponent<CarPainter>()!.CurrentColor);
    }

    [Fact]
    public void AnAdvertColourWithoutAVideoShowsTheNoVideoDialogAndStaysLocked()
    {
        var g = Open();
        int byAd = Array.FindIndex(g.buttons, b => b.colorEntity!.lockType == AvailableColors.LockType.ByAd);
        g.OnColorButtonClick(byAd);
        Assert.True(g.dialogShowVideo!.SceneObject.ActiveSelf);
        // A preview of the colour while the dialog asks.
        Assert.Equal(g.buttons[byAd].colorEntity!.color, g.currentCar!.GetComponent<CarPainter>()!.CurrentColor);
        g.OnApplyWatchingRewardVideo();
        Assert.True(g.dialogNoVideo!.ActiveSelf);
        Assert.True(g.buttons[byAd].IsLocked);
        // The preview changed only the model's paint, not the stored index, so closing has to put
        // the paint back.
        g.OnCloseDialog();
        Assert.Equal(0, PlayerInfo.CurrentCarColorIndex);
        Assert.NotEqual(g.buttons[byAd].colorEntity!.color, g.currentCar.GetComponent<CarPainter>()!.CurrentColor);

        // With an advert that is watched to the end the colour is the player's for good.
        GameContext.Current.RewardedVideo = reward => reward();
        g.OnColorButtonClick(byAd);
        g.OnApplyWatchingRewardVideo();
        Assert.Equal(byAd, PlayerInfo.CurrentCarColorIndex);
        Assert.True(PlayerInfo.IsRewardRecieved(0, byAd));
        Assert.False(g.buttons[byAd].IsLocked);
    }

    [Fact]
    public void ThePlateFieldRefusesTheSeparatorAndStoresOnFinishing()
    {
        var g = Open();
        // Assigning the text already runs the field's change handling: the separator is dropped,
        // and the plate on the car follows.
        g.numberField!.Text = "AB|12";
        Assert.Equal("AB12", g.numberField.Text);
        Assert.Equal("AB12", g.carNumberController!.Shown);
        Assert.Equal("PLAYER", PlayerInfo.CurrentCarNumber); // only a preview so far
        // Finishing the edit is what writes the plate to the profile and to the prefs under car
        // 0's tag.
        g.OnCarNumberChangeFinished(g.numberField.Text);
        Assert.Equal("AB12", PlayerInfo.CurrentCarNumber);
        Assert.Equal("AB12", Prefs().GetString(CarTuningFit.PrefsTag(0) + "_car_number", ""));
    }

    [Fact]
    public void KeysStepTheCarsCloseADialogAndLeave()
    {
        var g = Open();
        // A tapped key takes effect while the host steps, so the index is read only after
        // stepping.
        game.Pointer.TapKey(Orvik.Platform.Input.Key.RightArrow);
        game.Host.Step(2);
        Assert.Equal(1, g.currentCarIndex);
        game.Pointer.TapKey(Orvik.Platform.Input.Key.LeftArrow);
        game.Host.Step(2);
        Assert.Equal(0, g.currentCarIndex);

        g.OnColorButtonClick(4); // locked by play time: the time dialog
        Assert.True(g.dialogTimeRemain!.SceneObject.ActiveSelf);
        // Escape depends on what is open: with a dialog showing it closes just that and the garage
        // stays active, and only the next press leaves for the menu.
        game.Pointer.TapKey(Orvik.Platform.Input.Key.Escape);
        game.Host.Step(2);
        Assert.False(g.dialogTimeRemain.SceneObject.ActiveSelf);
        Assert.Equal(GarageSceneBuilder.SceneName, game.Active);

        game.Pointer.TapKey(Orvik.Platform.Input.Key.Escape);
        game.RunUntilActive(MenuSceneBuilder.SceneName, 60);
        Assert.Equal(MenuSceneBuilder.SceneName, game.Active);
    }

    [Fact]
    public void TheMenuShowsTheCarAsPaintedInTheGarage()
    {
        var g = Open();
        g.Next();
        g.OnColorButtonClick(2);
        g.numberField!.Text = "MENU 1";
        g.OnCarNumberChangeFinished(g.numberField.Text);
        g.OnBtnExit();
        game.RunUntilActive(MenuSceneBuilder.SceneName, 60);
        game.Host.Step(2);
        // The menu's car is set up from what the garage stored, so its id, paint and plate
        // together show that all three choices survived the scene change.
        var shown = game.Host.World.Find("DisplayCar")!;
        Assert.Equal(1, shown.GetComponent<CarModelParts>()!.carId);
        Assert.Equal(CarCatalog.Get(1).Palette[2].Color, shown.GetComponent<CarPainter>()!.CurrentColor);
        Assert.Equal("MENU 1", shown.GetComponent<CarNumberController>()!.Shown);
    }
}
