/*
 * Relays UDP datagrams through a single socket that faces both the client and the server. The
 * constructor binds a free loopback port and starts a background thread, which receives, drops or
 * queues each datagram and sends it once its time has come. That thread alone uses the queue, the
 * random source and the client address; Dispose clears running and waits for it before closing the
 * socket.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orvik.Bench.Online;

/// <summary>
/// A poor network between one client and the server, on loopback: every datagram, in both directions, is lost with
/// the given chance or delayed by a time drawn between the two bounds (so late ones also overtake each other).
/// The client connects to <see cref="Port"/> instead of the server's port.
/// </summary>
internal sealed class LossyLink : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint server;
    private readonly double loss;
    private readonly int minDelayMs, maxDelayMs;
    /// <summary>
    /// The fixed seed repeats the sequence of draws, though which datagram meets which draw still
    /// depends on arrival order.
    /// </summary>
    private readonly Random random = new(17);
    /// <summary>
    /// Ordered by due time in clock milliseconds, so a later arrival with a shorter delay leaves
    /// first.
    /// </summary>
    private readonly PriorityQueue<(byte[] Data, EndPoint To), long> queue = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Thread thread;
    /// <summary>
    /// Learned from the latest datagram that didn't come from the server; until then, server
    /// datagrams have nowhere to go and are skipped uncounted.
    /// </summary>
    private EndPoint? client;
    private volatile bool running = true;

    public LossyLink(int serverPort, double loss, int minDelayMs, int maxDelayMs)
    {
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        this.loss = loss;
        this.minDelayMs = minDelayMs;
        this.maxDelayMs = maxDelayMs;
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.ReceiveTimeout = 1;
        thread = new Thread(Run) { IsBackground = true, Name = "lossy link" };
        thread.Start();
    }

    public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

    public long Forwarded { get; private set; }

    public long Lost { get; private set; }

    private void Run()
    {
        var buffer = new byte[2048];
        while (running)
        {
            while (socket.Available > 0)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n;
                try { n = socket.ReceiveFrom(buffer, ref from); }
                catch (SocketException) { break; }
                var fromServer = from.Equals(server);
                if (!fromServer) client = from;
                var to = fromServer ? client : server;
                if (to == null) continue;
                if (random.NextDouble() < loss)
                {
                    Lost++;
                    continue;
                }
                // Next excludes its upper bound, so the + 1 lets the maximum delay itself be
                // drawn.
                var due = clock.ElapsedMilliseconds + random.Next(minDelayMs, maxDelayMs + 1);
                // Copied because the next receive overwrites buffer.
                queue.Enqueue((buffer.AsSpan(0, n).ToArray(), to), due);
            }
            var now = clock.ElapsedMilliseconds;
            while (queue.TryPeek(out var item, out var at) && at <= now)
            {
                queue.Dequeue();
                try { socket.SendTo(item.Data, item.To); }
                catch (SocketException) { }
                Forwarded++;
            }
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        running = false;
        thread.Join();
        socket.Dispose();
    }
}
