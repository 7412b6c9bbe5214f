using Orvik.Platform.Engine;

namespace Orvik.Platform.Tweening;

/// <summary>
/// One running animation of a value. Settings are chained after creation (<c>Tweens.MoveTo(...).SetEase(...)</c>)
/// and take effect from the next update. Start values are taken when the tween starts, after its delay.
/// </summary>
public sealed class Tween
{
    private readonly Action? begin;
    private readonly Action<float> apply;
    private float elapsed;
    private int loopsDone;
    private bool started;

    internal Tween(object? target, float duration, Action? begin, Action<float> apply)
    {
        Target = target;
        Duration = MathF.Max(0f, duration);
        this.begin = begin;
        this.apply = apply;
    }

    /// <summary>What the tween animates (a transform, a component, any key); used by kill and pause by target.</summary>
    public object? Target { get; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>How many times it runs; -1 for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; } = LoopType.Restart;

    /// <summary>Runs on real time, through pauses and slow motion (menus).</summary>
    public bool Unscaled { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsActive => !IsComplete && !IsKilled;

    internal Action? Completed { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0f, seconds);
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    /// <summary>Called once when the last loop ends (not when killed).</summary>
    public Tween OnComplete(Action action)
    {
        Completed += action;
        return this;
    }

    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;

    /// <summary>Stops it where it is, or (<paramref name="complete"/>) jumps to its end value first and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            if (!started) Start();
            int finalLoop = Loops < 0 ? 0 : Loops - 1;
            Apply(LoopType == LoopType.Yoyo && finalLoop % 2 == 1 ? 0f : 1f);
            Finish();
        }
        IsKilled = true;
    }

    /// <summary>Advances by a time step; false once it is done.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (IsPaused) return true;
        if (Target is Component c && c.IsDestroyed)
        {
            IsKilled = true;
            return false;
        }
        elapsed += dt;
        if (elapsed < Delay) return true;
        if (!started) Start();
        float time = elapsed - Delay;
        if (Duration <= 0f)
        {
            Apply(1f);
            Finish();
            return false;
        }
        while (time >= Duration)
        {
            loopsDone++;
            if (Loops >= 0 && loopsDone >= Loops)
            {
                Apply(LoopType == LoopType.Yoyo && (Loops - 1) % 2 == 1 ? 0f : 1f);
                Finish();
                return false;
            }
            time -= Duration;
            elapsed -= Duration;
        }
        float t = time / Duration;
        bool backwards = LoopType == LoopType.Yoyo && loopsDone % 2 == 1;
        Apply(backwards ? 1f - t : t);
        return true;
    }

    private void Start()
    {
        started = true;
        try { begin?.Invoke(); }
        catch (Exception e) { Log.Error("Tween start failed: " + e); }
    }

    private void Apply(float progress)
    {
        try { apply(Easing.Apply(Ease, progress)); }
        catch (Exception e)
        {
            Log.Error("Tween update failed and the tween was stopped: " + e);
            IsKilled = true;
        }
    }

    private void Finish()
    {
        IsComplete = true;
        try { Completed?.Invoke(); }
        catch (Exception e) { Log.Error("Tween completion failed: " + e); }
    }
}
