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
    long InternalErrors)
{
    /// <summary>Every received message the server did not act on.</summary>
    public long Dropped => DroppedMalformed + DroppedUnknown + DroppedUnauthorized + DroppedRateLimited + DroppedOversize;

    public string ToStatusLine() => string.Create(CultureInfo.InvariantCulture,
        $"rooms={Rooms} players={Players} in-rooms={PlayersInRooms} msg-in={MessagesIn} msg-out={MessagesOut} " +
        $"bytes-in={BytesIn} bytes-out={BytesOut} dropped={Dropped} (malformed={DroppedMalformed} unknown={DroppedUnknown} " +
        $"unauthorized={DroppedUnauthorized} rate={DroppedRateLimited} oversize={DroppedOversize}) " +
        $"rejected={RejectedConnections} kicked={Kicked} errors={InternalErrors}");
}
