namespace Orvik.Platform.Engine;

/// <summary>
/// A list of listeners set up by the content (buttons, triggers, mission results). Listeners added or
/// removed while it is raised take effect from the next raise; a failing listener is logged and the rest still run.
/// </summary>
public sealed class BoundEvent
{
    private Action[] listeners = Array.Empty<Action>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener) => listeners = listeners.Append(listener).ToArray();

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var copy = listeners.ToList();
        copy.RemoveAt(i);
        listeners = copy.ToArray();
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    public void Invoke()
    {
        foreach (var l in listeners)
        {
            try { l(); }
            catch (Exception e) { Log.Error("Event listener failed: " + e); }
        }
    }
}
