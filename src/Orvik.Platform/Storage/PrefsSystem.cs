using Orvik.Platform.Engine;

namespace Orvik.Platform.Storage;

/// <summary>A world's preference store: a memory store until the host sets a durable one.</summary>
public sealed class PrefsSystem : WorldSystem
{
    private IPrefsStore store = new MemoryPrefsStore();

    public PrefsSystem(World world) : base(world) { }

    /// <summary>The store the world's <see cref="Prefs"/> calls go to. Never null; not disposed with the world.</summary>
    public IPrefsStore Store
    {
        get => store;
        set => store = value ?? throw new ArgumentNullException(nameof(value));
    }
}
