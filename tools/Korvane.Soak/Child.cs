using System.Diagnostics;
using System.Globalization;
using Korvane.Tooling;

namespace Korvane.Soak;

/// <summary>What a line of a child's output counts as.</summary>
internal enum LineKind
{
    Other,
    Warning,
    Error,
    MatchCompleted,
}

/// <summary>
/// One process of the soak (the room server or a game client): started with its output read line by
/// line, counted (errors, warnings, finished matches) and optionally copied to a log file.
/// </summary>
internal sealed class Child : IDisposable
{
    /// <summary>Distinct error lines kept per child for the report.</summary>
    private const int KeptErrorLines = 5;

    private readonly Process process;
    private readonly Func<string, LineKind> classify;
    private readonly StreamWriter? log;
    private readonly Lock gate = new();
    private readonly List<string> errorLines = new();
    private readonly Queue<string> tail = new();
    private int errors;
    private int warnings;
    private int matches;

    private Child(string name, ProcessStartInfo info, Func<string, LineKind> classify, StreamWriter? log)
    {
        Name = name;
        process = ChildProcesses.Reading(info, OnLine);
        this.classify = classify;
        this.log = log;
    }

    public string Name { get; }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.HasExited ? process.ExitCode : 0;

    public int Errors => Volatile.Read(ref errors);

    public int Warnings => Volatile.Read(ref warnings);

    public int Matches => Volatile.Read(ref matches);

    /// <summary>The last line that matched <see cref="Watch"/>, if any.</summary>
    public string? LastWatched { get; private set; }

    /// <summary>Lines containing this text are kept in <see cref="LastWatched"/> (the server's stats lines).</summary>
    public string? Watch { get; set; }

    /// <summary>
    /// Starts <c>dotnet <paramref name="assembly"/> <paramref name="args"/></c>, through <c>nice -n
    /// <paramref name="niceness"/></c> when that is above 0 (below this program's own priority).
    /// </summary>
    public static Child Start(string name, string assembly, IEnumerable<string> args, Func<string, LineKind> classify, string? logPath, int niceness = 0, IReadOnlyDictionary<string, string>? environment = null)
    {
        var log = logPath is null ? null : new StreamWriter(logPath) { AutoFlush = false };
        var info = ChildProcesses.Dotnet(assembly, args, headless: true);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[key] = value;
        }

        if (niceness > 0)
        {
            info.ArgumentList.Insert(0, info.FileName);
            info.ArgumentList.Insert(0, niceness.ToString(CultureInfo.InvariantCulture));
            info.ArgumentList.Insert(0, "-n");
            info.FileName = "nice";
        }

        var child = new Child(name, info, classify, log);
        ChildProcesses.Start(child.process);
        return child;
    }

    /// <summary>Resident memory in bytes now, or null once the process has gone.</summary>
    public long? ResidentBytes()
    {
        try
        {
            if (process.HasExited)
            {
                return null;
            }

            process.Refresh();
            return process.WorkingSet64;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Memory that is this process's alone (private pages of /proc/PID/smaps_rollup), in bytes, or null
    /// where the system does not say. Unlike the resident size it leaves out the runtime's and the game's
    /// files that every client maps and the system keeps once: what one more client costs the machine.
    /// </summary>
    public long? PrivateBytes()
    {
        try
        {
            if (process.HasExited)
            {
                return null;
            }

            long kb = 0;
            foreach (string line in File.ReadLines($"/proc/{process.Id}/smaps_rollup"))
            {
                if (line.StartsWith("Private_", StringComparison.Ordinal))
                {
                    kb += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                }
            }

            return kb * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>The distinct error lines kept so far.</summary>
    public IReadOnlyList<string> ErrorLines()
    {
        lock (gate)
        {
            return errorLines.ToArray();
        }
    }

    /// <summary>The last lines printed.</summary>
    public IReadOnlyList<string> Tail()
    {
        lock (gate)
        {
            return tail.ToArray();
        }
    }

    /// <summary>Asks the processes to stop as a service manager would (SIGTERM).</summary>
    public static void Terminate(IEnumerable<Child> children) => ChildProcesses.Terminate(children.Where(c => !c.HasExited).Select(c => c.Id));

    /// <summary>Waits until the process has ended, killing it when <paramref name="timeout"/> passes first.</summary>
    public void WaitOrKill(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
    }

    public void Dispose()
    {
        try
        {
            ChildProcesses.Kill(process);
        }
        catch (InvalidOperationException)
        {
            // Never started.
        }

        process.Dispose();
        lock (gate)
        {
            log?.Dispose();
        }
    }

    private void OnLine(string line)
    {
        switch (classify(line))
        {
            case LineKind.Error:
                Interlocked.Increment(ref errors);
                lock (gate)
                {
                    if (errorLines.Count < KeptErrorLines && !errorLines.Contains(line))
                    {
                        errorLines.Add(line);
                    }
                }

                break;
            case LineKind.Warning:
                Interlocked.Increment(ref warnings);
                break;
            case LineKind.MatchCompleted:
                Interlocked.Increment(ref matches);
                break;
        }

        lock (gate)
        {
            if (Watch is { } watch && line.Contains(watch, StringComparison.Ordinal))
            {
                LastWatched = line;
            }

            tail.Enqueue(line);
            if (tail.Count > 10)
            {
                tail.Dequeue();
            }

            log?.WriteLine(line);
        }
    }
}
