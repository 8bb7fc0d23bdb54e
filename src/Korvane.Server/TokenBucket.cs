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

    public bool TryTake(double time)
    {
        tokens = Math.Min(burst, tokens + (time - lastRefill) * ratePerSecond);
        lastRefill = time;
        if (tokens < 1)
        {
            return false;
        }
        tokens -= 1;
        return true;
    }
}
