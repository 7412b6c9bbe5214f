/*
 * Checks the HUD's fuel gauge and light buttons on a GuiController3 that has only the parts these
 * need. The constructor wires the controller while its object is asleep, then wakes it and runs
 * one frame, so it starts with the gauge parts in place. The light tests hang their own images on
 * it afterwards. xUnit builds a new instance for each test, so no drawn level or button state
 * carries over.
 */
using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Game.UI;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Freeride;

public class FuelGaugeTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GuiController3 gui;

    public FuelGaugeTests()
    {
        var main = new SceneObject("HUD");
        main.SetActive(false);
        var bar = new SceneObject("Bar");
        var icon = new SceneObject("Icon");
        gui = main.AddComponent<GuiController3>(g =>
        {
            g.gasIndicator = bar.Transform;
            g.gasLevelIndicator = bar.AddComponent<Image>();
            g.gasLevel = icon.AddComponent<Image>();
        });
        // Nothing here assigns gasLevelAnimator, so the controller has to find this one on the
        // icon. It starts disabled, so any blinking seen later was switched on by the gauge.
        var pulse = icon.AddComponent<PulseAnimator>();
        pulse.Enabled = false;
        main.SetActive(true);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void RedrawsOnlyForAThousandthOfATankOrCrossingEmpty()
    {
        // (level, redrawn, blinking)
        var steps = new (float Level, bool Redraw, bool Blink)[]
        {
            (50f, true, false),
            (50.05f, false, false),
            (50.2f, true, false),
            (0.011f, true, false),
            (0.01f, true, true),
            (0.01f, false, true),
            (0f, false, true),
            (20f, true, false),
        };
        // The order matters, since each level is compared with the last one drawn. From 50 to
        // 50.05 is less than 0.1 and is skipped, while 50.2 is drawn. From 0.011 to 0.01 is a far
        // smaller change, but it crosses into empty and so redraws and starts the blinking.
        foreach (var (level, redraw, blink) in steps)
        {
            Assert.Equal(redraw, gui.DrawGauge(level));
            Assert.Equal(blink, gui.gasLevelAnimator!.Enabled);
        }
        // The last step left 20 of 100 in the tank, hence 0.2 for both the bar and the colour.
        Assert.Equal(0.2f, gui.gasIndicator!.LocalScale.X, 4);
        Assert.Equal(gui.gasolineColor.Evaluate(0.2f), gui.gasLevel!.Color);
        Assert.Equal(Vector3.One, gui.gasLevel.Transform.LocalScale);
    }

    [Fact]
    public void LightButtonsFollowTheGroupRules()
    {
        var left = new SceneObject("L").AddComponent<Image>();
        var right = new SceneObject("R").AddComponent<Image>();
        var hazard = new SceneObject("H").AddComponent<Image>();
        gui.leftLightBtn = left;
        gui.rightLightBtn = right;
        gui.emergencyBtn = hazard;
        // Gives the newly assigned images their off colour before any rule is tested.
        gui.ResetBtns();

        gui.SetRightLightActive(true);
        // Hazard and turn signals exclude each other: this puts out the right signal, and pressing
        // left below puts out the hazard.
        gui.SetEmergencyActive(true);
        Assert.True(gui.IsOffColor(left.Color) && gui.IsOffColor(right.Color));
        Assert.False(gui.IsOffColor(hazard.Color));

        gui.LeftLightPressed();
        Assert.False(gui.IsOffColor(left.Color));
        Assert.True(gui.IsOffColor(hazard.Color));
        gui.LeftLightPressed();
        Assert.True(gui.IsOffColor(left.Color));
    }

    [Fact]
    public void ACarWithItsLeftSignalOnShowsItLit()
    {
        var left = new SceneObject("L").AddComponent<Image>();
        gui.leftLightBtn = left;
        gui.rightLightBtn = new SceneObject("R").AddComponent<Image>();
        var car = new SceneObject("Car").AddComponent<CarBehaviour>();
        host.Step();
        car.LeftLight(true);
        gui.SetButtonsActive(car);
        Assert.False(gui.IsOffColor(left.Color));
    }
}
