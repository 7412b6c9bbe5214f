namespace Orvik.Server;

/// <summary>Per-client message budget: refills at a steady rate up to a burst size.</summary>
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
        if (nowMs > lastMs)
        {
            tokens = Math.Min(capacity, tokens + (nowMs - lastMs) * ratePerMs);
            lastMs = nowMs;
        }
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
