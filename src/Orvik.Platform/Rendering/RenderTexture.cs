namespace Orvik.Platform.Rendering;

/// <summary>A picture a camera draws into instead of the screen (a mirror, a monitor); shown with a raw image.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        Width = Math.Clamp(width, 1, 4096);
        Height = Math.Clamp(height, 1, 4096);
        Name = name;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Frames the renderer has drawn into it (0 until it first did).</summary>
    public long FramesDrawn { get; set; }
}
