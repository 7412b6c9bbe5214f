/*
 * Builds a modal dialog for trying out audio effects on a looping clip. Build first makes a bench
 * object under the panel, holding the audio source and the effect components, then lays out one
 * box per effect: the local function Box makes the frame and switch, and Row adds labelled sliders
 * to it. The widgets' listeners capture the effect components, so moving a slider writes straight
 * into the effect. Box and Row advance counters as they go, so the order of calls decides where
 * things land.
 */
using System.Globalization;
using System.Numerics;
using Orvik.Game.Audio.Filters;
using Orvik.Game.Content.Lang;
using Orvik.Game.Content.Sounds;
using Orvik.Game.UI;
using Orvik.Locale;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Scenes;

/// <summary>
/// The sound-effects test panel: a radio tune through the seven effects, each in a box with its ON/OFF switch
/// and sliders. Opened from the audio settings; the tune plays only while the panel is shown.
/// </summary>
public static class SoundEffectsPanelBuilder
{
    private static readonly Vector2 TopLeft = new(0f, 1f);
    /// <summary>
    /// Four boxes, their 12-unit gaps and the left margin end at 20 + 4 * 290 + 3 * 12 = 1216,
    /// inside the dialog's width of 1240; wider boxes need a wider dialog or fewer columns.
    /// </summary>
    private const float BoxW = 290f, BoxH = 250f;

    public static SceneObject Build(Transform parent)
    {
        var dialog = HudKit.Dialog(parent, "SoundEffectsPanel", new Vector2(1240, 690), "Sound effects", "", out var panel);
        // The bench sits on the panel so that hiding the panel silences it.
        var bench = new SceneObject("EffectsBench", panel);
        bench.AddComponent<AudioSource>(s =>
        {
            s.Clip = SoundLibrary.Get(SoundLibrary.RADIO_SUNNY_AVENUE);
            s.Loop = true;
            s.PlayOnAwake = false;
            s.Group = AudioGroup.Music;
            s.BypassReverbZones = true;
        });
        // The effects must exist before the boxes are made, because the rows take their starting
        // values from these components' fields.
        var eq = bench.AddComponent<SEF_Equalizer>();
        var reverb = bench.AddComponent<SEF_reverb>();
        var delay = bench.AddComponent<SEF_delay>();
        var tremolo = bench.AddComponent<SEF_tremolo>();
        var biquad = bench.AddComponent<SEF_biquad>();
        var highpass = bench.AddComponent<SEF_highpass>();
        var lowpass = bench.AddComponent<SEF_lowpass>();
        bench.AddComponent<setupFilters>();

        int box = 0;
        // Cells fill from left to right, then down. The sixth call, High Pass, finds box at 5, so
        // column 1 and row 1, and lands at x = 20 + 302 = 322, y = -90 - 262 = -352.
        Transform Box(string title, Func<bool> on, Action<bool> set)
        {
            int column = box % 4, row = box / 4;
            box++;
            var area = HudKit.PanelAt(panel, title.Replace(" ", "") + "Box", TopLeft,
                new Vector2(20 + column * (BoxW + 12), -90 - row * (BoxH + 12)), new Vector2(BoxW, BoxH));
            area.Color = HudKit.Control;
            var t = area.Transform;
            var label = HudKit.LabelAt(t, "Title", title, 20, TopLeft, new Vector2(10, -6), new Vector2(160, 30), TextAnchor.MiddleLeft, HudKit.TextColor);
            label.RectTransform.Pivot = TopLeft;
            var toggle = UIFactory.CreateToggle(t, "OnOff", "ON/OFF", isOn: true);
            Place(toggle, new Vector2(170, -6), new Vector2(115, 30));
            // The bench switches the effects when it starts; the switch shows it from the first frame shown.
            toggle.OnValueChanged.AddListener(set);
            area.SceneObject.AddComponent<SwitchMirror>(m =>
            {
                m.toggle = toggle;
                m.read = on;
            });
            return t;
        }

        int slot = 0;
        // Rows stack 46 units apart: the four in Delay sit at -44, -90, -136 and -182. The first
        // row of a box must leave reset true and the later ones pass false; a forgotten false puts
        // that row on top of the first.
        void Row(Transform t, string name, float min, float max, float value, Action<float> set, bool whole = false, bool reset = true)
        {
            if (reset) slot = 0;
            float y = -44 - slot * 46;
            slot++;
            var label = HudKit.LabelAt(t, name + "Label", name, 18, TopLeft, new Vector2(10, y), new Vector2(90, 36), TextAnchor.MiddleLeft, HudKit.DimText);
            label.RectTransform.Pivot = TopLeft;
            var slider = UIFactory.CreateSlider(t, name + "Slider", min, max, value);
            slider.WholeNumbers = whole;
            Place(slider, new Vector2(100, y - 6), new Vector2(130, 24));
            var shown = HudKit.Label(t, name + "Value", Format(value, whole), 16, TextAnchor.MiddleRight, HudKit.TextColor);
            Place(shown, new Vector2(232, y), new Vector2(52, 36));
            // The text is replaced only when it differs, since small slider moves can round to the
            // same two decimals.
            slider.OnValueChanged.AddListener(v =>
            {
                set(v);
                string text = Format(v, whole);
                if (shown.Value != text) shown.Value = text;
            });
        }

        var t = Box("Equalizer", () => eq.filterOn, on => eq.filterOn = on);
        Row(t, "Low", 0f, 2f, eq.lowFreq, v => eq.lowFreq = v);
        Row(t, "Mid", 0f, 2f, eq.midFreq, v => eq.midFreq = v, reset: false);
        Row(t, "High", 0f, 2f, eq.highFreq, v => eq.highFreq = v, reset: false);

        t = Box("Reverb", () => reverb.filterOn, on => reverb.filterOn = on);
        Row(t, "Delay", 0f, 0.5f, reverb.delaySeconds, v => reverb.delaySeconds = v);
        Row(t, "Decay", 0f, 1f, reverb.decay, v => reverb.decay = v, reset: false);
        var stageGroup = t.SceneObject.AddComponent<ToggleGroup>();
        for (int i = 0; i < setupFilters.stages.Length; i++)
        {
            // The listener needs its own copy per pass: capturing i would leave all toggles with
            // the loop's final value. Stages count from 1, the array from 0.
            int stage = i + 1;
            var choice = UIFactory.CreateToggle(t, "Stage" + stage, setupFilters.stages[i], stageGroup, isOn: reverb.stages == stage);
            // These toggles bypass Row, so the third slot, -136, is worked out by hand. Three of
            // them end at 8 + 2 * 94 + 92 = 288 of the box's 290; a fourth would fall outside.
            Place(choice, new Vector2(8 + i * 94, -44 - 2 * 46), new Vector2(92, 30));
            // Reacts only to being switched on, so the toggle going off cannot overwrite the new
            // choice.
            choice.OnValueChanged.AddListener(on => { if (on) reverb.stages = stage; });
        }

        t = Box("Delay", () => delay.filterOn, on => delay.filterOn = on);
        Row(t, "Samples", 0f, 150f, delay.sampesInDelay, v => delay.sampesInDelay = (int)v, whole: true);
        Row(t, "Blend", 0f, 2f, delay.delayBlend, v => delay.delayBlend = v, reset: false);
        Row(t, "Delay vol", 0f, 2f, delay.delayVolume, v => delay.delayVolume = v, reset: false);
        Row(t, "Feedback", 0f, 1f, delay.feedbackVolume, v => delay.feedbackVolume = v, reset: false);

        t = Box("Tremolo", () => tremolo.filterOn, on => tremolo.filterOn = on);
        Row(t, "Depth", 0f, 3f, tremolo.depth, v => tremolo.depth = v);
        Row(t, "Rate", 2000f, 8000f, tremolo.effectRate, v => tremolo.effectRate = (int)v, whole: true, reset: false);

        t = Box("Bi Quad", () => biquad.filterOn, on => biquad.filterOn = on);
        Row(t, "Cutoff", 20f, 10000f, biquad.cutoffFrequency, v => biquad.cutoffFrequency = v, whole: true);
        Row(t, "Reson.", -25f, 25f, biquad.resonance, v => biquad.resonance = v, reset: false);

        t = Box("High Pass", () => highpass.filterOn, on => highpass.filterOn = on);
        Row(t, "Cutoff", 5f, 1500f, highpass.cutoffFrequency, v => highpass.cutoffFrequency = (int)v, whole: true);
        Row(t, "Reson.", 0.1f, 1.41421f, highpass.resonance, v => highpass.resonance = v, reset: false);

        t = Box("Low Pass", () => lowpass.filterOn, on => lowpass.filterOn = on);
        Row(t, "Cutoff", 100f, 5000f, lowpass.cutoffFrequency, v => lowpass.cutoffFrequency = (int)v, whole: true);
        Row(t, "Reson.", 0.1f, 1.41421f, lowpass.resonance, v => lowpass.resonance = v, reset: false);

        var close = HudKit.BigButton(panel, "Close", "Close", HudKit.Bottom, new Vector2(0, 40), new Vector2(200, 52), () => dialog.SetActive(false), primary: true);
        LocalizedText.AttachToWidget(close, "effects_close");
        if (panel.Find("Title")?.SceneObject.GetComponent<Text>() is { } title) LocalizedText.Attach(title, "effects_title");
        // Built when first opened, after the screen's own texts were given their ids.
        GameTexts.Apply(dialog.Transform);
        // Going back hides the dialog as the Close button does, without destroying it.
        // HudKit.Dialog must supply the ModalDialog, or this line throws.
        dialog.GetComponent<ModalDialog>()!.onBack = () => dialog.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// The cast drops the fraction just as the integer setters do, so the number shown matches the
    /// one stored; the invariant culture keeps the dot in 0.50 whatever the locale.
    /// </summary>
    private static string Format(float v, bool whole) =>
        whole ? ((int)v).ToString(CultureInfo.InvariantCulture) : v.ToString("0.00", CultureInfo.InvariantCulture);

    private static void Place(Component widget, Vector2 position, Vector2 size)
    {
        var rt = widget.SceneObject.GetOrAddComponent<RectTransform>();
        rt.Place(TopLeft, TopLeft, position, size);
    }
}
