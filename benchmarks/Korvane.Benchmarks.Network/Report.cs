/*
 * Turns finished RunResults into console text: a table with one column per run, then verdicts
 * against fixed targets. Small helpers derive rates and ratios from a run's raw totals; where
 * there is nothing to divide by, several return NaN, which the shared formatter shows as a dash
 * and which fails the target comparisons. Print takes the relay run, the echo run or both, and
 * judges the relative targets only when both are given. PrintRepetitions gives one line per pair
 * of runs and ends by announcing a full report, which the caller has to print next. No state is
 * kept between calls.
 */
using System.Globalization;

namespace Korvane.Benchmarks.Network;

/// <summary>Prints the figures of the runs side by side and the targets with met / not met.</summary>
internal static class Report
{
    /// <summary>Bytes of IPv4 and UDP header around every datagram.</summary>
    public const int UdpIpHeaderBytes = 28;

    /// <summary>
    /// Upper bound, inclusive, on the relay's server CPU per delivered message divided by the
    /// echo's.
    /// </summary>
    private const double CpuRatioTarget = 0.7;
    private const double ClientCpuRatioTarget = 1.5;
    /// <summary>
    /// The two margins are the milliseconds the relay may add to the echo's figure at the same
    /// percentile; both must hold for the latency target.
    /// </summary>
    private const double P50MarginMs = 0.5;
    private const double P99MarginMs = 1;
    private const int LightLoadRooms = 5;
    /// <summary>
    /// In units of 1024 bytes, so MemoryPerRoom is divided by 1024 before the comparison.
    /// </summary>
    private const double MemoryTargetKb = 64;
    private const double DownTargetBytes = 2000;
    /// <summary>
    /// Smallest share of expected stream packets that must arrive before the bandwidth figure
    /// counts as valid.
    /// </summary>
    private const double DeliveryTarget = 0.99;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Average throws on an empty sequence, so a run without server samples gives NaN and prints as
    /// a dash.
    /// </summary>
    private static double Avg(IReadOnlyList<StatsSample> s, Func<StatsSample, double> f) => s.Count == 0 ? double.NaN : s.Average(f);

    /// <summary>
    /// Divides by the clients that became ready, not those started, and by the window's length:
    /// 1,200,000 bytes over 30 ready clients and 20 s is 2000 per second. With no client ready the
    /// divisor is 1, which avoids dividing by zero.
    /// </summary>
    private static double PerClient(RunResult r, long value) => value / (double)Math.Max(1, r.ClientsReady) / r.Seconds;

    /// <summary>
    /// Adds the header bytes once per datagram, so many small packets cost more than a few large
    /// ones: 100 datagrams holding 5000 bytes count as 7800.
    /// </summary>
    public static double DownPerClient(RunResult r) => PerClient(r, r.Transport.BytesReceived + UdpIpHeaderBytes * r.Transport.PacketsReceived);

    public static double UpPerClient(RunResult r) => PerClient(r, r.Transport.BytesSent + UdpIpHeaderBytes * r.Transport.PacketsSent);

    /// <summary>
    /// Stream packets and RPCs both count as delivered. Two CPU seconds for 1,000,000 deliveries is
    /// 2 µs each.
    /// </summary>
    public static double CpuPerMessageMicros(RunResult r) => r.Delivered == 0 ? double.NaN : r.CpuSeconds * 1e6 / r.Delivered;

    /// <summary>
    /// Each sent packet is expected at every other member: with 6 players, 1000 sent means 5000
    /// expected, and 4950 received gives 0.99. NaN when nothing was sent or a room has one player.
    /// </summary>
    public static double Delivery(RunResult r, int players) => r.ExpectedStreams(players) == 0 ? double.NaN : r.Counters.StreamsReceived / (double)r.ExpectedStreams(players);

    /// <summary>Resident set once the server settled with every room, less the set with the probe room alone, per room.</summary>
    public static double MemoryPerRoom(RunResult r, int rooms) => (r.ResidentSettled - r.ResidentBefore) / (double)rooms;

    /// <summary>
    /// The special values are tested first because a numeric format would print them as culture
    /// symbols. The invariant culture keeps the output the same on every machine.
    /// </summary>
    private static string F(double v, string format) => double.IsNaN(v) ? "-" : double.IsPositiveInfinity(v) ? "> 200" : v.ToString(format, Inv);

    public static void Print(Settings s, RunResult? relay, RunResult? echo)
    {
        // Drops a missing run, so the table has one column or two, with the relay first.
        var runs = new[] { relay, echo }.Where(r => r is not null).Select(r => r!).ToArray();
        Console.WriteLine();
        Console.WriteLine($"{"",-42}{string.Concat(runs.Select(r => $"{r.Name,22}"))}");
        // Calls the value function once per run, in the order of the heading above, so the columns
        // line up.
        void Row(string label, Func<RunResult, string> value) =>
            Console.WriteLine($"{label,-42}{string.Concat(runs.Select(r => $"{value(r),22}"))}");

        Row("clients ready", r => $"{r.ClientsReady}/{r.Clients}");
        Row("setup (connect, join, create objects) s", r => F(r.SetupSeconds, "F1"));
        Row("measured window s", r => F(r.Seconds, "F2"));
        Row("server stats: messages in /s", r => F(Avg(r.Stats, x => x.MessagesIn), "N0"));
        Row("server stats: messages out /s", r => F(Avg(r.Stats, x => x.MessagesOut), "N0"));
        Row("server stats: bytes in /s", r => F(Avg(r.Stats, x => x.BytesIn), "N0"));
        Row("server stats: bytes out /s", r => F(Avg(r.Stats, x => x.BytesOut), "N0"));
        Row("stream packets sent /s (all clients)", r => F(r.Counters.StreamsSent / r.Seconds, "N0"));
        Row("stream packets delivered /s", r => F(r.Counters.StreamsReceived / r.Seconds, "N0"));
        Row("stream delivery (received / expected)", r => F(100 * Delivery(r, s.Players), "F2") + " %");
        Row("RPCs delivered /s", r => F(r.Counters.RpcsReceived / r.Seconds, "N0"));
        Row("per client down B/s (incl. 28 B UDP/IP)", r => F(DownPerClient(r), "N0"));
        Row("per client up B/s (incl. 28 B UDP/IP)", r => F(UpPerClient(r), "N0"));
        Row("per client datagrams down /s", r => F(PerClient(r, r.Transport.PacketsReceived), "F1"));
        Row("per client datagrams up /s", r => F(PerClient(r, r.Transport.PacketsSent), "F1"));
        Row("stream latency p50 ms (send to receipt)", r => F(r.Latency.PercentileMs(0.50), "F2"));
        Row("stream latency p99 ms", r => F(r.Latency.PercentileMs(0.99), "F2"));
        Row("stream latency max ms", r => F(r.Latency.MaxMicros / 1000, "F2"));
        // The histogram stays empty when the session ran without a probe; the row then shows one
        // dash.
        Row("probe room latency p50/p99/max ms", r => r.ProbeLatency.Count == 0 ? "-" : $"{F(r.ProbeLatency.PercentileMs(0.5), "F2")}/{F(r.ProbeLatency.PercentileMs(0.99), "F2")}/{F(r.ProbeLatency.MaxMicros / 1000, "F1")}");
        Row("server handling p50/p99/max µs", r => r.Handling.Count == 0 ? "-" : $"{r.Handling.Percentile(0.5)}/{r.Handling.Percentile(0.99)}/{r.Handling.MaxMicros}");
        Row("latency p50/p99 ms by server time", r => r.ServerTimeLatency.Count == 0 ? "-" : $"{F(r.ServerTimeLatency.PercentileMs(0.5), "F2")}/{F(r.ServerTimeLatency.PercentileMs(0.99), "F2")}");
        Row("server CPU s per s", r => F(r.CpuSeconds / r.Seconds, "F3"));
        Row("server CPU µs per delivered message", r => F(CpuPerMessageMicros(r), "F3"));
        Row("server waited for a processor s per s", r => F(r.RunQueueWaitSeconds / r.Seconds, "F3"));
        Row("server RSS empty / probe room only MB", r => $"{F(r.ResidentEmpty / 1048576.0, "F1")} / {F(r.ResidentBefore / 1048576.0, "F1")}");
        Row("server RSS with rooms MB ready/settled/end", r => $"{F(r.ResidentReady / 1048576.0, "F1")}/{F(r.ResidentSettled / 1048576.0, "F1")}/{F(r.ResidentEnd / 1048576.0, "F1")}");
        Row("server memory per room KB", r => F(MemoryPerRoom(r, s.Rooms) / 1024, "F1"));
        Row("client processes (probe apart)", r => r.ClientProcesses.ToString(Inv));
        Row("client CPU s per s (all client processes)", r => F(r.ClientCpuSeconds / r.Seconds, "F2"));
        // Already per second of that process's own window, so unlike its neighbours it is not
        // divided by r.Seconds.
        Row("busiest client process CPU s per s", r => F(r.BusiestClientProcess, "F2"));
        Row("probe process CPU s per s", r => F(r.ProbeCpuSeconds / r.Seconds, "F3"));
        Row("client thread pass ms mean/max", r => $"{F(r.ClientPass.MeanMs, "F2")}/{F(r.ClientPass.MaxMs, "F1")}");
        Row("client errors", r => r.Failures.ToString(Inv));
        // A run keeps at most five texts, so the error count above can be higher than the lines
        // listed here.
        foreach (var r in runs)
        {
            foreach (var text in r.FailureTexts)
            {
                Console.WriteLine($"  {r.Name}: {text}");
            }
        }

        Console.WriteLine();
        Console.WriteLine("targets");
        if (relay is not null && echo is not null)
        {
            // Below 1 means the relay is cheaper: 2 µs against 4 µs is 0.50 and meets the target,
            // 3 µs against 4 µs is 0.75 and does not. If either run delivered nothing the ratio is
            // NaN, and the comparison is false.
            double ratio = CpuPerMessageMicros(relay) / CpuPerMessageMicros(echo);
            Target($"server CPU per delivered message <= {CpuRatioTarget}x raw echo (measured {F(ratio, "F2")}x)", ratio <= CpuRatioTarget);
            // Each side is first reduced to CPU seconds per second, since the two windows need not
            // be equally long.
            double clients = relay.ClientCpuSeconds / relay.Seconds / (echo.ClientCpuSeconds / echo.Seconds);
            Target($"relay clients' CPU <= {ClientCpuRatioTarget}x raw echo clients' (measured {F(clients, "F2")}x: {F(relay.ClientCpuSeconds / relay.Seconds, "F2")} against {F(echo.ClientCpuSeconds / echo.Seconds, "F2")} cores)", clients <= ClientCpuRatioTarget);
            string light = $"at light load ({LightLoadRooms} rooms of 6), relay p50 within {P50MarginMs} ms of raw echo and p99 within {P99MarginMs} ms";
            if (s.Rooms <= LightLoadRooms)
            {
                // A negative difference means the relay was faster, and passes.
                double p50 = relay.Latency.PercentileMs(0.5) - echo.Latency.PercentileMs(0.5);
                double p99 = relay.Latency.PercentileMs(0.99) - echo.Latency.PercentileMs(0.99);
                Target($"{light} (measured +{F(p50, "F2")} ms and +{F(p99, "F2")} ms)", p50 <= P50MarginMs && p99 <= P99MarginMs);
            }
            else
            {
                Console.WriteLine($"  {light}: not measured at this size (run with --rooms {LightLoadRooms})");
            }
        }
        else
        {
            Console.WriteLine("  ratios to the raw echo: not measured (needs both runs)");
        }
        if (relay is not null)
        {
            Console.WriteLine("  rooms one server core holds with the probe's p99 under 5 ms: run with --find-capacity");
            string bw = $"<= {DownTargetBytes:N0} B/s down per client in a room of 6 at 16 Hz";
            // Traffic per client grows with room size and rate, so the bound holds only for this
            // setup: 5 other players at 16 packets each is 80 stream packets per second.
            if (s.Players == 6 && s.Rate == 16)
            {
                double down = DownPerClient(relay);
                double delivery = Delivery(relay, s.Players);
                // NaN fails this test too, so a run that sent nothing lands in the branch that
                // reports NOT MET whatever the byte figure.
                if (delivery >= DeliveryTarget)
                {
                    Target($"{bw} (measured {F(down, "N0")} B/s; this benchmark's stream, not the game's)", down <= DownTargetBytes);
                }
                else
                {
                    // Lost packets make the figure small for the wrong reason.
                    Target($"{bw} (measured {F(down, "N0")} B/s, but only {F(delivery * 100, "F1")} % of the stream packets arrived: not a valid reading)", false);
                }
            }
            else
            {
                Console.WriteLine($"  {bw}: not measured (run with --players 6 --rate 16)");
            }
            // With 20 rooms, growth of 1,310,720 bytes is 65,536 per room, or 64 KB, which just
            // meets the target.
            double kb = MemoryPerRoom(relay, s.Rooms) / 1024;
            Target($"server memory per room <= {MemoryTargetKb} KB (measured {F(kb, "F1")} KB: resident set with {s.Rooms} rooms once settled, minus with the probe room alone, divided by {s.Rooms})", kb <= MemoryTargetKb);
        }
    }

    /// <summary>One line per repetition, so the spread a busy machine causes is visible.</summary>
    public static void PrintRepetitions(Settings s, IReadOnlyList<(RunResult? Relay, RunResult? Echo)> pairs)
    {
        Console.WriteLine();
        Console.WriteLine("repetitions      relay CPU/s  relay µs/msg  echo µs/msg  ratio  relay delivered  relay p50/p99 ms  relay down B/s");
        for (int i = 0; i < pairs.Count; i++)
        {
            // Either run of a pair may be missing; its columns then show dashes, and the ratio
            // needs both.
            var (r, e) = pairs[i];
            string ratio = r is not null && e is not null ? F(CpuPerMessageMicros(r) / CpuPerMessageMicros(e), "F2") : "-";
            // The field widths match the spacing of the heading string above, so change the two
            // together.
            Console.WriteLine($"  {i + 1,-14}{(r is null ? "-" : F(r.CpuSeconds / r.Seconds, "F3")),11}{(r is null ? "-" : F(CpuPerMessageMicros(r), "F2")),14}" +
                $"{(e is null ? "-" : F(CpuPerMessageMicros(e), "F2")),13}{ratio,7}{(r is null ? "-" : F(Delivery(r, s.Players) * 100, "F2") + " %"),17}" +
                $"{(r is null ? "-" : $"{F(r.Latency.PercentileMs(0.5), "F1")}/{F(r.Latency.PercentileMs(0.99), "F1")}"),18}{(r is null ? "-" : F(DownPerClient(r), "N0")),16}");
        }
        Console.WriteLine("the pair with the median ratio follows in full");
    }

    /// <summary>
    /// Only prints; the caller decides the verdict, and a missed target does not stop the report.
    /// </summary>
    private static void Target(string text, bool met) => Console.WriteLine($"  [{(met ? "met" : "NOT MET")}] {text}");
}
