using System.Diagnostics;

namespace Korvane.Benchmarks.Network;

/// <summary>
/// When each stream packet left its sender, on this process's clock. Every client of a run lives in
/// this process, so a receiver looks the send time up by (sender, sequence number) and the latency is
/// one clock minus itself: no server-time estimate in between. The sequence number travels in a value
/// the stream carries anyway, so the packet keeps the size the game's packets have.
/// </summary>
internal sealed class SendLog(int senders)
{
    private const int Slots = 64;
    private readonly long[] stamps = new long[senders * Slots];
    private readonly int[] sequences = Enumerable.Repeat(-1, senders * Slots).ToArray();

    public void Sent(int sender, int sequence, long timestamp)
    {
        int i = sender * Slots + (sequence & (Slots - 1));
        stamps[i] = timestamp;
        Volatile.Write(ref sequences[i], sequence);
    }

    /// <summary>The send timestamp of a packet, or -1 when the slot was already reused.</summary>
    public long SentAt(int sender, int sequence)
    {
        if ((uint)sender >= (uint)(stamps.Length / Slots))
        {
            return -1;
        }
        int i = sender * Slots + (sequence & (Slots - 1));
        return Volatile.Read(ref sequences[i]) == sequence ? stamps[i] : -1;
    }
}

/// <summary>Latencies in 10 µs buckets up to 200 ms; one per client thread, merged at the end.</summary>
internal sealed class LatencyHistogram
{
    private const double BucketMicros = 10;
    private readonly long[] buckets = new long[20_001];

    public long Count { get; private set; }

    public double MaxMicros { get; private set; }

    public void Add(long elapsedTicks)
    {
        double micros = elapsedTicks * 1e6 / Stopwatch.Frequency;
        int b = (int)Math.Min(buckets.Length - 1, Math.Max(0, micros / BucketMicros));
        buckets[b]++;
        Count++;
        MaxMicros = Math.Max(MaxMicros, micros);
    }

    public void Clear()
    {
        Array.Clear(buckets);
        Count = 0;
        MaxMicros = 0;
    }

    public void AddFrom(LatencyHistogram other)
    {
        for (int i = 0; i < buckets.Length; i++)
        {
            buckets[i] += other.buckets[i];
        }
        Count += other.Count;
        MaxMicros = Math.Max(MaxMicros, other.MaxMicros);
    }

    /// <summary>The non-empty buckets as "bucket:count" pairs (the maximum travels apart).</summary>
    public string ToText() => string.Join(' ', buckets.Select((n, i) => (n, i)).Where(x => x.n != 0).Select(x => $"{x.i}:{x.n}"));

    /// <summary>Adds what <see cref="ToText"/> wrote, with its maximum.</summary>
    public void AddText(string text, double maxMicros)
    {
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = part.IndexOf(':');
            int b = int.Parse(part.AsSpan(0, colon), System.Globalization.CultureInfo.InvariantCulture);
            long n = long.Parse(part.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture);
            buckets[b] += n;
            Count += n;
        }
        MaxMicros = Math.Max(MaxMicros, maxMicros);
    }

    /// <summary>The latency below which a fraction <paramref name="q"/> of the samples lie, in milliseconds (upper bucket edge).</summary>
    public double PercentileMs(double q)
    {
        if (Count == 0)
        {
            return double.NaN;
        }
        long rank = (long)Math.Ceiling(q * Count);
        long seen = 0;
        for (int i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            if (seen >= rank)
            {
                // The last bucket holds everything beyond the range.
                return i == buckets.Length - 1 ? double.PositiveInfinity : (i + 1) * BucketMicros / 1000.0;
            }
        }
        return MaxMicros / 1000.0;
    }
}
