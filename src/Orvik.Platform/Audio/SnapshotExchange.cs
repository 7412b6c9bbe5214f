namespace Orvik.Platform.Audio;

/// <summary>
/// Triple buffer between the main thread (writes a snapshot, publishes it) and the rendering thread (takes
/// the newest). Lock-free and allocation-free; a renderer that misses frames simply sees the latest one,
/// which is why snapshots carry states and ids rather than one-off commands.
/// </summary>
internal sealed class SnapshotExchange
{
    private const int Fresh = 4;
    private readonly MixSnapshot[] buffers = { new(), new(), new() };
    private int writeIndex;
    private int readIndex = 1;
    private int latest = 2; // index of the newest published buffer, | Fresh when the reader has not taken it

    /// <summary>The buffer the main thread fills; only valid until <see cref="Publish"/>.</summary>
    public MixSnapshot Writing => buffers[writeIndex];

    public void Publish()
    {
        int old = Interlocked.Exchange(ref latest, writeIndex | Fresh);
        writeIndex = old & 3;
    }

    /// <summary>The newest snapshot for the renderer (called by one rendering thread at a time).</summary>
    public MixSnapshot Acquire()
    {
        if ((Volatile.Read(ref latest) & Fresh) != 0)
        {
            int old = Interlocked.Exchange(ref latest, readIndex);
            readIndex = old & 3;
        }
        return buffers[readIndex];
    }
}
