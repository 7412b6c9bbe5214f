using System.Collections;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Freeride;

/// <summary>
/// Makes a turn-signal lamp blink while its object is shown: dark at first, then on and off every
/// <see cref="duration"/> seconds. The car only shows and hides the signal; the blinking lives here.
/// </summary>
public sealed class LightBlinker : Behaviour
{
    public float duration = 0.5f;
    public Light? target;

    private Routine? routine;
    private WaitSeconds? wait;
    private float waitFor = -1f;

    protected override void OnCreate() => target ??= GetComponent<Light>();

    protected override void OnEnable()
    {
        if (target != null) target.Enabled = false;
        routine = StartRoutine(Blink());
    }

    protected override void OnDisable()
    {
        if (target != null) target.Enabled = false;
        StopRoutine(routine);
        routine = null;
    }

    private IEnumerator Blink()
    {
        while (true)
        {
            if (wait == null || waitFor != duration)
            {
                waitFor = duration;
                wait = new WaitSeconds(duration);
            }
            yield return wait;
            if (target != null) target.Enabled = !target.Enabled;
        }
    }
}
