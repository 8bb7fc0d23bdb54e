namespace Korvane.Engine;

/// <summary>A clock that only moves when told to, so tests and headless runs control time exactly.</summary>
public sealed class ManualClock : IClock
{
    /// <summary>Creates a clock reading <paramref name="start"/> seconds.</summary>
    public ManualClock(double start = 0) => Now = start;

    /// <inheritdoc />
    public double Now { get; private set; }

    /// <summary>Moves the clock forward by <paramref name="seconds"/> (negative values are refused).</summary>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}
