using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.UI;

/// <summary>
/// The game's screen widgets in its one look: dark translucent panels, large buttons, the accent colour for what
/// matters. Positions are canvas units from the given anchor of the parent.
/// </summary>
public static class HudKit
{
    public static readonly Color Accent = UIFactory.AccentColor;
    public static readonly Color Panel = UIFactory.PanelColor;
    public static readonly Color Control = UIFactory.ControlColor;
    public static readonly Color TextColor = UIFactory.TextColor;
    public static readonly Color DimText = UIFactory.DimTextColor;
    public static readonly Color Gain = new(0.35f, 0.9f, 0.4f);
    public static readonly Color Loss = new(1f, 0.35f, 0.3f);

    /// <summary>Behind a dialog: the screen dimmed, still recognisable.</summary>
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);

    /// <summary>A dialog's own panel is opaque, so nothing under it mixes with its text.</summary>
    public static readonly Color DialogPanel = new(Panel.R, Panel.G, Panel.B, 1f);

    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>An empty rectangle filling its parent, for grouping what is shown and hidden together.</summary>
    public static RectTransform Group(Transform parent, string name)
    {
        var rt = UIFactory.CreateRect(parent, name);
        rt.Stretch();
        return rt;
    }

    /// <summary>A dark panel with a canvas group, pinned at an anchor.</summary>
    public static Image PanelAt(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var panel = UIFactory.CreatePanel(parent, name, size);
        panel.RectTransform.Place(anchor, anchor, position, size);
        return panel;
    }

    public static Text Label(Transform parent, string name, string text, int fontSize, TextAnchor alignment, Color? color = null, bool bold = false)
    {
        var t = UIFactory.CreateText(parent, name, text, fontSize, alignment, color);
        t.Bold = bold;
        return t;
    }

    public static Text LabelAt(Transform parent, string name, string text, int fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var t = Label(parent, name, text, fontSize, alignment, color, bold);
        t.RectTransform.Place(anchor, anchor, position, size);
        return t;
    }

    /// <summary>A large button; the primary one wears the accent colour, the rest the dark control colour.</summary>
    public static Button BigButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, bool primary = false, int fontSize = 24)
    {
        var button = UIFactory.CreateButton(parent, name, label, primary ? null : Control, fontSize);
        button.SceneObject.GetOrAddComponent<RectTransform>().Place(anchor, anchor, position, size);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A round car button with a short label; its picture is the image whose colour shows on and off.</summary>
    public static Button RoundButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, float diameter,
        Action? onClick = null)
    {
        var img = UIFactory.CreateImage(parent, name, new Color(1f, 1f, 1f, 0.55f), Sprite.Circle);
        img.RectTransform.Place(anchor, anchor, position, new Vector2(diameter, diameter));
        var disc = UIFactory.CreateImage(img.Transform, "Disc", Panel, Sprite.Circle);
        disc.RectTransform.Stretch(4);
        disc.RaycastTarget = false;
        var text = UIFactory.CreateText(img.Transform, "Label", label, 17, TextAnchor.MiddleCenter, TextColor);
        text.Bold = true;
        var button = img.SceneObject.AddComponent<Button>(b => b.TargetGraphic = img);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// A modal dialog on the <see cref="DialogStack"/>: a dimmed full-screen backdrop taking every press, an opaque
    /// panel in the middle with a title and a message. Returned hidden; put buttons under <paramref name="panel"/>.
    /// </summary>
    public static SceneObject Dialog(Transform parent, string name, Vector2 size, string title, string message, out Transform panel)
    {
        var blocker = Backdropped(parent, name, size, out var box);
        box.RectTransform.Place(Center, Center, Vector2.Zero, size);
        panel = box.Transform;
        var heading = Label(panel, "Title", title, 30, TextAnchor.UpperCenter, TextColor, bold: true);
        heading.RectTransform.Stretch(22);
        var body = Label(panel, "Message", message, 22, TextAnchor.MiddleCenter, DimText);
        body.RectTransform.Stretch(28);
        body.RectTransform.OffsetMin = new Vector2(28, 70);
        var bar = UIFactory.CreateImage(panel, "AccentBar", Accent, Sprite.Rounded(0.5f));
        bar.RaycastTarget = false;
        bar.RectTransform.Place(Top, Top, new Vector2(0, -64), new Vector2(90, 4));
        blocker.SceneObject.SetActive(false);
        return blocker.SceneObject;
    }

    /// <summary>The backdrop with its <see cref="ModalDialog"/> and the opaque panel on it, both visible.</summary>
    public static Image Backdropped(Transform parent, string name, Vector2 size, out Image panel)
    {
        var blocker = UIFactory.CreateImage(parent, name, Backdrop);
        blocker.RectTransform.Stretch();
        blocker.SceneObject.AddComponent<CanvasGroup>();
        blocker.SceneObject.AddComponent<ModalDialog>();
        panel = UIFactory.CreatePanel(blocker.Transform, "Panel", size);
        panel.Color = DialogPanel;
        return blocker;
    }

    /// <summary>A horizontal gauge: a dark track, a bar scaled from its left edge, and an icon at its left.</summary>
    public static Gauge GaugeAt(Transform parent, string name, string icon, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var root = PanelAt(parent, name, anchor, position, size);
        root.RaycastTarget = false;
        var iconImage = UIFactory.CreateImage(root.Transform, "Icon", Accent, Sprite.Rounded(0.3f));
        iconImage.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(8, 0), new Vector2(size.Y - 12, size.Y - 12));
        iconImage.RaycastTarget = false;
        Label(iconImage.Transform, "Glyph", icon, 16, TextAnchor.MiddleCenter, new Color(0.1f, 0.08f, 0.05f), bold: true);
        var track = UIFactory.CreateImage(root.Transform, "Track", Control, Sprite.Rounded(0.5f));
        float left = size.Y + 4, inset = 10;
        track.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(left, 0), new Vector2(size.X - left - inset, size.Y * 0.4f));
        track.RaycastTarget = false;
        var bar = UIFactory.CreateImage(track.Transform, "Bar", Accent, Sprite.Rounded(0.5f));
        bar.RectTransform.AnchorMin = Vector2.Zero;
        bar.RectTransform.AnchorMax = Vector2.One;
        bar.RectTransform.Pivot = new Vector2(0f, 0.5f);
        bar.RectTransform.SizeDelta = Vector2.Zero;
        bar.RectTransform.AnchoredPosition = Vector2.Zero;
        bar.RaycastTarget = false;
        return new Gauge(root, bar, iconImage);
    }

    /// <summary>The parts of a gauge built by <see cref="GaugeAt"/>.</summary>
    public sealed record Gauge(Image Root, Image Bar, Image Icon);

    /// <summary>The centre of a widget on the screen in pixels from the bottom-left, for pressing it in tests and scripts.</summary>
    public static Vector2 ScreenCenter(Component widget, Vector2 screenSize)
    {
        var rt = widget.SceneObject.GetComponent<RectTransform>();
        if (rt == null) return Vector2.Zero;
        var r = rt.ComputeScreenRect(screenSize);
        return r.Center;
    }
}
