using Orvik.Game.Content;
using Orvik.Game.Content.City;
using Orvik.Game.Content.Levels;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Storage;

namespace Orvik.Game.Playtests;

/// <summary>
/// Runs a playtest file: the game with its real content on a fresh, empty data folder, the file's input
/// replayed by frame and its checks evaluated as they come due. The desktop host runs it in the window; this
/// runs it headless, on a fixed clock of 60 frames a second, for CI.
/// </summary>
public static class PlaytestRunner
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>The map a file's <c>city</c> directive names, or null when it names none we have.</summary>
    public static Func<CityMap>? CityOf(InputScript script, out string? problem)
    {
        problem = null;
        if (!script.Directives.TryGetValue("city", out var city)) return CityBuilder.Build;
        switch (city.ToLowerInvariant())
        {
            case "karsby": return CityBuilder.Build;
            case "test-ground": return TestGroundBuilder.Build;
            default:
                problem = "unknown city " + city + " (karsby, test-ground)";
                return null;
        }
    }

    /// <summary>Fills the world with the game's content for this file and attaches its checks. Returns the scene to start.</summary>
    public static string Prepare(World world, InputScript script, string name, Action<string>? output, DateTime? clockStart = null)
    {
        var playtest = world.GetSystem<Playtest>();
        playtest.Output = output;
        var city = CityOf(script, out var problem);
        // A run reads the same on every machine, whatever language its system speaks.
        world.GetSystem<Orvik.Locale.LocaleState>().DeviceLanguageOverride = Orvik.Locale.DeviceLanguage.English;
        GameContent.Register(world, city ?? CityBuilder.Build);
        bool resumed = script.Runner is Playtest { RestartRequested: true };
        playtest.Attach(script, name);
        if (problem != null && !resumed) playtest.Fail("FAIL " + name + ": " + problem);
        GameProbes.Register(playtest, world, clockStart ?? playtest.ResumeClock);
        playtest.AddAction("restart", _ =>
        {
            playtest.RequestRestart(WallClock.UtcNow);
            return null;
        });
        string scene = script.Directives.TryGetValue("scene", out var s) ? s : world.Scenes.All.First().Name;
        if (world.Scenes.Get(scene) == null)
        {
            playtest.Fail("FAIL " + name + ": no scene " + scene + " (scenes: " + string.Join(", ", world.Scenes.All.Select(d => d.Name)) + ")");
        }
        return scene;
    }

    /// <summary>Frames a run may take at most: every line, every wait, and a little slack.</summary>
    public static long FrameLimit(InputScript script) => script.LastFrame + script.Commands.Sum(c => (long)c.Within) + 10;

    /// <summary>
    /// Runs the file headless and returns the exit code: 0 when every check held. <paramref name="configure"/> sets
    /// up the new world before the content goes in (the desktop points its online play at a room server there).
    /// </summary>
    public static int RunHeadless(string path, Action<string> output, Func<World, IDisposable?>? configure = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "orvik-playtest-" + Guid.NewGuid().ToString("N"));
        var script = InputScript.Load(path);
        long limit = FrameLimit(script), played = 0;
        Playtest? playtest = null;
        try
        {
            // One launch of the game per pass; a restart line ends a launch and the next opens the same data folder.
            while (true)
            {
                var host = new HeadlessHost(FrameSeconds);
                var store = SqlitePrefsStore.OpenOrFallback(folder);
                host.World.GetSystem<PrefsSystem>().Store = store;
                IDisposable? extra = null;
                try
                {
                    extra = configure?.Invoke(host.World);
                    playtest = host.World.GetSystem<Playtest>();
                    string scene = Prepare(host.World, script, Path.GetFileName(path), output);
                    if (playtest.Failed > 0 && playtest.Restarts == 0)
                    {
                        output(playtest.Summary());
                        return playtest.ExitCode;
                    }
                    host.World.LoadScene(scene);
                    while (!script.Finished && played + host.World.Time.FrameCount < limit && !playtest.RestartRequested) host.Step();
                    played += host.World.Time.FrameCount;
                    if (!playtest.RestartRequested) break;
                }
                finally
                {
                    // The world first: its components store their last values as they go.
                    host.Dispose();
                    (store as IDisposable)?.Dispose();
                    extra?.Dispose();
                }
            }
            if (!script.Finished) playtest!.Fail("FAIL the run stopped at frame " + played + " before the script ended");
            output(playtest!.Summary());
            return playtest.ExitCode;
        }
        finally
        {
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
