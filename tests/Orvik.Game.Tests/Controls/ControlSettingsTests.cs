/*
 * Checks the settings dialogs from toggle to stored preference. The tests build a dialog around
 * toggles on the rig's canvas, and where they change a toggle they then read the dialog's value,
 * the key in Prefs and the calls a spy received. The dialogs read Prefs while they are being
 * created, so a value to be loaded has to be stored first. The control type and on/off dialogs
 * hold a change back until OK, while the hands switch stores it at once and raises a static event.
 */
using Orvik.Game.Controls;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Controls;

public class ControlSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees preferences
    /// stored by another.
    /// </summary>
    private readonly ControlsRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>Stands in for the level's controller and records what the dialog hands it.</summary>
    private sealed class SettingsSpy : Behaviour, IControlSettingsListener
    {
        /// <summary>
        /// Calls are kept as text in order, so one array comparison checks the method, its argument
        /// and that nothing else was called.
        /// </summary>
        public readonly List<string> Calls = new();

        public void SetControlType(int controlType) => Calls.Add("ControlType " + controlType);

        public void SetManualTransmission(bool manual) => Calls.Add("Manual " + manual);

        public void SetLookInversion(bool inversion) => Calls.Add("LookInversion " + inversion);

        public void SetCarDamage(bool damage) => Calls.Add("CarDamage " + damage);
    }

    /// <summary>
    /// Builds the control type dialog around four toggles in one group. The dialog is ready when
    /// AddComponent returns: tests read isInit and ControlType without stepping a frame.
    /// </summary>
    private (ToggleControls Controls, Toggle Tilt, Toggle Arrows, Toggle Wheel, Toggle Keyboard) ControlDialog()
    {
        var group = rig.Canvas.SceneObject.AddComponent<ToggleGroup>();
        var tilt = UIFactory.CreateToggle(rig.Canvas.Transform, "Tilt", "Tilt", group);
        var arrows = UIFactory.CreateToggle(rig.Canvas.Transform, "Arrows", "Arrows", group);
        var wheel = UIFactory.CreateToggle(rig.Canvas.Transform, "Wheel", "Wheel", group);
        var keyboard = UIFactory.CreateToggle(rig.Canvas.Transform, "Keyboard", "Keyboard", group);
        // Tilt, wheel and keyboard are moved apart and arrows stays where it was created, so that
        // a click at the centre of one toggle does not land on another.
        keyboard.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new System.Numerics.Vector2(0, -200);
        tilt.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new System.Numerics.Vector2(0, 100);
        wheel.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new System.Numerics.Vector2(0, -100);
        var controls = new SceneObject("Settings").AddComponent<ToggleControls>(c =>
        {
            c.toggleGSensor = tilt;
            c.toggleArrows = arrows;
            c.toggleWheel = wheel;
            c.toggleKeyboard = keyboard;
        });
        return (controls, tilt, arrows, wheel, keyboard);
    }

    /// <summary>
    /// Values outside 0 to 3 are pulled to the nearer end: -3 loads as 0 and 7 as 3.
    /// </summary>
    [Theory]
    [InlineData(null, 3)] // a desktop steers with its keys until told otherwise
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(7, 3)]
    public void StoredControlTypeIsClampedAndSwitchesOnItsToggle(int? stored, int expected)
    {
        // For null the key stays absent, which is a different case from a stored 0.
        if (stored is int s) Prefs.SetInt(Constants.CONTROL_TYPE_PREF, s);
        var (controls, tilt, arrows, wheel, keyboard) = ControlDialog();
        Assert.True(controls.isInit);
        Assert.Equal(expected, controls.ControlType);
        // Comparing all four also proves the others are off: for 2 the expected array is false,
        // false, true, false.
        Assert.Equal(new[] { expected == 0, expected == 1, expected == 2, expected == 3 }, new[] { tilt.IsOn, arrows.IsOn, wheel.IsOn, keyboard.IsOn });
    }

    [Fact]
    public void ChosenControlTypeIsStoredOnOkAndReadBack()
    {
        // The dialog is handed no reference to the spy, so it has to find the listener in the
        // scene itself.
        var spy = new SceneObject("Level").AddComponent<SettingsSpy>();
        var (controls, _, arrows, _, _) = ControlDialog();
        // Centre reads the rectangle of the last layout, so a frame must run before the click.
        rig.Step();
        rig.Input.Click(ControlsRig.Centre(arrows));
        Assert.True(arrows.IsOn);
        Assert.Equal(1, controls.ControlType);
        Assert.False(Prefs.HasKey(Constants.CONTROL_TYPE_PREF)); // only OK stores

        controls.OnBtnOkSelectedControls();
        // The fallback of -1 is no valid control type, so a missing key cannot pass for a stored
        // one.
        Assert.Equal(1, Prefs.GetInt(Constants.CONTROL_TYPE_PREF, -1));
        Assert.Equal(new[] { "ControlType 1" }, spy.Calls);

        // A second dialog with toggles of its own can only get 1 from Prefs, which proves the
        // round trip.
        var again = ControlDialog().Controls;
        Assert.Equal(1, again.ControlType);
    }

    public static TheoryData<string, string, int, bool> OnOffSettings => new()
    {
        // setting, key, stored default, value when nothing is stored
        { "Transmission", Constants.TRANSMISSION_PREF, 0, false }, // automatic: the brake key reverses
        { "LookInversion", Constants.LOOK_INVERSION_PREF, 0, false },
        { "CarDamage", Constants.CAR_DAMAGE_PREF, 0, false },
    };

    /// <summary>
    /// Returns the dialog with a getter, because each dialog exposes its value under a different
    /// property name.
    /// </summary>
    private static (SettingToggle Setting, Func<bool> Value) OnOffDialog(string setting, Toggle toggle)
    {
        var obj = new SceneObject("Settings " + setting);
        return setting switch
        {
            "Transmission" => Pair(obj.AddComponent<ToggleTransmission>(t => t.toggleTransmission = toggle), t => t.Transmission),
            "LookInversion" => Pair(obj.AddComponent<ToggleLookInversion>(t => t.toggleLookInversion = toggle), t => t.LookInversion),
            _ => Pair(obj.AddComponent<ToggleCarDamage>(t => t.toggleCarDamage = toggle), t => t.CarDamage),
        };

        // T is inferred from AddComponent, so the lambda can read the concrete property while the
        // switch arms share one tuple type.
        static (SettingToggle, Func<bool>) Pair<T>(T t, Func<T, bool> read) where T : SettingToggle => (t, () => read(t));
    }

    [Theory]
    [MemberData(nameof(OnOffSettings))]
    public void OnOffSettingLoadsItsDefaultStoresTheToggledValueOnOkAndReadsItBack(string setting, string key, int defaultStored, bool defaultValue)
    {
        var spy = new SceneObject("Level").AddComponent<SettingsSpy>();
        var toggle = UIFactory.CreateToggle(rig.Canvas.Transform, setting, setting);
        var (dialog, value) = OnOffDialog(setting, toggle);
        Assert.Equal(defaultValue, value());
        Assert.Equal(defaultValue, toggle.IsOn);
        Assert.False(Prefs.HasKey(key));

        rig.Step();
        rig.Input.Click(ControlsRig.Centre(toggle));
        Assert.Equal(!defaultValue, value());
        Assert.False(Prefs.HasKey(key)); // a change only takes effect on OK

        dialog.OnBtnOk();
        // With a default of false the click makes the value true, so 1 is expected; a missing key
        // would give the fallback 0 and fail.
        Assert.Equal(defaultValue ? 0 : 1, Prefs.GetInt(key, defaultStored));
        // The listener's method for the transmission is named after manual mode, so "Transmission"
        // becomes "Manual True"; the other names match their methods.
        Assert.Equal(new[] { setting.Replace("Transmission", "Manual") + " " + !defaultValue }, spy.Calls);

        var toggle2 = UIFactory.CreateToggle(rig.Canvas.Transform, setting + "2", setting);
        var (_, value2) = OnOffDialog(setting, toggle2);
        Assert.Equal(!defaultValue, value2());
        Assert.Equal(!defaultValue, toggle2.IsOn);
    }

    [Fact]
    public void OkWithoutALevelStillStores()
    {
        var toggle = UIFactory.CreateToggle(rig.Canvas.Transform, "Damage", "Damage");
        var (dialog, _) = OnOffDialog("CarDamage", toggle);
        // Set from code instead of by a click, so no layout frame is needed.
        toggle.IsOn = true;
        dialog.OnBtnOk();
        Assert.Equal(1, Prefs.GetInt(Constants.CAR_DAMAGE_PREF));
    }

    [Fact]
    public void HandsSwitchStoresAtOnceAndTellsTheCars()
    {
        // Nothing is stored yet, so this pins the default: hands are visible.
        Assert.True(ToggleHands.IsHandsVisible());
        var toggle = UIFactory.CreateToggle(rig.Canvas.Transform, "Hands", "Hands");
        new SceneObject("Settings").AddComponent<ToggleHands>(h => h.toggle = toggle);
        rig.Step();
        Assert.True(toggle.IsOn);

        var heard = new List<bool>();
        ToggleHands.HandsVisibilityDelegate listener = heard.Add;
        // The event is static and would keep this handler after the test, so the finally block
        // removes it even when an assertion fails.
        ToggleHands.OnHandsVisibilityChanged += listener;
        try
        {
            rig.Input.Click(ControlsRig.Centre(toggle));
            // One click turns the switch from on to off and must notify exactly once, with the new
            // value.
            Assert.Equal(new[] { false }, heard);
            Assert.False(ToggleHands.IsHandsVisible());
            Assert.Equal(0, Prefs.GetInt(Constants.HANDS_PREF, -1));
        }
        finally
        {
            ToggleHands.OnHandsVisibilityChanged -= listener;
        }
    }
}
