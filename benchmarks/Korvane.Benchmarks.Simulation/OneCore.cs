using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Korvane.Benchmarks.Simulation;

/// <summary>
/// Pins the whole process to its first allowed core. On Linux, setting the process's affinity through
/// <see cref="Process.ProcessorAffinity"/> pins only the main thread, so the runtime's compiler and garbage
/// collector threads would keep running on other cores; here every thread present is pinned, and threads
/// made later inherit the mask of the thread that makes them.
/// </summary>
internal static partial class OneCore
{
    public static string Pin()
    {
        if (OperatingSystem.IsLinux())
        {
            ulong mask = 1;
            int pinned = 0;
            foreach (var dir in Directory.GetDirectories("/proc/self/task"))
            {
                if (int.TryParse(Path.GetFileName(dir), out int tid) && SchedSetAffinity(tid, sizeof(ulong), ref mask) == 0)
                {
                    pinned++;
                }
            }

            return $"all {pinned} threads pinned to one core";
        }

        if (OperatingSystem.IsWindows())
        {
            Process.GetCurrentProcess().ProcessorAffinity = 1;
            return "pinned to one core";
        }

        return "not pinned (unsupported system)";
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
