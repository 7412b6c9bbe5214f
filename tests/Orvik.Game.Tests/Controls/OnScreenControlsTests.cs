/*
 * Drives the on-screen pedals, arrows, wheel and gear selector with simulated fingers and checks
 * what reaches the input manager or the car. The first group of tests goes through Hud, which
 * builds the controls for an InputManager3 and shows them. The later ones test VehicleMobileInput,
 * alone and as created by InputContainer, and read the values written into a car. Touch points are
 * taken from the laid-out controls, so a frame has to run after building or switching a panel and
 * before Centre or ScreenRect is used.
 */
using System.Numerics;
using Orvik.Game.Controls;
using Orvik.Game.Controls.Ui;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Controls;

public class OnScreenControlsTests : IDisposable
{
    private readonly ControlsRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>The controls as a touch player has them: the pads shown (they hide while keys drive).</summary>
    private (InputManager3 Manager, DrivingControls Controls) Hud()
    {
        var manager = new SceneObject("Level").AddComponent<InputManager3>();
        var controls = DrivingControlsBuilder.Build(rig.Canvas.Transform, manager);
        // The controls get one frame to start before they are forced visible, and a second one so
        // that the change is in effect when a test asks for positions.
        rig.Step();
        controls.Presence.Show(true);
        rig.Step();
        return (manager, controls);
    }

    [Fact]
    public void PedalsWriteGasAndBrakeWhileAFingerIsOnThem()
    {
        var (manager, controls) = Hud();
        rig.Input.PointerDown(ControlsRig.Centre(controls.GasPedal));
        rig.Step();
        Assert.True(manager.Accelerate);
        Assert.Equal(1f, manager.GasInput);
        // Sliding off the pedal keeps it pressed until the finger lifts.
        rig.Input.PointerMove(new Vector2(640, 360));
        rig.Step();
        Assert.True(manager.Accelerate);
        rig.Input.PointerUp();
        rig.Step();
        Assert.False(manager.Accelerate);

        rig.Input.PointerDown(ControlsRig.Centre(controls.BrakePedal));
        rig.Step();
        Assert.Equal((false, true), (manager.Accelerate, manager.Brake));
        rig.Input.PointerUp();
        rig.Step();
        Assert.False(manager.Brake);
    }

    [Fact]
    public void TwoFingersOnTwoPedalsAreIndependent()
    {
        var (manager, controls) = Hud();
        // Touches are given as a full list of finger id and position. Leaving finger 4 out of the
        // next list is what lifts it, while finger 3 goes on under the same id.
        rig.Input.State.SetScreenTouches(new[] { (3, ControlsRig.Centre(controls.GasPedal)), (4, ControlsRig.Centre(controls.BrakePedal)) });
        rig.Step();
        Assert.Equal((true, true), (manager.Accelerate, manager.Brake));
        rig.Input.State.SetScreenTouches(new[] { (3, ControlsRig.Centre(controls.GasPedal)) });
        rig.Step();
        Assert.Equal((true, false), (manager.Accelerate, manager.Brake));
    }

    [Fact]
    public void HidingTheControlsLetsGoOfAHeldPedal()
    {
        var (manager, controls) = Hud();
        rig.Input.PointerDown(ControlsRig.Centre(controls.GasPedal));
        rig.Step();
        // No frame runs between hiding and the check, so the pedal has to let go as part of being
        // deactivated. Otherwise the car would keep accelerating with no pedal left to release.
        controls.Root.SceneObject.SetActive(false);
        Assert.False(manager.Accelerate);
    }

    [Fact]
    public void PanelsStartHiddenAndArrowsSteerOnceTheirTypeIsApplied()
    {
        var (manager, controls) = Hud();
        Assert.False(controls.TiltPanel.ActiveSelf || controls.ArrowsPanel.ActiveSelf || controls.WheelPanel.ActiveSelf);
        Assert.False(controls.GearPanel.ActiveSelf);

        manager.ControlType = (int)ControlTypeEnum.Arrows;
        rig.Step();
        Assert.True(controls.ArrowsPanel.ActiveSelf);
        rig.Input.PointerDown(ControlsRig.Centre(controls.LeftArrow));
        rig.StepSeconds(0.5f);
        Assert.True(manager.LeftSteerBtn);
        Assert.True(manager.Steer < -0.99f);
        rig.Input.PointerUp();
        rig.StepSeconds(0.5f);
        // The range ends at 0 on the right: coming back from full left, the steering may stop just
        // short of the middle but must not swing past it.
        Assert.InRange(manager.Steer, -0.01f, 0f);
    }

    [Fact]
    public void OnScreenWheelSteersWhenChosen()
    {
        var (manager, controls) = Hud();
        manager.ControlType = (int)ControlTypeEnum.SteeringWheel;
        rig.Step();
        Assert.True(controls.SteeringWheel.Enabled);
        var centre = ControlsRig.Centre(controls.WheelImage);
        rig.Input.PointerDown(centre + new Vector2(0, 100));
        rig.Step();
        for (int i = 1; i <= 9; i++)
        {
            // Sine goes to X and cosine to Y, so the angle runs clockwise from the top: i = 9 ends
            // at (100, 0), right of the centre. The arc is walked in 10° steps because the wheel
            // adds up the change from frame to frame.
            float a = i * 10f * MathUtil.Deg2Rad;
            rig.Input.PointerMove(centre + new Vector2(MathF.Sin(a), MathF.Cos(a)) * 100f);
            rig.Step();
        }
        Assert.Equal(0.18f, manager.Steer, 2); // 90° of 500°
    }

    [Fact]
    public void GearButtonsOfTheSelectorShiftAndShowTheLetter()
    {
        var (manager, controls) = Hud();
        manager.ManualTransmission = true;
        rig.Step();
        Assert.True(controls.GearPanel.ActiveSelf);
        // The first picture is kept as a reference for D: shifting up to R must replace it, and
        // shifting back down must bring back the same sprite object, not a lookalike.
        var drive = controls.GearImage.Sprite;
        rig.Input.Click(ControlsRig.Centre(controls.GearUpButton));
        Assert.Equal((int)TransmissionEnum.R, manager.TransmissionInput);
        Assert.NotSame(drive, controls.GearImage.Sprite);
        rig.Input.Click(ControlsRig.Centre(controls.GearDownButton));
        Assert.Equal((int)TransmissionEnum.D, manager.TransmissionInput);
        Assert.Same(drive, controls.GearImage.Sprite);
    }

    [Theory]
    [InlineData(ControlTypeEnum.Arrows)]
    [InlineData(ControlTypeEnum.SteeringWheel)]
    public void NoTwoControlsOfALayoutOverlapOnScreen(ControlTypeEnum type)
    {
        var (manager, controls) = Hud();
        manager.ControlType = (int)type;
        // Manual transmission brings up the gear panel, so that its two buttons take part in the
        // layout being measured.
        manager.ManualTransmission = true;
        rig.Step();
        var targets = new List<Component> { controls.GasPedal, controls.BrakePedal, controls.GearUpButton, controls.GearDownButton };
        if (type == ControlTypeEnum.Arrows) targets.AddRange(new Component[] { controls.LeftArrow, controls.RightArrow });
        else targets.Add(controls.WheelImage);
        var rects = targets.Select(t => (t.Name, Rect: t.SceneObject.GetComponent<RectTransform>()!.ScreenRect)).ToArray();
        var screen = new Rect(0, 0, 1280, 720);
        foreach (var (name, r) in rects)
        {
            Assert.True(r.Width > 0 && screen.Contains(r.Min) && screen.Contains(r.Max), name + " off screen: " + r);
        }
        // Starting j after i compares each pair once and no control with itself: 15 pairs for the
        // six arrow targets, 10 for the five wheel targets.
        for (int i = 0; i < rects.Length; i++)
        {
            for (int j = i + 1; j < rects.Length; j++)
            {
                var (a, b) = (rects[i].Rect, rects[j].Rect);
                // The comparisons are strict, so controls that share an edge pass: one ending at x
                // = 200 and one starting there do not overlap.
                bool overlap = a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
                Assert.False(overlap, rects[i].Name + " overlaps " + rects[j].Name);
            }
        }
    }

    [Fact]
    public void GearLettersAreDistinctPictures()
    {
        var pictures = GearPictures.ForTransmission(Color.White);
        var pixels = pictures.Select(p => p!.Texture!.Pixels).ToArray();
        // At least one byte at full value rules out a picture left blank. The inequality checks
        // below compare the arrays byte by byte, so separate sprites with equal pixels would fail.
        Assert.All(pixels, p => Assert.Contains(p, b => b == 255));
        Assert.NotEqual(pixels[0], pixels[1]);
        Assert.NotEqual(pixels[1], pixels[2]);
    }

    /// <summary>
    /// P ignores the pedals and holds the brake at 1, R turns the gas negative, N drops the gas but
    /// passes the brake, and D passes both through.
    /// </summary>
    [Theory]
    // selector, gas, brake -> throttle, brake written into the car
    [InlineData(VehicleMobileInput.Transmission.P, 1f, 0f, 0f, 1f)]
    [InlineData(VehicleMobileInput.Transmission.R, 1f, 1f, -1f, 1f)]
    [InlineData(VehicleMobileInput.Transmission.N, 1f, 0.5f, 0f, 0.5f)]
    [InlineData(VehicleMobileInput.Transmission.D, 0.7f, 0f, 0.7f, 0f)]
    public void MobileTemplateDrivesItsCarThroughTheSelector(VehicleMobileInput.Transmission gear, float gas, float brake,
        float throttleOut, float brakeOut)
    {
        var car = ControlsRig.Car();
        // No target is given here: the template has to find the car by itself, which is why the
        // car is created first.
        var mobile = new SceneObject("Template").AddComponent<VehicleMobileInput>(m => m.inputTupe = InputType.ARROWS_LEFT);
        rig.Step();
        Assert.Same(car, mobile.target);
        Assert.Equal(VehicleMobileInput.Transmission.P, mobile.TransInput);
        mobile.ThrottleInput = gas;
        mobile.BrakeInput = brake;
        mobile.HandbrakeInput = 0.25f;
        mobile.setCurrentTransmissionMode((int)gear);
        // Read without a frame in between, so the calls above have to write to the car themselves.
        // The handbrake comes through unchanged in every gear.
        Assert.Equal((throttleOut, brakeOut, 0.25f), (car.Throttle, car.Brake, car.Handbrake));
    }

    /// <summary>
    /// All the sources are set at once, each to its own value: left arrow -1, wheel 250 of 500
    /// degrees = 0.5, sensor 0.3. Reading the wrong source therefore gives another row's number.
    /// </summary>
    [Theory]
    [InlineData(InputType.ARROWS_RIGHT, -1f)]
    [InlineData(InputType.VISUAL_WHEEL_LEFT, 0.5f)]
    [InlineData(InputType.ACCELEROMETER, 0.3f)]
    public void MobileTemplateSteersFromTheSourceOfItsInputType(InputType type, float steer)
    {
        var car = ControlsRig.Car();
        var arrows = new SceneObject("Arrows").AddComponent<ArrowsInput>(a => a.LeftSteering = 1f);
        var picture = UIFactory.CreateImage(rig.Canvas.Transform, "Wheel", Color.White);
        var wheel = new SceneObject("Wheel").AddComponent<SteeringWheel>(w => w.steeringWheel = picture);
        var mobile = new SceneObject("Template").AddComponent<VehicleMobileInput>(m =>
        {
            m.inputTupe = type;
            m.target = car;
            m.arrowsInput.arrowsInput = arrows;
            m.wheelInput.wheel = wheel;
        });
        wheel.wheelAngle = 250f;
        // Held, the wheel does not spring back to 0; not interactable, it does not follow a
        // finger. Together they freeze it at 250° for the frames below.
        wheel.isHold = true;
        wheel.Interactable = false;
        rig.Input.State.SetSensorAcceleration(new Vector3(0.3f, -0.95f, 0f));
        rig.Step(2);
        Assert.Equal(steer, car.Steer, 3);
        mobile.Reset();
        Assert.Equal((0f, 0f, 0f), (mobile.ThrottleInput, mobile.BrakeInput, mobile.HandbrakeInput));
    }

    /// <summary>
    /// Each arrow layout is tested with one of its buttons. The wheel and tilt rows have no button
    /// to hold, so their steering must stay at 0 while the pedals work.
    /// </summary>
    [Theory]
    [InlineData(InputType.ARROWS_LEFT, "RightArrow", 1f)]
    [InlineData(InputType.ARROWS_RIGHT, "LeftArrow", -1f)]
    [InlineData(InputType.VISUAL_WHEEL_RIGHT, null, 0f)]
    [InlineData(InputType.ACCELEROMETER, null, 0f)]
    public void ContainerBuildsTheStoredTemplateWhosePedalsAndSelectorDriveTheCar(InputType type, string? steerButton, float steer)
    {
        // The stored type decides which template is built, so it has to be written before the
        // container becomes active.
        Orvik.Platform.Storage.Prefs.SetInt(InputManager.INPUT_TYPE_TAG, (int)type);
        var car = ControlsRig.Car();
        var containerObj = new SceneObject("Container", rig.Canvas.Transform);
        containerObj.AddComponent<RectTransform>().Stretch();
        // Kept inactive until the templates are set and the handler is attached, so that the
        // creation event cannot fire before anyone listens.
        containerObj.SetActive(false);
        var container = containerObj.AddComponent<InputContainer>(c => c.templates = MobileInputTemplates.CreateAll());
        VehicleMobileInput? created = null;
        container.onMobileInputCreated += m => created = m;
        containerObj.SetActive(true);
        rig.Step();
        Assert.NotNull(created);
        Assert.Equal(type, created!.inputTupe);
        Assert.Same(car, created.target);
        Assert.Equal((0f, 1f), (car.Throttle, car.Brake)); // parked

        // Single throws when a name is missing or occurs twice, so these lookups also check that
        // the chosen template alone is present.
        Button Find(string name) => container.GetComponentsInChildren<Button>().Single(b => b.Name == name);
        HoldButton Hold(string name) => container.GetComponentsInChildren<HoldButton>().Single(b => b.Name == name);
        rig.Input.Click(ControlsRig.Centre(Find("GearD")));
        Assert.Equal(VehicleMobileInput.Transmission.D, created.TransInput);

        var fingers = new List<(int, Vector2)> { (1, ControlsRig.Centre(Hold("GasPedal"))) };
        if (steerButton != null) fingers.Add((2, ControlsRig.Centre(Hold(steerButton))));
        rig.Input.State.SetScreenTouches(fingers);
        rig.Step(2);
        // Brake 0 shows that choosing D has released the full brake of the parked car, with no
        // touch on the brake pedal.
        Assert.Equal((1f, 0f, steer), (car.Throttle, car.Brake, car.Steer));

        // Gas and steering fingers are lifted first, so the click on GearR is the only touch and
        // no old gas value is left for reverse.
        rig.Input.State.SetScreenTouches(null);
        rig.Step();
        rig.Input.Click(ControlsRig.Centre(Find("GearR")));
        rig.Input.State.SetScreenTouches(new[] { (1, ControlsRig.Centre(Hold("BrakePedal"))) });
        rig.Step(2);
        Assert.Equal((0f, 1f), (car.Throttle, car.Brake));
    }
}
