/*
 * Runs the sharded room server as a process of its own: it parses the options, starts the server
 * and, if asked, the metrics endpoint, then logs a status line at intervals until a signal
 * arrives. The exit code is 0 after a clean stop or the usage text, 1 when starting fails and 2
 * for bad arguments.
 */
using System.Runtime.InteropServices;

namespace Orvik.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!ServerOptions.TryParse(args, out var options, out var error))
        {
            // Parsing can also fail without an error text; that prints the usage and counts as
            // success.
            if (error is { Length: > 0 })
            {
                Console.Error.WriteLine("Orvik.Server: " + error);
                return 2;
            }
            Console.Out.WriteLine(ServerOptions.Usage);
            return 0;
        }

        var log = new ServerLogger();
        // Process-wide hook: only the standalone server owns the process.
        LiteNetLib.NetDebug.Logger = new TransportLog(log);
        if (options.ConfigPath != null) log.Info($"Settings from {options.ConfigPath}");
        using var server = new ShardedRoomServer(options.Server, options.Shards, log);
        MetricsEndpoint? metrics = null;
        try
        {
            server.Start();
            if (options.Metrics)
            {
                metrics = new MetricsEndpoint(server, options.MetricsBind, options.MetricsPort);
                metrics.Start();
                log.Info($"Metrics on http://{options.MetricsBind}:{metrics.Port}/metrics and /healthz");
            }
        }
        catch (Exception e)
        {
            // The endpoint may already exist when its own start fails, hence the null-checked
            // Dispose.
            log.Error("Cannot start: " + e.Message);
            metrics?.Dispose();
            return 1;
        }

        // systemd stops with SIGTERM, a terminal with SIGINT: both take the same clean way out.
        using var stop = new ManualResetEventSlim();
        PosixSignal? received = null;
        void OnSignal(PosixSignalContext ctx)
        {
            // Without this the default handling would end the process before the shutdown below
            // has run.
            ctx.Cancel = true;
            received ??= ctx.Signal;
            stop.Set();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);

        // Zero or less waits without a timeout, so no status line is logged.
        var interval = options.StatusSeconds > 0 ? TimeSpan.FromSeconds(options.StatusSeconds) : Timeout.InfiniteTimeSpan;
        while (!stop.Wait(interval)) log.Info(server.Stats.ToStatusLine());

        log.Info($"Shutting down ({received}): telling every client");
        // Closed first, so no new scrape begins on a stopping server.
        metrics?.Dispose();
        server.Stop();
        return 0;
    }
}
