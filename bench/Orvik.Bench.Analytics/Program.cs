using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Orvik.Game.Content;
using Orvik.Game.Content.Levels;
using Orvik.Game.Freeride;
using Orvik.Platform.Analytics;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Bench.Analytics;

/// <summary>
/// The city level (test ground) stepped headless and paced to 60 frames a second of real time (so the uploader
/// meets the collector as in play), with one analytics event sent every frame
/// (far more than the game sends), on a durable event log in a temporary folder, in four cases: no collector; a
/// collector that takes every batch; a collector that accepts the connection and never answers (each request times
/// out after the uploader's 10 s); an address where nothing listens. Prints the frame cost (mean, median, 99th
/// percentile, worst), the cost of the send call alone, how many events the collector took and how many the log still
/// holds at the end (taken rows leave it at the next frame).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 900;
        Console.WriteLine($"Orvik.Bench.Analytics  .NET {Environment.Version}, {Environment.ProcessorCount} cores, {frames} frames per case, one event a frame");
        Console.WriteLine($"{"case",-28} {"frame mean",11} {"p50",9} {"p99",9} {"max",9} {"send p50",9} {"send p99",9} {"send max",9} {"sent",6} {"kept",6}");

        using var taker = new TakingCollector();
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<Socket>();
        var accepting = new Thread(() =>
        {
            try { while (true) held.Add(silent.AcceptSocket()); }
            catch (SocketException) { }
        }) { IsBackground = true };
        accepting.Start();

        Run("no collector", null, frames);
        Run("collector takes batches", taker.Url, frames);
        Run("collector never answers", "http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/analytics", frames);
        Run("nothing listening", "http://127.0.0.1:" + FreePort() + "/analytics", frames);
        silent.Stop();
        return 0;
    }

    private static void Run(string name, string? url, int frames)
    {
        string folder = Path.Combine(Path.GetTempPath(), "orvik-bench-analytics-" + Guid.NewGuid().ToString("N"));
        var store = new SqlitePrefsStore(folder);
        var host = new HeadlessHost(1f / 60f);
        try
        {
            host.World.GetSystem<PrefsSystem>().Store = store;
            host.World.GetSystem<AnalyticsSystem>().CollectorUrl = url;
            GameContent.Register(host.World, TestGroundBuilder.Build);
            host.World.LoadScene(CityLevelBuilder.SceneName);
            host.Step(120); // loaded and settled

            var frame = new double[frames];
            var send = new double[frames];
            var pace = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                // Wait for this frame's turn; the wait is not part of the frame.
                while (pace.Elapsed.TotalSeconds < i / 60.0) Thread.Sleep(1);
                long start = Stopwatch.GetTimestamp();
                host.Step();
                long beforeSend = Stopwatch.GetTimestamp();
                FreerideServices.SendEvent("BENCH_EVENT");
                long end = Stopwatch.GetTimestamp();
                frame[i] = Ms(end - start);
                send[i] = Ms(end - beforeSend);
            }
            var system = host.World.GetSystem<AnalyticsSystem>();
            Thread.Sleep(2500); // the last events' batch
            host.Step(); // the frame that deletes what was delivered
            int sent = system.Uploader?.Sent ?? 0;
            int kept = system.EventLog!.ReadAll().Count;
            Console.WriteLine($"{name,-28} {frame.Average(),9:F3}ms {P(frame, 50),7:F3}ms {P(frame, 99),7:F3}ms {frame.Max(),7:F3}ms " +
                              $"{P(send, 50),7:F3}ms {P(send, 99),7:F3}ms {send.Max(),7:F3}ms {sent,6} {kept,6}");
        }
        finally
        {
            host.Dispose();
            store.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double P(double[] values, int percent)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Min(sorted.Length - 1, sorted.Length * percent / 100)];
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>A collector that answers 200 to every request.</summary>
    private sealed class TakingCollector : IDisposable
    {
        private readonly HttpListener listener = new();

        public TakingCollector()
        {
            Url = "http://127.0.0.1:" + FreePort() + "/analytics/";
            listener.Prefixes.Add(Url);
            listener.Start();
            new Thread(() =>
            {
                try
                {
                    while (listener.IsListening)
                    {
                        var c = listener.GetContext();
                        c.Request.InputStream.CopyTo(Stream.Null);
                        c.Response.StatusCode = 200;
                        c.Response.Close();
                    }
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
            }) { IsBackground = true }.Start();
        }

        public string Url { get; }

        public void Dispose() => listener.Close();
    }
}
