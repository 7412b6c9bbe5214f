using Orvik.Platform.Engine;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Controls;

/// <summary>
/// The per-car adapter from the level's <see cref="InputManager3"/> to the car's <see cref="VehiclePhysics"/>: pedals,
/// gearbox rules, steering, pedal blocks and resets, applied every physics step while enabled. Only the car the
/// player drives has it enabled.
/// </summary>
public sealed class VehicleStandardInput : Behaviour
{
    /// <summary>Speeds within ±this (m/s) count as standing still for the automatic gearbox.</summary>
    public const float StandstillSpeed = 0.1f;

    public VehiclePhysics? target;

    /// <summary>
    /// The manager read every step. Empty: <see cref="InputManager3.Instance"/>, the level's one. Whoever owns the
    /// level may set it explicitly.
    /// </summary>
    public InputManager3? inputManager;

    /// <summary>True: automatic (brake at a standstill drives backwards). False: the manual D/N/R selector.</summary>
    public bool continuousForwardAndReverse = true;

    /// <summary>Real seconds that must pass between two resets asked for by <see cref="InputAction.ResetCar"/> or by <see cref="TryResetCar"/>.</summary>
    public float resetCooldownSeconds = 2f;

    private bool resetRequested;
    private float lastResetRealTime = float.NegativeInfinity;
    private IMovementBlocker? blocker;
    private bool warnedNoManager;

    public bool FuelEnded { get; set; }

    public bool ThrottleBlocked { get; set; }

    public bool BrakesBlocked { get; set; }

    /// <summary>True while a reset waits for the next physics step.</summary>
    public bool ResetRequested => resetRequested;

    /// <summary>What was last written into the car (for the HUD, sound and the network stream).</summary>
    public float LastThrottle { get; private set; }

    public float LastBrake { get; private set; }

    public float LastHandbrake { get; private set; }

    private bool drove;

    public float LastSteer { get; private set; }

    /// <summary>The manager in use: the explicit one, else the level's.</summary>
    public InputManager3? Manager => Alive(inputManager) ? inputManager : InputManager3.Instance;

    /// <summary>Asks for a reset at the next physics step, unconditionally (the caller keeps its own pace).</summary>
    public void ResetCar()
    {
        resetRequested = true;
        lastResetRealTime = Time.RealTime;
    }

    /// <summary>
    /// Asks for a reset unless one was asked for less than <paramref name="minRealSecondsSinceLast"/> (default
    /// <see cref="resetCooldownSeconds"/>) real seconds ago. True when the reset was accepted.
    /// </summary>
    public bool TryResetCar(float? minRealSecondsSinceLast = null)
    {
        float wait = minRealSecondsSinceLast ?? resetCooldownSeconds;
        if (Time.RealTime - lastResetRealTime <= wait) return false;
        ResetCar();
        return true;
    }

    protected override void OnEnable()
    {
        if (!Alive(target)) target = GetComponent<VehiclePhysics>() ?? GetComponentInParent<VehiclePhysics>();
        blocker = GetComponent<IMovementBlocker>() ?? GetComponentInParent<IMovementBlocker>();
        var manager = Manager;
        if (manager != null) manager.ActiveVehicleInput = this;
    }

    protected override void OnDisable()
    {
        var manager = Manager;
        if (manager != null && manager.ActiveVehicleInput == this) manager.ActiveVehicleInput = null;
        // A car nobody drives must not keep the last pedals: left at speed with the throttle down it would drive off alone.
        if (drove && Alive(target))
        {
            target!.Throttle = 0f;
            target.Brake = 0f;
            target.Steer = 0f;
            target.Handbrake = 1f;
        }
        drove = false;
    }

    // Before the physics steps, so the reset happens in this frame's first step.
    protected override void OnInput()
    {
        if (!Alive(target)) return;
        if (KeyMap.Of(SceneObject.World).WasPressed(InputAction.ResetCar) && TryResetCar()) Log.Info(Name + " : reset by key.");
    }

    protected override void OnPhysicsStep()
    {
        if (!Alive(target)) return;
        var manager = Manager;
        if (manager == null)
        {
            if (!warnedNoManager) Log.Warning(Name + " : VehicleStandardInput needs an InputManager3 in the level.");
            warnedNoManager = true;
            return;
        }
        warnedNoManager = false;
        if (manager.ActiveVehicleInput == null) manager.ActiveVehicleInput = this;

        if (blocker is Component c && !Alive(c)) blocker = null;
        if (blocker != null)
        {
            ThrottleBlocked = blocker.ThrottleBlocked;
            BrakesBlocked = blocker.BrakesBlocked;
        }

        var (throttle, brake) = continuousForwardAndReverse
            ? Automatic(manager.GasInput, manager.BrakeInput, target!.ForwardSpeed)
            : Manual(manager.GasInput, manager.BrakeInput, (TransmissionEnum)manager.TransmissionInput);
        if (FuelEnded || ThrottleBlocked) throttle = 0f;
        if (BrakesBlocked) brake = 1f;

        float handbrake = manager.HandbrakeInput;
        float steer = manager.SteerInput;
        target!.Steer = steer;
        target.Handbrake = handbrake;
        target.Throttle = throttle;
        target.Brake = brake;
        drove = true;
        LastThrottle = target.Throttle;
        LastBrake = target.Brake;
        LastHandbrake = target.Handbrake;
        LastSteer = target.Steer;

        if (resetRequested)
        {
            resetRequested = false;
            target.ResetVehicle();
        }
    }

    /// <summary>
    /// The automatic gearbox: at a standstill (forward speed at most <see cref="StandstillSpeed"/>) the brake
    /// pedal drives backwards, and the gas first stops a car that rolls backwards. Pedals are 0..1 (a pedal counts
    /// as held above 0).
    /// </summary>
    public static (float Throttle, float Brake) Automatic(float gas, float brake, float forwardSpeed)
    {
        if (forwardSpeed > StandstillSpeed) return (gas, brake);
        if (brake > 0f) return (-brake, 0f);
        if (gas > 0f) return forwardSpeed < -StandstillSpeed ? (0f, gas) : (gas, 0f);
        return (0f, 0f);
    }

    /// <summary>The manual selector: drive forwards in D, nothing in N, backwards in R; the brake works everywhere.</summary>
    public static (float Throttle, float Brake) Manual(float gas, float brake, TransmissionEnum gear) => gear switch
    {
        TransmissionEnum.D => (gas, brake),
        TransmissionEnum.R => (-gas, brake),
        _ => (0f, brake),
    };
}
