namespace Korvane.Platform;

/// <summary>Level of a chat client's diagnostic line.</summary>
public enum ChatLogLevel
{
    /// <summary>For the information log.</summary>
    Info,

    /// <summary>For the warning log.</summary>
    Warning,

    /// <summary>For the error log.</summary>
    Error,
}
