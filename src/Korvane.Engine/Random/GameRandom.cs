namespace Korvane.Engine;

/// <summary>
/// The one seedable random source of a client. Whole numbers are drawn uniformly from the half-open range
/// [a, b); real numbers uniformly from the closed range [a, b]; a real taken to a whole number rounds to
/// the nearest integer, halves to even.
/// </summary>
public sealed class GameRandom
{
    private System.Random source;

    /// <summary>A source seeded from the system's entropy.</summary>
    public GameRandom()
        : this(System.Random.Shared.Next())
    {
    }

    /// <summary>A source that repeats the same sequence for the same <paramref name="seed"/>.</summary>
    public GameRandom(int seed)
    {
        Seed = seed;
        source = new System.Random(seed);
    }

    /// <summary>The seed of the current sequence.</summary>
    public int Seed { get; private set; }

    /// <summary>A uniform real in [0, 1], both ends included.</summary>
    public float Value => (float)(NextUInt32() / (double)uint.MaxValue);

    /// <summary>The random source of the current context.</summary>
    public static GameRandom Current => EngineContext.RequireCurrent().Random;

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        source = new System.Random(seed);
    }

    /// <summary>A uniform whole number in [<paramref name="a"/>, <paramref name="b"/>); <paramref name="a"/> when the range is empty.</summary>
    public int Range(int a, int b) => b <= a ? a : (int)source.NextInt64(a, b);

    /// <summary>A uniform real in [<paramref name="a"/>, <paramref name="b"/>], both ends included (the order of the ends does not matter).</summary>
    public float Range(float a, float b)
    {
        float value = a + (b - a) * Value;

        // Rounding of a + (b - a) * 1 may step just past b; keep the promise of the closed range.
        float low = MathF.Min(a, b), high = MathF.Max(a, b);
        return Math.Clamp(value, low, high);
    }

    /// <summary>A point uniformly inside the unit circle.</summary>
    public System.Numerics.Vector2 InsideUnitCircle()
    {
        float angle = Range(0f, MathF.Tau);
        float radius = MathF.Sqrt(Value);
        return new System.Numerics.Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
    }

    /// <summary>Rounds to the nearest whole number, halves to even (2.5 → 2, 3.5 → 4, −2.5 → −2).</summary>
    public static int RoundToInt(double value) => (int)Math.Round(value, MidpointRounding.ToEven);

    private uint NextUInt32() => (uint)source.NextInt64(0, 1L << 32);
}
