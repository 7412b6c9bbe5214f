/*
 * Each enable restarts the ease from startValue, each update moves currentValue towards endValue
 * and copies it to the canvas group, and disabling puts the start opacity back.
 */
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.UI;

/// <summary>Eases its panel's opacity from <see cref="startValue"/> to <see cref="endValue"/> with critically damped smoothing.</summary>
public class CanvasGroupShower : Behaviour
{
    public float durationTime = 1f;
    public float startValue;
    public float endValue = 1f;
    /// <summary>
    /// Speed that SmoothDamp carries from frame to frame; zeroed on enable so a new ease starts
    /// from rest.
    /// </summary>
    public float velocity;
    public float currentValue;

    private CanvasGroup? group;

    protected override void OnEnable()
    {
        group = GetComponent<CanvasGroup>();
        currentValue = startValue;
        velocity = 0f;
        if (group != null) group.Alpha = currentValue;
    }

    protected override void OnUpdate()
    {
        // Smoothing closes in on its target ever more slowly, so the last 0.001 is snapped and
        // smoothing stops.
        if (MathF.Abs(currentValue - endValue) <= 0.001f)
        {
            currentValue = endValue;
            if (group != null && group.Alpha != endValue) group.Alpha = endValue;
            return;
        }
        currentValue = MathUtil.SmoothDamp(currentValue, endValue, ref velocity, durationTime, Time.UnscaledDeltaTime);
        if (group != null) group.Alpha = currentValue;
    }

    protected override void OnDisable()
    {
        currentValue = startValue;
        velocity = 0f;
        if (group != null) group.Alpha = startValue;
    }
}
