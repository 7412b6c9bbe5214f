using System.Numerics;
using Orvik.Platform.Application;
using Orvik.Platform.Engine;

namespace Orvik.Platform.UI;

/// <summary>
/// A UI object's rectangle, placed inside its parent's: the anchors mark fractions of the parent rectangle
/// (equal anchors pin a point, spread anchors stretch), the pivot is the point of this rectangle that sits
/// at the anchored position, and the size delta is added to the anchors' span. Units are canvas units
/// (pixels at the reference resolution). The anchored position is the transform's local x and y; the
/// transform's local scale scales the rectangle about its pivot and its local z rotation turns its picture.
/// Screen rectangles are in pixels from the bottom-left, y up.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.LocalPosition = new Vector3(value, Transform.LocalPosition.Z);
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>Where the last layout put this rectangle on the screen.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>The screen point of the pivot in the last layout.</summary>
    public Vector2 ScreenPivot { get; internal set; }

    /// <summary>Pixels per local unit in the last layout (canvas scale times the scales above and of this object).</summary>
    public Vector2 ScreenScale { get; internal set; } = Vector2.One;

    /// <summary>Counter-clockwise turn of the picture in degrees (own and parents' z rotations).</summary>
    public float ScreenRotation { get; internal set; }

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-2f * inset);
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Pins to one anchor point with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Computes this rectangle on a screen of the given size from the hierarchy, without a layout pass.</summary>
    public Rect ComputeScreenRect(Vector2 screenSize) => ComputeFrame(screenSize).Rect;

    public Rect ComputeScreenRect() => ComputeScreenRect(AppControl.ScreenSize);

    internal UIFrame ComputeFrame(Vector2 screenSize)
    {
        var chain = new List<Transform>();
        Canvas? root = null;
        for (var t = Transform; t != null; t = t.Parent)
        {
            chain.Add(t);
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null && c.Enabled && c.IsRootCanvas)
            {
                root = c;
                break;
            }
        }
        float scale = root?.ComputeScaleFactor(screenSize) ?? 1f;
        var frame = UIFrame.Screen(screenSize, scale);
        for (int i = chain.Count - 2; i >= 0; i--)
        {
            var rt = chain[i].SceneObject.GetComponent<RectTransform>();
            if (rt != null) frame = UIFrame.Place(frame, rt);
        }
        return frame;
    }
}
