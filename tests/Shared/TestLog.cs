using Orvik.Platform.Engine;

namespace Orvik.Tests.Shared;

/// <summary>
/// A world's log lines for one test, which fails the test (when disposed, or at <see cref="Verify"/>) on any
/// warning or error it did not expect. A test expects a line by <see cref="Expect"/>, or by reading the lines
/// of that level (<see cref="Messages"/>, <see cref="Contains"/>): what it looked at, it judged.
/// </summary>
public sealed class TestLog : ILogSink, IDisposable
{
    private readonly World world;
    private readonly List<Line> lines = new();
    private readonly List<(LogLevel Level, string Part)> expected = new();
    private bool disposed;

    private sealed class Line(LogLevel level, string message)
    {
        public LogLevel Level { get; } = level;

        public string Message { get; } = message;

        public bool Judged { get; set; }
    }

    public TestLog(World world)
    {
        this.world = world;
        world.AddLogSink(this);
    }

    /// <summary>Lines of this level containing <paramref name="part"/> are expected, however many.</summary>
    public TestLog Expect(LogLevel level, string part)
    {
        lock (lines) expected.Add((level, part));
        return this;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (lines) return lines.Select(l => new LogEntry(l.Level, l.Message)).ToArray(); }
    }

    /// <summary>The lines of the level so far; they count as expected from now on.</summary>
    public IReadOnlyList<string> Messages(LogLevel level)
    {
        lock (lines)
        {
            var of = lines.Where(l => l.Level == level).ToList();
            foreach (var l in of) l.Judged = true;
            return of.Select(l => l.Message).ToArray();
        }
    }

    /// <summary>Whether the exact line was logged; if so it counts as expected.</summary>
    public bool Contains(LogLevel level, string message)
    {
        lock (lines)
        {
            bool found = false;
            foreach (var l in lines.Where(l => l.Level == level && l.Message == message))
            {
                l.Judged = true;
                found = true;
            }
            return found;
        }
    }

    /// <summary>Forgets the lines so far, after checking them.</summary>
    public void Clear()
    {
        Verify();
        lock (lines) lines.Clear();
    }

    public void Write(LogLevel level, string message)
    {
        lock (lines) lines.Add(new Line(level, message));
    }

    /// <summary>Throws when a warning or error was logged that the test neither expected nor read.</summary>
    public void Verify()
    {
        string[] unexpected;
        lock (lines)
        {
            unexpected = lines
                .Where(l => l.Level != LogLevel.Info && !l.Judged && !expected.Any(e => e.Level == l.Level && l.Message.Contains(e.Part, StringComparison.Ordinal)))
                .Select(l => l.Level + ": " + l.Message)
                .ToArray();
            foreach (var l in lines) l.Judged = true;
        }
        if (unexpected.Length > 0)
            throw new InvalidOperationException("Unexpected log lines:\n" + string.Join("\n", unexpected.Take(20)));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.RemoveLogSink(this);
        Verify();
    }
}
