using Orvik.Platform.Engine;

namespace Orvik.Game.Freeride;

/// <summary>An editor-bound event with one boolean argument (lock state, hazard state).</summary>
public sealed class BoolEvent
{
    private readonly BoundEvent<bool> inner = new();

    public int ListenerCount => inner.ListenerCount;

    public void AddListener(Action<bool> listener) => inner.AddListener(listener);

    public void RemoveListener(Action<bool> listener) => inner.RemoveListener(listener);

    public void RemoveAllListeners() => inner.RemoveAllListeners();

    public void Invoke(bool value) => inner.Invoke(value);
}
