/*
 * Replays a fixed input script against the real city and checks the game at chosen frames of one
 * refuelling trip: arrival, gift, change of controls, leaving and re-entering the car, refuelling,
 * payment and departure. A single session runs throughout, so each stage rests on the ones before
 * it. RunTo takes an absolute frame number and steps zero frames for one already passed, so
 * checkpoints must stay in rising order.
 */
using Orvik.Game.Content.City;
using Orvik.Game.Controls;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;

namespace Orvik.Game.Tests.Levels;

/// <summary>
/// Replays the desktop input script of the Karsby free ride (the file the desktop host takes with --input) and
/// checks where each step leaves the game, at the frames worth a screenshot.
/// </summary>
public class KarsbyScriptTests
{
    /// <summary>
    /// The frame numbers below hold only at this step: frame 600 is 10 s in and frame 2270 about 38
    /// s.
    /// </summary>
    private const float FrameSeconds = 0.0166667f;

    [Fact]
    public void TheDesktopScriptDrivesToTheSuburbsStationAndRefuels()
    {
        var script = LevelSession.LoadScript("freeride-karsby.txt");
        // Parse errors are collected on the script, so a bad line would otherwise show up only as
        // a wrong drive.
        Assert.Empty(script.Errors);
        using var s = new LevelSession(script: script, frameSeconds: FrameSeconds, city: CityBuilder.Build);
        var game = s.Game;
        var hud = s.Hud;
        var fuel = game.gasoline!;
        // The station is picked by place, within 1 of X -174.6 and 15 of Z 243, and the same index
        // then selects its HUD panel.
        int at = s.Parts.Stations.FindIndex(st => MathF.Abs(st.Transform.Position.X - -174.6f) < 1f && MathF.Abs(st.Transform.Position.Z - 243f) < 15f);
        Assert.True(at >= 0, "no station near the Suburbs pump");
        var station = s.Parts.Stations[at];
        var panel = hud.Stations[at];

        // Ten seconds in: on the street heading east, straight, with no key but W held since the turn.
        s.RunTo(600);
        Assert.True(game.speed > 10f);
        Assert.InRange(game.car!.Position.Z, 266f, 271f);
        Assert.InRange(game.car.EulerAngles.Y, 87f, 93f);
        Assert.True(hud.GiftDialog.ActiveSelf);

        s.RunTo(1395);
        Assert.True(game.speed < 0.2f);
        Assert.True(panel.Root.ActiveSelf, "the car stopped at " + game.car.Position);
        Assert.Equal(0, s.Parts.Money.Money);
        float before = fuel.gasoline;
        Assert.InRange(before, 58f, 59.5f);

        s.RunTo(1405);
        Assert.Equal(500, s.Parts.Money.Money);
        Assert.False(hud.GiftDialog.ActiveSelf);

        s.RunTo(1435);
        Assert.Equal((int)ControlTypeEnum.Arrows, s.Parts.Input.controlType);

        s.RunTo(1470);
        Assert.False(game.playerInCar);
        Assert.True(hud.EnterButton.SceneObject.ActiveSelf);

        s.RunTo(1620);
        Assert.False(hud.EnterButton.SceneObject.ActiveSelf); // walked away from the door

        s.RunTo(1760);
        Assert.True(hud.EnterButton.SceneObject.ActiveSelf);

        s.RunTo(1780);
        Assert.True(game.playerInCar);
        Assert.True(panel.Root.ActiveSelf);

        s.RunTo(1840);
        Assert.True(game.carBehaviour!.GasTankOpened);
        Assert.True(station.pistolInCar);
        Assert.True(panel.PayButton.SceneObject.ActiveSelf);

        s.RunTo(1870);
        // The 500 of the gift less 100 for the refuel.
        Assert.Equal(400, s.Parts.Money.Money);
        Assert.True(fuel.gasoline > 99.9f);

        s.RunTo(1900);
        Assert.False(station.pistolInCar);

        s.RunTo(2270);
        Assert.True(game.speed > 5f);
        Assert.True(game.car.Position.Z > 258f, "still by the pump at " + game.car.Position);
        Assert.False(panel.Root.ActiveSelf);
        Assert.False(station.IsPistolThrown);
        Assert.Equal(400, s.Parts.Money.Money);
        // Driving off may have burned at most 0.5 since the refill.
        Assert.InRange(fuel.gasoline, 99.5f, 100f);
        Assert.Single(s.Log.Entries, e => e.Message == "Analytics : CAR_REFILL_BY_MONEY");
        Assert.DoesNotContain(s.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
