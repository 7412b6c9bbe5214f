using System.Globalization;

namespace Orvik.Server;

/// <summary>
/// The server's own small logger (it cannot use the engine's). Writes to a sink, the console by default.
/// Warnings about bad client data go through <see cref="Limited"/> so a flood of garbage cannot flood the log.
/// </summary>
public sealed class ServerLogger
{
    private const int LinesPerWindow = 10;
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    private readonly Action<ServerLogLevel, string> sink;
    private readonly Dictionary<string, (DateTime Start, int Lines, int Suppressed)> windows = new();
    private readonly object gate = new();

    public ServerLogger(Action<ServerLogLevel, string>? sink = null) => this.sink = sink ?? WriteConsole;

    /// <summary>A logger that drops everything (benchmarks, quiet tests).</summary>
    public static ServerLogger Silent { get; } = new((_, _) => { });

    public void Info(string message) => Write(ServerLogLevel.Info, message);

    public void Warning(string message) => Write(ServerLogLevel.Warning, message);

    public void Error(string message) => Write(ServerLogLevel.Error, message);

    /// <summary>A warning of which at most ten lines per category are written every ten seconds.</summary>
    public void Limited(string category, string message)
    {
        string? line = null;
        lock (gate)
        {
            var now = DateTime.UtcNow;
            windows.TryGetValue(category, out var w);
            if (now - w.Start > Window)
            {
                if (w.Suppressed > 0) Write(ServerLogLevel.Warning, $"{category}: {w.Suppressed} similar messages suppressed");
                w = (now, 0, 0);
            }
            if (w.Lines < LinesPerWindow)
            {
                w.Lines++;
                line = $"{category}: {message}";
            }
            else
            {
                w.Suppressed++;
            }
            windows[category] = w;
        }
        if (line != null) Write(ServerLogLevel.Warning, line);
    }

    private void Write(ServerLogLevel level, string message)
    {
        try { sink(level, message); }
        catch { /* a broken sink must not take the server down */ }
    }

    private static void WriteConsole(ServerLogLevel level, string message)
    {
        var stamp = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var line = $"{stamp} [{level.ToString().ToUpperInvariant()}] {message}";
        if (level == ServerLogLevel.Info) Console.Out.WriteLine(line);
        else Console.Error.WriteLine(line);
    }
}
