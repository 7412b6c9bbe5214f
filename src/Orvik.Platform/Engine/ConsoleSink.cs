/*
 * Prints log lines at or above a minimum level, sending plain messages to standard output and
 * prefixed warnings and errors to standard error, so redirecting one stream separates them.
 */
namespace Orvik.Platform.Engine;

public sealed class ConsoleSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; }

    public ConsoleSink(LogLevel minimumLevel = LogLevel.Info) => MinimumLevel = minimumLevel;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var writer = level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(level switch
        {
            LogLevel.Warning => "[warn] " + message,
            LogLevel.Error => "[error] " + message,
            _ => message,
        });
    }
}
