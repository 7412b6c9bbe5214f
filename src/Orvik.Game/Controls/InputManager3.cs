using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.UI;

namespace Orvik.Game.Controls;

/// <summary>
/// The live driving input of the free-ride level: the on-screen pedal and arrow flags, the steering value from the
/// chosen control set, the manual gear selector, and the analogue values a keyboard or gamepad adds on desktop.
/// Shows the control panel that matches the control type. One per level, on the level's main object.
/// </summary>
public sealed class InputManager3 : Behaviour
{
    /// <summary>The level's manager: the most recently created one that still exists.</summary>
    /// <summary>The current world's input manager.</summary>
    public static InputManager3? Instance => GameContext.Find?.InputManager;

    /// <summary>One panel per <see cref="ControlTypeEnum"/> value, by that value; entries may be empty.</summary>
    public SceneObject?[] controlGui = Array.Empty<SceneObject?>();

    public float steeringSmoothTime = 0.1f;
    public float steerVelocity;

    public SceneObject? transmissionGui;

    /// <summary>The picture on <see cref="transmissionGui"/>; taken from that panel at start when not set.</summary>
    public Image? transmissionImage;

    /// <summary>Selector pictures by <see cref="TransmissionEnum"/> (0 = drive).</summary>
    public Sprite?[] transmissionPic = Array.Empty<Sprite?>();

    /// <summary>The on-screen wheel; the one on this object is taken at start.</summary>
    public SteeringWheel? steeringWheel;

    /// <summary>The control type applied by <see cref="SetControlType"/>; −1 until one is chosen.</summary>
    public int controlType = -1;

    public bool manualTransmission;

    // ---- on-screen controls

    public bool Accelerate { get; set; }

    public bool Brake { get; set; }

    public bool LeftSteerBtn { get; set; }

    public bool RightSteerBtn { get; set; }

    /// <summary>An on-screen handbrake button, if the layout has one.</summary>
    public bool HandbrakeBtn { get; set; }

    /// <summary>Negative steers left, positive right; nominally −1..1 (tilt can go beyond).</summary>
    public float Steer { get; set; }

    /// <summary>A <see cref="TransmissionEnum"/> value.</summary>
    public int TransmissionInput { get; set; } = (int)TransmissionEnum.D;

    /// <summary>Invert the touch look of the car camera.</summary>
    public bool LookInversion { get; set; }

    // ---- keyboard and gamepad (written by DesktopDrivingKeys or any other device source)

    /// <summary>Analogue gas pedal 0..1 from a device; combined with <see cref="Accelerate"/> by taking the larger.</summary>
    public float DeviceThrottle { get; set; }

    public float DeviceBrake { get; set; }

    public float DeviceHandbrake { get; set; }

    /// <summary>
    /// Steering from a device, already smoothed. While set it replaces the control type's steering, except with
    /// tilt, whose emulation already reads the same keys and stick.
    /// </summary>
    public float? DeviceSteer { get; set; }

    // ---- combined values, what a car receives

    public float GasInput => MathF.Max(Accelerate ? 1f : 0f, MathUtil.Clamp01(DeviceThrottle));

    public float BrakeInput => MathF.Max(Brake ? 1f : 0f, MathUtil.Clamp01(DeviceBrake));

    public float HandbrakeInput => MathF.Max(HandbrakeBtn ? 1f : 0f, MathUtil.Clamp01(DeviceHandbrake));

    /// <summary>
    /// The steering a car receives: <see cref="Steer"/>, except that tilt and a device are taken as they are now,
    /// so what was read in this frame's input phase steers in this frame's physics steps.
    /// </summary>
    public float SteerInput => controlType == (int)ControlTypeEnum.Accelerometr ? Input.Acceleration.X
        : DeviceSteer is float device ? device : Steer;

    /// <summary>The enabled <see cref="VehicleStandardInput"/> reading this manager: the player's car, or null.</summary>
    public VehicleStandardInput? ActiveVehicleInput { get; internal set; }

    /// <summary>Writing stores the value and applies it.</summary>
    public int ControlType
    {
        get => controlType;
        set
        {
            controlType = value;
            SetControlType();
        }
    }

    /// <summary>Writing stores the value and applies it.</summary>
    public bool ManualTransmission
    {
        get => manualTransmission;
        set
        {
            manualTransmission = value;
            EnableManualTransmission();
        }
    }

    /// <summary>−1, 0 or +1 from the arrow buttons.</summary>
    public float ArrowLerper() => (LeftSteerBtn ? -1f : 0f) + (RightSteerBtn ? 1f : 0f);

    /// <summary>Shows the panel of the current type and enables the wheel when it is chosen.</summary>
    public void SetControlType()
    {
        // Two types may share a panel (the keyboard's touch stand-in is the arrows).
        var chosen = controlType >= 0 && controlType < controlGui.Length ? controlGui[controlType] : null;
        foreach (var panel in controlGui)
        {
            if (panel != null && !panel.IsDestroyed && panel != chosen) panel.SetActive(false);
        }
        if (chosen != null && !chosen.IsDestroyed) chosen.SetActive(true);
        if (controlType < 0 || controlType >= controlGui.Length) return;
        // Nothing disables the wheel again: its hidden panel keeps it out of reach.
        if (controlType == (int)ControlTypeEnum.SteeringWheel && Alive(steeringWheel)) steeringWheel!.Enabled = true;
    }

    public void EnableManualTransmission()
    {
        if (manualTransmission)
        {
            if (transmissionGui == null || transmissionGui.IsDestroyed || transmissionPic.Length == 0) return;
            transmissionGui.SetActive(true);
            TransmissionInput = (int)TransmissionEnum.D;
            if (Alive(transmissionImage)) transmissionImage!.Sprite = transmissionPic[0];
        }
        else if (transmissionGui != null && !transmissionGui.IsDestroyed)
        {
            transmissionGui.SetActive(false);
        }
    }

    /// <summary>Gear selector button: switches between drive and reverse.</summary>
    public void GearUp()
    {
        if (!CanShift()) return;
        TransmissionInput = TransmissionInput == (int)TransmissionEnum.R ? (int)TransmissionEnum.D : (int)TransmissionEnum.R;
        ShowGear();
    }

    /// <summary>Gear selector button: switches between reverse and drive.</summary>
    public void GearDown()
    {
        if (!CanShift()) return;
        TransmissionInput = TransmissionInput == (int)TransmissionEnum.D ? (int)TransmissionEnum.R : (int)TransmissionEnum.D;
        ShowGear();
    }

    private bool CanShift() =>
        transmissionGui != null && !transmissionGui.IsDestroyed &&
        TransmissionInput >= 0 && TransmissionInput < transmissionPic.Length;

    private void ShowGear()
    {
        if (Alive(transmissionImage) && TransmissionInput >= 0 && TransmissionInput < transmissionPic.Length)
            transmissionImage!.Sprite = transmissionPic[TransmissionInput];
    }

    protected override void OnCreate() => World.GetSystem<GameContext>().InputManager = this;

    protected override void OnDestroy()
    {
        var game = World.GetSystem<GameContext>();
        if (game.InputManager == this) game.InputManager = null;
    }

    protected override void OnStart()
    {
        steeringWheel = GetComponent<SteeringWheel>() ?? steeringWheel;
        if (Alive(steeringWheel)) steeringWheel!.Enabled = false;
        // A type applied before this start (the level's stored one) keeps its panel.
        SetControlType();
        if (transmissionGui != null && !transmissionGui.IsDestroyed)
        {
            transmissionGui.SetActive(false);
            if (!Alive(transmissionImage)) transmissionImage = transmissionGui.GetComponent<Image>();
        }
    }

    // Combined after every frame's updates, so the wheel and the device sources have all moved for this frame
    // whatever order they update in; the car reads the on-screen part at the next physics step.
    protected override void OnAfterUpdate()
    {
        switch (controlType)
        {
            case (int)ControlTypeEnum.SteeringWheel:
                Steer = Alive(steeringWheel) ? steeringWheel!.GetInput() : 0f;
                break;
            case (int)ControlTypeEnum.Arrows:
            case (int)ControlTypeEnum.Keyboard:
            {
                float velocity = steerVelocity;
                Steer = MathUtil.SmoothDamp(Steer, ArrowLerper(), ref velocity, steeringSmoothTime, Time.DeltaTime);
                steerVelocity = velocity;
                break;
            }
            case (int)ControlTypeEnum.Accelerometr:
                Steer = Input.Acceleration.X;
                break;
        }
        if (DeviceSteer is float device && controlType != (int)ControlTypeEnum.Accelerometr)
        {
            Steer = device;
            steerVelocity = 0f;
        }
    }
}
