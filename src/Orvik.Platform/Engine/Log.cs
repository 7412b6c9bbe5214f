namespace Orvik.Platform.Engine;

/// <summary>
/// The three log levels of the game: progress messages, warnings for misconfiguration,
/// errors for corrupt data. Logging never throws. A line goes to the sinks of the world current on the
/// logging thread, and to the process sinks (a console) which see every world's lines.
/// </summary>
public static class Log
{
    private static ILogSink[] sinks = Array.Empty<ILogSink>();
    private static readonly object gate = new();

    /// <summary>Adds a process sink: it receives every line, of every world and of threads without one.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Where(s => s != sink).ToArray();
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var world = World.Current;
        if (world != null) WriteTo(world.LogSinks, level, message);
        WriteTo(Volatile.Read(ref sinks), level, message);
    }

    private static void WriteTo(ILogSink[] targets, LogLevel level, string message)
    {
        foreach (var sink in targets)
        {
            try { sink.Write(level, message); }
            catch { /* a broken sink must not take the game down */ }
        }
    }
}
