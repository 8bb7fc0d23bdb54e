namespace Korvane.Engine;

/// <summary>
/// Writes lines to a text writer (standard error by default): colour markup becomes ANSI colour when the
/// writer is a terminal, and is stripped otherwise (files, pipes, captured output).
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter writer;
    private readonly bool ansi;
    private readonly Lock gate = new();

    /// <summary>Writes to standard error, in colour when it is a terminal and NO_COLOR is not set.</summary>
    public ConsoleLogSink()
        : this(Console.Error, !Console.IsErrorRedirected && Environment.GetEnvironmentVariable("NO_COLOR") is null)
    {
    }

    /// <summary>Writes to <paramref name="writer"/>, rendering markup as ANSI colour when <paramref name="ansi"/> is set.</summary>
    public ConsoleLogSink(TextWriter writer, bool ansi)
    {
        this.writer = writer;
        this.ansi = ansi;
    }

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        string prefix = entry.Level switch
        {
            LogLevel.Warning => "warn: ",
            LogLevel.Error => "error: ",
            LogLevel.Debug => "debug: ",
            _ => "info: ",
        };
        string text = ansi ? LogMarkup.ToAnsi(entry.Message) : LogMarkup.Strip(entry.Message);
        lock (gate)
        {
            writer.WriteLine(prefix + text);
        }
    }
}
