using System.Diagnostics;
using Orvik.Protocol;
using Orvik.Protocol.Messages;

namespace Orvik.Bench.Abuse;

/// <summary>
/// Two well-behaved players from another loopback address in a room of their own: one pings the other
/// through the server 20 times a second, the other answers; every round trip is kept.
/// </summary>
internal sealed class HonestPair : IDisposable
{
    public const string Address = "127.0.0.2";

    private readonly BenchClient a, b;
    private readonly Thread thread;
    private readonly Dictionary<int, long> pending = new();
    private readonly List<double> roundTrips = new();
    private volatile bool pinging = true;
    private volatile bool stop;
    private int sent;

    public HonestPair(int port)
    {
        a = new BenchClient(Address, port, "honest-a");
        b = new BenchClient(Address, port, "honest-b");
        Wait(() => a.Welcomed && b.Welcomed, "the honest pair connects");
        var room = "honest-" + Guid.NewGuid().ToString("N")[..8];
        a.Send(new CreateRoomMessage(room, "", 2, true, false, new Dictionary<string, object?>(), []));
        Wait(() => a.Joined == 1, "the honest room is created");
        b.Send(new JoinRoomMessage(room));
        Wait(() => b.Joined == 1, "the second honest player joins");
        b.OnRpc = e => { if (e.Method == "Ping") b.Send(new RpcMessage(1, "Pong", RpcTarget.Player, a.Actor, false, e.Args)); };
        a.OnRpc = e =>
        {
            if (e.Method != "Pong" || e.Args is not [int seq] || !pending.Remove(seq, out var at)) return;
            lock (roundTrips) roundTrips.Add((Stopwatch.GetTimestamp() - at) * 1000.0 / Stopwatch.Frequency);
        };
        thread = new Thread(Run) { IsBackground = true, Name = "honest-pair" };
        thread.Start();
    }

    private void Wait(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            a.Poll();
            b.Poll();
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("timed out: " + what);
            Thread.Sleep(1);
        }
    }

    private void Run()
    {
        var next = Stopwatch.GetTimestamp();
        while (!stop)
        {
            a.Poll();
            b.Poll();
            if (pinging && Stopwatch.GetTimestamp() >= next)
            {
                next += Stopwatch.Frequency / 20;
                pending[sent] = Stopwatch.GetTimestamp();
                a.Send(new RpcMessage(1, "Ping", RpcTarget.Player, b.Actor, false, [sent]));
                a.Flush();
                sent++;
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Stops pinging, gives the last answers a second, and sums up.</summary>
    public (int Sent, int Lost, double P50, double P99, double Max, bool Connected) Finish()
    {
        pinging = false;
        Thread.Sleep(1000);
        stop = true;
        thread.Join();
        List<double> sorted;
        lock (roundTrips) sorted = roundTrips.OrderBy(x => x).ToList();
        double At(double q) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
        return (sent, pending.Count, At(0.5), At(0.99), sorted.Count == 0 ? double.NaN : sorted[^1], !a.Gone && !b.Gone);
    }

    public void Dispose()
    {
        stop = true;
        a.Dispose();
        b.Dispose();
    }
}
