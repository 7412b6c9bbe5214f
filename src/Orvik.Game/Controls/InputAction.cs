namespace Orvik.Game.Controls;

/// <summary>What the player can ask for with a key, a pad button or a stick; bound to those in the <see cref="KeyMap"/>.</summary>
public enum InputAction
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    Horn,
    Lights,
    ResetCar,
    EnterCar,
    ExitCar,
    Service,
    Pause,

    /// <summary>Leaves a menu screen (the device's back key).</summary>
    Back,

    WalkForward,
    WalkBack,
    WalkLeft,
    WalkRight,
    Jump,
    Run,
    LookLeft,
    LookRight,
    LookUp,
    LookDown,
    LeftSignal,
    RightSignal,
    Hazard,

    /// <summary>The car radio's next tune.</summary>
    RadioNext,
}
