using Orvik.Platform.Engine;

namespace Orvik.Game.Controls;

/// <summary>Left and right arrow buttons turned into a steering value in −1..1.</summary>
public sealed class ArrowsInput : Behaviour
{
    /// <summary>1 while the right arrow is held, else 0 (set by the button's pointer events).</summary>
    public float RightSteering { get; set; }

    /// <summary>1 while the left arrow is held, else 0.</summary>
    public float LeftSteering { get; set; }

    /// <summary>Fraction of the remaining distance covered each frame; 1 follows the buttons at once.</summary>
    public float steeringSpeed = 1f;

    public float input;

    public float GetInput() => input;

    protected override void OnUpdate() => input = Step(input, RightSteering, LeftSteering, steeringSpeed);

    /// <summary>One frame of the arrow response (a per-frame rate, deliberately not scaled by time).</summary>
    public static float Step(float input, float right, float left, float speed) =>
        input + (right - left - input) * MathUtil.Clamp01(speed);
}
