namespace Orvik.Platform.Engine;

/// <summary>
/// Keeps log lines in memory so tests can assert on them: by default every line logged on the creating thread
/// (whatever world is current), or the lines of one world. Either way tests running side by side never read
/// each other's lines.
/// </summary>
public sealed class CaptureSink : ILogSink, IDisposable
{
    private readonly List<LogEntry> entries = new();
    private readonly object gate = new();
    private readonly World? world;
    private readonly int? thread;
    private readonly bool attached;

    public CaptureSink(bool attach = true)
    {
        if (!attach) return;
        attached = true;
        thread = Environment.CurrentManagedThreadId;
        Log.AddSink(this);
    }

    /// <summary>Captures the lines logged while <paramref name="world"/> is current.</summary>
    public CaptureSink(World world)
    {
        this.world = world;
        attached = true;
        world.AddLogSink(this);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(LogLevel level, string message) =>
        Entries.Any(e => e.Level == level && e.Message == message);

    public void Clear()
    {
        lock (gate) entries.Clear();
    }

    public void Write(LogLevel level, string message)
    {
        if (thread is int t && t != Environment.CurrentManagedThreadId) return;
        lock (gate) entries.Add(new LogEntry(level, message));
    }

    public void Dispose()
    {
        if (!attached) return;
        if (world != null) world.RemoveLogSink(this);
        else Log.RemoveSink(this);
    }
}
