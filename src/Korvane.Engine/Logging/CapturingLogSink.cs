namespace Korvane.Engine;

/// <summary>Keeps every line in memory; for tests that check what was logged.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();
    private readonly Lock gate = new();

    /// <summary>A copy of the lines written so far.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return entries.ToArray();
            }
        }
    }

    /// <summary>The lines of <paramref name="level"/>, markup stripped.</summary>
    public IReadOnlyList<string> Lines(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.PlainText).ToArray();

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            entries.Add(entry);
        }
    }

    /// <summary>Forgets every line.</summary>
    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }
}
