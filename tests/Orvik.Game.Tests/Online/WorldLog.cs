using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.Online;

/// <summary>The log lines of the watched worlds, each tagged with its world, so each peer's lines can be read apart.</summary>
public sealed class WorldLog : IDisposable
{
    private readonly List<(World World, LogLevel Level, string Message)> entries = new();
    private readonly List<(World World, ILogSink Sink)> watched = new();

    private sealed class Tagger(WorldLog log, World world) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            lock (log.entries) log.entries.Add((world, level, message));
        }
    }

    public void Watch(World world)
    {
        var sink = new Tagger(this, world);
        world.AddLogSink(sink);
        watched.Add((world, sink));
    }

    public IReadOnlyList<string> For(World world, LogLevel level)
    {
        lock (entries) return entries.Where(e => e.World == world && e.Level == level).Select(e => e.Message).ToList();
    }

    public void Dispose()
    {
        foreach (var (world, sink) in watched) world.RemoveLogSink(sink);
    }
}
