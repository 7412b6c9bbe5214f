using Orvik.Platform.Engine;

namespace Orvik.Platform.Rendering;

/// <summary>
/// A camera's colour correction: <see cref="Saturation"/> 1 leaves the picture as it is, 0 drains its colour.
/// The desktop renderer mixes every pixel of the camera's view towards its own grey by it.
/// </summary>
public sealed class ColorCorrection : Behaviour
{
    private float saturation = 1f;

    public float Saturation
    {
        get => saturation;
        set => saturation = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }
}
