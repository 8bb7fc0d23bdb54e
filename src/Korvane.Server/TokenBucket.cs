namespace Korvane.Server;

/// <summary>Per-client message budget: refills at a steady rate up to a burst size.</summary>
internal struct TokenBucket
{
    private readonly double ratePerSecond;
    private readonly double burst;
    private double tokens;
    private double lastRefill;

    public TokenBucket(double ratePerSecond, double burst, double now)
    {
        this.ratePerSecond = ratePerSecond;
        this.burst = burst;
        tokens = burst;
        lastRefill = now;
    }

    public bool TryTake(double time, double amount = 1)
    {
        Refill(time);
        if (tokens < amount)
        {
            return false;
        }
        tokens -= amount;
        return true;
    }

    /// <summary>Back to its full burst (nothing taken for long enough): the owner may forget it.</summary>
    public bool IsFull(double time)
    {
        Refill(time);
        return tokens >= burst;
    }

    private void Refill(double time)
    {
        tokens = Math.Min(burst, tokens + (Math.Max(0, time - lastRefill) * ratePerSecond));
        lastRefill = Math.Max(lastRefill, time);
    }
}
