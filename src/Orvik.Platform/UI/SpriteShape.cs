namespace Orvik.Platform.UI;

/// <summary>Pictures drawn without a texture.</summary>
public enum SpriteShape
{
    Texture,
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,
}
