namespace Orvik.Server;

/// <summary>
/// A budget that refills at a steady rate up to a burst: messages per client, replay bytes per address or room.
/// A cost may also be admitted on an estimate and charged exactly afterwards, which can leave a small debt.
/// </summary>
internal sealed class TokenBucket
{
    private readonly double ratePerMs;
    private readonly double capacity;
    private double tokens;
    private long lastMs;

    public TokenBucket(double perSecond, int burst, long nowMs)
    {
        ratePerMs = perSecond / 1000.0;
        capacity = Math.Max(1, burst);
        tokens = capacity;
        lastMs = nowMs;
    }

    public bool TryTake(long nowMs)
    {
        Refill(nowMs);
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }

    /// <summary>True when <paramref name="amount"/> is left (a cost above the burst needs a full budget).</summary>
    public bool CanSpend(long nowMs, long amount)
    {
        Refill(nowMs);
        return tokens >= Math.Min(amount, capacity);
    }

    public void Spend(long amount) => tokens -= amount;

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
