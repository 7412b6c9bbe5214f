using System.Globalization;
using Orvik.Desktop.Rendering;
using Orvik.Platform.Application;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Rendering;
using Raylib_cs;

namespace Orvik.Desktop;

/// <summary>
/// The desktop game: a window, the frame loop, drawing, input and the application services. The game plugs
/// in through one setup call that fills the world's scene catalogue (and anything else it needs); the host
/// then loads the scene named by --scene (one not in the catalogue ends the run with code 2, before a window opens),
/// or the first of the catalogue, and runs until the window closes, the game quits, or --frames are done.
/// </summary>
public static class DesktopHost
{
    /// <summary>Runs the game; <paramref name="setup"/> prepares the world and returns what to do before it is disposed.</summary>
    public static int Run(string[] args, Func<World, DesktopOptions, Action?> setup)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("Orvik: " + error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        // Opening a window without a display crashes inside the native library, past any handler.
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("Orvik needs a graphical display, and DISPLAY is not set.");
            Console.Error.WriteLine("Run it from a desktop session, or under a virtual display: xvfb-run -a -s \"-screen 0 1280x720x24\" <command>");
            return 3;
        }

        var sink = new ConsoleSink();
        Log.AddSink(sink);
        try
        {
            return RunWindow(options, setup);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    private static int RunWindow(DesktopOptions options, Func<World, DesktopOptions, Action?> setup)
    {
        // The world and the game's setup come before the window, so a scene that is not there is reported without one.
        var world = NewWorld();
        var inputSystem = world.GetSystem<InputSystem>();
        if (options.InputFile != null)
        {
            inputSystem.Script = InputScript.Load(options.InputFile);
            Log.Info("Replaying " + inputSystem.Script.ActionCount + " scripted input actions from " + options.InputFile + ".");
        }
        // The game attaches a playtest's checks in its setup; the host only plays the file and reports.
        var playtestScript = options.PlaytestFile != null ? InputScript.Load(options.PlaytestFile) : null;
        if (playtestScript != null) inputSystem.Script = playtestScript;

        Action? teardown = null;
        try { teardown = setup(world, options); }
        catch (Exception e) { Log.Error("Game setup failed: " + e); }
        string? requested = options.Scene;
        if (requested == null && playtestScript != null && playtestScript.Directives.TryGetValue("scene", out var named)) requested = named;
        var first = ChooseFirstScene(world.Scenes, requested, out string? missing);
        if (missing != null)
        {
            Console.Error.WriteLine("Orvik: " + missing);
            ShutDown(teardown, world);
            return 2;
        }

        var flags = ConfigFlags.ResizableWindow;
        bool fixedClock = options.FixedDelta != null;
        if (options.VSync && !fixedClock) flags |= ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Orvik");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Orvik: the window could not be opened (OpenGL 3.3 is needed).");
            ShutDown(teardown, world);
            return 4;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        Raylib.SetTargetFPS(fixedClock ? 0 : options.TargetFps);
        if (options.Fullscreen) Raylib.ToggleFullscreen();

        AppControl.PlatformName = "Desktop " + (OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "other");
        AppControl.UrlOpener = new XdgUrlOpener();
        AppControl.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        var fonts = new FontLibrary();
        var scene = new SceneRenderer(fonts);
        var ui = new UIRenderer(fonts, scene.Textures);
        var backend = new RaylibInput();
        if (first != null) world.LoadScene(first.BuildIndex);
        else Log.Warning("The scene catalogue is empty; nothing to show.");

        // The player's stored window settings apply from the start, except under a playtest, whose clicks assume --size.
        var display = world.GetSystem<DisplaySettings>();
        int displayApplied = options.PlaytestFile != null ? display.Version : -1;

        long frame = 0;
        int exitCode = 0;
        while (!Raylib.WindowShouldClose() && !AppControl.QuitRequested)
        {
            frame++;
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            AppControl.SetScreenSize(w, h);
            inputSystem.State.ScreenSize = new System.Numerics.Vector2(w, h);
            if (inputSystem.Script == null) backend.Poll(inputSystem.State, h);
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();
            if (display.Version != displayApplied)
            {
                displayApplied = display.Version;
                ApplyDisplay(display, fixedClock);
            }
            bool manualShot = Raylib.IsKeyPressed(KeyboardKey.F12);

            float dt = options.FixedDelta ?? Raylib.GetFrameTime();
            if (frame == 1 && dt <= 0f) dt = 1f / 60f;
            long current = frame;
            world.RunFrame(dt, () =>
            {
                Raylib.BeginDrawing();
                try
                {
                    scene.DrawTargets(world);
                    scene.Draw(world, w, h);
                    ui.Draw(world, h);
                    foreach (var (at, path) in options.Screenshots)
                    {
                        if (at == current) SaveScreenshot(path);
                    }
                    if (manualShot) SaveScreenshot(ManualScreenshotPath(current));
                }
                finally
                {
                    Raylib.EndDrawing();
                }
            });
            if (options.Frames is long limit && frame >= limit) break;
            if (playtestScript != null && playtestScript.Finished) break;
            if (world.FindSystem<Playtest>() is { RestartRequested: true })
            {
                // Quit and launch again in the same window: a new world and fresh drawing state on the same data.
                ShutDown(teardown, world);
                scene.Dispose();
                scene = new SceneRenderer(fonts);
                ui = new UIRenderer(fonts, scene.Textures);
                world = NewWorld();
                inputSystem = world.GetSystem<InputSystem>();
                inputSystem.Script = playtestScript;
                teardown = null;
                try { teardown = setup(world, options); }
                catch (Exception e) { Log.Error("Game setup failed: " + e); }
                if (ChooseFirstScene(world.Scenes, requested, out _) is { } again) world.LoadScene(again.BuildIndex);
                display = world.GetSystem<DisplaySettings>();
                displayApplied = display.Version;
            }
        }
        var playtest = world.FindSystem<Playtest>();
        if (playtest != null)
        {
            if (playtestScript is { Finished: false }) playtest.Fail("FAIL the window closed at frame " + frame + " before the playtest ended");
            Console.WriteLine(playtest.Summary());
            exitCode = playtest.ExitCode;
        }
        foreach (var (at, path) in options.Screenshots)
        {
            if (at > frame)
            {
                Log.Warning("Screenshot for frame " + at + " not taken: the run ended at frame " + frame + " (" + path + ").");
            }
        }

        ShutDown(teardown, world);
        // GPU resources go before the window that owns their context.
        scene.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        return exitCode;
    }

    private static World NewWorld()
    {
        var world = new World();
        world.GetSystem<InputSystem>();
        world.GetSystem<RenderRegistry>();
        world.GetSystem<Orvik.Platform.UI.UISystem>();
        return world;
    }

    /// <summary>
    /// The scene to start in: the one <paramref name="requested"/> names (a name or a build index), or the first of
    /// the catalogue. Null with <paramref name="error"/> set when the requested one is not there.
    /// </summary>
    internal static SceneDefinition? ChooseFirstScene(SceneCatalog catalog, string? requested, out string? error)
    {
        error = null;
        if (requested == null) return catalog.All.FirstOrDefault();
        bool byIndex = int.TryParse(requested, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index);
        var scene = byIndex ? catalog.Get(index) : catalog.Get(requested);
        if (scene != null) return scene;
        var known = catalog.Count == 0 ? "none" : string.Join(", ", catalog.All.Select(d => d.Name + " (" + d.BuildIndex + ")"));
        error = (byIndex ? "no scene with index " : "no scene named ") + requested + "; scenes: " + known;
        return null;
    }

    private static void ApplyDisplay(DisplaySettings display, bool fixedClock)
    {
        if (Raylib.IsWindowFullscreen() != display.Fullscreen) Raylib.ToggleFullscreen();
        if (display.Width > 0 && display.Height > 0 && !display.Fullscreen) Raylib.SetWindowSize(display.Width, display.Height);
        // A fixed clock runs unthrottled on purpose; waiting for the screen would slow it.
        if (fixedClock) return;
        if (display.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Log.Info("Display: " + (display.Width > 0 ? display.Width + "x" + display.Height : "window size kept") +
                 (display.Fullscreen ? ", fullscreen" : "") + (display.VSync ? ", vsync" : "") + ".");
    }

    private static void ShutDown(Action? teardown, World world)
    {
        try { teardown?.Invoke(); }
        catch (Exception e) { Log.Error("Game teardown failed: " + e); }
        world.Dispose();
    }

    /// <summary>
    /// Where F12 puts its picture: the user's pictures folder (<c>XDG_PICTURES_DIR</c>, else ~/Pictures/Orvik), never the
    /// working directory; the time and frame in the name keep one press from overwriting another.
    /// </summary>
    internal static string ManualScreenshotPath(long frame, Func<string, string?> environment, string home, DateTime now)
    {
        string? xdg = environment("XDG_PICTURES_DIR");
        string folder = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, "Pictures", "Orvik");
        return Path.Combine(folder, "orvik-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + frame.ToString(CultureInfo.InvariantCulture) + ".png");
    }

    private static string ManualScreenshotPath(long frame) => ManualScreenshotPath(frame, Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), DateTime.Now);

    private static void SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) Log.Info("Screenshot saved: " + path);
            else Log.Error("Screenshot could not be written: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Screenshot " + path + " failed: " + e.Message);
        }
    }
}
