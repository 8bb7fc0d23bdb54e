using System.Diagnostics;

namespace Korvane.Benchmarks.Network;

/// <summary>Everything measured in one window of one run (the relay or the echo baseline).</summary>
internal sealed record RunResult
{
    public required string Name { get; init; }
    public int Rooms { get; init; }
    public int Clients { get; init; }
    public int ClientsReady { get; init; }
    public double SetupSeconds { get; init; }
    public double Seconds { get; init; }
    public double CpuSeconds { get; init; }

    /// <summary>Seconds the server's threads waited, runnable, for a processor during the window.</summary>
    public double RunQueueWaitSeconds { get; init; }
    /// <summary>Resident set of the server with no client yet.</summary>
    public long ResidentEmpty { get; init; }

    /// <summary>With the probe room alone, after it streamed a while (what the code paths of a room cost once, not per room).</summary>
    public long ResidentBefore { get; init; }

    /// <summary>Just after every room was ready (in the burst of connections).</summary>
    public long ResidentReady { get; init; }

    /// <summary>At the measured window's start: after the settling time in which the server trims after the burst.</summary>
    public long ResidentSettled { get; init; }
    public long ResidentEnd { get; init; }
    public IReadOnlyList<StatsSample> Stats { get; init; } = [];
    public ClientCounters Counters { get; init; }
    public (long PacketsSent, long PacketsReceived, long BytesSent, long BytesReceived) Transport { get; init; }
    public LatencyHistogram Latency { get; init; } = new();
    public LatencyHistogram ServerTimeLatency { get; init; } = new();

    /// <summary>The probe room's two clients, in a process of their own: end to end through the loaded server.</summary>
    public LatencyHistogram ProbeLatency { get; init; } = new();

    /// <summary>The server's own time per message, receipt to flush, from its histogram lines.</summary>
    public Korvane.Server.DurationHistogram Handling { get; init; } = new();
    public (double MeanMs, double MaxMs) ClientPass { get; init; }

    /// <summary>Processor time of all client processes (the probe's apart).</summary>
    public double ClientCpuSeconds { get; init; }

    /// <summary>Processor time of the busiest client process, per second of the window.</summary>
    public double BusiestClientProcess { get; init; }
    public int ClientProcesses { get; init; }
    public double ProbeCpuSeconds { get; init; }
    public int Failures { get; init; }
    public IReadOnlyList<string> FailureTexts { get; init; } = [];
    public string Cores { get; init; } = "";

    /// <summary>Stream packets and RPCs that reached a receiving client.</summary>
    public long Delivered => Counters.StreamsReceived + Counters.RpcsReceived;

    /// <summary>Stream packets every receiver should have had: each sent packet goes to the room's other members.</summary>
    public long ExpectedStreams(int players) => Counters.StreamsSent * (players - 1);
}

/// <summary>
/// One server process and the client processes that load it. Rooms are added in steps (each step's
/// rooms in new client processes of at most <see cref="Settings.ClientsPerProcess"/> clients), and a
/// window is measured after each: the server's processor time, what every client process counted, the
/// probe room's latency and the server's histogram of handling times.
/// </summary>
internal sealed class LoadSession : IDisposable
{
    private readonly string name;
    private readonly string mode;
    private readonly Settings settings;
    private readonly string selfDll;
    private readonly string clientCores;
    private readonly RunContext context;
    private readonly ChildServer server;
    private readonly List<ClientGroup> groups = new();
    private readonly ClientGroup? probe;
    private readonly long residentEmpty;
    private readonly long residentBefore;
    private long residentReady;
    private double setupSeconds;
    private bool measured;

    public int Rooms { get; private set; }

    public LoadSession(string name, string mode, Settings settings, string serverDll, IEnumerable<string> serverArgs, string selfDll, string clientCores)
    {
        this.name = name;
        this.mode = mode;
        this.settings = settings;
        this.selfDll = selfDll;
        this.clientCores = clientCores;
        context = new RunContext(settings, 1);
        server = ChildServer.Start(serverDll, serverArgs, settings.Pin ? settings.ServerCore : -1, context);
        if (!server.WaitReady(TimeSpan.FromSeconds(20)))
        {
            string tail = server.Tail();
            server.Dispose();
            throw new InvalidOperationException($"the {name} server did not start:{Environment.NewLine}{tail}");
        }
        Thread.Sleep(300);
        residentEmpty = server.ResidentBytes();
        if (settings.Probe)
        {
            probe = ClientGroup.Start(selfDll, mode, settings with { Rooms = 1, Players = 2, FirstRoom = 1_000_000, RoomPrefix = "probe" }, 1, clientCores, "probe");
            WaitReady([probe], 30);
            // The probe's room runs the server's room paths once: their code and tables are not a room's cost.
            Thread.Sleep(2000);
        }
        residentBefore = server.ResidentBytes();
    }

    /// <summary>Adds rooms up to <paramref name="total"/>; false when they were not all ready in time.</summary>
    public bool GrowTo(int total)
    {
        var started = new List<ClientGroup>();
        int roomsPerProcess = Math.Max(1, settings.ClientsPerProcess / settings.Players);
        var watch = Stopwatch.StartNew();
        while (Rooms < total)
        {
            int n = Math.Min(roomsPerProcess, total - Rooms);
            var group = ClientGroup.Start(selfDll, mode, settings with { Rooms = n, FirstRoom = Rooms }, settings.Threads, clientCores, $"clients {groups.Count + 1}");
            groups.Add(group);
            started.Add(group);
            Rooms += n;
        }
        bool ok = WaitReady(started, 20 + started.Sum(g => g.Clients) / 50.0);
        setupSeconds = watch.Elapsed.TotalSeconds;
        residentReady = server.ResidentBytes();
        return ok;
    }

    private bool WaitReady(IReadOnlyList<ClientGroup> waitFor, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (waitFor.All(g => g.AllReady))
            {
                return true;
            }
            if (waitFor.FirstOrDefault(g => g.HasExited) is { } dead)
            {
                throw new InvalidOperationException($"{name}: {dead.Name} ended early:{Environment.NewLine}{dead.Tail()}");
            }
            Thread.Sleep(50);
        }
        Console.WriteLine($"  {name}: only {waitFor.Sum(g => g.Ready)} of {waitFor.Sum(g => g.Clients)} clients were ready after {seconds:F0} s; measuring anyway");
        return false;
    }

    /// <summary>Lets the traffic settle for the warm-up, then measures one window.</summary>
    public RunResult Measure()
    {
        // A later step waits out the trim the server runs 5 s after a burst of connections (a full
        // collection, tens of milliseconds once per burst), which a window would otherwise catch.
        Thread.Sleep(TimeSpan.FromSeconds(settings.WarmupSeconds + (measured ? Math.Min(settings.SettleSeconds, 6) : settings.SettleSeconds)));
        measured = true;
        var all = probe is null ? groups : groups.Append(probe).ToList();
        long residentSettled = server.ResidentBytes();
        var startCpu = server.CpuTime();
        var startWait = server.RunQueueWait();
        long t0 = Stopwatch.GetTimestamp();
        foreach (var g in all)
        {
            g.Send("start");
        }
        Thread.Sleep(TimeSpan.FromSeconds(settings.Seconds));
        foreach (var g in all)
        {
            g.Send("stop");
        }
        long t1 = Stopwatch.GetTimestamp();
        var endCpu = server.CpuTime();
        var endWait = server.RunQueueWait();
        long residentEnd = server.ResidentBytes();
        double windowStart = context.Elapsed(t0);
        double windowEnd = context.Elapsed(t1);

        var results = new List<ClientResult>();
        foreach (var g in groups)
        {
            results.Add(g.WaitResult(TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException($"{name}: {g.Name} gave no result:{Environment.NewLine}{g.Tail()}"));
        }
        var probeResult = probe is null ? null : probe.WaitResult(TimeSpan.FromSeconds(30));
        // Let the stats lines that cover the window's last moments arrive.
        Thread.Sleep(600);

        var latency = new LatencyHistogram();
        var viaServerTime = new LatencyHistogram();
        var probeLatency = new LatencyHistogram();
        foreach (var r in results)
        {
            latency.AddText(r.Latency, r.LatencyMaxMicros);
            viaServerTime.AddText(r.ServerTimeLatency, r.ServerTimeLatencyMaxMicros);
        }
        if (probeResult is not null)
        {
            probeLatency.AddText(probeResult.Latency, probeResult.LatencyMaxMicros);
        }
        double seconds = (t1 - t0) / (double)Stopwatch.Frequency;
        return new RunResult
        {
            Name = name,
            Rooms = Rooms,
            Clients = results.Sum(r => r.Clients),
            ClientsReady = results.Sum(r => r.ClientsReady),
            SetupSeconds = setupSeconds,
            Seconds = seconds,
            CpuSeconds = (endCpu - startCpu).TotalSeconds,
            RunQueueWaitSeconds = (endWait - startWait).TotalSeconds,
            ClientCpuSeconds = results.Sum(r => r.CpuSeconds),
            BusiestClientProcess = results.Max(r => r.CpuSeconds / Math.Max(1e-9, r.Seconds)),
            ClientProcesses = results.Count,
            ProbeCpuSeconds = probeResult?.CpuSeconds ?? 0,
            ResidentEmpty = residentEmpty,
            ResidentBefore = residentBefore,
            ResidentReady = residentReady,
            ResidentSettled = residentSettled,
            ResidentEnd = residentEnd,
            Stats = server.Samples(windowStart + 0.4, windowEnd + 0.6),
            Handling = server.Handling(windowStart + 0.4, windowEnd + 0.6),
            Counters = new ClientCounters
            {
                StreamsSent = results.Sum(r => r.StreamsSent),
                StreamsReceived = results.Sum(r => r.StreamsReceived),
                RpcsSent = results.Sum(r => r.RpcsSent),
                RpcsReceived = results.Sum(r => r.RpcsReceived),
            },
            Transport = (results.Sum(r => r.PacketsSent), results.Sum(r => r.PacketsReceived), results.Sum(r => r.BytesSent), results.Sum(r => r.BytesReceived)),
            Latency = latency,
            ServerTimeLatency = viaServerTime,
            ProbeLatency = probeLatency,
            ClientPass = (results.Average(r => r.PassMeanMs), results.Max(r => r.PassMaxMs)),
            Failures = results.Sum(r => r.Failures) + (probeResult?.Failures ?? 0),
            FailureTexts = results.SelectMany(r => r.FailureTexts).Concat(probeResult?.FailureTexts ?? []).Take(5).ToArray(),
            Cores = server.AllowedCores(),
        };
    }

    public void Dispose()
    {
        // Client processes end first, so the server does not log every one of them timing out.
        var all = probe is null ? groups : groups.Append(probe).ToList();
        Parallel.ForEach(all, g => g.Dispose());
        server.Dispose();
    }
}

internal static class Runner
{
    /// <summary>A fixed load: all rooms at once, one window.</summary>
    public static RunResult Run(string name, string mode, Settings settings, string serverDll, IEnumerable<string> serverArgs, string selfDll, string clientCores)
    {
        using var session = new LoadSession(name, mode, settings, serverDll, serverArgs, selfDll, clientCores);
        session.GrowTo(settings.Rooms);
        return session.Measure();
    }
}
