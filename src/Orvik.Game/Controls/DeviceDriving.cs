namespace Orvik.Game.Controls;

/// <summary>What tells that the player drives with keys or a gamepad rather than the screen.</summary>
public static class DeviceDriving
{
    private static readonly InputAction[] Actions =
    {
        InputAction.Throttle, InputAction.Brake, InputAction.SteerLeft, InputAction.SteerRight, InputAction.Handbrake,
    };

    /// <summary>True in a frame where a driving action went down on a key, a pad button or a stick.</summary>
    public static bool Pressed(KeyMap map)
    {
        foreach (var a in Actions)
        {
            if (map.WasPressed(a)) return true;
        }
        return false;
    }
}
