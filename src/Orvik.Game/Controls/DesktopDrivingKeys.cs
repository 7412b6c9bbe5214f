using Orvik.Platform.Engine;
using Orvik.Platform.Input;

namespace Orvik.Game.Controls;

/// <summary>
/// Keyboard and gamepad driving on desktop, written into the same <see cref="InputManager3"/> the on-screen controls
/// use: W/S or the arrows and the triggers for the pedals, A/D or the arrows and the left stick for steering (ramped,
/// so a key press turns the wheels progressively), Space or the pad's A for the handbrake. Horn and head-light keys
/// raise events the level binds to its horn and light buttons. Only acts while the manager is enabled (the player
/// drives); on foot every value is let go.
/// </summary>
public sealed class DesktopDrivingKeys : Behaviour
{
    /// <summary>Empty: the manager on this object, else the level's.</summary>
    public InputManager3? inputManager;

    public Key[] throttleKeys = { Key.W, Key.UpArrow };
    public Key[] brakeKeys = { Key.S, Key.DownArrow };
    public Key[] leftKeys = { Key.A, Key.LeftArrow };
    public Key[] rightKeys = { Key.D, Key.RightArrow };
    public Key handbrakeKey = Key.Space;
    public Key hornKey = Key.H;
    public Key headLightsKey = Key.L;
    public GamepadButton handbrakeButton = GamepadButton.A;

    /// <summary>Steering travel per second while a steering key is held (2.5: full lock in 0.4 s).</summary>
    public float steerRiseSpeed = 2.5f;

    /// <summary>Steering travel per second back towards the centre, and when reversing direction.</summary>
    public float steerReturnSpeed = 5f;

    /// <summary>Raised when the horn key goes down and when it comes up (or driving stops while it is held).</summary>
    public BoundEvent onHornDown = new();
    public BoundEvent onHornUp = new();

    /// <summary>Raised when the head-light key goes down.</summary>
    public BoundEvent onFrontLight = new();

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

    protected override void OnUpdate()
    {
        var manager = Manager;
        if (manager == null || !manager.IsActiveAndEnabled)
        {
            LetGo(manager);
            return;
        }

        float keysSteer = (AnyHeld(rightKeys) ? 1f : 0f) - (AnyHeld(leftKeys) ? 1f : 0f);
        float stick = Input.GetGamepadAxis(GamepadAxis.LeftX);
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

        manager.DeviceThrottle = MathF.Max(AnyHeld(throttleKeys) ? 1f : 0f, Input.GetGamepadAxis(GamepadAxis.RightTrigger));
        manager.DeviceBrake = MathF.Max(AnyHeld(brakeKeys) ? 1f : 0f, Input.GetGamepadAxis(GamepadAxis.LeftTrigger));
        manager.DeviceHandbrake = Input.GetKey(handbrakeKey) || Input.GetGamepadButton(handbrakeButton) ? 1f : 0f;
        wrote = true;

        bool horn = Input.GetKey(hornKey);
        if (horn && !hornHeld) onHornDown.Invoke();
        else if (!horn && hornHeld) onHornUp.Invoke();
        hornHeld = horn;

        if (Input.GetKeyDown(headLightsKey)) onFrontLight.Invoke();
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

    private static bool AnyHeld(Key[] keys)
    {
        foreach (var k in keys)
        {
            if (Input.GetKey(k)) return true;
        }
        return false;
    }
}
