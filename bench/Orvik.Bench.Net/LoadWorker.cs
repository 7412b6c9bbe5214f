using System.Collections.Concurrent;
using System.Diagnostics;
using Orvik.Protocol;

namespace Orvik.Bench.Net;

/// <summary>
/// A thread that owns a share of the cars. It sends each car's state when due and reads only the sockets
/// epoll reports readable, sleeping in the wait when there is nothing to do, so its cost follows the traffic
/// rather than the number of cars.
/// </summary>
internal sealed class LoadWorker : IDisposable
{
    private readonly ConcurrentQueue<Action> commands = new();
    private readonly List<LeanCar?> cars = new();
    private readonly Epoll epoll = new();
    private readonly Thread thread;
    private volatile bool stopping;

    public LoadWorker(int index, BenchState bench)
    {
        Bench = bench;
        thread = new Thread(Run) { IsBackground = true, Name = "bench-load-" + index };
        thread.Start();
    }

    public BenchState Bench { get; }

    public LatencyRecorder Recorder { get; } = new();

    /// <summary>Updates received that were sent inside the window.</summary>
    public long Received;

    /// <summary>Updates that arrived inside the window, whenever sent: the divisor for bytes per update.</summary>
    public long Arrived;

    /// <summary>Where the thread's time goes, in stopwatch ticks, and how often: sends (with timers), reads, waits.</summary>
    public long SendTicks, Sends, ReadTicks, Reads, WaitTicks, Waits;

    public void Post(Action command) => commands.Enqueue(command);

    public void Add(LeanCar car) => Post(() =>
    {
        car.Slot = cars.Count;
        cars.Add(car);
    });

    public void CloseAll() => Post(() =>
    {
        foreach (var c in cars) c?.Close();
        cars.Clear();
    });

    /// <summary>Blocks until every command posted before this one has run.</summary>
    public void Drain()
    {
        using var done = new ManualResetEventSlim();
        Post(done.Set);
        done.Wait();
    }

    internal void Watch(LeanCar car) => epoll.Add(car.Socket, car.Slot);

    internal void Forget(LeanCar car) => epoll.Remove(car.Socket);

    internal void OnState(ReadOnlySpan<byte> packet)
    {
        var now = Stopwatch.GetTimestamp();
        if (Bench.Contains(now)) Arrived++;
        if (!StatePacketReader.TryParse(packet, out var reader) || !reader.MoveNext(out _, out var state)) return;
        var view = new ViewStateReader(state);
        if (!view.TryRead(out long sentAt) || !Bench.Contains(sentAt)) return;
        Recorder.Add((now - sentAt) * 1_000_000.0 / Stopwatch.Frequency);
        Received++;
    }

    private void Run()
    {
        while (!stopping)
        {
            while (commands.TryDequeue(out var command)) command();
            var now = Stopwatch.GetTimestamp();
            var nextDue = long.MaxValue;
            foreach (var c in cars)
            {
                if (c == null) continue;
                if (now >= c.NextDue)
                {
                    c.Tick(now);
                    Sends++;
                }
                if (c.NextDue < nextDue) nextDue = c.NextDue;
            }
            var t1 = Stopwatch.GetTimestamp();
            SendTicks += t1 - now;
            // Wake for the next send or for data, whichever comes first.
            var waitMicros = nextDue == long.MaxValue ? 1000 : Math.Clamp((nextDue - t1) * 1_000_000 / Stopwatch.Frequency, 0, 1000);
            var ready = epoll.Wait(waitMicros);
            var t2 = Stopwatch.GetTimestamp();
            WaitTicks += t2 - t1;
            Waits++;
            foreach (var e in ready)
                if (cars[(int)e.Data] is { } car) car.Receive();
            Reads += ready.Length;
            ReadTicks += Stopwatch.GetTimestamp() - t2;
        }
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join();
        foreach (var c in cars) c?.Close();
        epoll.Dispose();
    }
}
