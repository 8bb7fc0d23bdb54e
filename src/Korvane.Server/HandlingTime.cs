using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Korvane.Server;

/// <summary>
/// Counts of durations in microseconds, in buckets about an eighth of their value wide: exact up to
/// 32 µs, then eight buckets per doubling up to about 16 s (longer ones share the last bucket). Fixed
/// size and no allocation when counting, so the server can keep one on for every message.
/// </summary>
public sealed class DurationHistogram
{
    private const int Linear = 32;
    private const int SubBuckets = 8;
    private const int MaxExponent = 24;

    /// <summary>Number of buckets.</summary>
    public const int BucketCount = Linear + (MaxExponent - 4) * SubBuckets;

    private readonly long[] counts = new long[BucketCount];

    public long Count { get; private set; }

    public long MaxMicros { get; private set; }

    /// <summary>The bucket a duration falls in.</summary>
    public static int BucketOf(long micros)
    {
        if (micros < Linear)
        {
            return micros < 0 ? 0 : (int)micros;
        }
        int exponent = 63 - (int)long.LeadingZeroCount(micros);
        if (exponent > MaxExponent)
        {
            return BucketCount - 1;
        }
        int mantissa = (int)(micros >> (exponent - 3)) & (SubBuckets - 1);
        return Linear + (exponent - 5) * SubBuckets + mantissa;
    }

    /// <summary>The smallest duration that no longer falls in a bucket (its upper edge), microseconds.</summary>
    public static long UpperEdge(int bucket)
    {
        if (bucket < Linear)
        {
            return bucket + 1;
        }
        int exponent = (bucket - Linear) / SubBuckets + 5;
        int mantissa = (bucket - Linear) % SubBuckets;
        return (long)(SubBuckets + mantissa + 1) << (exponent - 3);
    }

    public void Add(long micros)
    {
        counts[BucketOf(micros)]++;
        Count++;
        if (micros > MaxMicros)
        {
            MaxMicros = micros;
        }
    }

    /// <summary>Adds <paramref name="n"/> durations to one bucket (merging histograms read back from text).</summary>
    public void AddToBucket(int bucket, long n)
    {
        counts[Math.Clamp(bucket, 0, BucketCount - 1)] += n;
        Count += n;
        MaxMicros = Math.Max(MaxMicros, UpperEdge(bucket));
    }

    public void AddFrom(DurationHistogram other)
    {
        for (int i = 0; i < BucketCount; i++)
        {
            counts[i] += other.counts[i];
        }
        Count += other.Count;
        MaxMicros = Math.Max(MaxMicros, other.MaxMicros);
    }

    public void Clear()
    {
        Array.Clear(counts);
        Count = 0;
        MaxMicros = 0;
    }

    /// <summary>The duration below which a share <paramref name="q"/> of the counted ones lie (a bucket's upper edge), µs; 0 when empty.</summary>
    public long Percentile(double q)
    {
        if (Count == 0)
        {
            return 0;
        }
        long rank = Math.Max(1, (long)Math.Ceiling(q * Count));
        long seen = 0;
        for (int i = 0; i < BucketCount; i++)
        {
            seen += counts[i];
            if (seen >= rank)
            {
                return Math.Min(UpperEdge(i), Math.Max(MaxMicros, 1));
            }
        }
        return MaxMicros;
    }

    /// <summary>The non-empty buckets as "bucket:count" pairs separated by spaces.</summary>
    public string ToText()
    {
        var s = new StringBuilder();
        for (int i = 0; i < BucketCount; i++)
        {
            if (counts[i] != 0)
            {
                if (s.Length > 0)
                {
                    s.Append(' ');
                }
                s.Append(i.ToString(CultureInfo.InvariantCulture)).Append(':').Append(counts[i].ToString(CultureInfo.InvariantCulture));
            }
        }
        return s.ToString();
    }

    /// <summary>Reads what <see cref="ToText"/> wrote; false (and nothing added) when it is not such a text.</summary>
    public bool TryAddText(string text)
    {
        var pairs = new List<(int Bucket, long Count)>();
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = part.IndexOf(':');
            if (colon <= 0 || !int.TryParse(part.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int bucket)
                || !long.TryParse(part.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long n) || bucket >= BucketCount)
            {
                return false;
            }
            pairs.Add((bucket, n));
        }
        foreach (var (bucket, n) in pairs)
        {
            AddToBucket(bucket, n);
        }
        return true;
    }

    public DurationHistogram Copy()
    {
        var c = new DurationHistogram();
        c.AddFrom(this);
        return c;
    }
}

/// <summary>
/// How long the server holds each message: from the moment the transport hands it over (inside a
/// poll) to the end of the same poll's flush, when everything it caused has been given to the
/// transport and sent. Time a datagram waited in the socket before the poll read it is not included:
/// that is the loop's sleep, not the server's work.
/// </summary>
internal sealed class HandlingClock
{
    private long[] receivedAt = new long[256];
    private int pending;

    public DurationHistogram Interval { get; } = new();

    public DurationHistogram Total { get; } = new();

    public void Received()
    {
        if (pending == receivedAt.Length)
        {
            Array.Resize(ref receivedAt, receivedAt.Length * 2);
        }
        receivedAt[pending++] = Stopwatch.GetTimestamp();
    }

    /// <summary>The poll's flush is done: every message it received is counted.</summary>
    public void Flushed()
    {
        if (pending == 0)
        {
            return;
        }
        long now = Stopwatch.GetTimestamp();
        for (int i = 0; i < pending; i++)
        {
            long micros = (now - receivedAt[i]) * 1_000_000 / Stopwatch.Frequency;
            Interval.Add(micros);
            Total.Add(micros);
        }
        pending = 0;
    }
}
