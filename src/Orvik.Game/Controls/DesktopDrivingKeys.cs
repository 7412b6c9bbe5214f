using Orvik.Platform.Engine;

namespace Orvik.Game.Controls;

/// <summary>
/// Keyboard and gamepad driving on desktop, written into the same <see cref="InputManager3"/> the on-screen controls
/// use, from the world's <see cref="KeyMap"/>: the pedals, the steering (keys ramped, so a press turns the wheels
/// progressively; a stick followed as it is) and the handbrake. Horn and head-light actions raise events the level
/// binds to its horn and light buttons. Read in the input phase, so the car gets it in the same frame's physics
/// steps. Only acts while the manager is enabled (the player drives); on foot every value is let go.
/// </summary>
public sealed class DesktopDrivingKeys : Behaviour
{
    /// <summary>Empty: the manager on this object, else the level's.</summary>
    public InputManager3? inputManager;

    /// <summary>Steering travel per second while a steering key is held (2.5: full lock in 0.4 s).</summary>
    public float steerRiseSpeed = 2.5f;

    /// <summary>Steering travel per second back towards the centre, and when reversing direction.</summary>
    public float steerReturnSpeed = 5f;

    /// <summary>Raised when the horn key goes down and when it comes up (or driving stops while it is held).</summary>
    public BoundEvent onHornDown = new();
    public BoundEvent onHornUp = new();

    /// <summary>Raised when the head-light key goes down.</summary>
    public BoundEvent onFrontLight = new();

    /// <summary>Raised when the turn-signal, hazard and radio keys go down.</summary>
    public BoundEvent onLeftSignal = new();
    public BoundEvent onRightSignal = new();
    public BoundEvent onHazard = new();
    public BoundEvent onRadioNext = new();

    private bool hornHeld;
    private bool wrote;

    /// <summary>The ramped steering value, −1..1.</summary>
    public float SteerValue { get; private set; }

    public InputManager3? Manager => Alive(inputManager) ? inputManager : GetComponent<InputManager3>() ?? InputManager3.Instance;

    /// <summary>
    /// One frame of the keyboard ramp: towards the held direction at <paramref name="rise"/> per second, back towards
    /// the centre (or through it, when the direction reverses) at <paramref name="back"/> per second.
    /// </summary>
    public static float Ramp(float current, float target, float rise, float back, float dt)
    {
        bool outward = target != 0f && (current == 0f || MathF.Sign(current) == MathF.Sign(target)) &&
                       MathF.Abs(target) > MathF.Abs(current);
        float speed = outward ? rise : back;
        return MathUtil.MoveTowards(current, target, MathF.Max(0f, speed) * MathF.Max(0f, dt));
    }

    protected override void OnInput()
    {
        var manager = Manager;
        if (manager == null || !manager.IsActiveAndEnabled)
        {
            LetGo(manager);
            return;
        }

        var map = KeyMap.Of(SceneObject.World);
        float keysSteer = (map.IsHeld(InputAction.SteerRight) ? 1f : 0f) - (map.IsHeld(InputAction.SteerLeft) ? 1f : 0f);
        float stick = map.AxisValue(InputAction.SteerRight) - map.AxisValue(InputAction.SteerLeft);
        float dt = Time.DeltaTime;
        if (stick != 0f)
        {
            // A stick is already progressive; follow it closely.
            SteerValue = stick;
        }
        else
        {
            SteerValue = Ramp(SteerValue, keysSteer, steerRiseSpeed, steerReturnSpeed, dt);
        }
        // The frame the ramp reaches the centre still writes it: the manager keeps the last device value while no
        // control type is chosen, so a release left at a small value would steer the car on for good.
        bool wasSteering = manager.DeviceSteer is float last && last != 0f;
        manager.DeviceSteer = SteerValue != 0f || keysSteer != 0f || wasSteering ? SteerValue : null;

        manager.DeviceThrottle = map.Value(InputAction.Throttle);
        manager.DeviceBrake = map.Value(InputAction.Brake);
        manager.DeviceHandbrake = map.IsHeld(InputAction.Handbrake) ? 1f : 0f;
        wrote = true;

        bool horn = map.IsHeld(InputAction.Horn);
        if (horn && !hornHeld) onHornDown.Invoke();
        else if (!horn && hornHeld) onHornUp.Invoke();
        hornHeld = horn;

        if (map.WasPressed(InputAction.Lights)) onFrontLight.Invoke();
        if (map.WasPressed(InputAction.LeftSignal)) onLeftSignal.Invoke();
        if (map.WasPressed(InputAction.RightSignal)) onRightSignal.Invoke();
        if (map.WasPressed(InputAction.Hazard)) onHazard.Invoke();
        if (map.WasPressed(InputAction.RadioNext)) onRadioNext.Invoke();
    }

    protected override void OnDisable() => LetGo(Manager);

    private void LetGo(InputManager3? manager)
    {
        if (hornHeld)
        {
            hornHeld = false;
            onHornUp.Invoke();
        }
        SteerValue = 0f;
        if (!wrote || manager == null) return;
        wrote = false;
        if (manager.DeviceSteer is float last && last != 0f) manager.Steer = 0f; // not left turning, as above
        manager.DeviceSteer = null;
        manager.DeviceThrottle = 0f;
        manager.DeviceBrake = 0f;
        manager.DeviceHandbrake = 0f;
    }
}
