/*
 * Tests the seeded random source: its integer and real ranges, repeatability, rounding helper and
 * link to the current context. Range checks draw thousands of values from fixed seeds, so the
 * results are the same on every run.
 */
namespace Korvane.Engine.Tests.Services;

public class GameRandomTests
{
    [Fact]
    public void Whole_numbers_come_from_the_half_open_range_and_reach_every_value()
    {
        var random = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = random.Range(-2, 3);
            Assert.InRange(v, -2, 2);
            seen.Add(v);
        }

        // The upper bound 3 is excluded, so five values are possible, and 2000 draws must have hit
        // each one.
        Assert.Equal([-2, -1, 0, 1, 2], seen.Order());
        // An empty or reversed integer range returns its first argument, and a range of width one
        // can only give its minimum.
        Assert.Equal(5, random.Range(5, 5));
        Assert.Equal(5, random.Range(5, 1));
        Assert.Equal(0, random.Range(0, 1));
    }

    [Fact]
    public void Reals_come_from_the_closed_range()
    {
        var random = new GameRandom(11);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 5000; i++)
        {
            float v = random.Range(1.5f, 2.5f);
            Assert.InRange(v, 1.5f, 2.5f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            Assert.InRange(random.Value, 0f, 1f);
        }

        // Landing exactly on an end is too rare to demand, so coming within 0.01 of both is
        // enough.
        Assert.True(min < 1.51f && max > 2.49f);
        Assert.Equal(3f, random.Range(3f, 3f));
        // Reversed real bounds still give a value between the two, unlike the integer overload.
        Assert.InRange(random.Range(2f, -2f), -2f, 2f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new GameRandom(123);
        var b = new GameRandom(123);
        // Comparing sequences draws from both generators in step, 20 values each.
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
        a.Reseed(5);
        b.Reseed(5);
        Assert.Equal(a.Value, b.Value);
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 but 3.5 gives 4; values just off a half
    /// round to the nearest.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0)]
    [InlineData(1.5, 2)]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-0.5, 0)]
    [InlineData(-1.5, -2)]
    [InlineData(-2.5, -2)]
    [InlineData(2.4999, 2)]
    [InlineData(2.5001, 3)]
    [InlineData(-7.7, -8)]
    public void Rounding_takes_halves_to_even(double value, int expected) => Assert.Equal(expected, GameRandom.RoundToInt(value));

    [Fact]
    public void Each_context_has_its_own_source()
    {
        var a = new EngineContext(seed: 1);
        var b = new EngineContext(seed: 1);
        // Both contexts share a seed, so equal values would prove nothing; only identity tells the
        // sources apart.
        Assert.NotSame(a.Random, b.Random);
        using (a.MakeCurrent())
        {
            Assert.Same(a.Random, GameRandom.Current);
        }
    }
}
