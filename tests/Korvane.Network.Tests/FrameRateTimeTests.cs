using System.Diagnostics;
using Korvane.Network;
using Korvane.Network.Protocol;
using Korvane.Server;

namespace Korvane.Network.Tests;

public class FrameRateTimeTests
{
    private static double Off(double t, double lo, double hi) => t < lo ? lo - t : t > hi ? t - hi : 0;

    /// <summary>
    /// On the simulated network and its clock, so that nothing but the frame rate differs between the
    /// clients: 20 ms each way with up to 4 ms of jitter, the server polled every millisecond, the
    /// clients serviced at 60, 30 and 20 frames a second. An answer that waits for a slow client's next
    /// frame must not move its estimate.
    /// </summary>
    [Fact]
    public void Clients_serviced_once_per_frame_at_different_frame_rates_agree_with_the_servers_time()
    {
        var net = new MemoryNetwork(3) { Latency = 0.02, Jitter = 0.004 };
        using var server = new RoomServer(NetHarness.TestOptions, new MemoryTransport(net), net.Clock);
        server.Start(5055);
        var settings = new ConnectionSettings { Host = "127.0.0.1", Port = 5055 };
        double[] rates = [60, 30, 20];
        var clients = rates.Select(r => new NetworkClient(settings, () => new MemoryTransport(net), net.Clock) { NickName = $"At{r}" }).ToArray();
        var next = new double[clients.Length];
        var worst = new double[clients.Length];
        foreach (var c in clients)
        {
            c.Connect();
        }

        try
        {
            while (net.Clock.Now < 6)
            {
                server.Poll();
                for (int i = 0; i < clients.Length; i++)
                {
                    if (net.Clock.Now >= next[i])
                    {
                        clients[i].Service();
                        next[i] += 1 / rates[i];
                    }
                }

                if (net.Clock.Now > 2)
                {
                    for (int i = 0; i < clients.Length; i++)
                    {
                        Assert.True(clients[i].IsConnectedAndReady);
                        worst[i] = Math.Max(worst[i], Math.Abs(clients[i].ServerTime - server.ServerTime));
                    }
                }

                net.Clock.Advance(0.001);
            }

            // Within the jitter and a poll of the server, whatever the frame rate.
            for (int i = 0; i < clients.Length; i++)
            {
                Assert.True(worst[i] < 0.004, $"server time off by up to {worst[i] * 1000:F1} ms on a {rates[i]} frames-per-second client");
            }
        }
        finally
        {
            foreach (var c in clients)
            {
                c.Dispose();
            }
        }
    }

    /// <summary>
    /// The same over real UDP, with the transport measuring the round trip on its own threads. A busy
    /// machine delays some exchanges (each delay only ever lengthens one), so the test waits, with a
    /// generous bound, for the estimates to settle rather than timing the first few.
    /// </summary>
    [Fact]
    public void Over_udp_clients_at_60_and_30_frames_a_second_settle_on_the_servers_time_and_a_true_ping()
    {
        using var server = new RoomServer(NetHarness.TestOptions);
        int port = 28000 + Environment.ProcessId % 500;
        while (!server.StartBackground(port))
        {
            port++;
        }
        var settings = new ConnectionSettings { Port = port };
        using var fast = new NetworkClient(settings) { NickName = "Sixty" };
        using var slow = new NetworkClient(settings) { NickName = "Thirty" };
        fast.Connect();
        slow.Connect();
        var watch = Stopwatch.StartNew();
        double nextFast = 0, nextSlow = 0;
        int settledSamples = 0;
        string last = "no clean sample yet";
        while (watch.Elapsed.TotalSeconds < 60 && settledSamples < 20)
        {
            double now = watch.Elapsed.TotalSeconds;
            if (now >= nextFast)
            {
                fast.Service();
                nextFast += 1 / 60.0;
            }
            if (now >= nextSlow)
            {
                slow.Service();
                nextSlow += 1 / 30.0;
            }
            if (fast.IsConnectedAndReady && slow.IsConnectedAndReady)
            {
                // The server's clock is read before and after the clients'; a sample in which this
                // thread was preempted in between says nothing about the estimates and is skipped.
                double before = server.ServerTime;
                double tf = fast.ServerTime, ts = slow.ServerTime;
                double after = server.ServerTime;
                if (after - before < 0.0005)
                {
                    double off = Math.Max(Off(tf, before, after), Off(ts, before, after));
                    // The ping is the transport's own round trip, so a slow frame rate does not inflate it.
                    bool settled = off < 0.004 && fast.Ping is >= 0 and <= 20 && slow.Ping is >= 0 and <= 20;
                    settledSamples = settled ? settledSamples + 1 : 0;
                    last = $"off by {off * 1000:F1} ms, pings {fast.Ping} and {slow.Ping} ms";
                }
            }
            Thread.Sleep(1);
        }
        Assert.True(fast.IsConnectedAndReady && slow.IsConnectedAndReady);
        Assert.True(settledSamples >= 20, $"the clients never agreed with the server within 4 ms and a 20 ms ping for 20 samples running; last: {last}");
    }
}
