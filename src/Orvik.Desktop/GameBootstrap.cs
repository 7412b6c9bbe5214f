using Orvik.Desktop.Audio;
using Orvik.Game.Content;
using Orvik.Game.Playtests;
using Orvik.Platform.Analytics;
using Orvik.Platform.Input;
using Orvik.Platform.Engine;
using Orvik.Platform.Net;
using Orvik.Platform.Storage;
using Orvik.Server;

namespace Orvik.Desktop;

/// <summary>
/// Prepares a world for the game: the player's stored preferences, the content, sound output. One bootstrap lives as
/// long as the process; a playtest's restart sets up a second world on the same data folder.
/// </summary>
public sealed class GameBootstrap : IDisposable
{
    private string? playtestFolder;

    public Action? Setup(World world, DesktopOptions options)
    {
        // A playtest starts as a new player: an empty data folder of its own, removed when the process ends.
        if (options.PlaytestFile != null) playtestFolder ??= NewPlaytestFolder();
        var store = SqlitePrefsStore.OpenOrFallback(playtestFolder);
        world.GetSystem<PrefsSystem>().Store = store;
        world.GetSystem<AnalyticsSystem>().CollectorUrl = options.AnalyticsUrl;
        if (options.Demo)
        {
            Demo.DemoScene.Register(world);
        }
        else if (options.PlaytestFile != null && world.GetSystem<InputSystem>().Script is { } script)
        {
            PlaytestRunner.Prepare(world, script, Path.GetFileName(options.PlaytestFile), Console.WriteLine);
        }
        else
        {
            GameContent.Register(world);
        }
        if (options.AudioCapture != null) DesktopAudioOutput.StartCapture(world, options.AudioCapture);
        else DesktopAudioOutput.Start(world);
        var embedded = StartRoomService(world.GetSystem<NetworkOptions>(), options);
        return () =>
        {
            // Sound first (its thread reads the world), then the world, whose components still store
            // their last values as they are destroyed, then the store and the server.
            if (options.AudioCapture != null) DesktopAudioOutput.StopCapture();
            else DesktopAudioOutput.Stop();
            world.Dispose();
            (store as IDisposable)?.Dispose();
            embedded?.Dispose();
        };
    }

    public void Dispose()
    {
        if (playtestFolder != null) RemoveFolder(playtestFolder);
        playtestFolder = null;
    }

    /// <summary>Runs <c>--playtest</c> without a window or sound device; returns the playtest's exit code.</summary>
    public static int RunHeadless(DesktopOptions options)
    {
        var sink = new ConsoleSink(LogLevel.Warning);
        Log.AddSink(sink);
        try
        {
            return PlaytestRunner.RunHeadless(options.PlaytestFile!, Console.WriteLine,
                world =>
                {
                    world.GetSystem<AnalyticsSystem>().CollectorUrl = options.AnalyticsUrl;
                    return StartRoomService(world.GetSystem<NetworkOptions>(), options);
                });
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    private static string NewPlaytestFolder() => Path.Combine(Path.GetTempPath(), "orvik-playtest-" + Guid.NewGuid().ToString("N"));

    private static void RemoveFolder(string folder)
    {
        try { Directory.Delete(folder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Playtest data folder " + folder + " not removed: " + e.Message); }
    }

    /// <summary>Online play goes to the given server, or to one started here on loopback so it works out of the box.</summary>
    private static EmbeddedRoomServer? StartRoomService(NetworkOptions network, DesktopOptions options)
    {
        if (options.Server != null && ServerAddress.TryParse(options.Server, out string host, out int port))
        {
            network.UseServer(host, port);
            Log.Info("Online play uses the room server at " + host + ":" + port + ".");
            return null;
        }
        try
        {
            var server = EmbeddedRoomServer.Start(network.AppId);
            network.UseServer(EmbeddedRoomServer.Host, server.Port);
            Log.Info("Embedded room server listening on " + EmbeddedRoomServer.Host + ":" + server.Port + ".");
            return server;
        }
        catch (Exception e)
        {
            Log.Warning("Embedded room server could not start; online play is unavailable: " + e.Message);
            return null;
        }
    }
}
