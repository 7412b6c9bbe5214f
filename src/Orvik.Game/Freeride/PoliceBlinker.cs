/*
 * Runs a routine from enable to disable that flips two objects after each wait, and leaves both
 * hidden when it stops.
 */
using System.Collections;
using Orvik.Platform.Engine;

namespace Orvik.Game.Freeride;

/// <summary>A police light bar's two halves flashing in turn every <see cref="interval"/> seconds while it is enabled.</summary>
public sealed class PoliceBlinker : Behaviour
{
    public SceneObject? left;
    public SceneObject? right;
    public float interval = 0.5f;

    private Routine? routine;
    private WaitSeconds? cached;
    private float cachedInterval = -1f;

    protected override void OnEnable()
    {
        // Each half is later flipped from its own state, so the two alternate only because they
        // start opposite here.
        left?.SetActive(true);
        right?.SetActive(false);
        routine = StartRoutine(Alternate());
    }

    protected override void OnDisable()
    {
        left?.SetActive(false);
        right?.SetActive(false);
        StopRoutine(routine);
        routine = null;
    }

    private IEnumerator Alternate()
    {
        while (true)
        {
            // The wait object is reused until interval changes; a new value counts from the next
            // wait.
            if (cached == null || cachedInterval != interval)
            {
                cachedInterval = interval;
                cached = new WaitSeconds(interval);
            }
            yield return cached;
            if (left != null) left.SetActive(!left.ActiveSelf);
            if (right != null) right.SetActive(!right.ActiveSelf);
        }
    }
}
