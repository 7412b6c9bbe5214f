/*
 * Holds references to the widgets of the settings dialog and switches between its sections.
 * SettingsScreenBuilder adds it to the dialog and fills the properties while building, so they are
 * usable only after its Build has returned. The component stores no settings itself; the listeners
 * and components attached by the builder do that. Its one piece of own state is Section, which
 * ShowSection changes together with the visible area and the tab colours.
 */
using Orvik.Game.Controls;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Scenes;

/// <summary>The settings dialog's widgets by name (made by <see cref="SettingsScreenBuilder"/>): what tests press and scripts click.</summary>
public sealed class SettingsScreen : Component
{
    /// <summary>
    /// These are indexes into Sections and Tabs, so they must match the order of the names array in
    /// SettingsScreenBuilder.Build.
    /// </summary>
    public const int Graphics = 0, Audio = 1, Controls = 2, Language = 3;

    public SceneObject Dialog { get; internal set; } = null!;
    public SceneObject[] Sections { get; internal set; } = Array.Empty<SceneObject>();
    public Button[] Tabs { get; internal set; } = Array.Empty<Button>();
    public Button OkButton { get; internal set; } = null!;

    public Button ResolutionPrevious { get; internal set; } = null!;
    public Button ResolutionNext { get; internal set; } = null!;
    public Text ResolutionLabel { get; internal set; } = null!;
    public Toggle FullscreenToggle { get; internal set; } = null!;
    public Toggle VSyncToggle { get; internal set; } = null!;
    public Toggle MirrorToggle { get; internal set; } = null!;

    /// <summary>On: interstitials may show between activities; off: only the videos the player asks for.</summary>
    public Toggle AdvertsToggle { get; internal set; } = null!;
    public Button QualityPrevious { get; internal set; } = null!;
    public Button QualityNext { get; internal set; } = null!;
    public Text QualityLabel { get; internal set; } = null!;

    public Slider MasterSlider { get; internal set; } = null!;
    public Slider MusicSlider { get; internal set; } = null!;
    public Slider EffectsSlider { get; internal set; } = null!;
    public Button EffectsPanelButton { get; internal set; } = null!;

    /// <summary>The sound-effects test panel, once opened.</summary>
    public SceneObject? EffectsPanel { get; internal set; }

    public Toggle KeyboardToggle { get; internal set; } = null!;
    public Toggle TiltToggle { get; internal set; } = null!;
    public Toggle ArrowsToggle { get; internal set; } = null!;
    public Toggle WheelToggle { get; internal set; } = null!;
    public Toggle ManualToggle { get; internal set; } = null!;
    public Toggle LookInversionToggle { get; internal set; } = null!;
    public Toggle DamageToggle { get; internal set; } = null!;
    public Toggle HandsToggle { get; internal set; } = null!;

    public KeyRebinder Rebinder { get; internal set; } = null!;
    /// <summary>
    /// Filled by the builder with one key button and one pad button per InputAction.
    /// </summary>
    public Dictionary<InputAction, Button> KeyButtons { get; } = new();
    public Dictionary<InputAction, Button> PadButtons { get; } = new();
    public Button ResetKeysButton { get; internal set; } = null!;

    public Dropdown LanguageList { get; internal set; } = null!;

    public int Section { get; private set; }

    /// <summary>
    /// Shows one section and hides the rest, then recolours the tabs to match. Sections must be
    /// filled first: with an empty array the upper bound is -1 and Math.Clamp throws.
    /// </summary>
    public void ShowSection(int section)
    {
        // An index out of range goes to the nearest section: with four of them, 7 becomes 3 and -1
        // becomes 0.
        Section = Math.Clamp(section, 0, Sections.Length - 1);
        for (int i = 0; i < Sections.Length; i++) Sections[i].SetActive(i == Section);
        for (int i = 0; i < Tabs.Length; i++)
        {
            var img = Tabs[i].GetComponent<Image>();
            if (img != null) img.Color = i == Section ? UIFactory.AccentColor : UIFactory.ControlColor;
            var label = Tabs[i].GetComponentInChildren<Text>(true);
            // The selected tab has the bright accent behind it, so its text turns dark to stay
            // readable.
            if (label != null) label.Color = i == Section ? new Color(0.1f, 0.08f, 0.05f) : UIFactory.TextColor;
        }
    }
}
