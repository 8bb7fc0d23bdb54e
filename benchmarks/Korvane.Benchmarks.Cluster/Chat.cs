/*
 * Times chat between two buses in one process, each with its own connection and queue. The calling
 * thread publishes while a second thread drains the receiving queue, which runs the delivery
 * callback that records each latency. The list of latencies is read only after that thread has
 * been joined.
 */
using System.Diagnostics;
using Korvane.Server;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvane.Benchmarks.Cluster;

/// <summary>Chat from one node's bus to another's, over two Redis connections: publish to delivery on the other node's thread.</summary>
internal static class Chat
{
    public static (double P50, double P99, int Lost) Latency(string endpoint, int messages)
    {
        string deployment = $"bench-chat-{Environment.ProcessId}";
        var options = new ServerOptions();
        var qa = new ServerQueue();
        var qb = new ServerQueue();
        using var ra = RedisDeployment.Connect(endpoint, deployment, qa, NullLogger.Instance);
        using var rb = RedisDeployment.Connect(endpoint, deployment, qb, NullLogger.Instance);
        var a = new RedisChatBus(ra, options);
        var b = new RedisChatBus(rb, options);
        var latencies = new List<double>(messages);
        // The message text is the sender's Stopwatch timestamp, comparable here because both buses
        // share one process and clock.
        b.Delivered = (_, line) => latencies.Add(Stopwatch.GetElapsedTime(long.Parse(line.Message)).TotalMilliseconds);
        b.Open("bench");
        bool ready = false;
        b.History("bench", 1, _ => ready = true);
        // Publishing waits for the history answer, drained on this thread; the receiver thread
        // takes over the queue only afterwards.
        while (!ready)
        {
            qb.Drain();
        }
        var receiver = new Thread(() =>
        {
            var watch = Stopwatch.StartNew();
            // The 30 s run from the receiver's start, so they cover the publishing too and end the
            // wait if messages go missing.
            while (latencies.Count < messages && watch.Elapsed.TotalSeconds < 30)
            {
                if (qb.Drain() == 0)
                {
                    Thread.Yield();
                }
            }
        });
        receiver.Start();
        for (int i = 0; i < messages; i++)
        {
            a.Publish("bench", "bench", Stopwatch.GetTimestamp().ToString());
            // About a thousand messages a second: a busy channel, not a flood.
            var t = Stopwatch.StartNew();
            while (t.Elapsed.TotalMilliseconds < 1)
            {
                Thread.SpinWait(50);
            }
        }
        receiver.Join();
        var sorted = latencies.ToList();
        sorted.Sort();
        // What had not arrived by the time limit counts as lost: 1000 sent and 998 timed gives 2.
        return (Joins.Percentile(sorted, 0.5), Joins.Percentile(sorted, 0.99), messages - sorted.Count);
    }
}
