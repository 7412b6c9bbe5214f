using System.Diagnostics;

namespace Orvik.Bench.Net;

/// <summary>
/// The measurement window, shared by the main thread and the workers. Only updates sent inside it count,
/// on both ends, so that updates in flight at its edges neither inflate nor deflate the loss figure.
/// </summary>
internal sealed class BenchState
{
    private long start = long.MaxValue;
    private long end = long.MaxValue;

    public void Open(TimeSpan length)
    {
        var now = Stopwatch.GetTimestamp();
        Volatile.Write(ref end, now + (long)(length.TotalSeconds * Stopwatch.Frequency));
        Volatile.Write(ref start, now);
    }

    public void Close()
    {
        Volatile.Write(ref start, long.MaxValue);
        Volatile.Write(ref end, long.MaxValue);
    }

    public bool Contains(long timestamp) => timestamp >= Volatile.Read(ref start) && timestamp < Volatile.Read(ref end);
}
