using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Korvane.Benchmarks.Simulation;

/// <summary>
/// Pins the whole process to one core: on Linux the one that was idlest over a short look at the system's
/// counters, so other work on a shared machine disturbs the figures as little as it can. Setting the
/// process's affinity through <see cref="Process.ProcessorAffinity"/> would pin only the main thread there,
/// leaving the runtime's compiler and garbage collector threads on other cores; here every thread present
/// is pinned, and threads made later inherit the mask of the thread that makes them.
/// </summary>
internal static partial class OneCore
{
    public static string Pin()
    {
        if (OperatingSystem.IsLinux())
        {
            int core = IdlestCore();
            ulong mask = 1UL << core;
            int pinned = 0;
            foreach (var dir in Directory.GetDirectories("/proc/self/task"))
            {
                if (int.TryParse(Path.GetFileName(dir), out int tid) && SchedSetAffinity(tid, sizeof(ulong), ref mask) == 0)
                {
                    pinned++;
                }
            }

            return $"all {pinned} threads pinned to core {core}, the idlest at the start";
        }

        if (OperatingSystem.IsWindows())
        {
            Process.GetCurrentProcess().ProcessorAffinity = 1;
            return "pinned to one core";
        }

        return "not pinned (unsupported system)";
    }

    /// <summary>The core (below 64) with the most idle time over a quarter of a second.</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static int IdlestCore()
    {
        static Dictionary<int, long> Idle()
        {
            var idle = new Dictionary<int, long>();
            foreach (var line in File.ReadLines("/proc/stat"))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 5 && parts[0].StartsWith("cpu", StringComparison.Ordinal) && int.TryParse(parts[0].AsSpan(3), out int cpu) && cpu < 64)
                {
                    idle[cpu] = long.Parse(parts[4]) + long.Parse(parts[5]);
                }
            }

            return idle;
        }

        var before = Idle();
        Thread.Sleep(250);
        var after = Idle();
        ulong allowed = (ulong)(long)System.Diagnostics.Process.GetCurrentProcess().ProcessorAffinity;
        int best = 0;
        long bestIdle = -1;
        foreach (var (cpu, idle) in after)
        {
            long delta = idle - before.GetValueOrDefault(cpu, idle);
            if ((allowed & (1UL << cpu)) != 0 && delta > bestIdle)
            {
                best = cpu;
                bestIdle = delta;
            }
        }

        return best;
    }

    [LibraryImport("libc", EntryPoint = "sched_setaffinity", SetLastError = true)]
    private static partial int SchedSetAffinity(int pid, nint cpusetsize, ref ulong mask);
}

/// <summary>Processor time of the calling thread and of the whole process, seconds (what load on other processes does not inflate).</summary>
internal static partial class CpuTime
{
    private const int ProcessClock = 2; // CLOCK_PROCESS_CPUTIME_ID
    private const int ThreadClock = 3;  // CLOCK_THREAD_CPUTIME_ID

    public static double Thread() => OperatingSystem.IsLinux() ? Read(ThreadClock) : System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;

    public static double Process() => OperatingSystem.IsLinux() ? Read(ProcessClock) : System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;

    private static double Read(int clock)
    {
        ClockGetTime(clock, out var t);
        return t.Seconds + (t.Nanoseconds * 1e-9);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}

/// <summary>
/// The runtime compiles and optimises methods on a thread of its own, which on one core runs only when the
/// simulation lets go of the processor. <see cref="Settle"/> waits until it has finished what it was given.
/// </summary>
internal static class Compiler
{
    /// <summary>Sleeps until no method has been compiled for a while (at most 20 s).</summary>
    public static void Settle()
    {
        var idle = Stopwatch.StartNew();
        for (long last = -1, count = System.Runtime.JitInfo.GetCompiledMethodCount(); count != last && idle.Elapsed.TotalSeconds < 20; count = System.Runtime.JitInfo.GetCompiledMethodCount())
        {
            last = count;
            Thread.Sleep(200);
        }
    }
}
