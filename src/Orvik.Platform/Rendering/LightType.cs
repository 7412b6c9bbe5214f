namespace Orvik.Platform.Rendering;

public enum LightType
{
    Directional,
    Point,
    Spot,
}
