/*
 * Listeners sit in an array that is replaced, not edited, on each add or remove, so a raise in
 * progress keeps walking the array it started with.
 */
namespace Orvik.Platform.Engine;

/// <summary>A list of listeners taking one argument; see <see cref="BoundEvent"/>.</summary>
public sealed class BoundEvent<T>
{
    private Action<T>[] listeners = Array.Empty<Action<T>>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener) => listeners = listeners.Append(listener).ToArray();

    public void RemoveListener(Action<T> listener)
    {
        // Finds the first equal delegate, so a listener added twice needs two removals; an unknown
        // one is ignored.
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var copy = listeners.ToList();
        copy.RemoveAt(i);
        listeners = copy.ToArray();
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    public void Invoke(T argument)
    {
        foreach (var l in listeners)
        {
            try { l(argument); }
            catch (Exception e) { Log.Error("Event listener failed: " + e); }
        }
    }
}
