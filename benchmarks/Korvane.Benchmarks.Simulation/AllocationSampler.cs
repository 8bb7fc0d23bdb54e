using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Korvane.Benchmarks.Simulation;

/// <summary>
/// Which types the process allocates, from the runtime's allocation ticks: the runtime reports one
/// allocation about every 100 KB of each thread's allocations, naming the type of the object that
/// crossed the mark, so over a match the ticks share out the bytes roughly as the types do.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, long> bytes = new();
    private volatile bool sampling;

    /// <summary>Whether ticks are counted now (the listener is on from its creation; counting can pause).</summary>
    public bool Sampling
    {
        get => sampling;
        set => sampling = value;
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!sampling || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
        {
            return;
        }

        int typeAt = e.PayloadNames!.IndexOf("TypeName");
        int amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
        if (amountAt < 0)
        {
            amountAt = e.PayloadNames.IndexOf("AllocationAmount");
        }

        string type = typeAt >= 0 ? e.Payload[typeAt] as string ?? "?" : "?";
        long amount = amountAt >= 0 ? Convert.ToInt64(e.Payload[amountAt], System.Globalization.CultureInfo.InvariantCulture) : 0;
        bytes.AddOrUpdate(type, amount, (_, total) => total + amount);
    }

    /// <summary>The types that took the most bytes, largest first, with their share of all sampled bytes.</summary>
    public IEnumerable<(string Type, double Share)> Top(int count)
    {
        double total = bytes.Values.Sum();
        return bytes.OrderByDescending(p => p.Value).Take(count).Select(p => (p.Key, total > 0 ? p.Value / total : 0));
    }
}
