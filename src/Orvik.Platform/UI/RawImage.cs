using Orvik.Platform.Rendering;

namespace Orvik.Platform.UI;

/// <summary>Shows a camera's render texture in its rectangle, stretched to fill it.</summary>
public sealed class RawImage : Graphic
{
    public RenderTexture? Texture { get; set; }
}
