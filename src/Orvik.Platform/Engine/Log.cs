namespace Orvik.Platform.Engine;

/// <summary>
/// The three log levels of the game: progress messages, warnings for misconfiguration,
/// errors for corrupt data. Logging never throws.
/// </summary>
public static class Log
{
    private static ILogSink[] sinks = Array.Empty<ILogSink>();
    private static readonly object gate = new();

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
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message); }
            catch { /* a broken sink must not take the game down */ }
        }
    }
}
