namespace Korvane.Network;

/// <summary>
/// Estimates the server's clock from ping exchanges. Each answer carries the server's time when it
/// read the request. When the transport measures the round trip on its own threads, that round trip
/// gives the way out (half of it), and the answer is read only for the server's stamp, so the time the
/// answer waited for the next frame does not matter; the request that reached the server soonest of
/// the recent ones wins. Otherwise each answer gives an offset assuming the way out and back took as
/// long, and the answer with the shortest round trip wins. The estimate never runs backwards.
/// </summary>
internal sealed class TimeSync
{
    private const int Window = 8;
    private readonly (double Rtt, double Offset)[] samples = new (double, double)[Window];
    private readonly (double Leg, double Rtt)[] legs = new (double, double)[Window];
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

    /// <summary>An answer whose way out is known from the transport's own round trip (seconds).</summary>
    public void AddSample(double sentAt, double serverTime, double receivedAt, double transportRtt)
    {
        double measured = Math.Max(0, receivedAt - sentAt);
        double rtt = Math.Min(transportRtt, measured);
        smoothedRtt = smoothedRtt == 0 ? transportRtt : smoothedRtt * 0.8 + transportRtt * 0.2;
        // Kept per answer: the server's stamp minus our send time (smallest for the request delayed
        // least on its way out) and the round trip at that moment. The least disturbed of each over
        // the window make the estimate: a busy host delays some of them, never makes one shorter.
        legs[next] = (serverTime - sentAt, rtt);
        next = (next + 1) % Window;
        count = Math.Min(count + 1, Window);
        double bestLeg = double.MaxValue;
        double bestRtt = double.MaxValue;
        for (int i = 0; i < count; i++)
        {
            bestLeg = Math.Min(bestLeg, legs[i].Leg);
            bestRtt = Math.Min(bestRtt, legs[i].Rtt);
        }
        offset = bestLeg - bestRtt / 2;
        hasOffset = true;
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
