namespace Orvik.Server;

/// <summary>
/// A budget of bytes that refills at a steady rate up to a burst. Spending is allowed while any is left
/// and may go into debt by one spend, so the cost can be charged exactly after the fact.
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

    public bool CanSpend(long nowMs)
    {
        Refill(nowMs);
        return tokens > 0;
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
