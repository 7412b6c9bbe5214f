/*
 * Runs a recorded input script against the level and stops at chosen frames to check speed, money,
 * fuel and HUD. The script gives all the input and RunTo only moves time forward, so the frame
 * numbers must rise and must fit both the script and the frame length. A change to either, or to
 * how the car drives, can shift every later check.
 */
using Orvik.Game.Controls;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;

namespace Orvik.Game.Tests.Levels;

/// <summary>
/// Replays the desktop input script of the free ride (the same file the desktop host takes with --input) and checks
/// where each step leaves the game, at the frames worth a screenshot.
/// </summary>
public class FreerideScriptTests
{
    /// <summary>The desktop host's --fixed-dt for this script.</summary>
    private const float FrameSeconds = 0.0166667f;

    [Fact]
    public void TheDesktopScriptDrivesGetsOutAndInAndRefuels()
    {
        var script = LevelSession.LoadScript("freeride-refuel.txt");
        // Checked before anything runs: with a line missing, the frames below would no longer
        // match the input.
        Assert.Empty(script.Errors);
        using var s = new LevelSession(script: script, frameSeconds: FrameSeconds);
        var game = s.Game;
        var hud = s.Hud;
        var fuel = game.gasoline!;
        var station = s.Parts.Stations[0];
        var panel = hud.Stations[0];

        // At 1/60 s a frame this is 5 seconds in.
        s.RunTo(300);
        Assert.True(game.speed > 10f);
        Assert.True(hud.GiftDialog.ActiveSelf);

        s.RunTo(960);
        Assert.True(game.speed < 0.5f);
        Assert.Equal(0, s.Parts.Money.Money);

        s.RunTo(965);
        Assert.Equal(500, s.Parts.Money.Money);
        Assert.False(hud.GiftDialog.ActiveSelf);
        // The gift comes first here and the control question follows once it is closed.
        Assert.True(hud.ControlChooser.ActiveSelf);

        s.RunTo(995);
        Assert.False(hud.ControlChooser.ActiveSelf);
        Assert.Equal((int)ControlTypeEnum.Arrows, s.Parts.Input.controlType);

        s.RunTo(1030);
        Assert.False(game.playerInCar);
        Assert.True(hud.EnterButton.SceneObject.ActiveSelf);

        s.RunTo(1180);
        Assert.False(hud.EnterButton.SceneObject.ActiveSelf);

        s.RunTo(1320);
        Assert.True(hud.EnterButton.SceneObject.ActiveSelf);

        s.RunTo(1340);
        Assert.True(game.playerInCar);

        s.RunTo(1795);
        Assert.True(game.speed < 0.5f);
        Assert.True(panel.Root.ActiveSelf, "the car stopped at " + game.car!.Position.Z);
        float before = fuel.gasoline;
        // The narrow range also notices a change in fuel use or in the route driven so far.
        Assert.InRange(before, 58f, 59.5f);

        s.RunTo(1835);
        Assert.True(game.carBehaviour!.GasTankOpened);
        Assert.True(station.pistolInCar);
        Assert.True(panel.PayButton.SceneObject.ActiveSelf);

        // The script has paid by now: 500 less 100 for a full tank.
        s.RunTo(1865);
        Assert.Equal(400, s.Parts.Money.Money);
        Assert.True(fuel.gasoline > 99.9f);

        s.RunTo(1895);
        Assert.False(station.pistolInCar);

        // The extra frames let the car leave the station zone after the last input.
        s.RunTo(script.LastFrame + 40);
        Assert.False(panel.Root.ActiveSelf);
        Assert.False(station.IsPistolThrown);
        Assert.Equal(400, s.Parts.Money.Money);
        Assert.InRange(fuel.gasoline, 99.5f, 100f);
        // Exactly one refill may be logged, so a click counted twice would fail here.
        Assert.Single(s.Log.Entries, e => e.Message == "Analytics : CAR_REFILL_BY_MONEY");
        Assert.DoesNotContain(s.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
