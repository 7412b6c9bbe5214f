/*
 * Shapes a tween's progress by evaluating one fixed curve per Ease value, keeping no state between
 * calls. Tween runs each step's progress through Apply and hands the result to its own setter
 * callback.
 */
namespace Orvik.Platform.Tweening;

/// <summary>The easing functions: progress 0..1 in, shaped progress out (0 at 0, 1 at 1).</summary>
public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
            {
                float u = 1f - t;
                return 1f - u * u * u;
            }
            case Ease.InOutCubic:
            {
                if (t < 0.5f) return 4f * t * t * t;
                float u = 1f - t;
                return 1f - 4f * u * u * u;
            }
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(t * MathF.PI));
            // Overshoots the end and settles back: t = 0.5 gives u = -0.5 and a result of about
            // 1.088, while t = 0 still gives 0 and t = 1 gives 1.
            case Ease.OutBack:
            {
                const float s = 1.70158f;
                float u = t - 1f;
                return 1f + u * u * ((s + 1f) * u + s);
            }
            // Linear lands here, as does any value without a case.
            default: return t;
        }
    }
}
