/*
 * Holds one world's tweens and steps them in Update, then drops those that have completed or been
 * killed. New tweens wait in a second list that is merged at the end of Update. Lookups by target
 * and the active count read both lists, so a tween can be paused or killed before its first step.
 */
using Orvik.Platform.Engine;

namespace Orvik.Platform.Tweening;

/// <summary>Runs a world's tweens once per frame, after the behaviours' updates.</summary>
public sealed class TweenSystem : WorldSystem
{
    private readonly List<Tween> tweens = new();
    private readonly List<Tween> added = new();

    public TweenSystem(World world) : base(world)
    {
    }

    public int ActiveCount => tweens.Count(t => t.IsActive) + added.Count(t => t.IsActive);

    public Tween Add(Tween tween)
    {
        added.Add(tween);
        return tween;
    }

    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in All(target))
        {
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int Pause(object target)
    {
        int n = 0;
        foreach (var t in All(target))
        {
            t.Pause();
            n++;
        }
        return n;
    }

    public int Resume(object target)
    {
        int n = 0;
        foreach (var t in All(target))
        {
            t.Resume();
            n++;
        }
        return n;
    }

    public bool IsTweening(object target) => All(target).Any();

    public void KillAll()
    {
        foreach (var t in tweens.Concat(added).ToArray()) t.Kill();
    }

    public override void Update()
    {
        var time = World.Time;
        foreach (var t in tweens.ToArray())
        {
            t.Advance(t.Unscaled ? time.UnscaledDeltaTime : time.FrameDelta);
        }
        // Testing IsActive here, not Advance's result, also drops tweens that another tween's
        // callback killed after their own step.
        tweens.RemoveAll(t => !t.IsActive);
        // Tweens made during this frame take their first step next frame.
        tweens.AddRange(added);
        added.Clear();
    }

    /// <summary>
    /// The array is a snapshot: a completing kill runs callbacks that may add tweens, which would
    /// otherwise break the caller's loop.
    /// </summary>
    private IEnumerable<Tween> All(object target) =>
        tweens.Concat(added).Where(t => t.IsActive && Equals(t.Target, target)).ToArray();
}
