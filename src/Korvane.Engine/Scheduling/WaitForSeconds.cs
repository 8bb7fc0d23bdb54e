namespace Korvane.Engine;

/// <summary>Yielded from a routine: resume once this many seconds of scaled time have passed.</summary>
/// <remarks>An instance holds no state of its own and may be cached and yielded again.</remarks>
public sealed class WaitForSeconds
{
    /// <summary>Creates a wait of <paramref name="seconds"/> in scaled time.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>The length of the wait in scaled seconds.</summary>
    public float Seconds { get; }
}
