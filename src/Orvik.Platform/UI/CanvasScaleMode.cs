namespace Orvik.Platform.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is stretched to the screen, matching its width, its height or a blend.</summary>
    ScaleWithScreenSize,
}
