using System.Numerics;

namespace Orvik.Platform.Input;

/// <summary>One finger on the screen this frame. Positions are pixels from the bottom-left corner, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase)
{
    public bool IsPressed => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}
