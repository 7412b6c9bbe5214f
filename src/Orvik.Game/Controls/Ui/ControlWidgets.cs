/*
 * Builds the recurring pieces of the on-screen controls: empty groups, hold buttons, click buttons
 * and the wheel picture. DrivingControlsBuilder and MobileInputTemplates call these helpers,
 * choose the layout and pass callbacks that write into their input objects. Nothing is kept here
 * between calls, so each call adds new objects under the given parent.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Controls.Ui;

/// <summary>Small pieces shared by the control builders.</summary>
internal static class ControlWidgets
{
    public static readonly Color PedalColor = new(0.2f, 0.22f, 0.28f, 0.8f);
    public static readonly Color GasColor = new(0.22f, 0.55f, 0.3f, 0.85f);
    public static readonly Color BrakeColor = new(0.7f, 0.22f, 0.2f, 0.85f);

    /// <summary>A full-parent rectangle without a picture.</summary>
    public static RectTransform Group(Transform parent, string name)
    {
        // Stretched over its parent, so children can anchor to the same corners while a builder
        // hides them together through this one object.
        var rt = UIFactory.CreateRect(parent, name);
        rt.Stretch();
        return rt;
    }

    /// <summary>A labelled hold button pinned at <paramref name="anchor"/>.</summary>
    public static HoldButton Hold(Transform parent, string name, string label, Color color, Vector2 anchor, Vector2 pivot,
        Vector2 position, Vector2 size, Action<bool> onHeld)
    {
        var img = UIFactory.CreateImage(parent, name, color, Sprite.Rounded(0.2f));
        // The position offsets the pivot from the anchor: with both at (1, 0), (-40, 40) and width
        // 130, the button spans 40 to 170 units from the right edge.
        img.RectTransform.Place(anchor, pivot, position, size);
        UIFactory.CreateText(img.Transform, "Label", label, 24).Bold = true;
        var hold = img.SceneObject.AddComponent<HoldButton>();
        // The callback gets true on the first finger and false on the last release or when the
        // button is disabled, so it must handle both.
        hold.onHeldChanged.AddListener(onHeld);
        return hold;
    }

    /// <summary>A clickable labelled button pinned at <paramref name="anchor"/>.</summary>
    public static Button Click(Transform parent, string name, string label, Vector2 anchor, Vector2 pivot,
        Vector2 position, Vector2 size, Action onClick)
    {
        var b = UIFactory.CreateButton(parent, name, label, UIFactory.ControlColor);
        b.SceneObject.GetOrAddComponent<RectTransform>().Place(anchor, pivot, position, size);
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A steering wheel picture (a ring with a top mark) and its canvas group, centred at <paramref name="position"/> from <paramref name="anchor"/>.</summary>
    public static Image WheelPicture(Transform parent, Vector2 anchor, Vector2 position, float diameter)
    {
        var wheel = UIFactory.CreateImage(parent, "SteeringWheel", new Color(0.9f, 0.9f, 0.92f, 1f), Sprite.Ring(0.22f));
        // The centre pivot makes the position the wheel's middle: 170 with diameter 260 leaves 40
        // to the corner's edges.
        wheel.RectTransform.Place(anchor, new Vector2(0.5f, 0.5f), position, new Vector2(diameter, diameter));
        wheel.SceneObject.AddComponent<CanvasGroup>();
        var spoke = UIFactory.CreateImage(wheel.Transform, "Spoke", new Color(0.9f, 0.9f, 0.92f, 1f), Sprite.Rounded(0.5f));
        spoke.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(diameter * 0.8f, diameter * 0.1f));
        // Spoke and mark ignore the pointer, leaving the ring picture to receive it.
        spoke.RaycastTarget = false;
        var mark = UIFactory.CreateImage(wheel.Transform, "TopMark", UIFactory.AccentColor, Sprite.Rounded(0.3f));
        // Pivoted at its own top, the mark hangs inward from the rim.
        mark.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(diameter * 0.08f, diameter * 0.12f));
        mark.RaycastTarget = false;
        return wheel;
    }
}
