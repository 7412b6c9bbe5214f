using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.Online;

/// <summary>Log lines tagged with the world that was current when they were written, so each peer's lines can be read apart.</summary>
public sealed class WorldLog : ILogSink, IDisposable
{
    private readonly List<(World? World, LogLevel Level, string Message)> entries = new();

    public WorldLog() => Log.AddSink(this);

    public void Write(LogLevel level, string message)
    {
        var world = World.Current;
        lock (entries) entries.Add((world, level, message));
    }

    public IReadOnlyList<string> For(World world, LogLevel level)
    {
        lock (entries) return entries.Where(e => e.World == world && e.Level == level).Select(e => e.Message).ToList();
    }

    public void Dispose() => Log.RemoveSink(this);
}
