namespace Korvane.Engine;

/// <summary>One log line as written, markup included.</summary>
/// <param name="Level">Severity.</param>
/// <param name="Message">The text with its <c>&lt;color&gt;</c> markup.</param>
public readonly record struct LogEntry(LogLevel Level, string Message)
{
    /// <summary>The text without markup.</summary>
    public string PlainText => LogMarkup.Strip(Message);
}
