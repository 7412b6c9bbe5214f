using System.Globalization;
using Orvik.Protocol;

namespace Orvik.Server;

/// <summary>Command line of the standalone server.</summary>
internal sealed record ServerOptions(int Port, string Bind, string AppId, int StatusSeconds)
{
    /// <summary>Sockets and threads, each holding whole rooms; shard k listens on port + k.</summary>
    public int Shards { get; init; } = 1;

    public static readonly string Usage =
        "usage: Orvik.Server [--port N] [--bind ADDRESS] [--app-id ID] [--status-seconds N]\n" +
        $"  --port            UDP port (default {ProtocolInfo.DefaultPort}; 0 picks a free one)\n" +
        "  --bind            address to listen on (default 127.0.0.1; 0.0.0.0 for all interfaces)\n" +
        $"  --app-id          application identity clients must present (default '{ProtocolInfo.DefaultAppId}')\n" +
        "  --status-seconds  seconds between status lines (default 10; 0 turns them off)\n" +
        "  --shards          sockets and threads, rooms spread over them; shard k listens on port + k (default 1)";

    public static bool TryParse(string[] args, out ServerOptions options, out string? error)
    {
        options = new ServerOptions(ProtocolInfo.DefaultPort, "127.0.0.1", ProtocolInfo.DefaultAppId, 10);
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg is "-h" or "--help")
            {
                error = "";
                return false;
            }
            if (i + 1 >= args.Length)
            {
                error = $"{arg} needs a value";
                return false;
            }
            var value = args[++i];
            switch (arg)
            {
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535:
                    options = options with { Port = port };
                    break;
                case "--bind" when System.Net.IPAddress.TryParse(value, out _):
                    options = options with { Bind = value };
                    break;
                case "--app-id" when value.Length is > 0 and <= ProtocolLimits.MaxAppIdLength:
                    options = options with { AppId = value };
                    break;
                case "--status-seconds" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var s):
                    options = options with { StatusSeconds = s };
                    break;
                case "--shards" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 64:
                    options = options with { Shards = n };
                    break;
                default:
                    error = $"bad option or value: {arg} {value}";
                    return false;
            }
        }
        return true;
    }
}
