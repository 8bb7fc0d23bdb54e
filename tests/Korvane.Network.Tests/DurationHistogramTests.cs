/*
 * Checks the server's histogram of durations in microseconds: how finely its buckets divide the
 * range, that they leave no gaps, and that counts survive being written as text and merged.
 */
using Korvane.Server;

namespace Korvane.Network.Tests;

public class DurationHistogramTests
{
    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(31L)]
    [InlineData(32L)]
    [InlineData(33L)]
    [InlineData(39L)]
    [InlineData(40L)]
    [InlineData(1000L)]
    [InlineData(65_535L)]
    [InlineData(16_000_000L)]
    public void A_duration_falls_in_a_bucket_at_most_an_eighth_wider_than_itself(long micros)
    {
        // UpperEdge is exclusive, so a bucket runs from the edge of the one below it up to its own
        // edge less one.
        int bucket = DurationHistogram.BucketOf(micros);
        long upper = DurationHistogram.UpperEdge(bucket);
        long lower = bucket == 0 ? 0 : DurationHistogram.UpperEdge(bucket - 1);
        Assert.InRange(micros, lower, upper - 1);
        Assert.True(upper - lower <= Math.Max(1, lower / 8), $"bucket {bucket} is [{lower}, {upper})");
    }

    [Fact]
    public void Buckets_are_contiguous_and_the_longest_durations_share_the_last()
    {
        for (int b = 1; b < DurationHistogram.BucketCount; b++)
        {
            Assert.Equal(b, DurationHistogram.BucketOf(DurationHistogram.UpperEdge(b - 1)));
        }
        Assert.Equal(DurationHistogram.BucketCount - 1, DurationHistogram.BucketOf(long.MaxValue));
    }

    [Fact]
    public void Percentiles_survive_the_text_form_and_merging()
    {
        var a = new DurationHistogram();
        for (int i = 0; i < 98; i++)
        {
            a.Add(10);
        }
        a.Add(500);
        a.Add(20_000);
        // Percentile answers with the bucket's upper edge: 10 lies in [10, 11), hence 11. The 99th
        // of the 100 samples is the 500, while MaxMicros keeps the exact value.
        Assert.Equal(11, a.Percentile(0.5));
        Assert.InRange(a.Percentile(0.99), 500, 500 + 500 / 8);
        Assert.Equal(20_000, a.MaxMicros);

        var back = new DurationHistogram();
        Assert.True(back.TryAddText(a.ToText()));
        back.AddFrom(a);
        // The text adds 100 samples and the merge another 100. Every bucket count doubles, so the
        // percentiles stay put.
        Assert.Equal(200, back.Count);
        Assert.Equal(a.Percentile(0.5), back.Percentile(0.5));
        Assert.Equal(a.Percentile(0.99), back.Percentile(0.99));
        Assert.False(new DurationHistogram().TryAddText("3:4 x"));
        Assert.False(new DurationHistogram().TryAddText($"{DurationHistogram.BucketCount}:1"));
    }
}
