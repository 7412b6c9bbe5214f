/*
 * Assembles ready-to-use UI objects from scene objects, rectangles, graphics and controls.
 * CreateRect is the base step under a parent; CreateImage and CreateText build on it, and the
 * control builders combine those into small hierarchies and hand the parts to the control
 * component. Order matters within a builder: Stretch overwrites anchors, pivot, size and position,
 * so finer adjustments follow it, and a control's starting value is set once its parts are
 * connected. The builders return the main component, through which the caller places the piece.
 */
using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.UI;

/// <summary>
/// Builds UI objects in code with the game's look (dark translucent panels, one accent colour). Every
/// piece gets a rectangle centred in its parent; place it with <see cref="RectTransform.Place"/> or
/// <see cref="RectTransform.Stretch"/>.
/// </summary>
public static class UIFactory
{
    public static readonly Color PanelColor = new(0.07f, 0.08f, 0.11f, 0.82f);
    public static readonly Color ControlColor = new(0.2f, 0.22f, 0.28f, 0.95f);
    public static readonly Color AccentColor = new(1f, 0.62f, 0.12f);
    public static readonly Color TextColor = new(0.95f, 0.95f, 0.97f);
    public static readonly Color DimTextColor = new(0.62f, 0.64f, 0.7f);

    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        // A negative result for the layer name falls back to layer 0.
        obj.Layer = Layers.NameToLayer("UI") is int l and >= 0 ? l : 0;
        obj.AddComponent<RectTransform>();
        return obj.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
    }

    /// <summary>
    /// The new object takes its parent's layer, so a whole tree built here stays on the layer of
    /// its canvas. Without a size, the rectangle keeps the RectTransform default of 100 by 100.
    /// </summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2? size = null)
    {
        var obj = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer };
        var rt = obj.AddComponent<RectTransform>();
        if (size is Vector2 s) rt.SizeDelta = s;
        return rt;
    }

    public static Image CreateImage(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        var rt = CreateRect(parent, name);
        return rt.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Sprite = sprite;
        });
    }

    /// <summary>A dark panel of the given size, with a canvas group for fading.</summary>
    public static Image CreatePanel(Transform parent, string name, Vector2 size)
    {
        // The corner radius is a fraction of the shorter side, so a 400 by 200 panel gets corners
        // of 12 units.
        var img = CreateImage(parent, name, PanelColor, Sprite.Rounded(0.06f));
        img.RectTransform.SizeDelta = size;
        img.SceneObject.AddComponent<CanvasGroup>();
        return img;
    }

    /// <summary>A label filling its parent.</summary>
    public static Text CreateText(Transform parent, string name, string text, int fontSize = 20,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = CreateRect(parent, name);
        rt.Stretch();
        return rt.SceneObject.AddComponent<Text>(t =>
        {
            t.Value = text;
            t.FontSize = fontSize;
            t.Alignment = alignment;
            t.Color = color ?? TextColor;
        });
    }

    public static Button CreateButton(Transform parent, string name, string label, Color? background = null, int fontSize = 22)
    {
        var img = CreateImage(parent, name, background ?? AccentColor, Sprite.Rounded(0.25f));
        img.RectTransform.SizeDelta = new Vector2(200, 56);
        var button = img.SceneObject.AddComponent<Button>(b => b.TargetGraphic = img);
        // The label is dark only when no background is passed; an explicit background gets the
        // light text colour, even if it equals the accent.
        var text = CreateText(img.Transform, "Text", label, fontSize, TextAnchor.MiddleCenter,
            background == null ? new Color(0.1f, 0.08f, 0.05f) : TextColor);
        text.Bold = true;
        return button;
    }

    /// <summary>A horizontal slider: track, fill and round handle.</summary>
    public static Slider CreateSlider(Transform parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var root = CreateRect(parent, name, new Vector2(240, 32));
        var track = CreateImage(root.Transform, "Background", ControlColor, Sprite.Rounded(0.5f));
        track.RectTransform.Stretch();
        // Set after Stretch, which would put the anchors back at the corners. The track then
        // covers the middle 30% of the height, 9.6 of the root's 32 units.
        track.RectTransform.AnchorMin = new Vector2(0, 0.35f);
        track.RectTransform.AnchorMax = new Vector2(1, 0.65f);
        var fillArea = CreateRect(root.Transform, "Fill Area");
        fillArea.Stretch();
        fillArea.AnchorMin = new Vector2(0, 0.35f);
        fillArea.AnchorMax = new Vector2(1, 0.65f);
        var fill = CreateImage(fillArea.Transform, "Fill", AccentColor, Sprite.Rounded(0.5f));
        // Leaves a size delta of zero, so the anchors the slider writes alone decide how far the
        // fill reaches; at half value it covers half of the fill area.
        fill.RectTransform.Stretch();
        fill.RaycastTarget = false;
        var slideArea = CreateRect(root.Transform, "Handle Slide Area");
        slideArea.Stretch();
        var handle = CreateImage(slideArea.Transform, "Handle", TextColor, Sprite.Circle);
        // The slider anchors the handle to a single x but to the full height, so the width of 28
        // is absolute while the height of 0 adds nothing to the area's 32.
        handle.RectTransform.SizeDelta = new Vector2(28, 0);
        var slider = root.SceneObject.AddComponent<Slider>(s =>
        {
            s.TargetGraphic = handle;
            s.FillRect = fill.RectTransform;
            s.HandleRect = handle.RectTransform;
        });
        // The range comes before the value, which would otherwise be clamped to the default 0 to
        // 1: a 7 meant for 0 to 10 would end up as 1.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        // The whole strip takes the pointer, not just the thin track.
        root.SceneObject.AddComponent<Image>(i => i.Color = Color.Clear);
        return slider;
    }

    public static Toggle CreateToggle(Transform parent, string name, string label, ToggleGroup? group = null, bool isOn = false)
    {
        var root = CreateRect(parent, name, new Vector2(220, 40));
        root.SceneObject.AddComponent<Image>(i => i.Color = Color.Clear);
        var box = CreateImage(root.Transform, "Background", ControlColor, Sprite.Rounded(0.2f));
        box.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(32, 32));
        var check = CreateImage(box.Transform, "Checkmark", AccentColor, Sprite.Rounded(0.2f));
        // An inset of 6 on each side leaves a 20 by 20 mark in the 32 by 32 box.
        check.RectTransform.Stretch(6);
        check.RaycastTarget = false;
        var text = CreateText(root.Transform, "Label", label, 20, TextAnchor.MiddleLeft);
        // Moves only the left edge, since the setter preserves OffsetMax: the label starts 10
        // units past the 32-unit box and is 178 wide in the default 220.
        text.RectTransform.OffsetMin = new Vector2(42, 0);
        var toggle = root.SceneObject.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = box;
            t.Graphic = check;
        });
        toggle.SetIsOnWithoutNotify(isOn);
        // Setting an already off toggle to false returns before its graphic is updated, so the
        // check mark is hidden here directly.
        check.Enabled = isOn;
        // Joined last, so a toggle that starts on switches off the group's others at this point,
        // and those do raise their events.
        toggle.Group = group;
        return toggle;
    }

    public static InputField CreateInputField(Transform parent, string name, string placeholder = "", int fontSize = 20)
    {
        var bg = CreateImage(parent, name, ControlColor, Sprite.Rounded(0.15f));
        bg.RectTransform.SizeDelta = new Vector2(260, 44);
        var text = CreateText(bg.Transform, "Text", "", fontSize, TextAnchor.MiddleLeft);
        // Replaces the zero inset from CreateText; the hint gets the same rectangle, so both texts
        // start at the same place.
        text.RectTransform.Stretch(10);
        text.Wrap = false;
        var hint = CreateText(bg.Transform, "Placeholder", placeholder, fontSize, TextAnchor.MiddleLeft, DimTextColor);
        hint.RectTransform.Stretch(10);
        hint.Wrap = false;
        return bg.SceneObject.AddComponent<InputField>(f =>
        {
            f.TargetGraphic = bg;
            f.TextComponent = text;
            f.Placeholder = hint;
        });
    }

    public static Dropdown CreateDropdown(Transform parent, string name, IEnumerable<string> options, int fontSize = 20)
    {
        var bg = CreateImage(parent, name, ControlColor, Sprite.Rounded(0.15f));
        bg.RectTransform.SizeDelta = new Vector2(240, 44);
        var caption = CreateText(bg.Transform, "Label", "", fontSize, TextAnchor.MiddleLeft);
        caption.RectTransform.Stretch(10);
        // Keeps the left and bottom insets of 10 but ends the caption 34 units before the right
        // edge, leaving room for the arrow: 196 of the default 240 units remain.
        caption.RectTransform.OffsetMax = new Vector2(-34, -10);
        var arrow = CreateText(bg.Transform, "Arrow", "▼", fontSize - 4, TextAnchor.MiddleRight, DimTextColor);
        arrow.RectTransform.Stretch(10);
        var dd = bg.SceneObject.AddComponent<Dropdown>(d =>
        {
            d.TargetGraphic = bg;
            d.CaptionText = caption;
            d.FontSize = fontSize;
        });
        // The options are added before the refresh, so the refresh runs with the list filled.
        dd.Options.AddRange(options);
        dd.RefreshShownValue();
        return dd;
    }
}
