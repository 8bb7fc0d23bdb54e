namespace Korvane.Benchmarks.Network;

/// <summary>
/// Steps the load up on one server: more rooms in new client processes, a measured window after each
/// step, until a step fails (the probe's p99 at or over 5 ms, the server at its core, or fewer than
/// 99 % of the stream packets delivered). One line per step.
/// </summary>
internal static class Capacity
{
    public const double LatencyTargetMs = 5;
    private const double CoreLimit = 0.95;
    private const double DeliveryLimit = 0.99;

    /// <summary>The largest step that held, in rooms; 0 when none did.</summary>
    public static int Find(string name, string mode, Settings settings, IReadOnlyList<int> steps, string serverDll, IEnumerable<string> serverArgs, string selfDll, string clientCores)
    {
        Console.WriteLine();
        Console.WriteLine($"{name}: stepping the load ({settings.Players} clients a room, {settings.Seconds} s measured a step after {settings.WarmupSeconds} s)");
        Console.WriteLine("   rooms  clients  procs  ready  delivered  server core  handling p50/p99 µs  probe p50/p99/max ms  load p99 ms  busiest client proc  down B/s  held");
        using var session = new LoadSession(name, mode, settings, serverDll, serverArgs, selfDll, clientCores);
        int held = 0;
        foreach (int rooms in steps)
        {
            bool allReady = session.GrowTo(rooms);
            var r = session.Measure();
            double core = r.CpuSeconds / r.Seconds;
            double delivery = Report.Delivery(r, settings.Players);
            double probeP99 = r.ProbeLatency.PercentileMs(0.99);
            bool ok = allReady && probeP99 < LatencyTargetMs && core < CoreLimit && delivery >= DeliveryLimit;
            Console.WriteLine($"{rooms,8}{r.Clients,9}{r.ClientProcesses,7}{(allReady ? "yes" : "no"),7}{delivery * 100,10:F2} %{core * 100,11:F0} %" +
                $"{$"{r.Handling.Percentile(0.5)}/{r.Handling.Percentile(0.99)}",21}" +
                $"{$"{r.ProbeLatency.PercentileMs(0.5):F2}/{probeP99:F2}/{r.ProbeLatency.MaxMicros / 1000:F1}",22}" +
                $"{r.Latency.PercentileMs(0.99),13:F2}{r.BusiestClientProcess,15:F2} cores{Report.DownPerClient(r),10:N0}  {(ok ? "yes" : "no")}");
            if (!ok)
            {
                break;
            }
            held = rooms;
        }
        return held;
    }
}
