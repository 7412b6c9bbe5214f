/*
 * Draws two round gauges at the bottom of the driving HUD and puts a component on the needle of
 * each. Build calls Dial once per gauge and hands both components back, so feeding them readings
 * is left to the caller. Dial lays out face, figures, caption, needle and cap as UI children of
 * one another, with raycasts off throughout so that the gauges take no touches.
 */
using System.Globalization;
using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Game.UI;
using Orvik.Locale;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Levels;

/// <summary>The driving HUD's round speed and rev dials, either side of the digital speed.</summary>
internal static class CarDials
{
    private const float Size = 150f;

    public static (Speedometr Speed, Tachometr Revs) Build(Transform parent)
    {
        // The tops, 150 and 8, and the steps decide only which figures are painted; neither
        // component is given them here, so a new scale must also suit the needles' own range.
        var speedNeedle = Dial(parent, "SpeedDial", new Vector2(-190, 20), "km/h", "hud_kmh", 150f, 30f);
        var revNeedle = Dial(parent, "RevDial", new Vector2(190, 20), "x1000 rpm", "hud_rpm_unit", 8f, 1f);
        var speed = speedNeedle.SceneObject.AddComponent<Speedometr>();
        var revs = revNeedle.SceneObject.AddComponent<Tachometr>();
        return (speed, revs);
    }

    /// <summary>A dial face with figures every <paramref name="step"/> up to <paramref name="top"/>; returns the needle.</summary>
    private static Transform Dial(Transform parent, string name, Vector2 at, string unit, string unitId, float top, float step)
    {
        var face = UIFactory.CreateImage(parent, name, HudKit.Panel, Sprite.Circle);
        face.RectTransform.Place(HudKit.Bottom, HudKit.Bottom, at + new Vector2(0, Size * 0.5f), new Vector2(Size, Size));
        face.RaycastTarget = false;
        var hub = face.Transform;
        // The small margin keeps the last figure if repeated adding leaves v slightly above top.
        // Speed gets 0, 30 and so on to 150, six figures; revs get 0 to 8, nine.
        for (float v = 0f; v <= top + 1e-3f; v += step)
        {
            float degrees = Speedometr.NeedleAngle(v, top, -90f, 180f);
            // The figure sits where the needle points for that reading; the needle's rest is pointing up, turned by degrees.
            float rad = degrees * MathUtil.Deg2Rad;
            // Positive degrees turn anticlockwise from up: 0 gives (0, 1), 90 gives (-1, 0), the
            // left side.
            var dir = new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
            var label = HudKit.Label(hub, "Mark" + v.ToString(CultureInfo.InvariantCulture),
                v.ToString(CultureInfo.InvariantCulture), 14, TextAnchor.MiddleCenter, HudKit.DimText);
            label.RectTransform.Place(HudKit.Center, HudKit.Center, dir * (Size * 0.37f), new Vector2(34, 18));
            label.RaycastTarget = false;
        }
        var caption = HudKit.Label(hub, "Unit", unit, 13, TextAnchor.MiddleCenter, HudKit.DimText);
        caption.RectTransform.Place(HudKit.Center, HudKit.Center, new Vector2(0, -Size * 0.2f), new Vector2(100, 18));
        caption.RaycastTarget = false;
        LocalizedText.Attach(caption, unitId);
        var needle = UIFactory.CreateImage(hub, "Needle", HudKit.Accent, Sprite.Rounded(0.5f));
        needle.RectTransform.Place(HudKit.Center, HudKit.Center, Vector2.Zero, new Vector2(5, Size * 0.42f));
        // With the pivot at its bottom middle the needle swings about the hub, not about its own
        // centre.
        needle.RectTransform.Pivot = new Vector2(0.5f, 0f);
        needle.RaycastTarget = false;
        var cap = UIFactory.CreateImage(hub, "Cap", HudKit.TextColor, Sprite.Circle);
        cap.RectTransform.Place(HudKit.Center, HudKit.Center, Vector2.Zero, new Vector2(14, 14));
        cap.RaycastTarget = false;
        return needle.Transform;
    }
}
