/*
 * Follows keyboard, gamepad and on-screen input into InputManager3 and, in the driving tests, on
 * to a car's physics. The constructor puts the manager and DesktopDrivingKeys on one level object,
 * and DrivableCar adds a car whose VehicleStandardInput takes its pedals and steering from the
 * manager. Simulated keys stay down until KeyUp and mostly take effect when a frame is stepped, so
 * the tests set input, step, and then read the result.
 */
using Orvik.Game.Controls;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Controls;

public class DesktopDrivingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when the
    /// level object is created there.
    /// </summary>
    private readonly ControlsRig rig = new();
    private readonly InputManager3 manager;
    private readonly DesktopDrivingKeys keys;

    public DesktopDrivingTests()
    {
        var level = new SceneObject("Level");
        manager = level.AddComponent<InputManager3>();
        keys = level.AddComponent<DesktopDrivingKeys>();
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Ground comes first so that the car has something to land on; 30 frames are half a second for
    /// it to settle, so that tests start from rest.
    /// </summary>
    private VehiclePhysics DrivableCar()
    {
        ControlsRig.Ground();
        var car = ControlsRig.Car();
        car.SceneObject.AddComponent<VehicleStandardInput>();
        rig.Step(30);
        return car;
    }

    [Fact]
    public void HoldingWDrivesTheCarForwardAndDSteersItRight()
    {
        var car = DrivableCar();
        rig.Input.KeyDown(Key.W);
        rig.StepSeconds(3f);
        Assert.True(car.ForwardSpeed > 6f, "speed " + car.ForwardSpeed);
        Assert.True(car.Transform.Position.Z > 8f, "position " + car.Transform.Position);
        // DeltaAngle gives a signed difference, so a heading of 359 degrees counts as -1 and a
        // slight drift to either side passes.
        Assert.InRange(MathUtil.DeltaAngle(0f, car.Transform.EulerAngles.Y), -2f, 2f);

        // W is still held, so the car is moving while it steers; a positive yaw is a turn to the
        // right.
        rig.Input.KeyDown(Key.D);
        rig.StepSeconds(1.5f);
        float yaw = MathUtil.DeltaAngle(0f, car.Transform.EulerAngles.Y);
        Assert.True(yaw > 10f, "heading " + yaw);
    }

    [Fact]
    public void AKeyPressedBeforeAFrameDrivesTheCarInThatFramesPhysicsSteps()
    {
        var car = DrivableCar();
        // At the rig's usual 1/60 s a frame can pass without any 0.02 s physics step, and the
        // check below could not tell a late key from a missing step.
        rig.Host.FrameSeconds = 0.02f; // one physics step per frame
        rig.Step();
        float still = car.Rigidbody!.Velocity.Z;

        rig.Input.KeyDown(Key.W);
        rig.Input.KeyDown(Key.D);
        rig.Step();
        Assert.Equal(1f, car.Throttle); // written in the step of this frame, not the next one
        // Only the sign is checked, because key steering ramps up and is still small after one
        // frame.
        Assert.True(car.Steer > 0f, "steer " + car.Steer);
        float now = car.Rigidbody.Velocity.Z; // the body's velocity: ForwardSpeed is taken before the step moves it
        // A gain of 0.05 m/s in one 0.02 s step means at least 2.5 m/s² of acceleration, too much
        // for leftover suspension movement.
        Assert.True(now > still + 0.05f, $"speed {still} -> {now}");
    }

    [Fact]
    public void AReboundKeyDrivesTheCarAndTheOldOneNoLonger()
    {
        var car = DrivableCar();
        var map = KeyMap.Of(rig.Host.World);
        // Takes the action, the key to replace and the new key; true reports that the change was
        // made.
        Assert.True(map.Rebind(InputAction.Throttle, Key.W, Key.I));
        rig.Input.KeyDown(Key.W);
        rig.StepSeconds(1f);
        // W is held for a full second here, so staying near zero shows that the old binding is
        // gone.
        Assert.InRange(car.ForwardSpeed, -0.1f, 0.1f);

        rig.Input.KeyUp(Key.W);
        rig.Input.KeyDown(Key.I);
        rig.StepSeconds(2f);
        Assert.True(car.ForwardSpeed > 4f, "speed " + car.ForwardSpeed);
    }

    [Fact]
    public void BrakeKeyAtRestReversesAndSpaceIsTheHandbrake()
    {
        var car = DrivableCar();
        rig.Input.KeyDown(Key.DownArrow);
        rig.StepSeconds(2f);
        // Negative speed is backwards: at rest the automatic gearbox turns the brake pedal into
        // reverse throttle.
        Assert.True(car.ForwardSpeed < -1f, "speed " + car.ForwardSpeed);
        rig.Input.KeyUp(Key.DownArrow);
        rig.Input.KeyDown(Key.Space);
        rig.Step(3);
        Assert.Equal(1f, car.Handbrake);
        rig.Input.KeyUp(Key.Space);
        rig.Step(3);
        Assert.Equal(0f, car.Handbrake);
    }

    [Fact]
    public void KeyboardSteeringRampsInAndBackInsteadOfSnapping()
    {
        manager.ControlType = (int)ControlTypeEnum.SteeringWheel; // no wheel here: only the keys can steer
        rig.Step();
        rig.Input.KeyDown(Key.D);
        rig.Step();
        // Steering grows by 2.5 a second, so one frame of 1/60 s gives about 0.042.
        Assert.Equal(2.5f / 60f, manager.Steer, 3);
        // Twelve more frames make 13 in all: 13 × 2.5 / 60 is about 0.54.
        rig.StepSeconds(0.2f);
        Assert.InRange(manager.Steer, 0.45f, 0.6f);
        // By now 28 frames would add up to about 1.17, so exactly 1 shows the clamp.
        rig.StepSeconds(0.25f);
        Assert.Equal(1f, manager.Steer);

        // Reversing goes back through the centre at the faster return rate.
        rig.Input.KeyUp(Key.D);
        rig.Input.KeyDown(Key.A);
        rig.StepSeconds(0.2f);
        // Going from 1 to about 0 in 0.2 s is a rate near 5 a second, twice the rate of steering
        // in.
        Assert.InRange(manager.Steer, -0.05f, 0.05f);
        rig.Input.KeyUp(Key.A);
        rig.StepSeconds(0.3f);
        Assert.Equal(0f, manager.Steer);
        Assert.Null(manager.DeviceSteer); // the on-screen control steers again
    }

    [Fact]
    public void WithNoControlTypeChosenYetAReleasedKeyLeavesTheSteeringCentred()
    {
        // Before the chooser is answered only the keys steer: the manager keeps whatever they wrote last.
        Assert.Equal(-1, manager.ControlType);
        rig.Input.KeyDown(Key.D);
        rig.Step(4);
        rig.Input.KeyUp(Key.D);
        rig.StepSeconds(0.5f);
        Assert.Equal(0f, manager.Steer);
        Assert.Null(manager.DeviceSteer);

        rig.Input.KeyDown(Key.A);
        rig.Step(10);
        manager.Enabled = false; // out of the car with the key held
        rig.Step();
        // Ten frames of A have built up steering to the left; one frame with the manager disabled
        // must clear it without a ramp.
        Assert.Equal(0f, manager.Steer);
    }

    [Fact]
    public void WithTiltTheKeysSteerThroughTheEmulatedTilt()
    {
        manager.ControlType = (int)ControlTypeEnum.Accelerometr;
        rig.Input.KeyDown(Key.LeftArrow);
        rig.StepSeconds(0.1f);
        Assert.True(manager.Steer < -0.2f);
        // Exact equality shows that the keys move the emulated acceleration and the manager passes
        // its X on unchanged.
        Assert.Equal(Orvik.Platform.Input.Input.Acceleration.X, manager.Steer);
    }

    [Fact]
    public void GamepadStickAndTriggersDriveTheSameState()
    {
        var state = rig.Input.State;
        state.SetGamepadConnected(true);
        state.SetGamepadAxis(GamepadAxis.LeftX, -1f);
        state.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        state.SetGamepadButton(GamepadButton.A, true);
        rig.Step(2);
        // The stick gives the full -1 within two frames, so it does not go through the key ramp.
        // The tuple also pins that the brake stays at 0.
        Assert.Equal((-1f, 1f, 0f, 1f), (manager.Steer, manager.GasInput, manager.BrakeInput, manager.HandbrakeInput));
        state.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        state.SetGamepadAxis(GamepadAxis.LeftTrigger, 1f);
        rig.Step();
        Assert.Equal((0f, 1f), (manager.GasInput, manager.BrakeInput));
    }

    [Fact]
    public void OnScreenPedalsAndKeysCombine()
    {
        manager.Accelerate = true;
        rig.Step();
        Assert.Equal(1f, manager.GasInput); // a released key does not cancel the finger
        rig.Input.KeyDown(Key.W);
        rig.Step();
        // W is still down from the last frame. The gas is read without another step, so letting go
        // of the pedal must not wipe out the key's share.
        manager.Accelerate = false;
        Assert.Equal(1f, manager.GasInput);
    }

    [Fact]
    public void HornFollowsTheHeldKeyAndLightsToggleOncePerPress()
    {
        var heard = new List<string>();
        keys.onHornDown.AddListener(() => heard.Add("horn"));
        keys.onHornUp.AddListener(() => heard.Add("horn up"));
        keys.onFrontLight.AddListener(() => heard.Add("lights"));
        rig.Input.KeyDown(Key.H);
        // Five frames with the key held must give one "horn" only; the exact list below fails on a
        // repeat.
        rig.Step(5);
        rig.Input.KeyUp(Key.H);
        rig.Step();
        rig.Input.KeyDown(Key.L);
        rig.Step(5);
        Assert.Equal(new[] { "horn", "horn up", "lights" }, heard);
    }

    [Fact]
    public void OnFootNothingIsDrivenAndHeldValuesAreLetGo()
    {
        var heard = new List<string>();
        keys.onHornUp.AddListener(() => heard.Add("horn up"));
        rig.Input.KeyDown(Key.W);
        rig.Input.KeyDown(Key.D);
        rig.Input.KeyDown(Key.H);
        rig.Step(10);
        // Makes sure there is something to let go, or the zeros below would prove nothing.
        Assert.True(manager.GasInput > 0f && manager.DeviceSteer > 0f);

        manager.Enabled = false; // the player got out
        rig.Step();
        // The keys are still down, so the release comes from the manager being disabled. The cast
        // gives the null a type inside the tuple.
        Assert.Equal((0f, 0f, (float?)null), (manager.GasInput, manager.BrakeInput, manager.DeviceSteer));
        Assert.Equal(new[] { "horn up" }, heard);
        // Further frames with W held must not bring the gas back.
        rig.Step(10);
        Assert.Equal(0f, manager.GasInput);
    }
}
