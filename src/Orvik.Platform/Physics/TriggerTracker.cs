namespace Orvik.Platform.Physics;

/// <summary>
/// Trigger overlaps of the current and the previous step, turned into enter, stay and exit lists in a
/// stable order. A pair whose bodies are both resting (static, asleep, or kinematic and not scanned in this step)
/// is not re-tested, so it is kept as it was instead of being reported as left.
/// </summary>
internal sealed class TriggerTracker
{
    private readonly object gate = new();
    private HashSet<ProxyPair> current = new();
    private HashSet<ProxyPair> previous = new();

    public List<ProxyPair> Enters { get; } = new();

    public List<ProxyPair> Stays { get; } = new();

    public List<ProxyPair> Exits { get; } = new();

    /// <summary>Exits of pairs whose collider went away; delivered with the next step's exits.</summary>
    private readonly List<ProxyPair> forgotten = new();

    public int Count => previous.Count;

    /// <summary>From the simulation's filter, which may run on worker threads.</summary>
    public void Record(ColliderProxy a, ColliderProxy b)
    {
        var pair = new ProxyPair(a, b);
        lock (gate) current.Add(pair);
    }

    /// <summary>From the main thread between steps, when no worker runs.</summary>
    public void RecordOnMainThread(ColliderProxy a, ColliderProxy b) => current.Add(new ProxyPair(a, b));

    public void Forget(ColliderProxy p)
    {
        foreach (var pair in previous)
        {
            if (pair.Involves(p)) forgotten.Add(pair);
        }
        previous.RemoveWhere(x => x.Involves(p));
        current.RemoveWhere(x => x.Involves(p));
    }

    /// <summary>Closes the step: fills <see cref="Enters"/>, <see cref="Stays"/> and <see cref="Exits"/>.</summary>
    public void EndStep()
    {
        Enters.Clear();
        Stays.Clear();
        Exits.Clear();
        foreach (var pair in previous)
        {
            if (current.Contains(pair)) Stays.Add(pair);
            else if (Resting(pair.A) && Resting(pair.B))
            {
                current.Add(pair);
                Stays.Add(pair);
            }
            else Exits.Add(pair);
        }
        foreach (var pair in current)
        {
            if (!previous.Contains(pair)) Enters.Add(pair);
        }
        Exits.AddRange(forgotten);
        forgotten.Clear();
        Enters.Sort(ProxyPair.Compare);
        Stays.Sort(ProxyPair.Compare);
        Exits.Sort(ProxyPair.Compare);
        (previous, current) = (current, previous);
        current.Clear();
    }

    private static bool Resting(ColliderProxy p)
    {
        var host = p.Host;
        if (host == null) return false;
        return host.MotionType == Jitter2.Dynamics.MotionType.Static || !host.IsActive || p.Owner is { IsKinematic: true, Still: true };
    }
}
