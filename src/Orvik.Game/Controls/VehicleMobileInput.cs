using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Rendering;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Controls;

/// <summary>
/// A mobile control template's driver: every frame it writes throttle, brake, handbrake and steering into a car
/// through a P/R/N/D selector, with the steering source picked by the template's <see cref="InputType"/>. It starts
/// in park, so the car is held by the brake until a gear is chosen.
/// </summary>
public sealed class VehicleMobileInput : Behaviour
{
    /// <summary>Selector positions; the order differs from <see cref="TransmissionEnum"/>.</summary>
    public enum Transmission
    {
        P = 0,
        R = 1,
        N = 2,
        D = 3,
    }

    /// <summary>A steering source; the base gives nothing and leaves the pedals to the buttons.</summary>
    public class InputMode
    {
        public virtual float GetSteerInput() => 0f;

        /// <summary>True when the source also works the pedals.</summary>
        public virtual bool UsesEngine() => false;

        public virtual float GetAcceleratorInput() => 0f;

        public virtual float GetBrakeInput() => 0f;

        public virtual float GetHandbrakeInput() => 0f;
    }

    /// <summary>Steering by tilting the device.</summary>
    public sealed class AcceleromenerInputMode : InputMode
    {
        public float accelerationFactor = 1f;
        public Camera? mainCamera;

        public override float GetSteerInput() => Input.Acceleration.X * accelerationFactor;
    }

    /// <summary>Steering by the on-screen wheel.</summary>
    public sealed class WheelInputMode : InputMode
    {
        public SteeringWheel? wheel;

        public override float GetSteerInput() => wheel != null && !wheel.IsDestroyed ? wheel.GetInput() : 0f;
    }

    /// <summary>Steering by the arrow buttons.</summary>
    public sealed class ArrowsInputMode : InputMode
    {
        public ArrowsInput? arrowsInput;

        public override float GetSteerInput() => arrowsInput != null && !arrowsInput.IsDestroyed ? arrowsInput.input : 0f;
    }

    /// <summary>Keys for trying a template on a desktop: the key map's driving actions.</summary>
    public sealed class EditorInputMode : InputMode
    {
        public override float GetSteerInput() => Held(InputAction.SteerRight) - Held(InputAction.SteerLeft);

        public override bool UsesEngine() => true;

        public override float GetAcceleratorInput() => Held(InputAction.Throttle);

        public override float GetBrakeInput() => Held(InputAction.Brake);

        public override float GetHandbrakeInput() => Held(InputAction.Handbrake);

        private static float Held(InputAction action) => KeyMap.Current?.IsHeld(action) == true ? 1f : 0f;
    }

    public InputType inputTupe = InputType.ACCELEROMETER;

    public VehiclePhysics? target;
    public Camera? mainCamera;

    public AcceleromenerInputMode accelerometerInput = new();
    public WheelInputMode wheelInput = new();
    public ArrowsInputMode arrowsInput = new();
    public EditorInputMode editorInput = new();

    /// <summary>The source in use, chosen by <see cref="inputTupe"/> when enabled.</summary>
    public InputMode currentInput = new();

    /// <summary>Pedals 0..1, set by the template's buttons.</summary>
    public float ThrottleInput { get; set; }

    public float BrakeInput { get; set; }

    public float HandbrakeInput { get; set; }

    public Transmission TransInput { get; set; } = Transmission.P;

    protected override void OnEnable()
    {
        if (target == null || target.IsDestroyed) target = SceneObject.World.FindObjectOfType<VehiclePhysics>();
        accelerometerInput.mainCamera = mainCamera;
        currentInput = inputTupe switch
        {
            InputType.ARROWS_RIGHT or InputType.ARROWS_LEFT => arrowsInput,
            InputType.VISUAL_WHEEL_RIGHT or InputType.VISUAL_WHEEL_LEFT => wheelInput,
            _ => accelerometerInput,
        };
    }

    protected override void OnStart() => TransInput = Transmission.P;

    protected override void OnUpdate() => Apply();

    /// <summary>Bound to the selector's buttons: puts it in that position (a <see cref="Transmission"/> value) at once.</summary>
    public void setCurrentTransmissionMode(int mode)
    {
        TransInput = (Transmission)mode;
        Apply();
    }

    /// <summary>Lets go of all pedals.</summary>
    public void Reset()
    {
        ThrottleInput = 0f;
        BrakeInput = 0f;
        HandbrakeInput = 0f;
    }

    private void Apply()
    {
        if (target == null || target.IsDestroyed) return;
        var source = currentInput;
        if (source.UsesEngine())
        {
            ThrottleInput = source.GetAcceleratorInput();
            BrakeInput = source.GetBrakeInput();
            HandbrakeInput = source.GetHandbrakeInput();
        }
        switch (TransInput)
        {
            case Transmission.P:
                target.Throttle = 0f;
                target.Brake = 1f;
                break;
            case Transmission.R:
                target.Throttle = -ThrottleInput;
                target.Brake = BrakeInput;
                break;
            case Transmission.N:
                target.Throttle = 0f;
                target.Brake = BrakeInput;
                break;
            case Transmission.D:
                target.Throttle = ThrottleInput;
                target.Brake = BrakeInput;
                break;
        }
        target.Steer = source.GetSteerInput();
        target.Handbrake = HandbrakeInput;
    }
}
