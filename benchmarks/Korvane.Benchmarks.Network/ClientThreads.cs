using System.Diagnostics;

namespace Korvane.Benchmarks.Network;

/// <summary>
/// A few threads, each owning a group of clients and stepping every one of them in turn, as a
/// game loop steps its one client. A pass that took less than a millisecond is followed by a
/// 1 ms sleep, so an idle client is polled about a thousand times a second.
/// </summary>
internal sealed class ClientThreads : IDisposable
{
    private readonly List<IBenchClient>[] groups;
    private readonly Thread[] threads;
    private readonly long[] passes;
    private readonly long[] passTicks;
    private readonly long[] maxPassTicks;
    private volatile bool stop;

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
        long oneMs = Stopwatch.Frequency / 1000;
        while (!stop)
        {
            long start = Stopwatch.GetTimestamp();
            foreach (var c in group)
            {
                c.Step(Stopwatch.GetTimestamp());
            }
            long took = Stopwatch.GetTimestamp() - start;
            passes[index]++;
            passTicks[index] += took;
            if (took > maxPassTicks[index])
            {
                maxPassTicks[index] = took;
            }
            if (took < oneMs)
            {
                Thread.Sleep(1);
            }
        }
    }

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
