using Microsoft.Extensions.Logging;

namespace Korvane.Server;

public sealed partial class RoomServer
{
    /// <summary>Connections opened or rooms made since the last trim that make a burst worth trimming after.</summary>
    private const int TrimAfterLoad = 256;

    /// <summary>Seconds without a new connection before the server trims after a burst.</summary>
    private const double TrimQuietSeconds = 5;

    /// <summary>Memory the collector may hold beyond the live heap before a trim compacts it.</summary>
    private const long TrimSlackBytes = 4 << 20;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private static void ReturnNativeMemory()
    {
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): nothing to ask.
        }
    }

    private int burst;
    private double lastOpened;

    /// <summary>A connection was opened (refused ones too: a flood of them grows the transport's tables and the heap).</summary>
    private void CountOpened(double now)
    {
        burst++;
        lastOpened = now;
    }

    /// <summary>
    /// After a burst of connections or rooms (a flood, a crowd that left, or a crowd that came to stay)
    /// the tables keep the size they grew to and the collector keeps the heap it grew to; neither gives
    /// memory back by itself while the server runs on. Once no connection has come for a few seconds,
    /// the server's own tables are trimmed and, where the collector holds much more than the live heap,
    /// one compacting collection hands the free memory back to the system. Runs from the housekeeping
    /// once a second; the collection takes milliseconds and holds that poll's messages as long, once a
    /// burst.
    /// </summary>
    private void TrimAfterBurst(double now)
    {
        if (!options.ReturnMemoryAfterBursts || burst < TrimAfterLoad || now - lastOpened < TrimQuietSeconds)
        {
            return;
        }
        int load = connections.Count + rooms.Count;
        int opened = burst;
        burst = 0;
        connections.TrimExcess();
        addresses.TrimExcess();
        rooms.TrimExcess();
        roomOrder.TrimExcess();
        idleAddresses.TrimExcess();
        pendingStreams.TrimExcess();
        throttledLog.TrimExcess();
        var info = GC.GetGCMemoryInfo();
        long committedBefore = info.TotalCommittedBytes;
        long workingBefore = Environment.WorkingSet;
        long spare = committedBefore - info.HeapSizeBytes + info.FragmentedBytes;
        if (spare < Math.Max(TrimSlackBytes, info.HeapSizeBytes / 2))
        {
            // Little to give back: not worth a pause.
            log.LogInformation("memory: {Burst} connections opened since the last trim, {Load} connections and rooms now; heap committed {Committed:F1} MB, {Spare:F1} MB of it spare: kept",
                opened, load, committedBefore / 1048576.0, spare / 1048576.0);
            return;
        }
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // What the collector freed goes back to the system; what the C library's allocator keeps in its
        // arenas (native buffers of sockets and the runtime) only on request (Linux, glibc).
        if (OperatingSystem.IsLinux())
        {
            ReturnNativeMemory();
        }
        log.LogInformation("memory: {Burst} connections opened since the last trim, {Load} connections and rooms now; heap committed {Before:F1} -> {After:F1} MB, working set {WorkingBefore:F1} -> {WorkingAfter:F1} MB",
            opened, load, committedBefore / 1048576.0, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, workingBefore / 1048576.0, Environment.WorkingSet / 1048576.0);
    }
}
