/*
 * Serves a room server's counters over plain HTTP, written directly on a TCP listener. Start binds
 * the port and launches one accept loop, which takes a slot for each connection and hands it to a
 * task that reads the request head, picks an answer by path and writes it. The metrics text comes
 * from Render, which reads the source anew for each scrape and builds its lines with Head and
 * Sample. The accept loop and the running requests share one stop token, so Dispose cancels both.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvik.Server;

/// <summary>What the endpoint reports: one room server, or every shard of one summed.</summary>
internal interface IMetricsSource
{
    /// <summary>
    /// Read from the request tasks while the server works, by up to eight of them at once, so an
    /// implementation must bear concurrent reads.
    /// </summary>
    ServerStats Stats { get; }
    int JoinableRooms { get; }
    TickTimes TickTimes { get; }
    bool IsRunning { get; }
}

/// <summary>
/// A small HTTP endpoint for operators: <c>/metrics</c> in the Prometheus text format and <c>/healthz</c>.
/// It answers GET only, reads at most a few KiB per request, closes every connection after one answer and
/// serves a handful of requests at a time, so a scraper cannot hurt the room server beside it.
/// </summary>
public sealed class MetricsEndpoint : IDisposable
{
    private const int MaxRequestBytes = 4096;
    private const int MaxConcurrent = 8;
    /// <summary>
    /// Covers the whole exchange, not one read: the same deadline also limits writing the answer.
    /// </summary>
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(2);

    private readonly IMetricsSource server;
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// One slot per connection being served: taken by the accept loop, given back by the request's
    /// task.
    /// </summary>
    private readonly SemaphoreSlim slots = new(MaxConcurrent);
    private Task? loop;

    public MetricsEndpoint(RoomServer server, string bindAddress, int port) : this((IMetricsSource)server, bindAddress, port)
    {
    }

    /// <summary>The whole sharded server: counters and gauges summed over its shards, the poll-loop histogram merged.</summary>
    public MetricsEndpoint(ShardedRoomServer server, string bindAddress, int port) : this((IMetricsSource)server, bindAddress, port)
    {
    }

    /// <summary>
    /// The address must be a literal IP, as IPAddress.Parse throws on a host name.
    /// </summary>
    private MetricsEndpoint(IMetricsSource server, string bindAddress, int port)
    {
        this.server = server;
        listener = new TcpListener(IPAddress.Parse(bindAddress), port);
    }

    /// <summary>The bound TCP port (the chosen one for port 0).</summary>
    public int Port { get; private set; }

    /// <summary>
    /// The port is read only after the listener has started, because port 0 gets its real number at
    /// the bind. A failed bind throws here, before the accept loop exists.
    /// </summary>
    public void Start()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Cancels before stopping the listener, so that the accept call that fails meets a set token
    /// and the loop returns instead of retrying. The wait covers the accept loop, not requests
    /// still being served; without a Start there is no loop to wait for.
    /// </summary>
    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try { loop?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { /* the accept loop ends by cancellation */ }
        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                // While stopping, whatever the accept call throws means the end, be it the
                // cancelled token or the closed listener.
                return;
            }
            catch (SocketException)
            {
                // One failed accept must not end the loop, or later scrapes would find nobody
                // answering.
                continue;
            }
            // A zero wait never blocks the loop: with eight connections in service the ninth is
            // closed at once, without an HTTP answer.
            if (!slots.Wait(0))
            {
                client.Dispose();
                continue;
            }
            // Not awaited, so a slow client does not hold up the next accept. The finally block
            // returns the slot on a timeout or error too; a lost slot would lower the limit for
            // good.
            _ = Task.Run(async () =>
            {
                try { await Serve(client); }
                catch (Exception) { /* a broken scrape only affects its own connection */ }
                finally
                {
                    client.Dispose();
                    slots.Release();
                }
            });
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        timeout.CancelAfter(ReadTimeout);
        var stream = client.GetStream();
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        // Reads until the blank line that ends the head, a full buffer or the peer's close. Each
        // pass searches from the start, since the four bytes may be split over two reads.
        while (length < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(length), timeout.Token);
            if (n == 0) break;
            length += n;
            if (buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0) break;
        }
        var head = Encoding.ASCII.GetString(buffer, 0, length);
        var requestLine = head.Split("\r\n", 2)[0].Split(' ');
        // The request line must have exactly three parts: "GET /metrics?x=1 HTTP/1.1" matches the
        // first arm once the query is cut off. The bare GET arm has to follow the known paths, or
        // it would turn them into 404. Other methods, and an empty request (one empty part), fall
        // through to 400.
        var (status, type, body) = requestLine switch
        {
            ["GET", var path, _] when Path(path) == "/metrics" => ("200 OK", "text/plain; version=0.0.4; charset=utf-8", Render(server)),
            ["GET", var path, _] when Path(path) == "/healthz" => server.IsRunning
                ? ("200 OK", "text/plain; charset=utf-8", "ok\n")
                : ("503 Service Unavailable", "text/plain; charset=utf-8", "stopped\n"),
            ["GET", _, _] => ("404 Not Found", "text/plain; charset=utf-8", "not found\n"),
            _ => ("400 Bad Request", "text/plain; charset=utf-8", "bad request\n"),
        };
        // Encoded before the header is built, because Content-Length counts bytes, not characters.
        var payload = Encoding.UTF8.GetBytes(body);
        var header = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status}\r\nContent-Type: {type}\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(header, timeout.Token);
        await stream.WriteAsync(payload, timeout.Token);
    }

    private static string Path(string target)
    {
        var q = target.IndexOf('?', StringComparison.Ordinal);
        return q < 0 ? target : target[..q];
    }

    /// <summary>The exposition text for one scrape.</summary>
    public static string Render(RoomServer server) => Render((IMetricsSource)server);

    public static string Render(ShardedRoomServer server) => Render((IMetricsSource)server);

    private static string Render(IMetricsSource server)
    {
        // Read once, so the figures taken from it below, such as the rejection total and its
        // parts, belong together.
        var s = server.Stats;
        var b = new StringBuilder(4096);
        Gauge(b, "orvik_players", "Connected clients, in rooms or not.", s.Players);
        Gauge(b, "orvik_players_in_rooms", "Clients in a room.", s.PlayersInRooms);
        Gauge(b, "orvik_rooms", "Open rooms.", s.Rooms);
        Gauge(b, "orvik_joinable_rooms", "Rooms a random join can find (open, visible, not full).", server.JoinableRooms);
        Gauge(b, "orvik_handshakes", "Accepted connections not yet heard from.", s.Handshakes);
        Counter(b, "orvik_messages_in_total", "Messages received from clients.", s.MessagesIn);
        Counter(b, "orvik_messages_out_total", "Messages sent to clients.", s.MessagesOut);
        Counter(b, "orvik_bytes_in_total", "Message bytes received.", s.BytesIn);
        Counter(b, "orvik_bytes_out_total", "Message bytes sent.", s.BytesOut);

        // One head for several samples: the format allows HELP and TYPE once per metric name, so
        // Counter cannot be called for each cause.
        Head(b, "orvik_dropped_messages_total", "counter", "Messages not acted on (or not kept for replay), by cause.");
        foreach (var (cause, count) in s.DropsByCause) Sample(b, "orvik_dropped_messages_total", $"cause=\"{cause}\"", count);

        Head(b, "orvik_rejected_connections_total", "counter", "Connect requests refused, by cause.");
        Sample(b, "orvik_rejected_connections_total", "cause=\"address-limit\"", s.RejectedAddressLimit);
        Sample(b, "orvik_rejected_connections_total", "cause=\"handshake-limit\"", s.RejectedHandshakeLimit);
        // The remainder, so that the three causes add up to the total: 10 refusals with 3 by
        // address and 2 by handshake leave 5 here.
        Sample(b, "orvik_rejected_connections_total", "cause=\"other\"",
            s.RejectedConnections - s.RejectedAddressLimit - s.RejectedHandshakeLimit);

        Counter(b, "orvik_handshake_timeouts_total", "Connections dropped for staying silent after the handshake.", s.HandshakeTimeouts);
        Counter(b, "orvik_kicked_total", "Clients disconnected by the server for misbehaving.", s.Kicked);
        Counter(b, "orvik_send_queue_kicks_total", "Clients disconnected because their send queue overflowed.", s.SendQueueKicks);
        Counter(b, "orvik_internal_errors_total", "Failures of the server itself.", s.InternalErrors);

        // Passing false reads the figure without forcing a collection, so a scrape does not pause
        // the server for one.
        Gauge(b, "orvik_gc_heap_bytes", "Managed heap allocated, live or not yet collected.", GC.GetTotalMemory(false));
        Gauge(b, "orvik_process_resident_bytes", "Resident memory of the server process.", Environment.WorkingSet);

        var ticks = server.TickTimes;
        Head(b, "orvik_tick_seconds", "histogram", "Work of one pass of a poll loop (socket events and handling), all shards.");
        // Each entry includes those before it, as the format wants of its buckets: 5, 3 and 1
        // passes in three successive ranges appear as 5, 8, 9. The last entry is the total and
        // serves both the +Inf bucket and the count, which must be equal.
        var cumulative = ticks.CumulativeCounts();
        for (var k = 0; k < TickTimes.Bounds.Length; k++)
            Sample(b, "orvik_tick_seconds_bucket", $"le=\"{TickTimes.Bounds[k].ToString(CultureInfo.InvariantCulture)}\"", cumulative[k]);
        Sample(b, "orvik_tick_seconds_bucket", "le=\"+Inf\"", cumulative[^1]);
        // Written by hand because Sample takes whole numbers only; the invariant culture keeps the
        // decimal point a dot on any machine.
        b.Append("orvik_tick_seconds_sum ").Append(ticks.SumSeconds.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        Sample(b, "orvik_tick_seconds_count", null, cumulative[^1]);
        Head(b, "orvik_tick_max_seconds", "gauge", "Longest pass of any poll loop since start.");
        b.Append("orvik_tick_max_seconds ").Append(ticks.MaxSeconds.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        return b.ToString();
    }

    private static void Gauge(StringBuilder b, string name, string help, long value)
    {
        Head(b, name, "gauge", help);
        Sample(b, name, null, value);
    }

    private static void Counter(StringBuilder b, string name, string help, long value)
    {
        Head(b, name, "counter", help);
        Sample(b, name, null, value);
    }

    /// <summary>
    /// The help text goes out unescaped, so it must hold no line break or backslash.
    /// </summary>
    private static void Head(StringBuilder b, string name, string type, string help) =>
        b.Append("# HELP ").Append(name).Append(' ').Append(help).Append("\n# TYPE ").Append(name).Append(' ').Append(type).Append('\n');

    /// <summary>
    /// Labels come ready quoted, as in cause="other", and are not escaped here; null leaves out the
    /// braces.
    /// </summary>
    private static void Sample(StringBuilder b, string name, string? labels, long value)
    {
        b.Append(name);
        if (labels != null) b.Append('{').Append(labels).Append('}');
        b.Append(' ').Append(value.ToString(CultureInfo.InvariantCulture)).Append('\n');
    }
}
