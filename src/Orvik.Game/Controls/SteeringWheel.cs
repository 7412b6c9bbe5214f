using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Controls;

/// <summary>
/// An on-screen steering wheel turned by one finger around its centre. The turn accumulates over several revolutions
/// up to <see cref="maxAngle"/>, springs back when released, and is reported as −1..1 in steps of 0.01.
/// The picture turns about its pivot, and touches are measured from there: give it a centred pivot.
/// </summary>
public sealed class SteeringWheel : Behaviour
{
    /// <summary>The wheel picture: turned, and the receiver of the touches.</summary>
    public Image? steeringWheel;

    public float maxAngle = 500f;

    /// <summary>Return speed towards the centre when released, degrees per frame.</summary>
    public float wheelFreeSpeed = 10f;

    /// <summary>Touches this close to the centre (screen pixels) do not turn the wheel.</summary>
    public float centerDeadZoneRadius = 5f;

    public float defaultAlpha = 0.5f;
    public float activeAlpha = 1f;

    public bool Interactable { get; set; } = true;

    public RectTransform? wheelRect;
    public CanvasGroup? canvasGroup;
    public EventTrigger? eventTrigger;

    /// <summary>Current turn in degrees; positive = clockwise = right.</summary>
    public float wheelAngle;
    public float wheelTempAngle;
    public float wheelNewAngle;
    public bool isHold;
    public Vector2 wheelCenter;
    public Vector2 touchPos;

    private bool listening;
    private bool warnedNoPicture;

    public float GetInput() => InputFor(wheelAngle, maxAngle);

    public int GetAngle() => (int)MathF.Floor(wheelAngle);

    public bool isPressed() => isHold;

    /// <summary>The steering value of a turn: the fraction of the full lock rounded (halves to even) to hundredths.</summary>
    public static float InputFor(float angle, float maxAngle)
    {
        if (maxAngle == 0f || !float.IsFinite(angle)) return 0f;
        float r = MathF.Round(angle / maxAngle * 100f, MidpointRounding.ToEven);
        return r / 100f;
    }

    /// <summary>Unsigned angle in degrees (0..180) between straight up and the direction from the centre to a point.</summary>
    public static float AngleFromUp(Vector2 point, Vector2 center)
    {
        var d = point - center;
        float len = d.Length();
        if (len < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(d.Y / len, -1f, 1f)) * MathUtil.Rad2Deg;
    }

    /// <summary>
    /// One held frame: the turn gained by moving the finger from the previous touch angle to the current one. Because
    /// the touch angle is measured from the top, moving clockwise raises it on the right half and lowers it on the
    /// left; the sign rule turns both into a clockwise (positive) turn.
    /// </summary>
    public static float TurnWhileHeld(float angle, ref float previousTouchAngle, Vector2 touch, Vector2 center,
        float deadZoneRadius, float maxAngle)
    {
        float b = AngleFromUp(touch, center);
        if (Vector2.DistanceSquared(center, touch) > deadZoneRadius * deadZoneRadius)
        {
            angle += touch.X > center.X ? b - previousTouchAngle : -(b - previousTouchAngle);
            angle = Math.Clamp(angle, -maxAngle, maxAngle);
        }
        previousTouchAngle = b;
        return angle;
    }

    // Listening starts when the wheel is created, so that a wheel kept disabled until its control type is chosen
    // still follows the finger.
    protected override void OnCreate() => Listen();

    protected override void OnStart()
    {
        Listen();
        if (wheelRect != null) wheelCenter = wheelRect.ScreenPivot;
        SetAlpha(defaultAlpha);
    }

    private void Listen()
    {
        if (listening) return;
        if (steeringWheel == null)
        {
            if (!warnedNoPicture) Log.Warning(Name + " : steering wheel has no picture.");
            warnedNoPicture = true;
            return;
        }
        wheelRect ??= steeringWheel.RectTransform;
        canvasGroup ??= steeringWheel.SceneObject.GetComponent<CanvasGroup>();
        eventTrigger ??= steeringWheel.SceneObject.GetOrAddComponent<EventTrigger>();
        listening = true;
        eventTrigger.AddListener(EventTriggerType.PointerDown, OnPress);
        eventTrigger.AddListener(EventTriggerType.Drag, OnDragged);
        eventTrigger.AddListener(EventTriggerType.EndDrag, OnReleased);
        // A press released without moving far enough to become a drag never ends a drag; let go of it too.
        eventTrigger.AddListener(EventTriggerType.PointerUp, OnReleased);
    }

    protected override void OnDestroy()
    {
        if (!listening || eventTrigger == null || eventTrigger.IsDestroyed) return;
        eventTrigger.RemoveListener(EventTriggerType.PointerDown, OnPress);
        eventTrigger.RemoveListener(EventTriggerType.Drag, OnDragged);
        eventTrigger.RemoveListener(EventTriggerType.EndDrag, OnReleased);
        eventTrigger.RemoveListener(EventTriggerType.PointerUp, OnReleased);
    }

    private void OnPress(PointerEventData e)
    {
        e.Use();
        RefreshCenter();
        isHold = true;
        touchPos = e.Position;
        wheelTempAngle = AngleFromUp(touchPos, wheelCenter);
    }

    private void OnDragged(PointerEventData e)
    {
        e.Use();
        touchPos = e.Position;
    }

    private void OnReleased(PointerEventData e) => isHold = false;

    protected override void OnUpdate()
    {
        RefreshCenter();
        if (!isHold)
        {
            SetAlpha(defaultAlpha);
            if (wheelAngle != 0f)
            {
                if (MathF.Abs(wheelAngle) < MathF.Abs(wheelFreeSpeed))
                {
                    wheelAngle = 0f;
                    return; // the picture catches up next frame
                }
                wheelAngle += wheelAngle > 0f ? -wheelFreeSpeed : wheelFreeSpeed;
            }
        }
        else if (Interactable)
        {
            SetAlpha(activeAlpha);
            wheelNewAngle = AngleFromUp(touchPos, wheelCenter);
            wheelAngle = TurnWhileHeld(wheelAngle, ref wheelTempAngle, touchPos, wheelCenter, centerDeadZoneRadius, maxAngle);
        }
        if (wheelRect != null) wheelRect.Transform.LocalEulerAngles = new Vector3(0f, 0f, -wheelAngle);
    }

    // The layout may move the wheel (a resized window); the centre follows the last layout.
    private void RefreshCenter()
    {
        if (wheelRect != null && wheelRect.ScreenRect.Width > 0f) wheelCenter = wheelRect.ScreenPivot;
    }

    private void SetAlpha(float alpha)
    {
        if (canvasGroup != null && !canvasGroup.IsDestroyed) canvasGroup.Alpha = alpha;
    }
}
