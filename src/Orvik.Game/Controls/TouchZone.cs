using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Controls;

/// <summary>
/// A screen area read by one finger at a time, as a virtual stick or a look pad. It reports the finger's travel
/// since the previous frame (<see cref="DragDirection"/>, pixels) and its offset from where it pressed, scaled by
/// <see cref="radius"/> and at most 1 long (<see cref="TouchDirection"/>). An optional knob picture follows the finger.
/// Needs a picture on its object to catch the pointer (a transparent one will do).
/// </summary>
public sealed class TouchZone : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>Finger travel (canvas-scaled screen pixels) that counts as a full stick deflection.</summary>
    public float radius = 90f;

    /// <summary>Drawn under the finger while touched, when set.</summary>
    public Image? knob;

    private int finger = -1;
    private Vector2 pressPosition;
    private Vector2 position;
    private Vector2 pendingDrag;
    private Vector2 drag;

    public bool IsTouched => finger >= 0;

    public Vector2 DragDirection => drag;

    public Vector2 TouchDirection
    {
        get
        {
            if (!IsTouched || radius <= 0f) return Vector2.Zero;
            var d = (position - pressPosition) / (radius * Scale());
            float len = d.Length();
            return len > 1f ? d / len : d;
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsTouched) return;
        eventData.Use();
        finger = eventData.PointerId;
        pressPosition = position = eventData.Position;
        pendingDrag = Vector2.Zero;
        ShowKnob();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId != finger) return;
        eventData.Use();
        pendingDrag += eventData.Delta;
        position = eventData.Position;
        ShowKnob();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != finger) return;
        Release();
    }

    // Pointer events arrive before the frame's updates; what came in this frame is read during it.
    protected override void OnUpdate()
    {
        drag = pendingDrag;
        pendingDrag = Vector2.Zero;
    }

    protected override void OnDisable()
    {
        Release();
        drag = Vector2.Zero;
    }

    private void Release()
    {
        finger = -1;
        pendingDrag = Vector2.Zero;
        if (knob != null && !knob.IsDestroyed) knob.SceneObject.SetActive(false);
    }

    private void ShowKnob()
    {
        if (knob == null || knob.IsDestroyed) return;
        knob.SceneObject.SetActive(true);
        var parent = knob.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        if (parent == null) return;
        // Knob placed in the zone's own units from its lower-left corner.
        var rect = parent.ScreenRect;
        float scale = Scale();
        var local = (position - rect.Min) / scale;
        knob.RectTransform.AnchorMin = knob.RectTransform.AnchorMax = Vector2.Zero;
        knob.RectTransform.AnchoredPosition = local;
    }

    private float Scale()
    {
        var rt = GetComponent<RectTransform>();
        float s = rt?.ScreenScale.X ?? 1f;
        return s > 0f ? s : 1f;
    }
}
