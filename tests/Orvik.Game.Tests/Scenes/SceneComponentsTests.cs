/*
 * Exercises small scene components against a headless engine. A test builds scene objects in code,
 * sets a component's fields in the AddComponent callback, steps the host where frames are needed
 * and reads the resulting state back. The constructor prepares what the components reach through
 * statics: an in-memory preference store and a loadable scene named "Next". Several assertions
 * follow AddComponent with no step between, so they also fix that the component acts while it is
 * being added, after the callback has run.
 */
using System.Numerics;
using Orvik.Game.Scenes;
using Orvik.Platform.Application;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Rendering;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Scenes;

/// <summary>The small scene-wide components: patches, logo faders, quitting, shadows, cull distances, debug and reflection helpers.</summary>
public class SceneComponentsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly CaptureSink log = new();
    private readonly MemoryPrefsStore store = new();

    public SceneComponentsTests()
    {
        // Components read preferences through this static rather than being handed a store, so it
        // has to be set before a test adds any of them.
        Prefs.Store = store;
        host.World.Scenes.Add(new SceneDefinition(7, "Next", () => new SceneObject("NextRoot")));
    }

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// With nothing stored the old version reads as 0, so build 3 counts as newer and resets the
    /// language. The row 4, 3 is a downgrade: no reset, yet 3 still replaces the stored 4.
    /// </summary>
    [Theory]
    [InlineData(null, 3, true)]
    [InlineData(2, 3, true)]
    [InlineData(3, 3, false)]
    [InlineData(4, 3, false)]
    public void PatchesResetTheLanguageOnlyWhenANewerBuildFirstRuns(int? stored, int build, bool reset)
    {
        if (stored is int s) store.SetInt("VersionCode", s);
        int resets = 0;
        Patches.LanguageResetHook = () => resets++;
        var patches = new SceneObject("Init").AddComponent<Patches>(p => p.newVersionCode = build);
        Assert.Equal(stored ?? 0, patches.oldVersionCode);
        Assert.Equal(reset ? 1 : 0, resets);
        Assert.Equal(build, store.GetInt("VersionCode"));
    }

    [Fact]
    public void PatchesWithoutALanguageManagerStillStoreTheNewBuild()
    {
        new SceneObject("Init").AddComponent<Patches>(p => p.newVersionCode = 2);
        Assert.Equal(2, store.GetInt("VersionCode"));
        // An entry at any level other than Info fails the test, so running the patches must not
        // produce a warning or an error.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    private static Image Splash<T>(string next, float delay) where T : ScreenFader, new()
    {
        var canvas = UIFactory.CreateCanvas();
        var image = UIFactory.CreateImage(canvas.Transform, "Logo", Color.White);
        // The fader's fields are filled in the callback, so they are in place when the component
        // first runs, and the caller can check the logo's starting colour without a step.
        image.SceneObject.AddComponent<T>(f =>
        {
            f.nextLevelName = next;
            f.showLogoDelay = delay;
        });
        return image;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFaderShowsTheLogoForItsDelayThenFadesOutAndLoadsTheNextScene(bool frameTimed)
    {
        var logo = frameTimed ? Splash<ScreenFader1>("Next", 2f) : Splash<ScreenFader>("Next", 2f);
        // The two faders start from different colours, opaque black for the frame-timed one and
        // fully transparent white for the other, but both must reach the same shown state below.
        Assert.Equal(frameTimed ? Color.Black : new Color(1f, 1f, 1f, 0f), logo.Color);

        // At 1.9 s of a 2 s delay the logo must be opaque and almost fully lit, and the scene must
        // not have changed yet.
        host.StepSeconds(1.9f);
        Assert.True(logo.Color.R > 0.9f && logo.Color.A == 1f, logo.Color.ToString());
        Assert.Equal("Untitled", SceneManager.ActiveScene.Name);

        Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == "Next", 60 * 4));
        float loadedAt = (float)host.World.Time.RealTime;
        // The bound sits just under 2 s so that rounding in the accumulated frame times cannot
        // fail the test.
        Assert.True(loadedAt >= 1.999f, "loaded after " + loadedAt);
        // The time-based fader is at full speed by then and drops at once; the frame-timed one eases out.
        Assert.True(frameTimed ? loadedAt > 2.5f : loadedAt < 2.1f, "loaded after " + loadedAt);
    }

    [Fact]
    public void AFaderWithoutANextSceneJustFadesOut()
    {
        var logo = Splash<ScreenFader1>("", 0.5f);
        host.Step(600);
        // The packed colour holds alpha in its top byte, so shifting right by 24 leaves alpha
        // alone, and 0 means fully transparent.
        Assert.Equal(0u, logo.GetComponent<ScreenFader1>()!.CurrentColor >> 24);
        Assert.Equal("Untitled", SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// The rows follow from cutting the movement to a whole number. From 0 to 255 at 0.01 is 2.55,
    /// giving 0x02; from 255 to 0 at 0.5 moves 127 of 127.5, giving 0x80. From 0xFE to 0xFF at
    /// 0.001 the cut would give 0 and the fade would hang, so a channel that differs moves at least
    /// one step. Equal channels stay put.
    /// </summary>
    [Theory]
    [InlineData(0x00000000u, 0xFFFFFFFFu, 0.01f, 0x02020202u)]
    [InlineData(0xFFFFFFFFu, 0x00FFFFFFu, 0.5f, 0x80FFFFFFu)]
    [InlineData(0x10203040u, 0x10203040u, 0.3f, 0x10203040u)]
    [InlineData(0x000000FEu, 0x000000FFu, 0.001f, 0x000000FFu)]
    public void FadingMovesEachChannelInWholeStepsAndNeverStallsShortOfItsTarget(uint from, uint to, float t, uint expected)
    {
        Assert.Equal(expected, ScreenFader.Lerp(from, to, t));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EscapeQuitsOrAsksFirstWhenItHasAQuestion(bool asks)
    {
        var question = new SceneObject("Question");
        question.AddComponent<Orvik.Game.UI.ModalDialog>();
        // The question starts inactive, so finding it active later proves that Escape opened it.
        question.SetActive(false);
        new SceneObject("Quit").AddComponent<QuitOnEscapeOrBack>(q => q.confirm = asks ? question : null);
        var keys = new InputSimulator(host);
        // A few frames without a key press show that the component does not quit by itself.
        host.Step(3);
        Assert.False(AppControl.QuitRequested);
        keys.TapKey(Key.Escape);
        Assert.Equal(!asks, AppControl.QuitRequested);
        Assert.Equal(asks, question.ActiveSelf);
        // Escape again answers the question, in the frame after it opened.
        keys.TapKey(Key.Escape);
        Assert.False(question.ActiveSelf);
        Assert.Equal(!asks, AppControl.QuitRequested);
    }

    [Fact]
    public void TheShadowsToggleSetsEveryLightAndStoresTheChoice()
    {
        // The stored 0 contradicts the toggle's isOn: true, so the toggle reading off after the
        // step shows that the stored choice wins.
        store.SetInt("Shadows", 0);
        var lamp = new SceneObject("Lamp").AddComponent<Light>(l => l.Shadows = LightShadows.Hard);
        var off = new SceneObject("Off");
        var hidden = off.AddComponent<Light>(l => l.Shadows = LightShadows.Soft);
        // Deactivated after its light is set up, so the test also covers lights on inactive
        // objects.
        off.SetActive(false);
        var sun = new SceneObject("Sun").AddComponent<Light>(l => l.Shadows = LightShadows.Soft);
        var canvas = UIFactory.CreateCanvas();
        var toggle = UIFactory.CreateToggle(canvas.Transform, "Shadows", "Shadows", isOn: true);
        toggle.SceneObject.AddComponent<ToggleShadows>(t =>
        {
            t.toggle = toggle;
            t.sun = sun;
        });
        host.Step();
        Assert.False(toggle.IsOn);
        Assert.All(new[] { lamp, hidden, sun }, l => Assert.Equal(LightShadows.None, l.Shadows));

        toggle.IsOn = true;
        // Switching on gives Soft even to the lamp that began as Hard: the earlier modes are not
        // restored. No step comes between, so the change is applied as soon as the toggle's value
        // is set.
        Assert.All(new[] { lamp, hidden, sun }, l => Assert.Equal(LightShadows.Soft, l.Shadows));
        Assert.Equal(1, store.GetInt("Shadows"));
    }

    [Fact]
    public void LayerCullDistancesSetEachLayerOfEachMaskAndLaterEntriesWin()
    {
        var obj = new SceneObject("Camera");
        // One slot per layer. The 5 and 9 sit on layers that no mask below names, to show that
        // those keep their distances.
        var start = new float[32];
        start[0] = 5f;
        start[31] = 9f;
        var camera = obj.AddComponent<Camera>(c => c.LayerCullDistances = start);
        // The first entry gives no distance, so layers 8 and 11 receive the default of 1000. Layer
        // 12 is in both masks and ends at 150 because the second entry is applied after the first.
        obj.AddComponent<LayerCullDistances>(l => l.layerDistances = new()
        {
            new LayerCullDistances.LayerDistance { layerMask = LayerMask.Of(8, 11, 12) },
            new LayerCullDistances.LayerDistance { layerMask = LayerMask.Of(12, 13), distance = 150f },
        });
        var d = camera.LayerCullDistances;
        Assert.Equal(new[] { 5f, 1000f, 1000f, 150f, 150f, 9f }, new[] { d[0], d[8], d[11], d[12], d[13], d[31] });
    }

    [Fact]
    public void TheQualityLabelAndTheDebugOverlayFollowTheirSettings()
    {
        var canvas = UIFactory.CreateCanvas();
        var shown = UIFactory.CreateText(canvas.Transform, "Shown", "x");
        shown.SceneObject.AddComponent<GraphicQuality>();
        var quiet = UIFactory.CreateText(canvas.Transform, "Quiet", "x");
        // The placeholder "x" must be cleared when isShown is false, not merely left alone.
        quiet.SceneObject.AddComponent<GraphicQuality>(g => g.isShown = false);
        Assert.Equal("Quality level : " + QualitySettings.GetQualityLevel(), shown.Value);
        Assert.Equal("", quiet.Value);

        DebugScreen.IsDebugBuild = true;
        var debug = new SceneObject("DebugOverlay");
        debug.AddComponent<DebugScreen>();
        host.Step();
        // The static flag changes between the two overlays. The first one stays active through the
        // later step with the flag off, so an overlay decides once and does not check again every
        // frame.
        DebugScreen.IsDebugBuild = false;
        var release = new SceneObject("ReleaseOverlay");
        release.AddComponent<DebugScreen>();
        host.Step();
        Assert.True(debug.ActiveSelf);
        Assert.False(release.ActiveSelf);
    }

    [Fact]
    public void AReflectionCopyFollowsTheObjectItWasAppliedTo()
    {
        var probe = new Template("Reflection", () => new SceneObject("Reflection"));
        var manager = new SceneObject("Reflections").AddComponent<ReflectionManager>(r => r.sceneReflectionPrefab = probe);
        var car = new SceneObject("Car");
        // The car is moved away from the origin first; otherwise a copy left at the origin would
        // pass the position check below.
        car.Transform.Position = new Vector3(10, 0, 5);
        var copy = manager.ApplyReflection(car)!;
        Assert.Same(car.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(10, 0, 5), copy.Transform.Position);
        // A manager that was given no prefab returns null instead of a copy.
        Assert.Null(new SceneObject("Empty").AddComponent<ReflectionManager>().ApplyReflection(car));
    }
}
