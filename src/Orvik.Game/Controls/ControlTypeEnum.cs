namespace Orvik.Game.Controls;

/// <summary>How the free-ride car is steered. Stored under "ControlType"; never renumber.</summary>
public enum ControlTypeEnum
{
    /// <summary>Tilt the device.</summary>
    Accelerometr = 0,
    /// <summary>Left and right buttons.</summary>
    Arrows = 1,
    /// <summary>On-screen wheel.</summary>
    SteeringWheel = 2,
    /// <summary>Keys or a gamepad; the arrows stand in when the screen is touched.</summary>
    Keyboard = 3,
}
