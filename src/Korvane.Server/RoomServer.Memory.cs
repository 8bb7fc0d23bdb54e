using Microsoft.Extensions.Logging;

namespace Korvane.Server;

public sealed partial class RoomServer
{
    /// <summary>Connections opened or rooms made since the last trim that make a burst worth trimming after.</summary>
    private const int TrimAfterLoad = 256;

    /// <summary>Seconds without a new connection before the server trims after a burst.</summary>
    private const double TrimQuietSeconds = 5;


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

    /// <summary>Memory the collector may hold beyond half again the heap live after the last compaction before a trim compacts again.</summary>
    private const long TrimSlackBytes = 8 << 20;

    private int burst;

    /// <summary>The heap right after the last compacting trim (0 before the first).</summary>
    private long liveAfterCompaction;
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
    /// the server's own tables are trimmed and, when the collector holds well beyond what was live after
    /// the last compaction, one compacting collection hands the free memory back to the system (what the
    /// collector's last look calls the heap still holds the burst's dead objects, so only a full collection
    /// tells what is live). Runs from the housekeeping once a second; the collection takes milliseconds
    /// (tens with thousands of connections) and holds that poll's messages as long, once a burst.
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
        if (committedBefore < liveAfterCompaction * 3 / 2 + TrimSlackBytes)
        {
            // The collector holds little beyond what was live after the last compaction: not worth a pause
            // (tens of milliseconds with thousands of connections) for what it would give back.
            log.LogInformation("memory: {Burst} connections opened since the last trim, {Load} connections and rooms now; heap committed {Committed:F1} MB, {Live:F1} MB live at the last compaction: kept",
                opened, load, committedBefore / 1048576.0, liveAfterCompaction / 1048576.0);
            return;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        liveAfterCompaction = GC.GetGCMemoryInfo().HeapSizeBytes;
        // What the collector freed goes back to the system; what the C library's allocator keeps in its
        // arenas (native buffers of sockets and the runtime) only on request (Linux, glibc).
        if (OperatingSystem.IsLinux())
        {
            ReturnNativeMemory();
        }
        log.LogInformation("memory: {Burst} connections opened since the last trim, {Load} connections and rooms now; heap committed {Before:F1} -> {After:F1} MB, working set {WorkingBefore:F1} -> {WorkingAfter:F1} MB, in {Millis:F0} ms",
            opened, load, committedBefore / 1048576.0, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, workingBefore / 1048576.0, Environment.WorkingSet / 1048576.0,
            System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }
}
