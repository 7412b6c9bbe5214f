/*
 * Checks the timing of car signals frame by frame: a single turn lamp, a police bar, the hazards
 * of a catalog car, turn zones and the CarLights panel. Each test runs on a host of its own with a
 * fixed step of 1/100 or 1/60 s, so frame counts convert directly into seconds. The panel tests
 * share the nested Panel, which builds the car, its lamps and its buttons, and reads a lamp's
 * state from its material or its active flag.
 */
using System.Numerics;
using Orvik.Game.Content.Cars;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Freeride;

public class CarSignalsTests
{
    [Fact]
    public void ATurnLampShownForOnePointTwoSecondsIsLitOnlyFromHalfASecondToOne()
    {
        using var host = new HeadlessHost(1f / 100f);
        var lamp = new SceneObject("Lamp");
        var light = lamp.AddComponent<Light>();
        lamp.AddComponent<LightBlinker>(b => b.duration = 0.5f);
        // The lamp stays hidden through the first step, so blinking is timed from the moment it is
        // shown and not from its creation.
        lamp.SetActive(false);
        host.Step();
        lamp.SetActive(true);
        double shownAt = host.World.Time.GameTime;
        var lit = new List<double>();
        // The small margin keeps rounding in the summed game time from letting one more frame in
        // at 1.2 s.
        while (host.World.Time.GameTime - shownAt < 1.2 - 1e-6)
        {
            host.Step();
            if (light.Enabled) lit.Add(host.World.Time.GameTime - shownAt);
        }
        lamp.SetActive(false);
        Assert.False(light.Enabled);
        // With a duration of 0.5 the lamp is dark until 0.5 s, lit until 1 s and dark again until
        // it is hidden at 1.2 s. The lit half second is about 50 frames of 1/100 s, and the ranges
        // leave a frame or two for rounding at each end.
        Assert.InRange(lit.Min(), 0.49, 0.52);
        Assert.InRange(lit.Max(), 0.98, 1.01);
        Assert.InRange(lit.Count, 48, 52);
    }

    [Fact]
    public void APoliceBarAlternatesItsHalvesAndGoesDarkWhenStopped()
    {
        using var host = new HeadlessHost(1f / 100f);
        var bar = new SceneObject("Bar");
        var left = new SceneObject("L", bar.Transform);
        var right = new SceneObject("R", bar.Transform);
        var blinker = bar.AddComponent<PoliceBlinker>(b =>
        {
            b.left = left;
            b.right = right;
            b.interval = 0.25f;
        });
        host.Step();
        var seen = new List<(bool L, bool R)>();
        // Read in the middle of each interval.
        host.StepSeconds(0.12f);
        // The readings fall near 0.12, 0.37, 0.62 and 0.87 s, one in each interval of 0.25 s, and
        // the left half leads.
        for (int i = 0; i < 4; i++)
        {
            seen.Add((left.ActiveSelf, right.ActiveSelf));
            host.StepSeconds(0.25f);
        }
        Assert.Equal(new[] { (true, false), (false, true), (true, false), (false, true) }, seen);
        // No step follows, so both halves must go dark within the disabling itself and not on the
        // next frame.
        blinker.Enabled = false;
        Assert.False(left.ActiveSelf || right.ActiveSelf);
    }

    [Fact]
    public void APoliceCarsSirenFlashesItsBarAndTheCarsHazardsBlinkBothSidesInStep()
    {
        using var host = new HeadlessHost(1f / 60f);
        // Chosen by its siren bar and not by index, so the order of the catalog does not matter.
        var def = CarCatalog.All.First(d => d.HasSirenBar);
        var root = CarTemplates.Build(def);
        var parts = root.GetComponent<CarModelParts>()!;
        var car = root.GetComponent<CarBehaviour>()!;
        host.Step(2);
        // The car hides its siren object at start, so it has to be shown after those first steps
        // for the bar to run.
        car.sirenGO!.SetActive(true);
        car.Siren();
        car.Emergency(true);
        var leftLight = parts.leftLight!.GetComponent<Light>()!;
        var rightLight = parts.rightLight!.GetComponent<Light>()!;
        int barChanges = 0, lampChanges = 0;
        bool lastBar = parts.sirenLeft!.ActiveSelf, lastLamp = leftLight.Enabled;
        for (int i = 0; i < 180; i++)
        {
            host.Step();
            // The two pairs keep opposite rules on every frame: exactly one half of the bar is
            // shown, with no dark gap at a change, while both hazard lamps are in the same state.
            Assert.NotEqual(parts.sirenLeft.ActiveSelf, parts.sirenRight!.ActiveSelf);
            Assert.Equal(leftLight.Enabled, rightLight.Enabled);
            if (parts.sirenLeft.ActiveSelf != lastBar) barChanges++;
            if (leftLight.Enabled != lastLamp) lampChanges++;
            lastBar = parts.sirenLeft.ActiveSelf;
            lastLamp = leftLight.Enabled;
        }
        // 180 frames of 1/60 s are 3 s. Ten to 13 changes therefore mean a bar interval of roughly
        // 0.23 to 0.3 s, and 6 to 8 mean a lamp interval of roughly 0.38 to 0.5 s.
        Assert.InRange(barChanges, 10, 13);
        Assert.InRange(lampChanges, 6, 8);
        car.Siren();
        car.Emergency(false);
        host.Step();
        Assert.False(parts.sirenLeft.ActiveSelf || parts.sirenRight!.ActiveSelf || parts.leftLight.ActiveInHierarchy);
    }

    /// <summary>
    /// Direction 1 signals left and 2 signals right.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    public void ATurnZoneSignalsItsWayAndLeavingItStopsBothSignals(int direction, bool left, bool right)
    {
        using var host = new HeadlessHost(1f / 60f);
        var root = CarTemplates.Build(CarCatalog.Get(0));
        var car = root.GetComponent<CarBehaviour>()!;
        var zone = new SceneObject("Turn").AddComponent<BlinkerEnabler>(z =>
        {
            z.direction = direction;
            z.collisionMask = LayerMask.Of(GameLayersForTest.Car);
        });
        // This collider belongs to no car, so its entry must leave the signals alone. The trigger
        // methods are called directly, without waiting for physics to report contact.
        var stranger = new SceneObject("Other").AddComponent<BoxCollider>();
        host.Step(2);
        // The zone is handed only this collider and has to find the CarBehaviour on the root from
        // it.
        var body = root.GetComponentInChildren<BoxCollider>()!;
        zone.OnTriggerEnter(stranger);
        Assert.False(car.LeftLightActive || car.RightLightActive);
        zone.OnTriggerEnter(body);
        Assert.Equal((left, right), (car.LeftLightActive, car.RightLightActive));
        // The other signal switched on inside the zone goes off on the way out too.
        if (left) car.RightLight(true);
        else car.LeftLight(true);
        zone.OnTriggerExit(body);
        Assert.False(car.LeftLightActive || car.RightLightActive);
    }

    private static class GameLayersForTest
    {
        public static int Car => Orvik.Game.Content.GameLayers.Car;
    }

    /// <summary>
    /// Host is created by a field initialiser, so it exists before the constructor body adds
    /// objects to the scene. Disposing the panel disposes that host.
    /// </summary>
    private sealed class Panel : IDisposable
    {
        public readonly HeadlessHost Host = new(1f / 100f);
        public readonly CarLights Lights;
        public readonly MeshRenderer FrontLeft;
        public readonly SceneObject RightSprite;
        public readonly Material TurnOn = new("turn on"), Off = new("off");

        public Panel()
        {
            var obj = new SceneObject("Car");
            FrontLeft = new SceneObject("FL", obj.Transform).AddComponent<MeshRenderer>();
            RightSprite = new SceneObject("FR glow", obj.Transform);
            // The right side is read from this sprite's active flag, so it has to start hidden.
            RightSprite.SetActive(false);
            var canvas = UIFactory.CreateCanvas();
            Lights = obj.AddComponent<CarLights>(c =>
            {
                // The delay is a whole blink period: 0.3 s dark, then 0.3 s lit, which is 30
                // frames each on this host.
                c.delay = 0.6f;
                c.lightOnMaterialPovorot = TurnOn;
                c.lightOffMaterial = Off;
                c.frontLeftLight = FrontLeft;
                c.frontRightLightSprite = RightSprite;
                c.btnLeftLight = UIFactory.CreateImage(canvas.Transform, "Left", Color.White);
                c.btnEmergencyLight = UIFactory.CreateImage(canvas.Transform, "Hazard", Color.White);
            });
            Host.Step();
        }

        /// <summary>
        /// Compares by name, so the text must stay equal to the name given to TurnOn.
        /// </summary>
        public bool LeftLit => FrontLeft.SharedMaterial.Name == "turn on";

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Keeps the colour and replaces the alpha, since a panel button shows on and off through its
    /// alpha as well as its colour.
    /// </summary>
    private static Color Alpha(Color c, float a) => new(c.R, c.G, c.B, a);

    [Fact]
    public void ThePanelsLeftButtonTwiceLeavesTheLeftSideDarkAndItsButtonWhite()
    {
        using var p = new Panel();
        p.Lights.OnLeftLight();
        bool everLit = false;
        // 80 frames are 0.8 s, more than one period of 0.6 s, so a lit half must turn up among
        // them.
        for (int i = 0; i < 80; i++)
        {
            p.Host.Step();
            everLit |= p.LeftLit;
        }
        Assert.True(everLit);
        p.Lights.OnLeftLight();
        // A blink that had kept running would be at 2.3 s now, 0.5 s into its period and therefore
        // lit, so this single reading would catch it.
        p.Host.StepSeconds(1.5f);
        Assert.False(p.LeftLit);
        Assert.Equal(Alpha(Color.White, p.Lights.alphaBtnOff), p.Lights.btnLeftLight!.Color);
    }

    [Fact]
    public void ThePanelsLeftButtonDuringTheHazardsEndsThemAndBlinksTheLeftAlone()
    {
        using var p = new Panel();
        p.Lights.EmergencyLight();
        Assert.True(p.Lights.leftLightOn && p.Lights.rightLightOn);
        Assert.Equal(Alpha(p.Lights.emergencyLightColor, p.Lights.alphaBtnOn), p.Lights.btnEmergencyLight!.Color);
        // The left flag is already up as part of the hazards, so plain toggling would switch it
        // off. The button has to end the hazards, drop the right side and keep the left.
        p.Lights.OnLeftLight();
        Assert.False(p.Lights.emergencyLightOn);
        Assert.True(p.Lights.leftLightOn);
        Assert.False(p.Lights.rightLightOn);
        Assert.Equal(Alpha(Color.White, p.Lights.alphaBtnOff), p.Lights.btnEmergencyLight.Color);
        // Dark for the first half period, lit for the second, and so on.
        var states = new List<bool>();
        // In half periods of 30 frames, index 10 falls in the first dark half, 45 in the lit one,
        // 70 in the next dark one and 105 in the next lit one, all well away from a change.
        for (int i = 0; i < 120; i++)
        {
            p.Host.Step();
            states.Add(p.LeftLit);
        }
        Assert.False(states[10]);
        Assert.True(states[45]);
        Assert.False(states[70]);
        Assert.True(states[105]);
    }

    [Fact]
    public void HazardsSwitchedOffWhileLitLeaveNoLampGlowing()
    {
        using var p = new Panel();
        p.Lights.EmergencyLight();
        // Steps only until the lamps first light, so the hazards are switched off during a lit
        // half. The limit of 80 frames turns a lamp that never lights into a failed assertion
        // instead of an endless loop.
        for (int i = 0; i < 80 && !p.RightSprite.ActiveSelf; i++) p.Host.Step();
        Assert.True(p.RightSprite.ActiveSelf && p.LeftLit);
        p.Lights.EmergencyLight();
        p.Host.StepSeconds(1.5f);
        Assert.False(p.RightSprite.ActiveSelf);
        Assert.False(p.LeftLit);
    }
}
