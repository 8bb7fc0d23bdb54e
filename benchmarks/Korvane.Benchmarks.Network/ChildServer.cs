using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Korvane.Benchmarks.Network;

/// <summary>Rates from one stats line of a server.</summary>
internal readonly record struct StatsSample(double At, double MessagesIn, double BytesIn, double MessagesOut, double BytesOut);

/// <summary>
/// A server in a process of its own, so its CPU time and resident set are its alone. Pinned to one
/// core with taskset when that is available. Its stats lines are collected as they arrive.
/// </summary>
internal sealed partial class ChildServer : IDisposable
{
    private readonly Process process;
    private readonly ManualResetEventSlim ready = new();
    private readonly List<StatsSample> samples = new();
    private readonly List<(double At, string Buckets)> handling = new();
    private readonly Queue<string> tail = new();
    private readonly RunContext context;
    private readonly bool verbose;

    private ChildServer(Process process, RunContext context, bool verbose)
    {
        this.process = process;
        this.context = context;
        this.verbose = verbose;
    }

    public int Id => process.Id;

    public static string? FindTaskset()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var path = Path.Combine(dir, "taskset");
            if (dir.Length > 0 && File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    /// <summary>
    /// Makes <paramref name="psi"/> run <c>dotnet</c>: under <c>taskset -c cpuList</c> when cores are given
    /// and taskset is there, and under <c>nice -n priority</c> or <c>chrt -f 1</c> (real time) when asked.
    /// </summary>
    public static void Command(ProcessStartInfo psi, string cpuList, string? priority)
    {
        var words = new List<string>();
        if (priority == Settings.RealTime)
        {
            words.AddRange(["chrt", "-f", "1"]);
        }
        else if (priority is { Length: > 0 })
        {
            words.AddRange(["nice", "-n", priority]);
        }
        if (cpuList.Length > 0 && FindTaskset() is { } taskset)
        {
            words.AddRange([taskset, "-c", cpuList]);
        }
        words.Add("dotnet");
        psi.FileName = words[0];
        foreach (var w in words.Skip(1))
        {
            psi.ArgumentList.Add(w);
        }
    }

    /// <summary>Starts <c>dotnet dll args</c>, under <c>taskset -c core</c> when a core is given.</summary>
    public static ChildServer Start(string dll, IEnumerable<string> args, int core, RunContext context)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Command(psi, core >= 0 ? core.ToString(CultureInfo.InvariantCulture) : "", context.Settings.Priority);
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var kv in context.Settings.ServerEnvironment)
        {
            int eq = kv.IndexOf('=');
            if (eq > 0)
            {
                psi.Environment[kv[..eq]] = kv[(eq + 1)..];
            }
        }
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start dotnet {dll}");
        var child = new ChildServer(p, context, context.Settings.Verbose);
        p.OutputDataReceived += (_, e) => child.OnLine(e.Data);
        p.ErrorDataReceived += (_, e) => child.OnLine(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return child;
    }

    [GeneratedRegex(@"in (\d+(?:\.\d+)?) msg/s (\d+(?:\.\d+)?) B/s, out (\d+(?:\.\d+)?) msg/s (\d+(?:\.\d+)?) B/s")]
    private static partial Regex StatsLine();

    private void OnLine(string? line)
    {
        if (line is null)
        {
            return;
        }
        double at = context.Elapsed(Stopwatch.GetTimestamp());
        if (verbose)
        {
            Console.WriteLine($"  [server] {line}");
        }
        lock (tail)
        {
            tail.Enqueue(line);
            while (tail.Count > 20)
            {
                tail.Dequeue();
            }
        }
        if (line.Contains("listening on port", StringComparison.Ordinal))
        {
            ready.Set();
        }
        const string HistogramMark = "handling histogram:";
        int mark = line.IndexOf(HistogramMark, StringComparison.Ordinal);
        if (mark >= 0)
        {
            lock (samples)
            {
                handling.Add((at, line[(mark + HistogramMark.Length)..].Trim()));
            }
            return;
        }
        var m = StatsLine().Match(line);
        if (m.Success)
        {
            double V(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            lock (samples)
            {
                samples.Add(new StatsSample(at, V(1), V(2), V(3), V(4)));
            }
        }
    }

    public bool WaitReady(TimeSpan timeout) => ready.Wait(timeout) && !process.HasExited;

    public string Tail()
    {
        lock (tail)
        {
            return string.Join(Environment.NewLine, tail);
        }
    }

    /// <summary>Stats lines that arrived between two moments of the run clock (seconds).</summary>
    public IReadOnlyList<StatsSample> Samples(double from, double to)
    {
        lock (samples)
        {
            return samples.Where(s => s.At > from && s.At <= to).ToArray();
        }
    }

    /// <summary>The server's handling times (receipt to flush) from the histogram lines that arrived between two moments of the run clock.</summary>
    public Korvane.Server.DurationHistogram Handling(double from, double to)
    {
        var h = new Korvane.Server.DurationHistogram();
        lock (samples)
        {
            foreach (var (at, buckets) in handling)
            {
                if (at > from && at <= to)
                {
                    h.TryAddText(buckets);
                }
            }
        }
        return h;
    }

    /// <summary>
    /// Time the server's threads spent runnable but waiting for a processor (the kernel's run-queue
    /// wait), 0 where the kernel does not say. On a shared machine other work can take the server's
    /// core; this says how much of the window that cost it. Only the room server's poll thread is
    /// counted where it can be told apart: the runtime's helper threads come and go, and a thread's
    /// wait leaves the sum with it.
    /// </summary>
    public TimeSpan RunQueueWait()
    {
        long nanos = 0;
        try
        {
            var tasks = Directory.EnumerateDirectories($"/proc/{process.Id}/task").ToList();
            var poll = tasks.Where(t => ThreadName(t).StartsWith("Korvane room", StringComparison.Ordinal)).ToList();
            foreach (var task in poll.Count > 0 ? poll : tasks)
            {
                try
                {
                    var parts = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
                    if (parts.Length >= 2 && long.TryParse(parts[1], CultureInfo.InvariantCulture, out long wait))
                    {
                        nanos += wait;
                    }
                }
                catch (IOException)
                {
                    // The thread ended between the listing and the read.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return TimeSpan.Zero;
        }
        return TimeSpan.FromTicks(nanos / 100);
    }

    private static string ThreadName(string task)
    {
        try
        {
            return File.ReadAllText(Path.Combine(task, "comm")).Trim();
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>User plus system CPU time of the server process.</summary>
    public TimeSpan CpuTime()
    {
        process.Refresh();
        return process.TotalProcessorTime;
    }

    /// <summary>Resident set of the server process in bytes.</summary>
    public long ResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    return long.Parse(parts[1], CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (IOException)
        {
        }
        process.Refresh();
        return process.WorkingSet64;
    }

    /// <summary>The cores the process may run on, as the kernel reports them.</summary>
    public string AllowedCores()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            {
                if (line.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal))
                {
                    return line["Cpus_allowed_list:".Length..].Trim();
                }
            }
        }
        catch (IOException)
        {
        }
        return "?";
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // SIGINT: the room server tells its clients and exits; the echo server just dies.
            _ = Kill(process.Id, 2);
            if (!process.WaitForExit(3000))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }
        process.Dispose();
        ready.Dispose();
    }
}
