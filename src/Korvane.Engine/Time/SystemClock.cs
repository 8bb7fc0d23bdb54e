using System.Diagnostics;

namespace Korvane.Engine;

/// <summary>The real monotonic clock, for hosts that run in real time.</summary>
public sealed class SystemClock : IClock
{
    private readonly long origin = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public double Now => Stopwatch.GetElapsedTime(origin).TotalSeconds;
}
