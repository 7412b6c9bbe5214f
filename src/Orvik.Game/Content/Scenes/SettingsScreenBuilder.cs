/*
 * Builds the settings dialog under a given parent and returns the SettingsScreen that holds its
 * widgets. Build makes the tabs and empty section areas, then one method per topic fills an area
 * with rows laid out by Row and Place. Most widgets write to GameSettings from their own
 * listeners, so those changes take effect without OK. The controls section instead returns an
 * action that commits its choices, which Build runs from both OK and the back handler. Key
 * bindings go through KeyRebinder and the world's KeyMap, and Refresh keeps their button texts
 * current.
 */
using System.Globalization;
using System.Numerics;
using Orvik.Game.Controls;
using Orvik.Game.Settings;
using Orvik.Game.UI;
using Orvik.Locale;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Scenes;

/// <summary>
/// The settings dialog of the main menu and the pause screen, in sections: graphics and audio (applied and stored
/// at once), controls (the steering type, gearbox, look and damage switches, stored on OK; every key and pad button
/// of the key map, rebound by a click and a press, stored at once) and language (the list of offered languages, applied
/// and stored at once).
/// </summary>
public static class SettingsScreenBuilder
{
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Color Ink = new(0.1f, 0.08f, 0.05f);

    public static SettingsScreen Build(Transform parent)
    {
        var dialog = HudKit.Dialog(parent, "SettingsDialog", new Vector2(1060, 640), "Settings", "", out var panel);
        var screen = dialog.AddComponent<SettingsScreen>();
        screen.Dialog = dialog;
        var world = dialog.World;

        string[] names = { "Graphics", "Audio", "Controls", "Language" };
        var sections = new SceneObject[names.Length];
        var tabs = new Button[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // The loop variable is shared by the lambdas, so each needs its own copy. Without it
            // every tab would call ShowSection(4) after the loop, which clamps to 3, the language
            // section.
            int index = i;
            tabs[i] = HudKit.BigButton(panel, names[i] + "Tab", names[i], TopLeft, new Vector2(130 + i * 200, -80), new Vector2(190, 48),
                () => screen.ShowSection(index), fontSize: 22);
            var area = UIFactory.CreateRect(panel, names[i] + "Section");
            // Anchor and pivot are both the top left corner, so rows inside the area count from
            // there with negative y going down.
            area.Place(TopLeft, TopLeft, new Vector2(30, -140), new Vector2(1000, 430));
            sections[i] = area.SceneObject;
        }
        screen.Sections = sections;
        screen.Tabs = tabs;

        BuildGraphics(screen, sections[SettingsScreen.Graphics].Transform, world);
        BuildAudio(screen, sections[SettingsScreen.Audio].Transform, world);
        BuildMirrorToggle(screen, sections[SettingsScreen.Graphics].Transform, world);
        // The controls section hands back its commit step, to be run when the dialog closes.
        var confirm = BuildControls(screen, sections[SettingsScreen.Controls].Transform, world, dialog);
        BuildLanguage(screen, sections[SettingsScreen.Language].Transform);

        screen.OkButton = HudKit.BigButton(panel, "Ok", "OK", HudKit.Bottom, new Vector2(0, 44), new Vector2(200, 56), () =>
        {
            confirm();
            dialog.SetActive(false);
        }, primary: true);
        // Back confirms exactly as OK does, so leaving the dialog this way keeps the control
        // choices rather than dropping them.
        dialog.GetComponent<ModalDialog>()!.onBack = () =>
        {
            // The key being rebound takes Escape for itself; otherwise Escape is OK.
            if (screen.Rebinder.Waiting != null) return;
            confirm();
            dialog.SetActive(false);
        };
        // Comes last because it needs Sections and Tabs; it leaves only the graphics area active.
        screen.ShowSection(SettingsScreen.Graphics);
        return screen;
    }

    /// <summary>
    /// Top left position of a row inside a section, 56 apart: row 0 is at y -10, row 2 at -122.
    /// </summary>
    private static Vector2 Row(int row) => new(0, -10 - row * 56);

    private static Text RowLabel(Transform section, string name, string text, int row)
    {
        var label = HudKit.LabelAt(section, name + "Label", text, 22, TopLeft, Row(row), new Vector2(230, 48), TextAnchor.MiddleLeft, HudKit.TextColor);
        // Moves the pivot to the corner so that Row's position means the label's top left, as it
        // does for widgets placed by Place.
        label.RectTransform.Pivot = TopLeft;
        return label;
    }

    /// <summary>
    /// Positions a widget by its top left corner. Callers give BigButton a dummy position and size
    /// and rely on this call to set the real ones.
    /// </summary>
    private static void Place(Component widget, Vector2 position, Vector2 size)
    {
        var rt = widget.SceneObject.GetOrAddComponent<RectTransform>();
        rt.Place(TopLeft, TopLeft, position, size);
    }

    /// <summary>"&lt; value &gt;": a choice stepped through with two buttons.</summary>
    private static (Button Previous, Text Value, Button Next) Stepper(Transform section, string name, int row, Action<int> step)
    {
        var at = Row(row);
        // The step callback receives -1 or +1; limits, storing and the shown text are left to the
        // caller.
        var prev = HudKit.BigButton(section, name + "Previous", "<", TopLeft, Vector2.Zero, Vector2.One, () => step(-1));
        Place(prev, at + new Vector2(240, 0), new Vector2(52, 48));
        var value = HudKit.Label(section, name + "Value", "", 22, TextAnchor.MiddleCenter, HudKit.TextColor, bold: true);
        Place(value, at + new Vector2(300, 0), new Vector2(220, 48));
        var next = HudKit.BigButton(section, name + "Next", ">", TopLeft, Vector2.Zero, Vector2.One, () => step(1));
        Place(next, at + new Vector2(528, 0), new Vector2(52, 48));
        return (prev, value, next);
    }

    private static void BuildGraphics(SettingsScreen screen, Transform section, World world)
    {
        RowLabel(section, "Resolution", "Resolution", 0);
        int resolution = GameSettings.Resolution(world);
        // The callback needs the label that Stepper is still to return, and C# does not allow res
        // to be used inside its own initialiser. The variable is therefore filled right after the
        // call, before any press can happen. The quality and day length rows do the same.
        Text? resolutionText = null;
        var res = Stepper(section, "Resolution", 0, d =>
        {
            // Stepping stops at both ends instead of wrapping round: "<" at index 0 stays at 0 and
            // stores it again.
            resolution = Math.Clamp(resolution + d, 0, GameSettings.Resolutions.Length - 1);
            GameSettings.SetResolution(world, resolution);
            resolutionText!.Value = GameSettings.ResolutionText(GameSettings.Resolutions[resolution]);
        });
        resolutionText = res.Value;
        res.Value.Value = GameSettings.ResolutionText(GameSettings.Resolutions[resolution]);
        (screen.ResolutionPrevious, screen.ResolutionLabel, screen.ResolutionNext) = res;

        screen.FullscreenToggle = UIFactory.CreateToggle(section, "Fullscreen", "Fullscreen", isOn: GameSettings.Fullscreen(world));
        Place(screen.FullscreenToggle, Row(1) + new Vector2(0, -4), new Vector2(300, 40));
        // The listener is added after the toggle got its stored value, so building the dialog does
        // not write the setting back.
        screen.FullscreenToggle.OnValueChanged.AddListener(on => GameSettings.SetFullscreen(world, on));
        screen.VSyncToggle = UIFactory.CreateToggle(section, "VSync", "Vertical sync", isOn: GameSettings.VSync(world));
        Place(screen.VSyncToggle, Row(2) + new Vector2(0, -4), new Vector2(300, 40));
        screen.VSyncToggle.OnValueChanged.AddListener(on => GameSettings.SetVSync(world, on));

        RowLabel(section, "Quality", "Quality", 3);
        var quality = world.GetSystem<QualityState>();
        int level = GameSettings.Quality(world);
        Text? qualityText = null;
        var q = Stepper(section, "Quality", 3, d =>
        {
            level = Math.Clamp(level + d, 0, quality.Levels.Count - 1);
            GameSettings.SetQuality(world, level);
            qualityText!.Value = quality.Levels[level].Name;
            // The translation key contains the level's name, so the label needs a new key after
            // each step, not just new text.
            LocalizedText.Attach(qualityText, "quality_" + quality.Levels[level].Name);
        });
        qualityText = q.Value;
        q.Value.Value = quality.Levels[level].Name;
        LocalizedText.Attach(q.Value, "quality_" + quality.Levels[level].Name);
        (screen.QualityPrevious, screen.QualityLabel, screen.QualityNext) = q;

        // The setting is stored as "off" while the toggle reads as "on", so the value is negated
        // both here and in the listener.
        screen.AdvertsToggle = UIFactory.CreateToggle(section, "Adverts", "Adverts between activities", isOn: !Ads.AdsManager.InterstitialsOff);
        Place(screen.AdvertsToggle, Row(4) + new Vector2(0, -4), new Vector2(420, 40));
        screen.AdvertsToggle.OnValueChanged.AddListener(on => Ads.AdsManager.SetInterstitialsOff(!on));
        Locale.LocalizedText.AttachToWidget(screen.AdvertsToggle, "settings_adverts");
        DayLength(section, world);
    }

    /// <summary>The choices of real minutes a full day and night in the city takes.</summary>
    public static readonly float[] DayLengths = { 6f, 12f, 24f, 48f, 96f };

    /// <summary>"Day length": how many real minutes a city day takes; a running level follows at once.</summary>
    private static void DayLength(Transform section, World world)
    {
        RowLabel(section, "DayLength", "Day length", 5);
        float stored = GameSettings.DayCycleMinutes(world);
        int index = Array.IndexOf(DayLengths, stored);
        // A stored length that is not exactly one of the choices, such as 30, shows the default
        // instead; the stored value stays until the player steps. The default itself must be in
        // DayLengths, or the index would remain -1.
        if (index < 0) index = Array.IndexOf(DayLengths, GameSettings.DefaultDayCycleMinutes);
        Text? valueText = null;
        var row = Stepper(section, "DayLength", 5, d =>
        {
            index = Math.Clamp(index + d, 0, DayLengths.Length - 1);
            GameSettings.SetDayCycleMinutes(world, DayLengths[index]);
            // Converts minutes to seconds, so 24 becomes 1440. The null checks skip this when no
            // level is running, as in the main menu, and only the setting is stored.
            Freeride.GameController3.Instance?.dayTimeCycle?.SetCycleSeconds(DayLengths[index] * 60f);
            Minutes(valueText!, DayLengths[index]);
        });
        valueText = row.Value;
        Minutes(row.Value, DayLengths[index]);
    }

    /// <summary>
    /// The translated template is filled in by the lambda, so the number survives translation; the
    /// cast drops any fraction of a minute.
    /// </summary>
    private static void Minutes(Text label, float m) =>
        LocalizedText.Attach(label, "settings_minutes", t => string.Format(CultureInfo.InvariantCulture, t, (int)m));

    private static void BuildAudio(SettingsScreen screen, Transform section, World world)
    {
        // Makes one volume row: label, slider from 0 to 1 and percentage. The key decides which
        // volume is read at the start and stored on each change.
        Slider Volume(string name, string label, string key, int row)
        {
            RowLabel(section, name, label, row);
            var slider = UIFactory.CreateSlider(section, name + "Slider", 0f, 1f, GameSettings.Volume(world, key));
            Place(slider, Row(row) + new Vector2(240, -8), new Vector2(380, 32));
            var percent = HudKit.Label(section, name + "Percent", Percent(slider.Value), 20, TextAnchor.MiddleRight, HudKit.DimText);
            Place(percent, Row(row) + new Vector2(630, 0), new Vector2(90, 48));
            slider.OnValueChanged.AddListener(v =>
            {
                GameSettings.SetVolume(world, key, v);
                string text = Percent(v);
                // Dragging reports many values that round to the same text, for example 0.501 and
                // 0.504 both give "50 %", so the label is written only when it differs.
                if (percent.Value != text) percent.Value = text;
            });
            return slider;
        }
        screen.MasterSlider = Volume("Master", "Master volume", GameSettings.MASTER_VOLUME_PREF, 0);
        screen.MusicSlider = Volume("Music", "Music", GameSettings.MUSIC_VOLUME_PREF, 1);
        screen.EffectsSlider = Volume("Effects", "Effects", GameSettings.EFFECTS_VOLUME_PREF, 2);
        BuildEffectsPanelButton(screen, section);
    }

    private static void BuildMirrorToggle(SettingsScreen screen, Transform section, World world)
    {
        screen.MirrorToggle = UIFactory.CreateToggle(section, "Mirror", "Rear-view mirror", isOn: GameSettings.Mirror(world));
        Place(screen.MirrorToggle, Row(5) + new Vector2(0, -4), new Vector2(300, 40));
        screen.MirrorToggle.OnValueChanged.AddListener(on => GameSettings.SetMirror(world, on));
        Locale.LocalizedText.AttachToWidget(screen.MirrorToggle, "settings_mirror");
    }

    // The test panel is built on first use, beside the settings dialog and over it.
    private static void BuildEffectsPanelButton(SettingsScreen screen, Transform section)
    {
        screen.EffectsPanelButton = HudKit.BigButton(section, "EffectsPanel", "Test sound effects", TopLeft, Vector2.Zero, Vector2.One, () =>
        {
            // Built once and kept in EffectsPanel, so later presses only show it again. It goes
            // under the dialog's parent, or under the dialog itself if that has none.
            screen.EffectsPanel ??= SoundEffectsPanelBuilder.Build(screen.Dialog.Transform.Parent ?? screen.Dialog.Transform);
            screen.EffectsPanel.SetActive(true);
        }, fontSize: 20);
        Place(screen.EffectsPanelButton, Row(3) + new Vector2(240, 0), new Vector2(300, 48));
        Locale.LocalizedText.AttachToWidget(screen.EffectsPanelButton, "settings_effects_panel");
    }

    private static void BuildLanguage(SettingsScreen screen, Transform section)
    {
        RowLabel(section, "Language", "Language", 0);
        // Each language is listed by its translated name, or by its enum-style name when no
        // translation exists.
        var names = LangManager.Settings.languages.Select(l => LangManager.Text("language_" + l, l.ToString()));
        var list = UIFactory.CreateDropdown(section, "LanguageList", names, 22);
        Place(list, Row(0) + new Vector2(240, 0), new Vector2(300, 48));
        // Nothing here listens to the list; LanguageDropDown handles the choice through the
        // language manager.
        list.SceneObject.AddComponent<LanguageDropDown>(d => d.langManager = LangManager.Instance);
        screen.LanguageList = list;
        var hint = HudKit.LabelAt(section, "LanguageHint", "The texts of the game change at once.", 18, TopLeft, Row(1) + new Vector2(0, -4),
            new Vector2(760, 40), TextAnchor.MiddleLeft, HudKit.DimText);
        hint.RectTransform.Pivot = TopLeft;
    }

    /// <summary>
    /// MathF.Round takes exact halves to the even number, so 0.125 shows "12 %" and 0.375 shows "38
    /// %".
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>Builds the controls section; returns what the dialog's OK confirms.</summary>
    private static Action BuildControls(SettingsScreen screen, Transform section, World world, SceneObject dialog)
    {
        RowLabel(section, "Steering", "Steering", 0);
        var group = section.SceneObject.AddComponent<ToggleGroup>();
        // Places a toggle at x0 plus column times width, leaving 8 free before the next: Wheel in
        // column 3 starts at 610 and is 142 wide. Toggles given the group exclude each other,
        // while those without it switch independently.
        Toggle Choice(string name, string label, int column, ToggleGroup? g = null, int row = 0, float x0 = 160, float width = 150)
        {
            var t = UIFactory.CreateToggle(section, name, label, g);
            Place(t, Row(row) + new Vector2(x0 + column * width, -4), new Vector2(width - 8, 40));
            return t;
        }
        screen.KeyboardToggle = Choice("Keyboard", "Keyboard", 0, group);
        screen.TiltToggle = Choice("Tilt", "Tilt", 1, group);
        screen.ArrowsToggle = Choice("Arrows", "Arrows", 2, group);
        screen.WheelToggle = Choice("Wheel", "Wheel", 3, group);
        screen.ManualToggle = Choice("Manual", "Manual gearbox", 0, row: 1, x0: 0, width: 200);
        screen.LookInversionToggle = Choice("LookInversion", "Invert look", 1, row: 1, x0: 0, width: 200);
        screen.DamageToggle = Choice("Damage", "Car damage", 2, row: 1, x0: 0, width: 200);
        screen.HandsToggle = Choice("Hands", "Driver's hands", 3, row: 1, x0: 0, width: 200);

        // This component gets all four steering toggles because they form one choice; the other
        // switches have a component each.
        var controls = dialog.AddComponent<ToggleControls>(c =>
        {
            c.toggleKeyboard = screen.KeyboardToggle;
            c.toggleGSensor = screen.TiltToggle;
            c.toggleArrows = screen.ArrowsToggle;
            c.toggleWheel = screen.WheelToggle;
        });
        var transmission = dialog.AddComponent<ToggleTransmission>(t => t.toggleTransmission = screen.ManualToggle);
        var look = dialog.AddComponent<ToggleLookInversion>(t => t.toggleLookInversion = screen.LookInversionToggle);
        var damage = dialog.AddComponent<ToggleCarDamage>(t => t.toggleCarDamage = screen.DamageToggle);
        dialog.AddComponent<ToggleHands>(t => t.toggle = screen.HandsToggle);

        BuildKeys(screen, section, world, dialog);
        // Runs only when the dialog is confirmed. Until then the steering, gearbox, look and
        // damage choices exist just in the toggles.
        return () =>
        {
            controls.OnBtnOkSelectedControls();
            transmission.OnBtnOk();
            look.OnBtnOk();
            damage.OnBtnOk();
        };
    }

    /// <summary>
    /// Lists every InputAction in two columns with a key button and a pad button each. A new enum
    /// value appears here by itself.
    /// </summary>
    private static void BuildKeys(SettingsScreen screen, Transform section, World world, SceneObject dialog)
    {
        var map = KeyMap.Of(world);
        var rebinder = dialog.AddComponent<KeyRebinder>();
        screen.Rebinder = rebinder;
        var actions = Enum.GetValues<InputAction>();
        // Rounds up, so an odd count puts the extra action in the first column: 7 actions give 4
        // and 3.
        int perColumn = (actions.Length + 1) / 2;
        // From -128 down, 14 rows of 21 fit into the section's height of 430, so more than 28
        // actions would run out of it.
        const float top = -128f, rowHeight = 21f;
        var labels = new List<(InputAction Action, BindingKind Kind, Text Label)>();

        // Recomputes every binding text, since one change can affect other buttons too. The button
        // that is waiting shows a prompt, the others their first binding, or "-" when there is
        // none.
        void Refresh()
        {
            foreach (var (action, kind, label) in labels)
            {
                string text = rebinder.Waiting == action && rebinder.WaitingKind == kind
                    ? (kind == BindingKind.Key ? LangManager.Text("settings_press_key", "press a key") : LangManager.Text("settings_press_button", "press a button"))
                    : KeyRebinder.First(map, action, kind)?.ToString() ?? "-";
                if (label.Value != text) label.Value = text;
            }
        }

        for (int i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            // Integer division picks the column and the remainder the row. With 4 per column,
            // index 3 lands at (0, -191) and index 4 at (400, -128).
            var at = new Vector2(i / perColumn * 400, top - i % perColumn * rowHeight);
            var name = HudKit.Label(section, action + "Name", Spaced(action.ToString()), 16, TextAnchor.MiddleLeft, HudKit.TextColor);
            Place(name, at, new Vector2(150, rowHeight - 2));
            // Both action and kind are new variables in each pass, so every button's lambda keeps
            // its own pair without an extra copy.
            foreach (var kind in new[] { BindingKind.Key, BindingKind.GamepadButton })
            {
                var button = HudKit.BigButton(section, action + (kind == BindingKind.Key ? "Key" : "Pad"), "", TopLeft, Vector2.Zero, Vector2.One,
                    () =>
                    {
                        rebinder.Begin(action, kind);
                        Refresh();
                    }, fontSize: 15);
                Place(button, at + new Vector2(kind == BindingKind.Key ? 155 : 270, 0), new Vector2(110, rowHeight - 3));
                labels.Add((action, kind, button.GetComponentInChildren<Text>(true)!));
                (kind == BindingKind.Key ? screen.KeyButtons : screen.PadButtons)[action] = button;
            }
        }
        // Resets the map directly without calling Refresh; the texts follow once the rebinder
        // raises MapChanged.
        screen.ResetKeysButton = HudKit.BigButton(section, "ResetKeys", "Reset keys", TopLeft, Vector2.Zero, Vector2.One, map.ResetToDefaults, fontSize: 18);
        Place(screen.ResetKeysButton, new Vector2(820, -90), new Vector2(160, 32));
        var header = HudKit.Label(section, "KeysHint", "Click a key, then press the new one (Escape cancels).", 16, TextAnchor.MiddleLeft, HudKit.DimText);
        Place(header, new Vector2(0, -104), new Vector2(600, 22));
        // Finished replaces the prompt when waiting ends, and MapChanged covers changes to the
        // bindings themselves.
        rebinder.Finished += Refresh;
        rebinder.MapChanged += Refresh;
        // The binding buttons were created with empty texts, so this first call fills them.
        Refresh();
    }

    /// <summary>
    /// Turns an enum name into words: "HandBrake" becomes "Hand brake". Each capital after the
    /// first character starts a new word, so "ABC" would give "A b c".
    /// </summary>
    private static string Spaced(string name)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char c in name)
        {
            if (char.IsUpper(c) && sb.Length > 0) sb.Append(' ');
            sb.Append(sb.Length == 0 ? c : char.ToLowerInvariant(c));
        }
        return sb.ToString();
    }
}
