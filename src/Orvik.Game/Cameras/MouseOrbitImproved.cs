using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Physics;
using Orvik.Platform.UI;

namespace Orvik.Game.Cameras;

/// <summary>
/// An orbit camera for showing a car: it circles the target slowly on its own, one finger (or the mouse) turns
/// it, two fingers change the distance; after the player lets go it waits <see cref="delay"/> seconds before
/// turning by itself again. On the desktop the held mouse is that finger and the wheel is the pinch; a drag that
/// starts on a button or panel is the UI's, not the camera's.
/// </summary>
public sealed class MouseOrbitImproved : Behaviour
{
    public bool useTouch = true;
    public Transform? target;
    public float distance = 1.5f;
    public float xSpeed = 175f;
    public float ySpeed = 75f;
    public float pinchSpeed = 1f;
    public float yMinLimit = 10f;
    public float yMaxLimit = 80f;

    /// <summary>Distance the mouse wheel moves per notch, and the range it may move within.</summary>
    public float wheelStep = 0.6f;
    public float minDistance = 0.5f;
    public float maxDistance = 30f;

    /// <summary>
    /// A sideways and upward shift in the camera's own axes, so the target can sit off the screen's centre
    /// (beside a menu column) and still be what the camera circles.
    /// </summary>
    public Vector2 framing;

    /// <summary>Seconds of hands-off before the slow turning resumes.</summary>
    public float delay = 5f;

    public float x, y;
    public float lastDist, curDist;
    public bool isManualRotate;
    public float startTime, endTime;
    private bool grabbedByUi;

    protected override void OnStart()
    {
        var e = MathUtil.ToEuler(Transform.Rotation);
        x = e.Y;
        y = e.X;
        var body = GetComponent<Rigidbody>();
        if (body != null) body.FreezeRotation = true;
    }

    public void ManualRotate()
    {
        isManualRotate = true;
        startTime = Time.TimeSinceLevelLoad;
        endTime = startTime + delay;
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return MathUtil.Clamp(angle, min, max);
    }

    protected override void OnAfterUpdate()
    {
        if (target == null) return;
        if (isManualRotate)
        {
            startTime += Time.DeltaTime;
            if (endTime < startTime) isManualRotate = false;
        }
        // Per second, so the slow turn is as slow at any frame rate as at sixty.
        else x += xSpeed * 0.12f * Time.DeltaTime;

        var touches = Input.Touches;
        var ui = SceneObject.World.FindSystem<UISystem>();
        if (touches.Count > 0 && touches[0].Phase == TouchPhase.Began)
            grabbedByUi = ui != null && ui.IsPointerOverUI(touches[0].FingerId);
        if (touches.Count == 0) grabbedByUi = false;

        float wheel = Input.MouseScroll;
        if (wheel != 0f && !(ui != null && ui.IsPointerOverUI()))
        {
            distance = MathUtil.Clamp(distance - wheel * wheelStep, minDistance, maxDistance);
            ManualRotate();
        }

        if (useTouch && !grabbedByUi && touches.Count == 1 && touches[0].Phase == TouchPhase.Moved)
        {
            var d = touches[0].DeltaPosition;
            x += d.X * xSpeed * 0.02f;
            y -= d.Y * ySpeed * 0.02f;
            ManualRotate();
        }
        else if (useTouch && !grabbedByUi && touches.Count >= 2 && (touches[0].Phase == TouchPhase.Moved || touches[1].Phase == TouchPhase.Moved))
        {
            var a = touches[0];
            var b = touches[1];
            curDist = Vector2.Distance(a.Position, b.Position);
            float v = (a.DeltaPosition - b.DeltaPosition).Length() * pinchSpeed / 10f;
            float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            distance += before < curDist ? v : -v;
            // Never through the car to the other side.
            distance = MathUtil.Clamp(distance, minDistance, maxDistance);
            lastDist = curDist;
            ManualRotate();
        }

        y = ClampAngle(y, yMinLimit, yMaxLimit);
        var rotation = MathUtil.Euler(y, x, 0f);
        Transform.Rotation = rotation;
        Transform.Position = target.Position + Vector3.Transform(new Vector3(framing.X, framing.Y, -distance), rotation);
    }
}
