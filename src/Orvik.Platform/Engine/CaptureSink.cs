namespace Orvik.Platform.Engine;

/// <summary>Keeps log lines in memory so tests can assert on them.</summary>
public sealed class CaptureSink : ILogSink, IDisposable
{
    private readonly List<LogEntry> entries = new();
    private readonly object gate = new();

    public CaptureSink(bool attach = true)
    {
        if (attach) Log.AddSink(this);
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
        lock (gate) entries.Add(new LogEntry(level, message));
    }

    public void Dispose() => Log.RemoveSink(this);
}
