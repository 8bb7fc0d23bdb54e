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

    private int burst;
    private double lastOpened;

    /// <summary>A connection was opened (refused ones too: a flood of them grows the transport's tables and the heap).</summary>
    private void CountOpened(double now)
    {
        burst++;
        lastOpened = now;
    }

    /// <summary>
    /// After a burst of connections or rooms (a flood, or a crowd that left) the tables keep the size they
    /// grew to and the collector keeps the heap it grew to; neither gives memory back by itself while the
    /// server idles. Once no connection has come for a few seconds and at most a quarter of the burst is
    /// still connected, the server's own tables are trimmed and one compacting collection hands the free
    /// memory back to the system. Runs from the housekeeping once a second; a trim takes milliseconds.
    /// </summary>
    private void TrimAfterBurst(double now)
    {
        int load = connections.Count + rooms.Count;
        if (!options.ReturnMemoryAfterBursts || burst < TrimAfterLoad || load > burst / 4 || now - lastOpened < TrimQuietSeconds)
        {
            return;
        }
        long committedBefore = GC.GetGCMemoryInfo().TotalCommittedBytes;
        long workingBefore = Environment.WorkingSet;
        connections.TrimExcess();
        addresses.TrimExcess();
        rooms.TrimExcess();
        roomOrder.TrimExcess();
        idleAddresses.TrimExcess();
        pendingStreams.TrimExcess();
        throttledLog.TrimExcess();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // What the collector freed goes back to the system; what the C library's allocator keeps in its
        // arenas (native buffers of sockets and the runtime) only on request (Linux, glibc).
        if (OperatingSystem.IsLinux())
        {
            ReturnNativeMemory();
        }
        log.LogInformation("memory: {Burst} connections came and went, {Load} connections and rooms left; heap committed {Before:F1} -> {After:F1} MB, working set {WorkingBefore:F1} -> {WorkingAfter:F1} MB",
            burst, load, committedBefore / 1048576.0, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, workingBefore / 1048576.0, Environment.WorkingSet / 1048576.0);
        burst = 0;
    }
}
