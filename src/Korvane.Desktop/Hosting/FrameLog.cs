using System.Diagnostics;
using System.Globalization;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// Writes how long each frame of the window took, in milliseconds, one number a line: from the start of
/// the frame's update to the end of its present, so the line holds the game's step, the drawing and the
/// swap. Writing a line allocates nothing (the number is formatted into a buffer of the writer's), so
/// the log does not add garbage collections to the frames it measures.
/// </summary>
public sealed class FrameLog : IDisposable
{
    private readonly StreamWriter writer;
    private readonly char[] number = new char[32];
    private long began;

    private FrameLog(StreamWriter writer) => this.writer = writer;

    /// <summary>Frames written so far.</summary>
    public int Count { get; private set; }

    /// <summary>Whether a frame was begun and not yet ended.</summary>
    public bool InFrame => began != 0;

    /// <summary>Creates (or replaces) the log at <paramref name="path"/>, making its folder if needed.</summary>
    public static FrameLog Create(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        return new FrameLog(new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false), bufferSize: 1 << 16));
    }

    /// <summary>Marks the start of a frame.</summary>
    public void Begin() => began = Stopwatch.GetTimestamp();

    /// <summary>Ends the frame begun last and writes its time; does nothing when none was begun.</summary>
    public void End()
    {
        if (began == 0)
        {
            return;
        }

        double ms = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        began = 0;
        Write(ms);
    }

    /// <summary>Forgets the frame begun last (one that is not to be measured).</summary>
    public void Cancel() => began = 0;

    /// <summary>Writes one frame's time in milliseconds.</summary>
    public void Write(double milliseconds)
    {
        if (milliseconds.TryFormat(number, out int length, "0.000", CultureInfo.InvariantCulture))
        {
            writer.Write(number.AsSpan(0, length));
            writer.Write('\n');
            Count++;
        }
    }

    /// <summary>Flushes what is written to the file and closes it.</summary>
    public void Dispose() => writer.Dispose();
}
