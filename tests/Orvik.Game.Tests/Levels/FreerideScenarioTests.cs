/*
 * Plays the city level from outside, with keys and clicks on the HUD, and checks the game state,
 * the HUD and the log after each step. The long test goes through a first launch: choosing the
 * controls, driving, taking the gift, walking, refuelling and leaving. The short one drives off
 * with the nozzle still in the car. Each step starts from where the last one left the car and the
 * money, so steps cannot be reordered or dropped on their own.
 */
using System.Numerics;
using Orvik.Game.Content.Levels;
using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Storage;

namespace Orvik.Game.Tests.Levels;

/// <summary>The real city level played through its keys and HUD, the way a player does it.</summary>
public class FreerideScenarioTests
{
    /// <summary>
    /// Holds S for the given time, then Space to bring the car to rest. The caller picks the time
    /// to suit its speed.
    /// </summary>
    private static void StopCar(LevelSession s, float brakeSeconds)
    {
        s.Hold(Key.S, brakeSeconds);
        s.Hold(Key.Space, 1.3f);
    }

    /// <summary>Drives north and brakes in time to stop near <paramref name="z"/> (braking manages about 8 m/s²).</summary>
    private static void DriveAndStopAt(LevelSession s, float z)
    {
        var car = s.Game.car!;
        s.Input.KeyDown(Key.W);
        for (int i = 0; i < 3000; i++)
        {
            float v = s.Game.speed;
            // The stopping distance is v² / (2 · 8), that is v² / 16: at 20 m/s braking starts 25
            // m before z.
            if (car.Position.Z + v * v / 16f >= z) break;
            s.Step();
        }
        s.Input.KeyUp(Key.W);
        s.Input.KeyDown(Key.S);
        // S is let go at 2 m/s and Space does the rest. Both loops are capped, so a car that never
        // arrives or never slows fails the caller's assertion and does not hang the test.
        for (int i = 0; i < 600 && s.Game.speed > 2f; i++) s.Step();
        s.Input.KeyUp(Key.S);
        s.Hold(Key.Space, 1.3f);
    }

    [Fact]
    public void DriveTakeTheGiftGetOutAndInAndRefuelForMoney()
    {
        // Only with firstLaunch does the control question come before the gift; the other test can
        // click the gift straight away.
        using var s = new LevelSession(firstLaunch: true);
        var game = s.Game;
        var hud = s.Hud;
        var car = game.car!;
        var fuel = game.gasoline!;
        var station = s.Parts.Stations[0];
        var panel = hud.Stations[0];

        Assert.Equal("Kestrel", car.Name);
        Assert.Equal(0, s.Parts.Money.Money);
        Assert.Equal(CityLevelBuilder.StartingFuel, fuel.gasoline, 1);
        // The first launch asks how to steer; the gift waits for the answer.
        Assert.False(hud.GiftDialog.ActiveSelf);
        // The question appears only after a delay, so it needs a little over a second of game
        // time.
        s.Seconds(1.1f);
        Assert.True(hud.ControlChooser.ActiveSelf);
        Assert.False(hud.GiftDialog.ActiveSelf);
        s.Click(hud.ChooseArrowsButton);
        Assert.Equal((int)ControlTypeEnum.Arrows, s.Parts.Input.controlType);
        Assert.True(hud.Driving!.ArrowsPanel.ActiveSelf);
        // The default of -1 tells a stored choice from a key that was never written.
        Assert.Equal(1, Prefs.GetInt(Constants.CONTROL_TYPE_PREF, -1));
        Assert.True(hud.GiftDialog.ActiveSelf);

        // Ten seconds north out of the garage.
        s.Input.KeyDown(Key.W);
        s.Seconds(5f);
        Assert.True(int.Parse(hud.SpeedLabel.Value) > 30);
        s.Seconds(5f);
        s.Input.KeyUp(Key.W);
        Assert.True(car.Position.Z > 120f, "the car drove " + car.Position.Z + " m");
        // Ten seconds of driving should use about half a unit of fuel.
        Assert.InRange(fuel.gasoline, CityLevelBuilder.StartingFuel - 0.6f, CityLevelBuilder.StartingFuel - 0.4f);
        // The gauge follows to within the thousandth of a tank it waits for before redrawing.
        Assert.InRange(s.Parts.Gui.gasIndicator!.LocalScale.X - fuel.gasoline / 100f, -0.0015f, 0.0015f);
        StopCar(s, 3.2f);
        Assert.True(game.speed < 0.5f);

        s.Click(hud.GiftAcceptButton);
        Assert.Equal(500, s.Parts.Money.Money);
        Assert.Equal("500", hud.MoneyLabel.Value);
        Assert.Contains(hud.Money.Popups, p => p.Value == "+500");
        Assert.False(hud.GiftDialog.ActiveSelf);

        // Out at the driver's door, a few steps ahead, back, and in again.
        s.Input.TapKey(Key.Q);
        s.Step(3);
        var walker = s.Parts.Walker.SceneObject;
        Assert.False(game.playerInCar);
        Assert.True(walker.ActiveSelf);
        Assert.False(s.Parts.CarCamera.SceneObject.ActiveSelf);
        Assert.False(s.Parts.Gui.controlsGUI!.ActiveSelf);
        Assert.True(hud.EnterButton.SceneObject.ActiveSelf);
        Assert.True(hud.OnFootHint.ActiveSelf);
        var door = walker.Transform.Position;
        Assert.InRange(Vector3.Distance(door, car.Position), 1f, 3f);

        s.Hold(Key.W, 2f);
        // Two seconds of walking must lead out of reach of the door, so that the enter button goes
        // away; the same time backwards brings it back.
        Assert.InRange(Vector3.Distance(walker.Transform.Position, door), 5f, 8f);
        Assert.False(hud.EnterButton.SceneObject.ActiveSelf);
        s.Hold(Key.S, 2f);
        Assert.True(hud.EnterButton.SceneObject.ActiveSelf);
        s.Input.TapKey(Key.E);
        Assert.True(game.playerInCar);
        Assert.Same(car, game.car);
        Assert.False(walker.ActiveSelf);
        Assert.True(s.Parts.Gui.controlsGUI.ActiveSelf);
        Assert.True(hud.Driving.Root.SceneObject.ActiveInHierarchy);
        Assert.False(hud.Driving.TouchPads.ActiveSelf); // driven with the keys: no pads
        Assert.False(hud.OnFootHint.ActiveSelf);

        // On to the gas station.
        DriveAndStopAt(s, TestGroundBuilder.StationAZone.Z);
        Assert.True(s.Parts.StationZones[0].IsOccupied, "the car stopped at " + car.Position.Z);
        Assert.True(panel.Root.ActiveSelf);

        // The cap is still closed, so the nozzle must stay out and the help popup explains why.
        // The working order is cap, nozzle, pay, nozzle back.
        s.Click(panel.NozzleButton);
        Assert.False(station.pistolInCar);
        Assert.True(hud.HelpPopup.ActiveSelf);

        s.Click(panel.CapButton);
        Assert.True(game.carBehaviour!.GasTankOpened);
        s.Click(panel.NozzleButton);
        Assert.True(station.pistolInCar);
        Assert.Equal("Return nozzle", panel.NozzleLabel.Value);
        float before = fuel.gasoline;
        // Makes sure that the tank has clear room, so the full tank after paying can only come
        // from the refill.
        Assert.True(before < 60f);

        s.Click(panel.PayButton);
        Assert.Equal(400, s.Parts.Money.Money);
        Assert.Equal("400", hud.MoneyLabel.Value);
        // The popup uses the real minus sign, U+2212; a plain hyphen would not match.
        Assert.Contains(hud.Money.Popups, p => p.Value == "\u2212100");
        Assert.True(fuel.gasoline > 99.9f);
        Assert.True(s.Log.Contains(LogLevel.Info, "Analytics : CAR_REFILL_BY_MONEY"));

        // The nozzle has to go back before driving away, or it is torn off as in the test below.
        s.Click(panel.NozzleButton);
        Assert.False(station.pistolInCar);
        Assert.False(panel.PayButton.SceneObject.ActiveSelf);

        // And away.
        s.Hold(Key.W, 3f);
        Assert.False(s.Parts.StationZones[0].IsOccupied);
        Assert.False(panel.Root.ActiveSelf);
        Assert.False(station.IsPistolThrown);
        // Leaving the zone clears the purchase, so a later visit starts anew.
        Assert.False(station.gasolineBought);
        Assert.InRange(fuel.gasoline, 99.5f, 100f);
        Assert.Equal(400, s.Parts.Money.Money);
        // Covers the log of the whole session, so an error in any earlier step fails here.
        Assert.DoesNotContain(s.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void DrivingOffWithTheNozzleInTearsItOff()
    {
        using var s = new LevelSession();
        var station = s.Parts.Stations[0];
        var panel = s.Hud.Stations[0];
        // Gives the 500 that the last assertion compares with.
        s.Click(s.Hud.GiftAcceptButton);
        DriveAndStopAt(s, TestGroundBuilder.StationAZone.Z);
        Assert.True(s.Parts.StationZones[0].IsOccupied, "the car stopped at " + s.Game.car!.Position.Z);
        s.Click(panel.CapButton);
        s.Click(panel.NozzleButton);
        Assert.True(station.pistolInCar);

        s.Hold(Key.W, 3f);
        Assert.True(station.IsPistolThrown);
        // The torn-off nozzle hangs on the car and moves along with it.
        Assert.True(station.thrownPistol!.Transform.IsChildOf(s.Game.car!));
        Assert.Single(s.Log.Entries, e => e.Message == "Analytics : GAS_PISTOL_BROKEN");
        // Nothing was paid for, and the broken nozzle costs no money either.
        Assert.Equal(500, s.Parts.Money.Money);
    }
}
