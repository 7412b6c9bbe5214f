namespace Orvik.Server;

/// <summary>
/// A budget of bytes that refills at a steady rate up to a burst. A spend is admitted on an estimate and
/// charged exactly afterwards, so a wrong estimate can leave a small debt.
/// </summary>
internal sealed class ByteBudget
{
    private readonly double ratePerMs;
    private readonly double capacity;
    private double tokens;
    private long lastMs;

    public ByteBudget(int bytesPerSecond, int burst, long nowMs)
    {
        ratePerMs = bytesPerSecond / 1000.0;
        capacity = Math.Max(1, burst);
        tokens = capacity;
        lastMs = nowMs;
    }

    /// <summary>True when <paramref name="bytes"/> are left (a cost above the burst needs a full budget).</summary>
    public bool CanSpend(long nowMs, long bytes)
    {
        Refill(nowMs);
        return tokens >= Math.Min(bytes, capacity);
    }

    public void Spend(long bytes) => tokens -= bytes;

    /// <summary>True once refilled to the burst: forgetting the budget then loses nothing.</summary>
    public bool IsFull(long nowMs)
    {
        Refill(nowMs);
        return tokens >= capacity;
    }

    private void Refill(long nowMs)
    {
        if (nowMs <= lastMs) return;
        tokens = Math.Min(capacity, tokens + (nowMs - lastMs) * ratePerMs);
        lastMs = nowMs;
    }
}
