/*
 * Tests steering in two layers. The static functions of SteeringWheel and ArrowsInput are checked
 * with plain numbers, then the components are run frame by frame through the rig. Wheel builds a
 * wheel in the middle of the screen, OnCircle and DragAround move a finger round it, and
 * ShownAngle reads back what the picture displays. The last tests check how InputManager3 takes
 * its Steer value from the arrows, the tilt sensor or the wheel, depending on ControlType.
 */
using System.Numerics;
using Orvik.Game.Controls;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Controls;

public class SteeringTests : IDisposable
{
    private static readonly Vector2 Centre = new(640, 360);
    private readonly ControlsRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The result is angle / full lock, rounded to whole hundredths with halves going to the even
    /// neighbour: 62.5 / 500 = 0.125 becomes 0.12, not 0.13.
    /// </summary>
    [Theory]
    [InlineData(250f, 0.5f)]
    [InlineData(62.5f, 0.12f)] // 12.5 rounds to the even 12
    [InlineData(437.5f, 0.88f)] // 87.5 rounds to the even 88
    [InlineData(-500f, -1f)]
    [InlineData(0f, 0f)]
    public void WheelInputIsTheTurnInHundredthsOfFullLock(float angle, float input) =>
        Assert.Equal(input, SteeringWheel.InputFor(angle, 500f));

    /// <summary>
    /// The last row puts the touch exactly on the centre, where no direction exists; the answer has
    /// to be a plain 0 and not NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 0f)]
    [InlineData(100f, 0f, 90f)]
    [InlineData(0f, -100f, 180f)]
    [InlineData(-100f, 0f, 90f)] // unsigned: the left half mirrors the right
    [InlineData(0f, 0f, 0f)]
    public void TouchAngleIsMeasuredFromStraightUp(float dx, float dy, float degrees) =>
        Assert.Equal(degrees, SteeringWheel.AngleFromUp(Centre + new Vector2(dx, dy), Centre), 3);

    [Fact]
    public void TouchInsideTheDeadZoneFollowsTheFingerWithoutTurning()
    {
        float reference = 0f;
        // A touch 3 px from the centre is inside the 5 px dead zone: the wheel stays at 40 but the
        // reference moves on to 90. The next touch, 60 px out, also measures 90, so the difference
        // is 0. With the old reference of 0 the wheel would jump by 90.
        float angle = SteeringWheel.TurnWhileHeld(40f, ref reference, Centre + new Vector2(3f, 0f), Centre, 5f, 500f);
        Assert.Equal(40f, angle);
        Assert.Equal(90f, reference, 3);
        // Leaving the dead zone in the same direction does not jump.
        angle = SteeringWheel.TurnWhileHeld(angle, ref reference, Centre + new Vector2(60f, 0f), Centre, 5f, 500f);
        Assert.Equal(40f, angle, 3);
    }

    private SteeringWheel Wheel()
    {
        var picture = UIFactory.CreateImage(rig.Canvas.Transform, "Wheel", Color.White, Sprite.Ring(0.2f));
        // Half the size is 130 px, so the default 100 px circle of OnCircle stays on the picture.
        // The group is added before the wheel, whose canvasGroup the tests read for the alpha.
        picture.RectTransform.SizeDelta = new Vector2(260, 260);
        picture.SceneObject.AddComponent<CanvasGroup>();
        var wheel = new SceneObject("Controls").AddComponent<SteeringWheel>(w => w.steeringWheel = picture);
        rig.Step();
        return wheel;
    }

    private static Vector2 OnCircle(float clockwiseDegreesFromTop, float radius = 100f)
    {
        // Clockwise from the top means sine for X and cosine for Y: 0° gives (0, 100), 90° gives
        // (100, 0).
        float a = clockwiseDegreesFromTop * MathUtil.Deg2Rad;
        return Centre + new Vector2(MathF.Sin(a), MathF.Cos(a)) * radius;
    }

    /// <summary>Presses 5° right of the top and drags round the wheel in 10° steps, one a frame; keeps holding.</summary>
    private void DragAround(float clockwiseDegrees)
    {
        rig.Input.PointerDown(OnCircle(5f));
        rig.Step();
        // The cast drops any part below 10°, so swept angles should be multiples of ten. Starting
        // at 5° keeps the points off the vertical line: one step goes from 175° to 185°, and both
        // measure 175° from the top.
        int steps = (int)MathF.Abs(clockwiseDegrees / 10f);
        for (int i = 1; i <= steps; i++)
        {
            rig.Input.PointerMove(OnCircle(5f + MathF.Sign(clockwiseDegrees) * 10f * i));
            rig.Step();
        }
    }

    // A step that crosses the vertical centre line measures the same angle from the top on both sides, so it adds
    // nothing: each crossing costs one 10° step.
    [Theory]
    [InlineData(90f, 90f)]
    [InlineData(270f, 260f)] // across the bottom into the left half still turns clockwise
    [InlineData(-120f, -110f)]
    [InlineData(720f, 500f)] // two turns, clamped at full lock
    public void DraggingAroundTheCentreTurnsTheWheelByTheSweptAngle(float swept, float expected)
    {
        var wheel = Wheel();
        DragAround(swept);
        Assert.True(wheel.isPressed());
        Assert.Equal(expected, wheel.wheelAngle, 1);
        Assert.Equal(SteeringWheel.InputFor(expected, 500f), wheel.GetInput(), 2);
        // ShownAngle cannot tell full turns apart and reports at most half a turn either way, so
        // one turn is added back: 260 shows as -100, and 500 shows as 140.
        Assert.Equal(expected, ShownAngle(wheel) + (MathF.Abs(expected) > 180f ? MathF.Sign(expected) * 360f : 0f), 1);
        Assert.Equal(1f, wheel.canvasGroup!.Alpha);
    }

    [Fact]
    public void ReleasedWheelReturnsTenDegreesAFrameAndThePictureCatchesUpAFrameLater()
    {
        var wheel = Wheel();
        DragAround(30f);
        rig.Input.PointerUp();
        rig.Step();
        Assert.False(wheel.isPressed());
        Assert.Equal(0.5f, wheel.canvasGroup!.Alpha);

        wheel.wheelAngle = 25f;
        var seen = new List<float>();
        var shown = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            rig.Step();
            seen.Add(wheel.wheelAngle);
            shown.Add(ShownAngle(wheel));
        }
        // The last step is cut short: 5 goes to 0, not to -5. In that third frame the picture
        // still shows 5, and it reaches 0 in the fourth.
        Assert.Equal(new[] { 15f, 5f, 0f, 0f }, seen);
        Assert.Equal(new[] { 15f, 5f, 5f, 0f }, shown.Select(a => MathF.Round(a, 2)));
    }

    [Fact]
    public void PressAndReleaseWithoutDraggingLetsGoOfTheWheel()
    {
        var wheel = Wheel();
        rig.Input.Click(OnCircle(45f));
        Assert.False(wheel.isPressed());
    }

    [Fact]
    public void DisabledWheelFollowsTheFingerButDoesNotTurn()
    {
        var wheel = Wheel();
        wheel.Enabled = false;
        DragAround(90f);
        // The press still registers on a disabled wheel; only the turning stops.
        Assert.True(wheel.isHold);
        Assert.Equal(0f, wheel.wheelAngle);
    }

    [Fact]
    public void WheelThatIsNotInteractableHoldsItsAngle()
    {
        var wheel = Wheel();
        wheel.Interactable = false;
        wheel.wheelAngle = 40f;
        DragAround(90f);
        Assert.Equal(40f, wheel.wheelAngle);
    }

    /// <summary>The clockwise turn of the wheel picture, degrees.</summary>
    private static float ShownAngle(SteeringWheel wheel)
    {
        // The Euler angle grows counter-clockwise from 0 to 360, so it is mirrored: 350 becomes 10
        // clockwise, 30 becomes -30.
        float z = MathUtil.ToEuler(wheel.wheelRect!.Transform.LocalRotation).Z;
        return z > 180f ? 360f - z : -z;
    }

    /// <summary>
    /// Step moves the input towards right minus left by the share given as speed: from 0.5 towards
    /// 1 at 0.5 gives 0.75. Unclamped, a speed of 3 would carry 0.5 far past -1, to -4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 0.5f, 0.5f)]
    [InlineData(0.5f, 1f, 0f, 0.5f, 0.75f)]
    [InlineData(0.5f, 1f, 1f, 1f, 0f)] // both arrows: straight
    [InlineData(0.5f, 0f, 1f, 3f, -1f)] // the speed is clamped to 1
    public void ArrowsFollowTheButtonsAtTheirPerFrameRate(float input, float right, float left, float speed, float next) =>
        Assert.Equal(next, ArrowsInput.Step(input, right, left, speed), 4);

    [Fact]
    public void ArrowButtonsSteerSmoothlyAndBothTogetherGoStraight()
    {
        var manager = new SceneObject("Level").AddComponent<InputManager3>();
        rig.Step();
        manager.ControlType = (int)ControlTypeEnum.Arrows;
        manager.RightSteerBtn = true;
        var trace = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            rig.Step();
            trace.Add(manager.Steer);
        }
        Assert.InRange(trace[0], 0.01f, 0.2f); // eases in, no snap
        // Each value is paired with its successor; equal neighbours are allowed because the curve
        // flattens out at full lock.
        Assert.True(trace.Zip(trace.Skip(1)).All(p => p.Second >= p.First), "rises steadily");
        Assert.True(trace.All(v => v <= 1f), "never overshoots");
        Assert.True(trace[^1] > 0.99f, "reaches full lock within half a second");

        manager.LeftSteerBtn = true;
        Assert.Equal(0f, manager.ArrowLerper());
        rig.StepSeconds(0.5f);
        Assert.InRange(manager.Steer, -0.01f, 0.01f);
    }

    [Fact]
    public void TiltSteersByTheSidewaysAccelerationUnfiltered()
    {
        var manager = new SceneObject("Level").AddComponent<InputManager3>();
        rig.Step();
        manager.ControlType = (int)ControlTypeEnum.Accelerometr;
        rig.Input.State.SetSensorAcceleration(new Vector3(1.2f, -0.3f, 0f));
        rig.Step();
        // A value above 1 after a single frame shows that the tilt is neither clamped nor
        // smoothed.
        Assert.Equal(1.2f, manager.Steer, 4);
    }

    [Fact]
    public void ControlTypePicksItsPanelAndTheWheelSteersOnceChosen()
    {
        var panels = new[] { new SceneObject("TiltPanel"), new SceneObject("ArrowsPanel"), new SceneObject("WheelPanel") };
        var picture = UIFactory.CreateImage(rig.Canvas.Transform, "Wheel", Color.White);
        var level = new SceneObject("Level");
        var wheel = level.AddComponent<SteeringWheel>(w => w.steeringWheel = picture);
        // The arrows panel is left null on purpose: switching types has to work with a panel
        // missing.
        var manager = level.AddComponent<InputManager3>(m => m.controlGui = new SceneObject?[] { panels[0], null, panels[2] });
        rig.Step();
        Assert.All(new[] { panels[0], panels[2] }, p => Assert.False(p.ActiveSelf));
        Assert.False(wheel.Enabled);
        Assert.Equal(-1, manager.ControlType);

        // The wheel is disabled at this point, so the 250° survive the frame and give 250 / 500 =
        // 0.5 once the wheel type is chosen.
        wheel.wheelAngle = 250f;
        rig.Step();
        Assert.Equal(0f, manager.Steer); // no type chosen yet

        manager.ControlType = (int)ControlTypeEnum.SteeringWheel;
        // Checked before any frame runs: setting ControlType has to switch the panels and the
        // wheel at once.
        Assert.True(panels[2].ActiveSelf);
        Assert.False(panels[0].ActiveSelf);
        Assert.True(wheel.Enabled);
        wheel.isHold = true; // keep it from springing back
        wheel.Interactable = false;
        rig.Step();
        Assert.Equal(0.5f, manager.Steer);

        manager.ControlType = (int)ControlTypeEnum.Accelerometr;
        Assert.True(panels[0].ActiveSelf);
        Assert.False(panels[2].ActiveSelf);
    }
}
