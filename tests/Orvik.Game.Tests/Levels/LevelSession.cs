using System.Numerics;
using Orvik.Game.Content;
using Orvik.Game.Content.Cars;
using Orvik.Game.Content.Levels;
using Orvik.Game.Freeride;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Storage;

namespace Orvik.Game.Tests.Levels;

/// <summary>The real city level running headless on a chosen preference store and calendar clock.</summary>
internal sealed class LevelSession : IDisposable
{
    public static readonly DateTime DefaultClock = new(2030, 5, 6, 9, 0, 0, DateTimeKind.Utc);

    private readonly CaptureSink log = new(attach: false);

    public LevelSession(IPrefsStore? store = null, Func<DateTime>? clock = null, InputScript? script = null, float frameSeconds = 1f / 60f,
        Func<Orvik.Game.Content.City.CityMap>? city = null)
    {
        Prefs.Store = store ?? new MemoryPrefsStore();
        WallClock.Override(clock ?? (() => DefaultClock));
        NetworkState.Reset();
        FreerideServices.Reset();
        SceneLoader.clear();
        Orvik.Platform.Engine.Log.AddSink(log);
        Host = new HeadlessHost(frameSeconds);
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
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvik.sln")))
                return InputScript.Load(Path.Combine(dir.FullName, "playtests", fileName));
        }
        throw new InvalidOperationException("Repository root not found above " + AppContext.BaseDirectory);
    }

    public HeadlessHost Host { get; }

    public InputSimulator Input { get; }

    public CityLevelParts Parts { get; }

    public GameController3 Game => Parts.Game;

    public LevelHud Hud => Parts.Hud;

    public CaptureSink Log => log;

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

    public void Dispose()
    {
        Host.Dispose();
        Orvik.Platform.Engine.Log.RemoveSink(log);
        WallClock.Override(null);
        NetworkState.Reset();
        FreerideServices.Reset();
        Prefs.Store = new MemoryPrefsStore();
    }
}
