using System.Globalization;

namespace Orvik.Server;

/// <summary>A snapshot of the server's counters; safe to take from any thread.</summary>
public sealed record ServerStats(
    int Rooms,
    int Players,
    int PlayersInRooms,
    long MessagesIn,
    long MessagesOut,
    long BytesIn,
    long BytesOut,
    long DroppedMalformed,
    long DroppedUnknown,
    long DroppedUnauthorized,
    long DroppedRateLimited,
    long DroppedOversize,
    long RejectedConnections,
    long Kicked,
    long InternalErrors,
    long DroppedBufferFull = 0,
    long DroppedReplayBudget = 0,
    long RejectedAddressLimit = 0,
    long RejectedHandshakeLimit = 0,
    long HandshakeTimeouts = 0,
    long SendQueueKicks = 0,
    int Handshakes = 0)
{
    /// <summary>Every received message the server did not act on (or, for a full replay buffer, did not keep).</summary>
    public long Dropped => DroppedMalformed + DroppedUnknown + DroppedUnauthorized + DroppedRateLimited + DroppedOversize +
                           DroppedBufferFull + DroppedReplayBudget;

    /// <summary>Drops by cause, with the names the status line and the metrics use.</summary>
    public IEnumerable<(string Cause, long Count)> DropsByCause =>
    [
        ("malformed", DroppedMalformed), ("unknown", DroppedUnknown), ("unauthorized", DroppedUnauthorized),
        ("rate", DroppedRateLimited), ("oversize", DroppedOversize), ("buffer-full", DroppedBufferFull),
        ("replay-budget", DroppedReplayBudget),
    ];

    public string ToStatusLine()
    {
        var drops = string.Join(' ', DropsByCause.Select(d => d.Cause + "=" + d.Count.ToString(CultureInfo.InvariantCulture)));
        return string.Create(CultureInfo.InvariantCulture,
        $"rooms={Rooms} players={Players} in-rooms={PlayersInRooms} handshakes={Handshakes} msg-in={MessagesIn} msg-out={MessagesOut} " +
        $"bytes-in={BytesIn} bytes-out={BytesOut} dropped={Dropped} ({drops}) " +
        $"rejected={RejectedConnections} (address-limit={RejectedAddressLimit} handshake-limit={RejectedHandshakeLimit}) " +
        $"handshake-timeouts={HandshakeTimeouts} kicked={Kicked} (send-queue={SendQueueKicks}) errors={InternalErrors}");
    }
}
