using System.Collections;
using Orvik.Platform.Engine;

namespace Orvik.Game.UI;

/// <summary>Ramps the game's time scale to a target over about one second of real time.</summary>
public class TimeScaleFader : Behaviour
{
    public float targetValue;
    public float startValue = 1f;

    private Routine? ramp;

    public void Fade(float target)
    {
        startValue = Time.TimeScale;
        targetValue = target;
        StopRoutine(ramp);
        ramp = IsActiveAndEnabled ? StartRoutine(Ramp()) : null;
        if (ramp == null) Time.TimeScale = target;
    }

    public void Reset()
    {
        StopRoutine(ramp);
        ramp = null;
        Time.TimeScale = startValue;
    }

    // Real frame time: a ramp towards zero must not slow itself down.
    private IEnumerator Ramp()
    {
        while (true)
        {
            Time.TimeScale += (targetValue - startValue) * Time.UnscaledDeltaTime;
            yield return null;
            if (MathF.Abs(Time.TimeScale - targetValue) <= 0.001f || Overshot()) break;
        }
        Time.TimeScale = targetValue;
        ramp = null;
    }

    private bool Overshot() =>
        targetValue >= startValue ? Time.TimeScale > targetValue : Time.TimeScale < targetValue;
}
