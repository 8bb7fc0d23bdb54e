namespace Korvane.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Detail for a developer chasing a problem: normal events, dropped unless asked for.</summary>
    Debug,

    /// <summary>Ordinary information.</summary>
    Info,

    /// <summary>Something unexpected that the game recovers from.</summary>
    Warning,

    /// <summary>Something failed.</summary>
    Error,
}
