using System.Runtime.InteropServices;

namespace Orvik.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!ServerOptions.TryParse(args, out var options, out var error))
        {
            if (error is { Length: > 0 }) Console.Error.WriteLine(error);
            Console.Error.WriteLine(ServerOptions.Usage);
            return error is { Length: > 0 } ? 2 : 0;
        }

        var log = new ServerLogger();
        // Process-wide hook: only the standalone server owns the process.
        LiteNetLib.NetDebug.Logger = new TransportLog(log);
        using var server = new ShardedRoomServer(
            new RoomServerSettings { Port = options.Port, BindAddress = options.Bind, AppId = options.AppId }, options.Shards, log);
        try
        {
            server.Start();
        }
        catch (Exception e)
        {
            log.Error("Cannot start: " + e.Message);
            return 1;
        }

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stop.Set();
        });

        var interval = options.StatusSeconds > 0 ? TimeSpan.FromSeconds(options.StatusSeconds) : Timeout.InfiniteTimeSpan;
        while (!stop.Wait(interval)) log.Info(server.Stats.ToStatusLine());

        log.Info("Shutting down");
        server.Stop();
        return 0;
    }
}
