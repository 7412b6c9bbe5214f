using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Application;

/// <summary>
/// A world's view of the application around it: its quit request, the opener of addresses, quit and
/// low-memory listeners, the platform name and the screen size. <see cref="AppControl"/> forwards here.
/// </summary>
public sealed class ApplicationState : WorldSystem
{
    private IUrlOpener opener = new LoggingUrlOpener();

    public ApplicationState(World world) : base(world) { }

    /// <summary>Set once the game asked to quit; the host ends its loop when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    public event Action? Quitting;

    /// <summary>Raised by the host when the system runs short of memory.</summary>
    public event Action? LowMemory;

    public string PlatformName { get; set; } = "Headless";

    public int ScreenWidth { get; private set; } = 1280;

    public int ScreenHeight { get; private set; } = 720;

    public Vector2 ScreenSize => new(ScreenWidth, ScreenHeight);

    public IUrlOpener UrlOpener
    {
        get => opener;
        set => opener = value ?? new LoggingUrlOpener();
    }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("Quit requested.");
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Error("Quit listener failed: " + e); }
    }

    /// <summary>Forgets a quit request (a host that starts a new game in the same world).</summary>
    public void ResetQuit() => QuitRequested = false;

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    public void NotifyLowMemory()
    {
        Log.Warning("Low memory.");
        try { LowMemory?.Invoke(); }
        catch (Exception e) { Log.Error("Low-memory listener failed: " + e); }
    }
}
