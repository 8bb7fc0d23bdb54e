using System.Diagnostics;

namespace Korvane.Network.Protocol;

/// <summary>A monotonic clock in seconds. Injected everywhere so tests can run on simulated time.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>Real elapsed time since the clock was created.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; set; }

    public void Advance(double seconds) => Now += seconds;
}

/// <summary>
/// A transport that knows the server's time itself (a recording played back): the client takes its server
/// time from it instead of estimating it from ping exchanges.
/// </summary>
public interface IServerClock
{
    double ServerTime { get; }
}
