using System.Collections;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.UI;

/// <summary>A panel shown and hidden as a whole, fading its canvas group in and out.</summary>
public class GUIGroup : Behaviour
{
    public bool autoShow;
    public bool fade = true;
    public float fadeDuration = 0.1f;

    private CanvasGroup? group;
    private Routine? fading;

    /// <summary>The canvas group on this object; one is added when the panel has none, so a fade always shows.</summary>
    public CanvasGroup Group => group ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    public bool IsShown => SceneObject.ActiveSelf;

    protected override void OnEnable()
    {
        if (autoShow) Show();
    }

    public void Show()
    {
        SceneObject.SetActive(true);
        if (!fade) return;
        StopFades();
        if (IsActiveAndEnabled) fading = StartRoutine(FadeCoroutine(fadeDuration, 0f, 1f, null));
        else Group.Alpha = 1f; // under a hidden parent: nothing to animate yet
    }

    public void Hide()
    {
        StopFades();
        if (!IsShown || !fade || !IsActiveAndEnabled)
        {
            SceneObject.SetActive(false);
            return;
        }
        fading = StartRoutine(FadeCoroutine(fadeDuration, 1f, 0f, () =>
        {
            StopFades();
            SceneObject.SetActive(false);
        }));
    }

    public void Show(float delay) => UiClock.Run(this, After(delay, Show));

    public void Hide(float delay) => UiClock.Run(this, After(delay, Hide));

    public void SetVisible(bool visible)
    {
        if (visible) Show();
        else Hide();
    }

    private void StopFades()
    {
        StopRoutine(fading);
        fading = null;
    }

    private static IEnumerator After(float delay, Action action)
    {
        yield return new WaitSeconds(delay);
        action();
    }

    /// <summary>The panel's own <see cref="fadeDuration"/> sets the pace; <paramref name="duration"/> is kept for overrides.</summary>
    protected virtual IEnumerator FadeCoroutine(float duration, float fromAlpha, float toAlpha, Action? end)
    {
        float timer = 0f;
        Group.Alpha = fromAlpha;
        yield return null;
        float step = Time.PhysicsStep;
        while (timer <= fadeDuration)
        {
            yield return UiClock.NextStep();
            timer += step;
            float k = fadeDuration > 0f ? MathUtil.Clamp01(timer / fadeDuration) : 1f;
            Group.Alpha = fromAlpha + k * (toAlpha - fromAlpha);
        }
        end?.Invoke();
    }
}
