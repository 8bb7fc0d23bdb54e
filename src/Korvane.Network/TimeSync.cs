namespace Korvane.Network;

/// <summary>
/// Estimates the server's clock from ping exchanges: each answer gives an offset under the
/// assumption that the way out and back took as long; the answer with the shortest round trip of
/// the recent ones is the least disturbed and wins. The estimate never runs backwards.
/// </summary>
internal sealed class TimeSync
{
    private const int Window = 8;
    private readonly (double Rtt, double Offset)[] samples = new (double, double)[Window];
    private int count;
    private int next;
    private double offset;
    private bool hasOffset;
    private double lastReturned;
    private double smoothedRtt;

    public int SampleCount => count;

    public double RoundTripSeconds => smoothedRtt;

    public void Reset()
    {
        count = 0;
        next = 0;
    }

    /// <summary>A first, rough estimate before any ping answer: the server's time at hello.</summary>
    public void Seed(double serverTime, double localNow)
    {
        if (!hasOffset)
        {
            offset = serverTime - localNow;
            hasOffset = true;
        }
    }

    public void AddSample(double sentAt, double serverTime, double receivedAt)
    {
        double rtt = Math.Max(0, receivedAt - sentAt);
        double sampleOffset = serverTime + rtt / 2 - receivedAt;
        samples[next] = (rtt, sampleOffset);
        next = (next + 1) % Window;
        count = Math.Min(count + 1, Window);
        smoothedRtt = smoothedRtt == 0 ? rtt : smoothedRtt * 0.8 + rtt * 0.2;
        double best = double.MaxValue;
        for (int i = 0; i < count; i++)
        {
            if (samples[i].Rtt < best)
            {
                best = samples[i].Rtt;
                offset = samples[i].Offset;
            }
        }
        hasOffset = true;
    }

    public double ServerTime(double localNow)
    {
        if (!hasOffset)
        {
            return 0;
        }
        double t = localNow + offset;
        if (t < lastReturned)
        {
            t = lastReturned;
        }
        lastReturned = t;
        return t;
    }
}
