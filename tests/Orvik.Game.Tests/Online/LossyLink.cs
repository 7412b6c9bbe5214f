using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orvik.Game.Tests.Online;

/// <summary>
/// A bad link between one player and the server: a loopback UDP relay that drops a share of the datagrams each
/// way and holds every other one back a random time up to a maximum, so they also arrive out of order. The
/// transport's own loss and delay simulation cannot stand in: the released transport package leaves the delay out.
/// </summary>
internal sealed class LossyLink : IDisposable
{
    private readonly UdpClient front = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient back = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint server;
    private readonly double loss;
    private readonly int maxDelayMs;
    private readonly Random random;
    private readonly PriorityQueue<(byte[] Data, bool ToServer), long> due = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Thread[] threads;
    private volatile bool running = true;
    private IPEndPoint? player;

    public LossyLink(int serverPort, double loss, int maxDelayMs, int seed = 7)
    {
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        this.loss = loss;
        this.maxDelayMs = maxDelayMs;
        random = new Random(seed);
        threads = new[] { new Thread(() => Receive(front, toServer: true)), new Thread(() => Receive(back, toServer: false)), new Thread(Deliver) };
        foreach (var t in threads)
        {
            t.IsBackground = true;
            t.Start();
        }
    }

    /// <summary>Where the player connects instead of the server.</summary>
    public int Port => ((IPEndPoint)front.Client.LocalEndPoint!).Port;

    public long Dropped { get; private set; }

    public long Delayed { get; private set; }

    private void Receive(UdpClient socket, bool toServer)
    {
        var from = new IPEndPoint(IPAddress.Any, 0);
        while (running)
        {
            byte[] data;
            try { data = socket.Receive(ref from); }
            catch (Exception) { if (running) continue; return; }
            lock (due)
            {
                if (toServer) player = from;
                if (random.NextDouble() < loss)
                {
                    Dropped++;
                    continue;
                }
                Delayed++;
                due.Enqueue((data, toServer), clock.ElapsedMilliseconds + random.Next(maxDelayMs + 1));
            }
        }
    }

    private void Deliver()
    {
        while (running)
        {
            (byte[] Data, bool ToServer)? next = null;
            IPEndPoint? to = null;
            lock (due)
            {
                if (due.TryPeek(out _, out var at) && at <= clock.ElapsedMilliseconds)
                {
                    next = due.Dequeue();
                    to = next.Value.ToServer ? server : player;
                }
            }
            if (next == null || to == null)
            {
                Thread.Sleep(1);
                continue;
            }
            try { (next.Value.ToServer ? back : front).Send(next.Value.Data, next.Value.Data.Length, to); }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        running = false;
        front.Dispose();
        back.Dispose();
        foreach (var t in threads) t.Join(1000);
    }
}
