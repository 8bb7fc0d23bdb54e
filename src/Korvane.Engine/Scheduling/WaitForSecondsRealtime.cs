namespace Korvane.Engine;

/// <summary>Yielded from a routine: resume once this many seconds of real time have passed (ignores the time scale).</summary>
/// <remarks>An instance holds no state of its own and may be cached and yielded again.</remarks>
public sealed class WaitForSecondsRealtime
{
    /// <summary>Creates a wait of <paramref name="seconds"/> in real time.</summary>
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    /// <summary>The length of the wait in real seconds.</summary>
    public float Seconds { get; }
}
