using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.UI;

/// <summary>Fades its panel in whenever it appears; <see cref="fadeDuration"/> is a speed factor (1 = 0.05 s).</summary>
public class CanvasGroupFader : Behaviour
{
    public float fadeDuration = 1f;

    private CanvasGroup? group;

    protected override void OnCreate() => group = GetComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        if (group != null) group.Alpha = 0f;
    }

    // Unscaled: panels fade in on the pause screen too.
    protected override void OnUpdate()
    {
        if (group == null || group.Alpha >= 1f) return;
        group.Alpha += Time.UnscaledDeltaTime * fadeDuration * 20f;
    }
}
