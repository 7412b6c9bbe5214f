using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Physics;

namespace Orvik.Game.Cameras;

/// <summary>
/// An orbit camera for showing a car: it circles the target slowly on its own, one finger (or the mouse) turns
/// it, two fingers change the distance; after the player lets go it waits <see cref="delay"/> seconds before
/// turning by itself again.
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

    /// <summary>Seconds of hands-off before the slow turning resumes.</summary>
    public float delay = 5f;

    public float x, y;
    public float lastDist, curDist;
    public bool isManualRotate;
    public float startTime, endTime;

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
        else x += xSpeed * 0.002f;

        var touches = Input.Touches;
        if (useTouch && touches.Count == 1 && touches[0].Phase == TouchPhase.Moved)
        {
            var d = touches[0].DeltaPosition;
            x += d.X * xSpeed * 0.02f;
            y -= d.Y * ySpeed * 0.02f;
            ManualRotate();
        }
        else if (useTouch && touches.Count >= 2 && (touches[0].Phase == TouchPhase.Moved || touches[1].Phase == TouchPhase.Moved))
        {
            var a = touches[0];
            var b = touches[1];
            curDist = Vector2.Distance(a.Position, b.Position);
            float v = (a.DeltaPosition - b.DeltaPosition).Length() * pinchSpeed / 10f;
            float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            distance += before < curDist ? v : -v;
            // Never through the car to the other side.
            distance = MathF.Max(0.5f, distance);
            lastDist = curDist;
            ManualRotate();
        }

        y = ClampAngle(y, yMinLimit, yMaxLimit);
        var rotation = MathUtil.Euler(y, x, 0f);
        Transform.Rotation = rotation;
        Transform.Position = target.Position + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
    }
}
