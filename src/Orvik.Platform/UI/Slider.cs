/*
 * Turns pointer positions into a value within a range and shows that value through the anchors of
 * a fill and a handle. Presses and drags reach Follow, which converts the screen point to a
 * fraction and assigns NormalizedValue; that goes through Value into Set, where the value is
 * clamped, stored and drawn before listeners hear of it. Range changes and SetValueWithoutNotify
 * use the same Set but raise no event.
 */
using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along it.
/// It stretches <see cref="FillRect"/> up to the value and moves <see cref="HandleRect"/> to it (both by
/// their anchors). The value follows the pointer over the handle's parent rectangle, or its own.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;

    public BoundEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => minValue;
        // Pulls the current value into the new range without an event: with a maximum of 10,
        // raising the minimum from 0 to 5 moves a value of 3 to 5.
        set { minValue = value; Set(this.value, false); }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Set(this.value, false); }
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        // A range of no width would divide by zero, so it reads as 0.
        get => MathF.Abs(maxValue - minValue) < 1e-12f ? 0f : MathUtil.InverseLerp(minValue, maxValue, value);
        set => Value = MathUtil.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = minValue;
        // The bounds are sorted because Math.Clamp throws when the lower exceeds the upper, as in
        // a descending range or halfway through changing both bounds.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        // Midpoints go to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        // Runs even when the value is unchanged, since a new range alone shifts the fraction.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    /// <summary>
    /// Call this after assigning FillRect, HandleRect or Direction, whose setters redraw nothing.
    /// </summary>
    public void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (horizontal)
            {
                // At t = 0.3 the fill spans 0 to 0.3 of its parent, or 0.7 to 1 when reversed.
                if (reversed) min.X = 1f - t; else max.X = t;
            }
            else
            {
                if (reversed) min.Y = 1f - t; else max.Y = t;
            }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            float at = reversed ? 1f - t : t;
            var min = HandleRect.AnchorMin;
            var max = HandleRect.AnchorMax;
            if (horizontal)
            {
                min = new Vector2(at, 0f);
                max = new Vector2(at, 1f);
            }
            else
            {
                min = new Vector2(0f, at);
                max = new Vector2(1f, at);
            }
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) Follow(eventData.Position);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (IsInteractable()) Follow(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) Follow(eventData.Position);
    }

    private void Follow(Vector2 screen)
    {
        // The handle's anchors are fractions of its parent, so measuring there keeps the handle
        // under the pointer.
        var area = HandleRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>() ?? SceneObject.GetComponent<RectTransform>();
        if (area == null) return;
        var r = area.ScreenRect;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        // In an area starting at 100 and 200 wide, a pointer at 150 gives 0.25, or 0.75 once
        // reversed below.
        float t = horizontal
            ? (r.Width > 0 ? (screen.X - r.X) / r.Width : 0f)
            : (r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f);
        t = MathUtil.Clamp01(t);
        NormalizedValue = reversed ? 1f - t : t;
    }

    protected internal override void OnEnable() => UpdateVisuals();
}
