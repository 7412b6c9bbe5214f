namespace Orvik.Platform.UI;

public enum ImageType
{
    Simple,
    /// <summary>Only <see cref="Image.FillAmount"/> of the picture is drawn (gauges, timers).</summary>
    Filled,
}
