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

    /// <summary>A latency in milliseconds; "> 200" past the histogram's range.</summary>
    private static string Ms(double ms) => double.IsPositiveInfinity(ms) ? "> 200" : ms.ToString("F2", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The largest step that held, in rooms; 0 when none did.</summary>
    /// <param name="allSteps">Measure every step even after one failed (the largest that held is still the first run of passes).</param>
    public static int Find(string name, string mode, Settings settings, IReadOnlyList<int> steps, string serverDll, IEnumerable<string> serverArgs, string selfDll, string clientCores, bool allSteps = false)
    {
        Console.WriteLine();
        Console.WriteLine($"{name}: stepping the load ({settings.Players} clients a room, {settings.Seconds} s measured a step after {settings.WarmupSeconds} s)");
        Console.WriteLine("   rooms  clients  procs  ready  delivered  server core  waited  handling p50/p99 µs  probe p50/p99/max ms  load p99 ms  busiest client proc  down B/s  held");
        using var session = new LoadSession(name, mode, settings, serverDll, serverArgs, selfDll, clientCores);
        int held = 0;
        bool failed = false;
        foreach (int rooms in steps)
        {
            bool allReady = session.GrowTo(rooms);
            var r = session.Measure();
            double core = r.CpuSeconds / r.Seconds;
            double delivery = Report.Delivery(r, settings.Players);
            double probeP99 = r.ProbeLatency.PercentileMs(0.99);
            bool ok = allReady && probeP99 < LatencyTargetMs && core < CoreLimit && delivery >= DeliveryLimit;
            Console.WriteLine($"{rooms,8}{r.Clients,9}{r.ClientProcesses,7}{(allReady ? "yes" : "no"),7}{delivery * 100,10:F2} %{core * 100,11:F0} %{r.RunQueueWaitSeconds / r.Seconds * 100,6:F0} %" +
                $"{$"{r.Handling.Percentile(0.5)}/{r.Handling.Percentile(0.99)}",21}" +
                $"{$"{Ms(r.ProbeLatency.PercentileMs(0.5))}/{Ms(probeP99)}/{r.ProbeLatency.MaxMicros / 1000:F1}",22}" +
                $"{Ms(r.Latency.PercentileMs(0.99)),13}{r.BusiestClientProcess,15:F2} cores{Report.DownPerClient(r),10:N0}  {(ok ? "yes" : "no")}");
            if (!ok)
            {
                failed = true;
                if (!allSteps)
                {
                    break;
                }
            }
            else if (!failed)
            {
                held = rooms;
            }
        }
        return held;
    }
}
