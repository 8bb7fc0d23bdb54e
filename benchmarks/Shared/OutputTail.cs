namespace Korvane.Benchmarks;

/// <summary>
/// The last few lines a child process printed, kept so that a failure can show them. Lines arrive on
/// the process's output threads and are read from the benchmark's own.
/// </summary>
public sealed class OutputTail(int lines = 10)
{
    private readonly Queue<string> kept = new();

    public void Add(string line)
    {
        lock (kept)
        {
            kept.Enqueue(line);
            while (kept.Count > lines)
            {
                kept.Dequeue();
            }
        }
    }

    public override string ToString()
    {
        lock (kept)
        {
            return string.Join(Environment.NewLine, kept);
        }
    }
}
