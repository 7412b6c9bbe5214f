/*
 * Counts latencies in fixed buckets, so memory stays constant however many are added; without
 * locks, each recorder needs a single writer at a time.
 */
namespace Orvik.Bench.Net;

/// <summary>Histogram of latencies in 10 µs buckets up to 200 ms; one per worker thread, merged at the end.</summary>
internal sealed class LatencyRecorder
{
    private const int BucketMicros = 10;
    /// <summary>
    /// 20,000 buckets of 10 µs reach 200 ms; anything slower is only counted in overflow, though
    /// MaxMs keeps its true value.
    /// </summary>
    private readonly long[] buckets = new long[20_000];
    private long overflow;

    public long Count { get; private set; }

    public double MaxMs { get; private set; }

    public void Add(double micros)
    {
        Count++;
        MaxMs = Math.Max(MaxMs, micros / 1000);
        var b = (long)(micros / BucketMicros);
        if (b < 0) b = 0;
        if (b >= buckets.Length) overflow++;
        else buckets[b]++;
    }

    public void Clear()
    {
        Array.Clear(buckets);
        overflow = 0;
        Count = 0;
        MaxMs = 0;
    }

    /// <summary>
    /// Adds to the total and leaves this recorder as it was, so merging it twice would count it
    /// twice.
    /// </summary>
    public void MergeInto(LatencyRecorder total)
    {
        for (var k = 0; k < buckets.Length; k++) total.buckets[k] += buckets[k];
        total.overflow += overflow;
        total.Count += Count;
        total.MaxMs = Math.Max(total.MaxMs, MaxMs);
    }

    /// <summary>Upper edge of the bucket holding the quantile, in milliseconds.</summary>
    public double QuantileMs(double q)
    {
        if (Count == 0) return double.NaN;
        // The rank counts from 1: for q 0.99 and 250 samples, 247.5 rounds up to the 248th
        // smallest.
        var rank = (long)Math.Ceiling(q * Count);
        long seen = 0;
        for (var k = 0; k < buckets.Length; k++)
        {
            seen += buckets[k];
            if (seen >= rank) return (k + 1) * BucketMicros / 1000.0;
        }
        // The ranked sample lies in overflow, beyond 200 ms, where no edge is known.
        return double.PositiveInfinity;
    }
}
