using System.Collections.Concurrent;

namespace Orvik.Bench.Net;

/// <summary>
/// A thread that owns a share of the clients: it is the only one to touch them (the client library is
/// single-threaded), runs the commands posted to it, and services its clients about once a millisecond.
/// </summary>
internal sealed class Worker : IDisposable
{
    private readonly ConcurrentQueue<Action> commands = new();
    private readonly List<CarClient> clients = new();
    private readonly Thread thread;
    private volatile bool stopping;

    private readonly int serviceMs;

    public Worker(int index, int serviceMs = 1)
    {
        this.serviceMs = serviceMs;
        thread = new Thread(Run) { IsBackground = true, Name = "bench-worker-" + index };
        thread.Start();
    }

    public LatencyRecorder Recorder { get; } = new();

    public void Post(Action command) => commands.Enqueue(command);

    public void Add(CarClient client) => Post(() => clients.Add(client));

    public void RemoveAll() => Post(() =>
    {
        foreach (var c in clients) c.Client.Dispose();
        clients.Clear();
    });

    /// <summary>Blocks until every command posted before this one has run.</summary>
    public void Drain()
    {
        using var done = new ManualResetEventSlim();
        Post(done.Set);
        done.Wait();
    }

    private void Run()
    {
        while (!stopping)
        {
            while (commands.TryDequeue(out var command)) command();
            var started = Environment.TickCount64;
            foreach (var c in clients) c.Client.Service();
            var left = serviceMs - (int)(Environment.TickCount64 - started);
            Thread.Sleep(Math.Max(1, left));
        }
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join();
        foreach (var c in clients) c.Client.Dispose();
    }
}
