namespace Orvik.Platform.Input;

/// <summary>
/// How a desktop without a motion sensor produces device tilt: held keys or the left stick lean the
/// "device" sideways, easing in and out so steering by tilt feels like turning a phone.
/// </summary>
public sealed class TiltEmulation
{
    public bool Enabled { get; set; } = true;

    public Key[] LeftKeys { get; set; } = { Key.LeftArrow, Key.A };

    public Key[] RightKeys { get; set; } = { Key.RightArrow, Key.D };

    /// <summary>Sideways acceleration in g at full lean.</summary>
    public float MaxTilt { get; set; } = 1f;

    /// <summary>How fast the lean follows the keys, in g per second.</summary>
    public float Speed { get; set; } = 4f;
}
