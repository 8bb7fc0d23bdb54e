using System.Diagnostics;
using System.Net.Sockets;

namespace Korvane.Benchmarks.Network;

/// <summary>
/// A few threads, each owning a group of clients and stepping them as a game loop steps its one
/// client. A thread waits until one of its clients' sockets has input or a client is due (its
/// stream tick, an RPC, the library's timers), then steps those clients; while a client has no
/// socket yet (it is connecting) the wait is at most 1 ms. Polling every socket every millisecond
/// instead would cost the machine several cores for 1,500 clients, and the clients would compete
/// with the server they are measuring.
/// </summary>
internal sealed class ClientThreads : IDisposable
{
    private readonly List<IBenchClient>[] groups;
    private readonly Thread[] threads;
    private readonly long[] passes;
    private readonly long[] passTicks;
    private readonly long[] maxPassTicks;
    private volatile bool stop;

    /// <summary>
    /// Longest a client goes unstepped while nothing arrives for it: the library's own update period
    /// (acknowledgements, resends, keep-alives), as its update thread would keep.
    /// </summary>
    public const double TimerPeriodSeconds = 0.015;

    /// <summary>
    /// When a client next steps for its timers: the next multiple of <see cref="TimerPeriodSeconds"/>
    /// on the run clock, the same for every client, so a thread wakes once for all their timers
    /// rather than once for each.
    /// </summary>
    public static double TimerDue(double now) => (Math.Floor(now / TimerPeriodSeconds) + 1) * TimerPeriodSeconds;

    public ClientThreads(IReadOnlyList<IBenchClient> clients, int threadCount)
    {
        groups = Enumerable.Range(0, threadCount).Select(_ => new List<IBenchClient>()).ToArray();
        for (int i = 0; i < clients.Count; i++)
        {
            // Members of one room sit on different threads, as they would on different machines.
            groups[i % threadCount].Add(clients[i]);
        }
        passes = new long[threadCount];
        passTicks = new long[threadCount];
        maxPassTicks = new long[threadCount];
        threads = new Thread[threadCount];
        for (int t = 0; t < threadCount; t++)
        {
            int index = t;
            threads[t] = new Thread(() => Loop(index)) { IsBackground = true, Name = $"clients {t}" };
        }
    }

    /// <summary>The thread a client index is stepped on (its latency samples go to that thread's histogram).</summary>
    public static int ThreadOf(int clientIndex, int threadCount) => clientIndex % threadCount;

    public void Start()
    {
        foreach (var t in threads)
        {
            t.Start();
        }
    }

    private void Loop(int index)
    {
        var group = groups[index];
        var owner = new Dictionary<Socket, IBenchClient>();
        var waitOn = new List<Socket>();
        var ready = new HashSet<IBenchClient>();
        while (!stop)
        {
            double soonest = double.PositiveInfinity;
            bool connecting = false;
            waitOn.Clear();
            foreach (var c in group)
            {
                soonest = Math.Min(soonest, c.NextDue);
                if (c.Socket is { } s)
                {
                    if (!owner.TryGetValue(s, out var known) || known != c)
                    {
                        owner[s] = c;
                    }
                    waitOn.Add(s);
                }
                else
                {
                    connecting = true;
                }
            }
            double runNow = RunClock();
            int waitMicros = (int)Math.Clamp((soonest - runNow) * 1e6, 0, connecting ? 1000 : TimerPeriodSeconds * 1e6);
            ready.Clear();
            if (waitOn.Count > 0 && waitMicros > 0)
            {
                try
                {
                    Socket.Select(waitOn, null, null, waitMicros);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    waitOn.Clear();
                }
                foreach (var s in waitOn)
                {
                    ready.Add(owner[s]);
                }
            }
            else if (waitMicros > 0)
            {
                Thread.Sleep(1);
            }
            long start = Stopwatch.GetTimestamp();
            runNow = RunClock();
            foreach (var c in group)
            {
                if (ready.Contains(c) || c.NextDue <= runNow)
                {
                    c.Step(Stopwatch.GetTimestamp());
                }
            }
            long took = Stopwatch.GetTimestamp() - start;
            passes[index]++;
            passTicks[index] += took;
            if (took > maxPassTicks[index])
            {
                maxPassTicks[index] = took;
            }
        }
    }

    /// <summary>Seconds on the run clock (the clients' <see cref="IBenchClient.NextDue"/> clock).</summary>
    public Func<double> RunClock { get; init; } = () => 0;

    public void ResetPassStats()
    {
        for (int i = 0; i < passes.Length; i++)
        {
            passes[i] = 0;
            passTicks[i] = 0;
            maxPassTicks[i] = 0;
        }
    }

    /// <summary>Mean and longest time one thread took to step all its clients once, in milliseconds.</summary>
    public (double MeanMs, double MaxMs) PassStats()
    {
        long n = passes.Sum();
        double mean = n == 0 ? 0 : passTicks.Sum() * 1000.0 / Stopwatch.Frequency / n;
        double max = maxPassTicks.Max() * 1000.0 / Stopwatch.Frequency;
        return (mean, max);
    }

    public void Dispose()
    {
        stop = true;
        foreach (var t in threads)
        {
            if (t.IsAlive)
            {
                t.Join();
            }
        }
    }
}
