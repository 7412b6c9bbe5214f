using Orvik.Desktop.Audio;
using Orvik.Game.Content;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Desktop;

/// <summary>Prepares a world for the game: the player's stored preferences, the content, sound output.</summary>
public static class GameBootstrap
{
    public static Action? Setup(World world, DesktopOptions options)
    {
        Prefs.Store = SqlitePrefsStore.OpenOrFallback();
        if (options.Demo)
        {
            Demo.DemoScene.Register(world);
        }
        else
        {
            GameContent.Register(world);
        }
        if (options.AudioCapture != null) DesktopAudioOutput.StartCapture(world, options.AudioCapture);
        else DesktopAudioOutput.Start(world);
        return () =>
        {
            if (options.AudioCapture != null) DesktopAudioOutput.StopCapture();
            else DesktopAudioOutput.Stop();
            (Prefs.Store as IDisposable)?.Dispose();
        };
    }
}
