using System.Numerics;
using Orvik.Game.Content;
using Orvik.Game.Content.Cars;
using Orvik.Game.Content.Levels;
using Orvik.Game.Freeride;
using Orvik.Game.Scenes;
using Orvik.Game.UI;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Storage;
using Orvik.Tests.Shared;

namespace Orvik.Game.Tests.Levels;

/// <summary>
/// The real city level running headless in its own world, on a chosen preference store and calendar clock. A
/// warning or error the test did not expect (<see cref="TestLog.Expect"/>) fails it when the session ends.
/// </summary>
internal sealed class LevelSession : IDisposable
{
    public static readonly DateTime DefaultClock = new(2030, 5, 6, 9, 0, 0, DateTimeKind.Utc);

    private readonly TestLog log;

    public LevelSession(IPrefsStore? store = null, Func<DateTime>? clock = null, InputScript? script = null, float frameSeconds = 1f / 60f,
        Func<Orvik.Game.Content.City.CityMap>? city = null, Action<TestLog>? expect = null, bool firstLaunch = false)
    {
        Host = new HeadlessHost(frameSeconds);
        log = new TestLog(Host.World);
        expect?.Invoke(log);
        store ??= new MemoryPrefsStore();
        // Unless a test is about the first launch, the player answered the steering question before.
        if (!firstLaunch && !store.HasKey(StartDialogs.CHOOSER_SEEN_PREF)) store.SetInt(StartDialogs.CHOOSER_SEEN_PREF, 1);
        Host.World.GetSystem<PrefsSystem>().Store = store;
        Host.World.GetSystem<WallClockSource>().Source = clock ?? (() => DefaultClock);
        GameLayers.Apply();
        CarTemplates.RegisterAll();
        Host.World.Scenes.Add(CityLevelBuilder.Definition(city ?? TestGroundBuilder.Build));
        Input = new InputSimulator(Host);
        // As the desktop host does: the script is in place before the first frame, which loads the level.
        if (script != null) Host.World.GetSystem<InputSystem>().Script = script;
        Host.World.LoadScene((int)OrvikScene.LEVEL_1);
        Host.Step(2);
        Parts = Host.World.FindObjectOfType<CityLevelParts>(true) ?? throw new InvalidOperationException("The level has no parts.");
    }

    /// <summary>One of the playtests, from the sources (the same file the desktop host plays with --playtest).</summary>
    public static InputScript LoadScript(string fileName)
    {
        string path = Path.Combine(PlaytestsFolder(), fileName);
        // A missing file would replay as an empty script and pass for the wrong reason.
        if (!File.Exists(path)) throw new FileNotFoundException("No playtest " + fileName, path);
        return InputScript.Load(path);
    }

    /// <summary>The repository's playtests folder, found above the test binaries.</summary>
    public static string PlaytestsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvik.sln"))) return Path.Combine(dir.FullName, "playtests");
        }
        throw new InvalidOperationException("Repository root not found above " + AppContext.BaseDirectory);
    }

    public HeadlessHost Host { get; }

    public InputSimulator Input { get; }

    public CityLevelParts Parts { get; }

    public GameController3 Game => Parts.Game;

    public LevelHud Hud => Parts.Hud;

    public TestLog Log => log;

    public Vector2 ScreenSize => Input.State.ScreenSize;

    public long Frame => Host.World.Time.FrameCount;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs frames until frame <paramref name="frame"/> has run.</summary>
    public void RunTo(long frame) => Host.Step((int)Math.Max(0, frame - Frame));

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Presses a HUD widget where it is drawn: down in one frame, up in the next.</summary>
    public void Click(Orvik.Platform.Engine.Component widget) =>
        Input.Click(Orvik.Game.UI.HudKit.ScreenCenter(widget, ScreenSize));

    public void Hold(Key key, float seconds)
    {
        Input.KeyDown(key);
        Seconds(seconds);
        Input.KeyUp(key);
        Step();
    }

    /// <summary>Makes this session's world the one statics reach (after stepping another).</summary>
    public void MakeCurrent() => Host.World.MakeCurrent();

    public void Dispose()
    {
        Host.Dispose();
        log.Dispose();
    }
}
