/*
 * Covers the gearbox from pedal arithmetic to gear buttons. The two theories call the static
 * mappings of VehicleStandardInput, which turn gas and brake into throttle and brake without a
 * scene. The middle tests run a whole car, where InputManager3 holds the pedal state and
 * VehicleStandardInput applies the mapping, the blocks and resets as physics advances. The last
 * ones need no car: they check how the manager's gear buttons act with and without a selector
 * panel.
 */
using Orvik.Game.Controls;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Controls;

public class GearboxTests : IDisposable
{
    private readonly ControlsRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The rows start with the speed, but Automatic takes it last. Speed decides what a pedal
    /// means: at 5 the brake brakes, at 0.1 it becomes throttle -1, and at -0.5 the gas becomes
    /// brake 1 until the car has nearly stopped.
    /// </summary>
    [Theory]
    // forward speed, gas, brake -> throttle, brake
    [InlineData(5f, 1f, 0f, 1f, 0f)]
    [InlineData(5f, 1f, 1f, 1f, 1f)] // moving forwards both pedals work as they are
    [InlineData(5f, 0f, 1f, 0f, 1f)]
    [InlineData(0f, 1f, 1f, -1f, 0f)] // at rest the brake drives backwards, gas or not
    [InlineData(0f, 0f, 1f, -1f, 0f)]
    [InlineData(0.1f, 0f, 1f, -1f, 0f)] // 0.1 m/s still counts as standing
    [InlineData(-3f, 0f, 1f, -1f, 0f)] // reversing keeps reversing
    [InlineData(-0.5f, 1f, 0f, 0f, 1f)] // rolling backwards: gas first stops the car
    [InlineData(-0.05f, 1f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0.4f, 0f, 0.4f, 0f)] // an analogue trigger keeps its depth
    public void AutomaticGearbox(float speed, float gas, float brake, float throttleOut, float brakeOut) =>
        Assert.Equal((throttleOut, brakeOut), VehicleStandardInput.Automatic(gas, brake, speed));

    /// <summary>
    /// The gear only decides the sign of the gas, 1 for D, 0 for N and -1 for R, and the brake
    /// passes through in each gear. Speed plays no part, so in R with both pedals down the result
    /// is -1 and 1.
    /// </summary>
    [Theory]
    [InlineData(TransmissionEnum.D, 1f, 0f, 1f, 0f)]
    [InlineData(TransmissionEnum.R, 1f, 0f, -1f, 0f)]
    [InlineData(TransmissionEnum.N, 1f, 0f, 0f, 0f)]
    [InlineData(TransmissionEnum.D, 0f, 1f, 0f, 1f)]
    [InlineData(TransmissionEnum.R, 1f, 1f, -1f, 1f)]
    [InlineData(TransmissionEnum.N, 0f, 1f, 0f, 1f)]
    public void ManualGearbox(TransmissionEnum gear, float gas, float brake, float throttleOut, float brakeOut) =>
        Assert.Equal((throttleOut, brakeOut), VehicleStandardInput.Manual(gas, brake, gear));

    /// <summary>
    /// Nothing here links the manager to the car's input; the first test that uses this checks that
    /// they found each other through ActiveVehicleInput.
    /// </summary>
    private (InputManager3 Manager, VehicleStandardInput Input, VehiclePhysics Car) DrivenCar()
    {
        ControlsRig.Ground();
        var manager = new SceneObject("Level").AddComponent<InputManager3>();
        var car = ControlsRig.Car();
        var input = car.SceneObject.AddComponent<VehicleStandardInput>();
        rig.Step(30); // settle on the suspension
        return (manager, input, car);
    }

    [Fact]
    public void PedalsReachTheCarEveryPhysicsStepWithTheBlocksApplied()
    {
        var (manager, input, car) = DrivenCar();
        Assert.Same(input, manager.ActiveVehicleInput);

        manager.Brake = true;
        manager.Steer = -0.5f;
        // Two frames of 1/60 s last 0.033 s, long enough to hold a physics step of 0.02 s.
        rig.Step(2);
        Assert.Equal((-1f, 0f, -0.5f), (car.Throttle, car.Brake, car.Steer)); // at rest the brake reverses

        // The brake pedal is still down and has already been mapped to throttle -1. The block
        // removes that throttle, and the brake stays at 0 because the pedal was used for
        // reversing.
        input.ThrottleBlocked = true;
        rig.Step(2);
        Assert.Equal((0f, 0f), (car.Throttle, car.Brake)); // no reversing, and no braking either

        input.ThrottleBlocked = false;
        // With gas alone the mapping gives brake 0, so the 1 expected below can only come from the
        // block, which leaves the throttle as it is.
        input.BrakesBlocked = true;
        manager.Brake = false;
        manager.Accelerate = true;
        rig.Step(2);
        Assert.Equal((1f, 1f), (car.Throttle, car.Brake)); // brakes locked on whatever the pedals

        input.BrakesBlocked = false;
        input.FuelEnded = true;
        rig.Step(2);
        Assert.Equal(0f, car.Throttle);
    }

    [Fact]
    public void ManualGearboxInReverseDrivesTheCarBackwards()
    {
        var (manager, input, car) = DrivenCar();
        // False selects the manual mapping. The gear is set directly, since the gear buttons do
        // nothing without a selector panel.
        input.continuousForwardAndReverse = false;
        manager.TransmissionInput = (int)TransmissionEnum.R;
        manager.Accelerate = true;
        rig.StepSeconds(2f);
        Assert.True(car.ForwardSpeed < -1f, "speed " + car.ForwardSpeed);
        Assert.True(car.Transform.Position.Z < -0.5f);
    }

    [Fact]
    public void ResetPutsTheCarBackOnItsWheelsAtTheNextStepAndKeyResetsWaitTheirTurn()
    {
        var (_, input, car) = DrivenCar();
        // Lifts the car by 1 and rolls it 170 degrees, almost onto its roof, where Up.Y is about
        // -0.98.
        car.Rigidbody!.Teleport(car.Transform.Position + new System.Numerics.Vector3(0, 1, 0), MathUtil.Euler(0, 0, 170));
        rig.Step();
        // ResetCar only files a request; the car is moved when the next physics step handles it
        // and clears the flag.
        input.ResetCar();
        Assert.True(input.ResetRequested);
        rig.Step();
        Assert.False(input.ResetRequested);
        // Above 0.99 means less than about 8 degrees from upright.
        Assert.True(car.Transform.Up.Y > 0.99f);

        car.Rigidbody.Teleport(car.Transform.Position + new System.Numerics.Vector3(0, 1, 0), MathUtil.Euler(0, 0, 170));
        rig.Input.TapKey(Orvik.Platform.Input.Key.R); // within the cooldown of the reset above
        Assert.False(input.ResetRequested);
        // The car is still upside down, so the key press was dropped and not kept for later.
        Assert.True(car.Transform.Up.Y < 0f);
        // Waits out the cooldown. The car falls and may roll meanwhile, so it is turned over again
        // before the next key.
        rig.StepSeconds(2.1f);
        car.Rigidbody.Teleport(car.Transform.Position + new System.Numerics.Vector3(0, 1, 0), MathUtil.Euler(0, 0, 170));
        rig.Input.KeyDown(Orvik.Platform.Input.Key.Enter);
        rig.Step(2); // the key is read before the frame's physics steps, and two frames hold at least one
        Assert.False(input.ResetRequested);
        Assert.True(car.Transform.Up.Y > 0.99f);
        // The Enter reset has started the cooldown anew, so another attempt is refused.
        Assert.False(input.TryResetCar());
    }

    [Fact]
    public void WithoutAnInputManagerTheCarIsLeftAloneWithOneWarning()
    {
        // The sink has to exist before the car's input does, or the warning could be logged
        // unseen.
        using var log = new CaptureSink();
        ControlsRig.Ground();
        var car = ControlsRig.Car();
        car.SceneObject.AddComponent<VehicleStandardInput>();
        car.Throttle = 0.3f;
        rig.Step(10);
        // A throttle set by hand survives ten frames, so the input writes nothing at all without a
        // manager, not even zeros.
        Assert.Equal(0.3f, car.Throttle);
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("InputManager3"));
    }

    /// <summary>
    /// Builds a manager with a gear panel and pictures in the order D, N, R, so a test can compare
    /// the image by index.
    /// </summary>
    private InputManager3 ManagerWithSelector(out Image gearImage, out Sprite[] pictures)
    {
        var panel = UIFactory.CreateImage(rig.Canvas.Transform, "Gear", Color.White);
        pictures = new[] { new Sprite("D", SpriteShape.Circle), new Sprite("N", SpriteShape.Circle), new Sprite("R", SpriteShape.Circle) };
        // A lambda cannot capture an out parameter, so the array goes through a local.
        var pics = pictures;
        var manager = new SceneObject("Level").AddComponent<InputManager3>(m =>
        {
            m.transmissionGui = panel.SceneObject;
            m.transmissionPic = pics;
        });
        gearImage = panel;
        // After this frame the panel is hidden, as manual transmission is off to begin with.
        rig.Step();
        return manager;
    }

    [Fact]
    public void GearButtonsSwitchBetweenDriveAndReverseAndShowTheirPicture()
    {
        var manager = ManagerWithSelector(out var image, out var pictures);
        Assert.False(image.SceneObject.ActiveSelf);
        // The setter acts at once: panel, gear and picture are checked without stepping a frame.
        manager.ManualTransmission = true;
        Assert.True(image.SceneObject.ActiveSelf);
        Assert.Equal((int)TransmissionEnum.D, manager.TransmissionInput);
        Assert.Same(pictures[0], image.Sprite);

        // Between D and R the button switches back and forth and never stops at N. From N, set by
        // hand below, GearUp gives R and GearDown gives D.
        manager.GearUp();
        Assert.Equal((int)TransmissionEnum.R, manager.TransmissionInput);
        Assert.Same(pictures[2], image.Sprite);
        manager.GearUp();
        Assert.Equal((int)TransmissionEnum.D, manager.TransmissionInput);

        manager.TransmissionInput = (int)TransmissionEnum.N;
        manager.GearUp();
        Assert.Equal((int)TransmissionEnum.R, manager.TransmissionInput);
        manager.TransmissionInput = (int)TransmissionEnum.N;
        manager.GearDown();
        Assert.Equal((int)TransmissionEnum.D, manager.TransmissionInput);

        manager.ManualTransmission = false;
        Assert.False(image.SceneObject.ActiveSelf);
        Assert.Equal((int)TransmissionEnum.D, manager.TransmissionInput);
    }

    [Fact]
    public void WithoutASelectorPanelManualModeAndGearButtonsChangeNothing()
    {
        var manager = new SceneObject("Level").AddComponent<InputManager3>();
        rig.Step();
        // N is a telling start: with a panel, GearUp would leave it for R and GearDown for D.
        manager.TransmissionInput = (int)TransmissionEnum.N;
        manager.ManualTransmission = true;
        manager.GearUp();
        manager.GearDown();
        Assert.Equal((int)TransmissionEnum.N, manager.TransmissionInput);
    }
}
