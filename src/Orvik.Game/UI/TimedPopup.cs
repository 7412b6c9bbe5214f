/*
 * Enabling the object runs one routine that raises the group's alpha, waits, lowers it and
 * deactivates the object, so activating it again replays the popup.
 */
using System.Collections;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.UI;

/// <summary>A popup that fades in, stays for <see cref="durationSeconds"/>, fades out and hides itself.</summary>
public class TimedPopup : Behaviour
{
    public float durationSeconds = 60f;
    public float fadeTime = 1f;
    public float timer;

    private CanvasGroup? group;

    protected override void OnEnable()
    {
        group = GetComponent<CanvasGroup>();
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        yield return null;
        timer = 0f;
        float step = Time.PhysicsStep;
        while (timer <= fadeTime)
        {
            timer += step;
            SetAlpha(timer);
            yield return UiClock.NextStep();
        }
        yield return new WaitSeconds(durationSeconds);
        // The first loop leaves timer just above fadeTime, so the same count now runs down from
        // full alpha until it passes zero.
        while (timer >= 0f)
        {
            timer -= step;
            SetAlpha(timer);
            yield return UiClock.NextStep();
        }
        SceneObject.SetActive(false);
    }

    private void SetAlpha(float t)
    {
        // A zero fade time skips the division: positive t is opaque, anything else invisible.
        if (group != null) group.Alpha = fadeTime > 0f ? MathUtil.Clamp01(t / fadeTime) : (t > 0f ? 1f : 0f);
    }
}
