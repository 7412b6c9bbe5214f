/*
 * Turns anchors, pivot, size delta and local transform into a screen rectangle, one
 * parent-to-child step at a time, starting from Screen. Rotation is only summed down the tree; it
 * does not move or resize the rectangles.
 */
using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.UI;

/// <summary>A laid-out rectangle and the scale and turn its children inherit.</summary>
internal readonly record struct UIFrame(Rect Rect, Vector2 Pivot, Vector2 Scale, float Rotation)
{
    public static UIFrame Screen(Vector2 size, float scaleFactor) =>
        new(new Rect(0, 0, size.X, size.Y), size * 0.5f, new Vector2(scaleFactor), 0f);

    /// <summary>Places a child rectangle inside its parent's frame.</summary>
    public static UIFrame Place(UIFrame parent, RectTransform rt)
    {
        var p = parent.Rect;
        var a0 = p.Min + p.Size * rt.AnchorMin;
        var a1 = p.Min + p.Size * rt.AnchorMax;
        var local = rt.Transform.LocalScale;
        var ls = new Vector2(local.X, local.Y);
        var pivotPoint = Vector2.Lerp(a0, a1, rt.Pivot) + rt.AnchoredPosition * parent.Scale;
        // Under a parent 1000 wide at scale 2, centred anchors and a size delta of 100 give a
        // width of 200. A negative local scale carries its sign into Scale but does not flip the
        // size.
        var size = ((a1 - a0) + rt.SizeDelta * parent.Scale) * Vector2.Abs(ls);
        var min = pivotPoint - size * rt.Pivot;
        return new UIFrame(new Rect(min.X, min.Y, size.X, size.Y), pivotPoint, parent.Scale * ls, parent.Rotation + ZRotation(rt.Transform.LocalRotation));
    }

    private static float ZRotation(Quaternion q)
    {
        if (q == Quaternion.Identity) return 0f;
        // The angle is read from where the x axis points after the turn, projected onto the xy
        // plane.
        var right = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(right.Y, right.X) * MathUtil.Rad2Deg;
    }
}
