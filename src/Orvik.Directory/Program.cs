/*
 * Parses the command line and runs one of two long-lived processes: a directory node, or a room
 * server that registers with the directory. Main separates the directory options from the rest,
 * which only the room role accepts and hands to ServerOptions. RunNode and RunRoomServer then
 * start their services, block in WaitForStop until Ctrl+C or SIGTERM, and shut down in order. Exit
 * codes are 0 for a normal stop or requested help, 1 for a failed start and 2 for bad usage.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Orvik.Server;

namespace Orvik.Directory;

/// <summary>
/// Scale-out entry point, kept apart from Orvik.Server so the game and its embedded server never carry Orleans.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: Orvik.Directory node [--directory localhost|localhost:GATEWAY|redis=HOST:PORT] [--silo-port N] [--advertise IP]\n" +
        "       Orvik.Directory room --directory localhost|localhost:GATEWAY|redis=HOST:PORT [--public-host HOST] [room server options]\n" +
        "  node           a directory node (an Orleans silo holding the room pools)\n" +
        "  room           a room server that matches through the directory\n" +
        "  --directory    how to find the directory: Orleans localhost clustering (gateway port, default 30000) or a Redis membership table\n" +
        "  --silo-port    node only: silo-to-silo port (default 11111)\n" +
        "  --advertise    node only, with Redis: the address other nodes and room servers reach this node at\n" +
        "  --public-host  room only: where players reach this server (default: the bind address)\n";

    /// <summary>
    /// Blocks for the life of the process, since both roles return only after their services have
    /// stopped. The first argument must be the role; options may follow in any order, and a
    /// repeated one overrides the earlier value.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("node" or "room"))
        {
            Console.Error.WriteLine(Usage + ServerOptions.Usage);
            // The pattern covers both help spellings, so asking for help exits with 0, while no
            // arguments or an unknown role exits with 2.
            return args.Length > 0 && args[0] is "-h" or "--help" ? 0 : 2;
        }
        // Collects what this parser does not know: an error for a node, input to ServerOptions for
        // a room server.
        var rest = new List<string>();
        var clustering = new DirectoryClustering(null, DirectoryClustering.DefaultGatewayPort);
        var haveDirectory = false;
        var siloPort = DirectoryClustering.DefaultSiloPort;
        IPAddress? advertise = null;
        string? publicHost = null;
        for (var i = 1; i < args.Length; i++)
        {
            // Null when the option is the last argument; the guarded cases below then fail to
            // match and the option is reported as a bad value.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--directory" when value != null:
                    if (!DirectoryClustering.TryParse(value, out clustering, out var error)) return Fail(error!);
                    haveDirectory = true;
                    i++;
                    break;
                // NumberStyles.None admits digits only, so "+5", "-1" and " 80" are refused, as
                // are 0 and 65536.
                case "--silo-port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and <= 65535:
                    siloPort = p;
                    i++;
                    break;
                case "--advertise" when IPAddress.TryParse(value, out var a):
                    advertise = a;
                    i++;
                    break;
                case "--public-host" when value != null && Orvik.Protocol.Messages.RedirectMessage.IsValidHost(value):
                    publicHost = value;
                    i++;
                    break;
                // Reached only when a guard above rejected the value, so it must stay below those
                // cases. Without it a bad value would slip into the leftover options.
                case "--directory" or "--silo-port" or "--advertise" or "--public-host":
                    return Fail($"bad value for {args[i]}");
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        if (args[0] == "node")
            return rest.Count > 0 ? Fail("unknown options: " + string.Join(' ', rest)) : RunNode(clustering, siloPort, advertise);
        // A node can fall back on the default localhost clustering, but a room server must be told
        // explicitly where its directory is.
        if (!haveDirectory) return Fail("room needs --directory");
        if (!ServerOptions.TryParse(rest.ToArray(), out var options, out var serverError)) return Fail(serverError ?? "");
        publicHost ??= options.Bind;
        // The wildcard address is valid for binding but is no destination for a player, so a
        // public host has to be given.
        if (publicHost == "0.0.0.0") return Fail("bound to all interfaces: say where players reach this server with --public-host");
        return RunRoomServer(clustering, options, publicHost);
    }

    /// <summary>
    /// An empty message prints the usage text alone.
    /// </summary>
    private static int Fail(string error)
    {
        if (error.Length > 0) Console.Error.WriteLine(error);
        Console.Error.WriteLine(Usage);
        return 2;
    }

    private static int RunNode(DirectoryClustering clustering, int siloPort, IPAddress? advertise)
    {
        var log = new ServerLogger();
        DirectoryNode node;
        try
        {
            // GetResult rethrows the original exception instead of an AggregateException, so the
            // message logged below names the actual cause.
            node = DirectoryNode.StartAsync(clustering, siloPort, advertise, LogLevel.Warning).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            log.Error("Cannot start the directory node: " + e.Message);
            return 1;
        }
        log.Info($"Directory node up ({(clustering.IsLocalhost ? "localhost clustering" : "Redis clustering")}, silo port {siloPort}, gateway port {clustering.GatewayPort})");
        WaitForStop();
        node.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>
    /// Connects to the directory first, because RoomServer takes it in its constructor, then starts
    /// the server, and only then starts the directory's own work with the server's port.
    /// </summary>
    private static int RunRoomServer(DirectoryClustering clustering, ServerOptions options, string publicHost)
    {
        var log = new ServerLogger();
        LiteNetLib.NetDebug.Logger = new TransportLog(log);
        var settings = new RoomServerSettings { Port = options.Port, BindAddress = options.Bind, AppId = options.AppId };
        OrleansRoomDirectory directory;
        try
        {
            directory = OrleansRoomDirectory.ConnectAsync(clustering, options.AppId, publicHost, log).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            log.Error("Cannot reach the directory: " + e.Message);
            return 1;
        }
        using var server = new RoomServer(settings, log, directory);
        try
        {
            server.Start();
        }
        catch (Exception e)
        {
            log.Error("Cannot start: " + e.Message);
            // The directory connection is already open here, so this exit has to close it as well.
            directory.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return 1;
        }
        // Must follow server.Start, as it reads the server's port. The callback gives current
        // player numbers on each call, not a snapshot taken here.
        directory.Start(server.Port, () => (server.Stats.Players, settings.MaxConnections));
        log.Info($"Room server in the directory as {directory.ServerId}");
        WaitForStop(options.StatusSeconds, () => log.Info(server.Stats.ToStatusLine()));
        // The server stops before its directory connection is closed, as it was built on that
        // connection.
        server.Stop();
        directory.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>
    /// Blocks the calling thread until a stop signal. With a positive statusSeconds the wait times
    /// out at that interval and runs the callback; with 0 it waits without limit.
    /// </summary>
    private static void WaitForStop(int statusSeconds = 0, Action? status = null)
    {
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Cancelling the default action keeps the process alive long enough for the caller's
            // shutdown steps to run.
            e.Cancel = true;
            stop.Set();
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stop.Set();
        });
        var interval = statusSeconds > 0 ? TimeSpan.FromSeconds(statusSeconds) : Timeout.InfiniteTimeSpan;
        while (!stop.Wait(interval)) status?.Invoke();
    }
}
