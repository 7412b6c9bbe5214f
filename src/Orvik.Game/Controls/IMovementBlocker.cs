namespace Orvik.Game.Controls;

/// <summary>
/// Pedal blocks a car's fuel system imposes (an empty tank, a police stop). <see cref="VehicleStandardInput"/> copies
/// them from the first component of its car that implements this, every physics step.
/// </summary>
public interface IMovementBlocker
{
    bool ThrottleBlocked { get; }

    bool BrakesBlocked { get; }
}
