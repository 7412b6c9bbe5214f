using Orvik.Platform.Engine;

namespace Orvik.Platform.Rendering;

/// <summary>
/// The window the game asks for: size, fullscreen and vertical sync. The game writes it; the desktop host reads it
/// every frame and applies a change (<see cref="Version"/> moves on each one). A headless run only keeps the values.
/// </summary>
public sealed class DisplaySettings : WorldSystem
{
    private int width;
    private int height;
    private bool fullscreen;
    private bool vsync = true;

    public DisplaySettings(World world) : base(world) { }

    /// <summary>Counts the changes, so a host applies each one once.</summary>
    public int Version { get; private set; }

    /// <summary>Window width in pixels; 0 leaves the window as it is.</summary>
    public int Width => width;

    public int Height => height;

    public bool Fullscreen
    {
        get => fullscreen;
        set => Set(ref fullscreen, value);
    }

    public bool VSync
    {
        get => vsync;
        set => Set(ref vsync, value);
    }

    public void SetResolution(int w, int h)
    {
        if (w < 0 || h < 0) throw new ArgumentOutOfRangeException(nameof(w), "a window size is not negative");
        if (w == width && h == height) return;
        width = w;
        height = h;
        Version++;
    }

    private void Set(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        Version++;
    }
}
