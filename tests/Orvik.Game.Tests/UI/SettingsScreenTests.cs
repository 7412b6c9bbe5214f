/*
 * Operates the settings screen through simulated clicks and keys, and checks the systems it
 * changes as well as what it stores. Start plays the part of launching the game: each call makes a
 * new rig and world on the one shared store, applies the stored settings and key bindings, and
 * shows the screen. A test changes something in one start and then looks for it in the next, so a
 * value that comes back must have passed through the store.
 */
using Orvik.Game.Content.Scenes;
using Orvik.Game.Controls;
using Orvik.Game.Settings;
using Orvik.Game.Tests.Controls;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Rendering;
using Orvik.Platform.Storage;
using Orvik.Tests.Shared;

namespace Orvik.Game.Tests.UI;

/// <summary>The settings screen on its own canvas: what it changes, what it stores, and what a new start reads back.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// Lives as long as the test and is shared by its starts; xUnit makes a new one for the next
    /// test.
    /// </summary>
    private readonly MemoryPrefsStore store = new();
    /// <summary>
    /// Rigs stay alive until the test ends, so a later start can be compared with the world of an
    /// earlier one.
    /// </summary>
    private readonly List<ControlsRig> rigs = new();

    public void Dispose()
    {
        foreach (var r in rigs) r.Dispose();
    }

    /// <summary>A new start of the game on the same store: stored settings and keys applied, the screen built and shown.</summary>
    private (ControlsRig Rig, SettingsScreen Screen) Start()
    {
        var rig = new ControlsRig();
        rigs.Add(rig);
        var world = rig.Host.World;
        // The store must be in place before the two calls below, because they read the settings
        // and bindings from it.
        world.GetSystem<PrefsSystem>().Store = store;
        GameSettings.ApplyStored(world);
        KeyBindingPrefs.Follow(world);
        var screen = SettingsScreenBuilder.Build(rig.Canvas.Transform);
        screen.Dialog.SetActive(true);
        // Gives the screen frames to lay itself out, since clicks are aimed at the centres of its
        // widgets.
        rig.Step(2);
        return (rig, screen);
    }

    /// <summary>
    /// A real pointer click at the widget's centre, not a direct call. The widget has to be on
    /// screen, so its tab must be opened first.
    /// </summary>
    private static void Click(ControlsRig rig, Orvik.Platform.Engine.Component widget) => rig.Input.Click(ControlsRig.Centre(widget));

    [Fact]
    public void GraphicsAndAudioApplyAtOnceAreStoredAndComeBackAtTheNextStart()
    {
        var (rig, screen) = Start();
        var world = rig.Host.World;
        Click(rig, screen.ResolutionNext);
        Click(rig, screen.FullscreenToggle);
        Click(rig, screen.VSyncToggle);
        Click(rig, screen.QualityPrevious);
        Click(rig, screen.Tabs[SettingsScreen.Audio]);
        screen.MasterSlider.Value = 0.5f;
        screen.MusicSlider.Value = 0.25f;
        screen.EffectsSlider.Value = 0f;

        var display = world.GetSystem<DisplaySettings>();
        // One click each: the next resolution is 1600x900, full screen goes on and vertical sync
        // goes off. No apply button is pressed.
        Assert.Equal((1600, 900, true, false), (display.Width, display.Height, display.Fullscreen, display.VSync));
        Assert.Equal(1, world.GetSystem<QualityState>().Level);
        var mixer = world.GetSystem<AudioMixer>();
        Assert.Equal((0.5f, 0.25f, 0f), (mixer.ListenerVolume, mixer.MusicVolume, mixer.EffectsVolume));
        // The stored form has no spaces, unlike the "1600 x 900" shown on the label.
        Assert.Equal("1600x900", store.GetString(GameSettings.RESOLUTION_PREF));

        var (again, shown) = Start();
        var w2 = again.Host.World;
        var d2 = w2.GetSystem<DisplaySettings>();
        Assert.Equal((1600, 900, true, false), (d2.Width, d2.Height, d2.Fullscreen, d2.VSync));
        Assert.Equal(1, w2.GetSystem<QualityState>().Level);
        Assert.Equal((0.5f, 0.25f, 0f), (w2.GetSystem<AudioMixer>().ListenerVolume, w2.GetSystem<AudioMixer>().MusicVolume, w2.GetSystem<AudioMixer>().EffectsVolume));
        // Reading the widgets checks that the screen is filled from the stored state, not only
        // that the systems received it.
        Assert.Equal("1600 x 900", shown.ResolutionLabel.Value);
        Assert.Equal("Medium", shown.QualityLabel.Value);
        Assert.True(shown.FullscreenToggle.IsOn);
        Assert.Equal(0.25f, shown.MusicSlider.Value);
    }

    [Fact]
    public void TheEffectsTestPanelPlaysThroughTheEffectsItsSwitchesTurnOnAndFollowsTheMusicVolume()
    {
        var (rig, screen) = Start();
        new SceneObject("Ear").AddComponent<AudioListener>();
        Click(rig, screen.Tabs[SettingsScreen.Audio]);
        Click(rig, screen.EffectsPanelButton);
        rig.Step(2);
        // EffectsPanel can be null, so it is read only after the button has opened it.
        var panel = screen.EffectsPanel!;
        Assert.True(panel.ActiveInHierarchy);
        var bench = panel.GetComponentInChildren<Orvik.Game.Audio.Filters.setupFilters>()!;
        // The panel opens with the equalizer on, the low-pass off and its sound already playing.
        Assert.True(bench.equalizer!.filterOn);
        Assert.False(bench.lowpass!.filterOn);
        Assert.True(bench.GetComponent<AudioSource>()!.IsPlaying);

        // The switch is found by the name of its parent object. If "LowPassBox" is renamed, First
        // throws.
        var lowPassSwitch = panel.GetComponentsInChildren<Orvik.Platform.UI.Toggle>().First(t => t.Transform.Parent?.SceneObject.Name == "LowPassBox");
        Click(rig, lowPassSwitch);
        Assert.True(bench.lowpass.filterOn);

        var mixer = rig.Host.World.GetSystem<AudioMixer>();
        screen.MusicSlider.Value = 0f;
        // The test sound follows the music volume, so at 0 the rendered output must be exactly
        // silent. The check at full volume shows that the silence came from the slider and not
        // from a source that had stopped.
        Assert.Equal(0f, AudioAnalysis.Rms(mixer.RenderOffline(0.3f)));
        screen.MusicSlider.Value = 1f;
        Assert.True(AudioAnalysis.Rms(mixer.RenderOffline(0.3f)) > 0.005f);
    }

    [Fact]
    public void AKeyReboundByClickAndPressIsStoredAndLoadedAtTheNextStartAndResetRestoresTheDefaults()
    {
        var (rig, screen) = Start();
        var map = KeyMap.Of(rig.Host.World);
        Click(rig, screen.Tabs[SettingsScreen.Controls]);
        // The click only makes the rebinder wait; the next key pressed becomes the binding. It
        // takes the first place in the list, while the arrow key and the trigger stay.
        Click(rig, screen.KeyButtons[InputAction.Throttle]);
        Assert.Equal(InputAction.Throttle, screen.Rebinder.Waiting);
        rig.Input.TapKey(Key.T);
        Assert.Null(screen.Rebinder.Waiting);
        Assert.Equal(new InputBinding[] { Key.T, Key.UpArrow, InputBinding.Plus(GamepadAxis.RightTrigger) }, map.Bindings(InputAction.Throttle));
        Assert.Equal("T", screen.KeyButtons[InputAction.Throttle].GetComponentInChildren<Orvik.Platform.UI.Text>()!.Value);

        // A pad button the same way; Escape while waiting cancels and leaves the dialog open.
        rig.Input.State.SetGamepadConnected(true);
        Click(rig, screen.PadButtons[InputAction.Horn]);
        // A pad button is set as a state, so it is held for a step and released by hand. It must
        // be up again before the next rebind starts waiting.
        rig.Input.State.SetGamepadButton(GamepadButton.Y, true);
        rig.Step();
        rig.Input.State.SetGamepadButton(GamepadButton.Y, false);
        Click(rig, screen.KeyButtons[InputAction.Lights]);
        // Escape is used up by the cancelled rebind, so it does not also close the dialog, and
        // Lights keeps its L key.
        rig.Input.TapKey(Key.Escape);
        Assert.Null(screen.Rebinder.Waiting);
        Assert.True(screen.Dialog.ActiveSelf);
        Assert.Equal(new InputBinding[] { Key.L }, map.Bindings(InputAction.Lights));

        var (again, _) = Start();
        var loaded = KeyMap.Of(again.Host.World);
        Assert.Equal(map.Bindings(InputAction.Throttle), loaded.Bindings(InputAction.Throttle));
        // The pad button was added beside the H key and did not replace it.
        Assert.Equal(new InputBinding[] { Key.H, GamepadButton.Y }, loaded.Bindings(InputAction.Horn));

        // Resetting must reach the store as well as the map, which the third start shows by
        // reading the defaults.
        loaded.ResetToDefaults();
        var (third, _) = Start();
        Assert.Equal(KeyMap.Defaults(InputAction.Throttle), KeyMap.Of(third.Host.World).Bindings(InputAction.Throttle));
    }

    [Fact]
    public void StoredBindingsThatDoNotReadAreSkippedAndTheRestHolds()
    {
        // Entries are split by semicolons and bindings by commas, with K for a key and B for a pad
        // button. The unknown key is dropped but T after it still counts, the unknown action is
        // dropped whole, and Brake is read as usual.
        store.SetString(KeyBindingPrefs.PREFS_KEY, "Throttle=K:Nope,K:T;Bogus=K:W;Brake=B:Y");
        // Set up by hand instead of through Start, because the log has to be listening before the
        // bindings are read.
        var rig = new ControlsRig();
        rigs.Add(rig);
        var log = new TestLog(rig.Host.World)
            .Expect(LogLevel.Warning, "\"K:Nope\" of Throttle")
            .Expect(LogLevel.Warning, "\"Bogus=K:W\"");
        rig.Host.World.GetSystem<PrefsSystem>().Store = store;
        KeyBindingPrefs.Follow(rig.Host.World);
        var map = KeyMap.Of(rig.Host.World);
        // A stored list replaces the defaults of its action, so only T is left for Throttle.
        Assert.Equal(new InputBinding[] { Key.T }, map.Bindings(InputAction.Throttle));
        Assert.Equal(new InputBinding[] { GamepadButton.Y }, map.Bindings(InputAction.Brake));
        // An action missing from the stored text keeps its default bindings.
        Assert.Equal(KeyMap.Defaults(InputAction.SteerLeft), map.Bindings(InputAction.SteerLeft));
        log.Dispose();
    }
}
