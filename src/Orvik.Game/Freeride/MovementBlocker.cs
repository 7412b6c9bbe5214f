using Orvik.Game.Controls;
using Orvik.Platform.Engine;

namespace Orvik.Game.Freeride;

/// <summary>Pedal blocks of one car (an empty tank blocks the throttle), copied into its driving input every physics step.</summary>
public class MovementBlocker : Behaviour, IMovementBlocker
{
    public bool throttleBlocked;
    public bool brakeBlocked;

    private VehicleStandardInput? input;

    public bool ThrottleBlocked => throttleBlocked;

    public bool BrakesBlocked => brakeBlocked;

    protected override void OnCreate() => input = GetComponent<VehicleStandardInput>();

    protected override void OnPhysicsStep()
    {
        // The driving input may be added to the car after the blocker woke.
        if (!Alive(input)) input = GetComponent<VehicleStandardInput>();
        if (!Alive(input)) return;
        input!.ThrottleBlocked = throttleBlocked;
        input.BrakesBlocked = brakeBlocked;
    }
}
