namespace Korvane.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Ordinary information.</summary>
    Info,

    /// <summary>Something unexpected that the game recovers from.</summary>
    Warning,

    /// <summary>Something failed.</summary>
    Error,
}
