namespace Korvane.Engine;

/// <summary>A source of time in seconds. The loop reads it once a frame; its origin is arbitrary.</summary>
public interface IClock
{
    /// <summary>Current time in seconds.</summary>
    double Now { get; }
}
