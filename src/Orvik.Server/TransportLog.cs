using System.Globalization;
using LiteNetLib;

namespace Orvik.Server;

/// <summary>
/// Routes the transport library's own messages (one hook for the whole process) into a server log,
/// rate-limited, since a peer sending junk makes the transport complain once per packet.
/// </summary>
internal sealed class TransportLog(ServerLogger log) : INetLogger
{
    public void WriteNet(NetLogLevel level, string str, params object[] args) =>
        log.Limited("transport", args.Length == 0 ? str : string.Format(CultureInfo.InvariantCulture, str, args));
}
