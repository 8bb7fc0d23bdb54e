namespace Korvane.Engine;

/// <summary>The log of one context: lines with a level and colour markup, handed to every sink.</summary>
public sealed class EngineLogger
{
    private ILogSink[] sinks;

    /// <summary>Creates a log writing to <paramref name="sinks"/>.</summary>
    public EngineLogger(params ILogSink[] sinks) => this.sinks = sinks;

    /// <summary>Lines below this level are dropped.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Adds a sink (for example a capturing one in a test).</summary>
    public void AddSink(ILogSink sink) => sinks = [.. sinks, sink];

    /// <summary>Writes a debug line (dropped unless <see cref="MinimumLevel"/> lets it through).</summary>
    public void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>Writes an information line.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a line of <paramref name="level"/>.</summary>
    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        var entry = new LogEntry(level, message ?? string.Empty);
        foreach (var sink in sinks)
        {
            sink.Write(entry);
        }
    }
}
