using System.Diagnostics;

namespace Orvik.Server;

/// <summary>
/// Durations of the poll loop's work per pass, as cumulative histogram buckets. Written by the poll thread,
/// read by the metrics endpoint from any thread.
/// </summary>
public sealed class TickTimes
{
    /// <summary>Upper bounds in seconds; the slow end matters, since a stalled pass delays every player.</summary>
    public static readonly double[] Bounds = [0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 1];

    private readonly long[] counts = new long[Bounds.Length + 1];
    private long sumTicks;
    private long maxTicks;

    /// <summary>A snapshot of several loops as one: counts and sums added, the longest pass of any.</summary>
    public static TickTimes Sum(IEnumerable<TickTimes> loops)
    {
        var all = new TickTimes();
        foreach (var p in loops)
        {
            for (var k = 0; k < all.counts.Length; k++) all.counts[k] += Volatile.Read(ref p.counts[k]);
            all.sumTicks += Interlocked.Read(ref p.sumTicks);
            all.maxTicks = Math.Max(all.maxTicks, Volatile.Read(ref p.maxTicks));
        }
        return all;
    }

    public void Record(long stopwatchTicks)
    {
        var seconds = (double)stopwatchTicks / Stopwatch.Frequency;
        var k = 0;
        while (k < Bounds.Length && seconds > Bounds[k]) k++;
        Interlocked.Increment(ref counts[k]);
        Interlocked.Add(ref sumTicks, stopwatchTicks);
        if (stopwatchTicks > Volatile.Read(ref maxTicks)) Volatile.Write(ref maxTicks, stopwatchTicks);
    }

    public long Count
    {
        get
        {
            long n = 0;
            foreach (ref var c in counts.AsSpan()) n += Volatile.Read(ref c);
            return n;
        }
    }

    public double SumSeconds => (double)Interlocked.Read(ref sumTicks) / Stopwatch.Frequency;

    public double MaxSeconds => (double)Volatile.Read(ref maxTicks) / Stopwatch.Frequency;

    /// <summary>Passes that took at most <see cref="Bounds"/>[k] (cumulative, as Prometheus buckets are).</summary>
    public long[] CumulativeCounts()
    {
        var result = new long[counts.Length];
        long run = 0;
        for (var k = 0; k < counts.Length; k++)
        {
            run += Volatile.Read(ref counts[k]);
            result[k] = run;
        }
        return result;
    }
}
