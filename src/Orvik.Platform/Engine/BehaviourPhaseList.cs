namespace Orvik.Platform.Engine;

/// <summary>
/// The behaviours that take one per-frame hook, with the copy a phase walks so the list may change under
/// it. The copy is taken again only after the list changed, so a steady frame copies nothing.
/// </summary>
internal sealed class BehaviourPhaseList
{
    private readonly List<Behaviour> items = new();
    private Behaviour[] snapshot = [];
    private int snapshotCount;
    private bool stale;
    private int running;

    public int Count => items.Count;

    public void Add(Behaviour b)
    {
        items.Add(b);
        stale = true;
    }

    public int RemoveAll(Predicate<Behaviour> match)
    {
        int removed = items.RemoveAll(match);
        if (removed > 0) stale = true;
        return removed;
    }

    /// <summary>
    /// Calls the hook on every behaviour listed when the phase began that is still on, started and alive.
    /// A failing hook is logged and the others still run.
    /// </summary>
    public void Run(Action<Behaviour> hook, string what)
    {
        if (items.Count == 0) return;
        if (stale) TakeSnapshot();
        var list = snapshot;
        int count = snapshotCount;
        running++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = list[i];
                if (!b.isOn || !b.started || b.IsDestroyed) continue;
                try { hook(b); }
                catch (Exception e) { Log.Error(b.Name + " : " + what + " failed: " + e); }
            }
        }
        finally
        {
            running--;
        }
    }

    private void TakeSnapshot()
    {
        stale = false;
        // A phase run from inside this one still walks the old array, so it must not be overwritten.
        if (running > 0 || snapshot.Length < items.Count) snapshot = new Behaviour[items.Capacity];
        else if (snapshotCount > items.Count) Array.Clear(snapshot, items.Count, snapshotCount - items.Count);
        items.CopyTo(snapshot);
        snapshotCount = items.Count;
    }
}
