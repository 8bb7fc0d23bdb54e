using System.Diagnostics;

namespace Korvane.Benchmarks.Network;

/// <summary>Everything measured in one run (the relay or the echo baseline), over the measured window.</summary>
internal sealed record RunResult
{
    public required string Name { get; init; }
    public int Clients { get; init; }
    public int ClientsReady { get; init; }
    public double SetupSeconds { get; init; }
    public double Seconds { get; init; }
    public double CpuSeconds { get; init; }
    public long ResidentBefore { get; init; }
    public long ResidentReady { get; init; }
    public long ResidentEnd { get; init; }
    public IReadOnlyList<StatsSample> Stats { get; init; } = [];
    public ClientCounters Counters { get; init; }
    public (long PacketsSent, long PacketsReceived, long BytesSent, long BytesReceived) Transport { get; init; }
    public LatencyHistogram Latency { get; init; } = new();
    public LatencyHistogram ServerTimeLatency { get; init; } = new();
    public (double MeanMs, double MaxMs) ClientPass { get; init; }
    public double ClientCpuSeconds { get; init; }
    public int Failures { get; init; }
    public IReadOnlyList<string> FailureTexts { get; init; } = [];
    public string Cores { get; init; } = "";

    /// <summary>Stream packets and RPCs that reached a receiving client.</summary>
    public long Delivered => Counters.StreamsReceived + Counters.RpcsReceived;

    /// <summary>Stream packets every receiver should have had: each sent packet goes to the room's other members.</summary>
    public long ExpectedStreams(int players) => Counters.StreamsSent * (players - 1);
}

/// <summary>Starts a server process, brings the clients in, lets them run, measures, and tears it all down.</summary>
internal static class Runner
{
    public static RunResult Run(string name, Settings settings, int threads, string serverDll, IEnumerable<string> serverArgs,
        Func<RunContext, int, int, IBenchClient> newClient)
    {
        var context = new RunContext(settings, threads);
        using var server = ChildServer.Start(serverDll, serverArgs, settings.Pin ? settings.ServerCore : -1, context);
        if (!server.WaitReady(TimeSpan.FromSeconds(20)))
        {
            throw new InvalidOperationException($"the {name} server did not start:{Environment.NewLine}{server.Tail()}");
        }
        Thread.Sleep(300);
        long residentBefore = server.ResidentBytes();

        var clients = new IBenchClient[settings.Clients];
        for (int i = 0; i < clients.Length; i++)
        {
            clients[i] = newClient(context, i, ClientThreads.ThreadOf(i, threads));
        }
        var setup = Stopwatch.StartNew();
        var driver = new ClientThreads(clients, threads) { RunClock = () => context.Elapsed(Stopwatch.GetTimestamp()) };
        try
        {
            driver.Start();
            double setupLimit = 20 + settings.Clients / 50.0;
            int ready = 0;
            while (setup.Elapsed.TotalSeconds < setupLimit)
            {
                ready = clients.Count(c => c.Ready);
                if (ready == clients.Length)
                {
                    break;
                }
                Thread.Sleep(50);
            }
            double setupSeconds = setup.Elapsed.TotalSeconds;
            if (ready < clients.Length)
            {
                Console.WriteLine($"  {name}: only {ready} of {clients.Length} clients were ready after {setupSeconds:F1} s; measuring anyway");
            }
            long residentReady = server.ResidentBytes();

            Thread.Sleep(TimeSpan.FromSeconds(settings.WarmupSeconds));

            var startCounters = Sum(clients.Select(c => c.Counters));
            var startTransport = SumTransport(clients);
            var startCpu = server.CpuTime();
            var startClientCpu = Process.GetCurrentProcess().TotalProcessorTime;
            driver.ResetPassStats();
            context.Measuring = true;
            long t0 = Stopwatch.GetTimestamp();
            double windowStart = context.Elapsed(t0);

            Thread.Sleep(TimeSpan.FromSeconds(settings.Seconds));

            context.Measuring = false;
            long t1 = Stopwatch.GetTimestamp();
            var endCpu = server.CpuTime();
            var endClientCpu = Process.GetCurrentProcess().TotalProcessorTime;
            var endCounters = Sum(clients.Select(c => c.Counters));
            var endTransport = SumTransport(clients);
            var pass = driver.PassStats();
            double windowEnd = context.Elapsed(t1);
            long residentEnd = server.ResidentBytes();
            // Let the stats line that covers the window's last moments arrive.
            Thread.Sleep(600);

            var latency = new LatencyHistogram();
            var viaServerTime = new LatencyHistogram();
            foreach (var h in context.Latency)
            {
                latency.AddFrom(h);
            }
            foreach (var h in context.ServerTimeLatency)
            {
                viaServerTime.AddFrom(h);
            }
            return new RunResult
            {
                Name = name,
                Clients = clients.Length,
                ClientsReady = ready,
                SetupSeconds = setupSeconds,
                Seconds = (t1 - t0) / (double)Stopwatch.Frequency,
                CpuSeconds = (endCpu - startCpu).TotalSeconds,
                ClientCpuSeconds = (endClientCpu - startClientCpu).TotalSeconds,
                ResidentBefore = residentBefore,
                ResidentReady = residentReady,
                ResidentEnd = residentEnd,
                Stats = server.Samples(windowStart + 0.4, windowEnd + 0.6),
                Counters = new ClientCounters
                {
                    StreamsSent = endCounters.StreamsSent - startCounters.StreamsSent,
                    StreamsReceived = endCounters.StreamsReceived - startCounters.StreamsReceived,
                    RpcsSent = endCounters.RpcsSent - startCounters.RpcsSent,
                    RpcsReceived = endCounters.RpcsReceived - startCounters.RpcsReceived,
                },
                Transport = (endTransport.PacketsSent - startTransport.PacketsSent, endTransport.PacketsReceived - startTransport.PacketsReceived,
                    endTransport.BytesSent - startTransport.BytesSent, endTransport.BytesReceived - startTransport.BytesReceived),
                Latency = latency,
                ServerTimeLatency = viaServerTime,
                ClientPass = pass,
                Failures = context.Failures,
                FailureTexts = context.FailureTexts,
                Cores = server.AllowedCores(),
            };
        }
        finally
        {
            driver.Dispose();
            foreach (var c in clients)
            {
                c.Dispose();
            }
        }
    }

    private static ClientCounters Sum(IEnumerable<ClientCounters> all)
    {
        var s = new ClientCounters();
        foreach (var c in all)
        {
            s.StreamsSent += c.StreamsSent;
            s.StreamsReceived += c.StreamsReceived;
            s.RpcsSent += c.RpcsSent;
            s.RpcsReceived += c.RpcsReceived;
        }
        return s;
    }

    private static (long PacketsSent, long PacketsReceived, long BytesSent, long BytesReceived) SumTransport(IEnumerable<IBenchClient> clients)
    {
        long a = 0, b = 0, c = 0, d = 0;
        foreach (var client in clients)
        {
            var t = client.Transport;
            a += t.PacketsSent;
            b += t.PacketsReceived;
            c += t.BytesSent;
            d += t.BytesReceived;
        }
        return (a, b, c, d);
    }
}
