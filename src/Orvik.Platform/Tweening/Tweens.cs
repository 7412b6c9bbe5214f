using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Tweening;

/// <summary>
/// Animating transforms and values in the current world. Each call starts a tween at the next frame's
/// update and returns it for further settings; durations are in game seconds unless set unscaled.
/// </summary>
public static class Tweens
{
    private static TweenSystem? System => World.Current?.GetSystem<TweenSystem>();

    public static Tween MoveTo(Transform target, Vector3 position, float duration)
    {
        Vector3 from = default;
        return Add(new Tween(target, duration, () => from = target.Position, t => target.Position = Vector3.Lerp(from, position, t)));
    }

    public static Tween LocalMoveTo(Transform target, Vector3 localPosition, float duration)
    {
        Vector3 from = default;
        return Add(new Tween(target, duration, () => from = target.LocalPosition,
            t => target.LocalPosition = Vector3.Lerp(from, localPosition, t)));
    }

    /// <summary>Turns to a world rotation the short way round.</summary>
    public static Tween RotateTo(Transform target, Quaternion rotation, float duration)
    {
        Quaternion from = Quaternion.Identity;
        return Add(new Tween(target, duration, () => from = target.Rotation, t => target.Rotation = Shortest(from, rotation, t)));
    }

    /// <summary>Turns to world Euler angles (degrees) the short way round.</summary>
    public static Tween RotateTo(Transform target, Vector3 eulerDegrees, float duration) =>
        RotateTo(target, MathUtil.Euler(eulerDegrees), duration);

    public static Tween LocalRotateTo(Transform target, Quaternion localRotation, float duration)
    {
        Quaternion from = Quaternion.Identity;
        return Add(new Tween(target, duration, () => from = target.LocalRotation,
            t => target.LocalRotation = Shortest(from, localRotation, t)));
    }

    public static Tween ScaleTo(Transform target, Vector3 scale, float duration)
    {
        Vector3 from = default;
        return Add(new Tween(target, duration, () => from = target.LocalScale, t => target.LocalScale = Vector3.Lerp(from, scale, t)));
    }

    /// <summary>Animates a number from one value to another, handing each value to <paramref name="setter"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> setter, object? target = null) =>
        Add(new Tween(target, duration, null, t => setter(from + (to - from) * t)));

    /// <summary>Does nothing for a while, then completes: a timer that can be killed with its target.</summary>
    public static Tween Delay(float seconds, Action onComplete, object? target = null) =>
        Add(new Tween(target, seconds, null, _ => { })).OnComplete(onComplete);

    public static int Kill(object target, bool complete = false) => System?.Kill(target, complete) ?? 0;

    public static int Pause(object target) => System?.Pause(target) ?? 0;

    public static int Resume(object target) => System?.Resume(target) ?? 0;

    public static bool IsTweening(object target) => System?.IsTweening(target) ?? false;

    private static Tween Add(Tween tween)
    {
        var system = System;
        if (system == null)
        {
            Log.Warning("Tween created with no running world; it will not run.");
            return tween;
        }
        return system.Add(tween);
    }

    private static Quaternion Shortest(Quaternion from, Quaternion to, float t)
    {
        if (Quaternion.Dot(from, to) < 0f) to = -to;
        return Quaternion.Normalize(Quaternion.Slerp(from, to, t));
    }
}
