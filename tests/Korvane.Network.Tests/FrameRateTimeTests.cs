using System.Diagnostics;
using Korvane.Network;
using Korvane.Server;

namespace Korvane.Network.Tests;

public class FrameRateTimeTests
{
    [Fact]
    public void Clients_serviced_once_per_frame_at_different_frame_rates_still_agree_on_server_time()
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
        var worst = 0.0;
        int samples = 0;
        static double Off(double t, double lo, double hi) => t < lo ? lo - t : t > hi ? t - hi : 0;
        while (watch.Elapsed.TotalSeconds < 3)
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
            if (now > 1.5 && fast.IsConnectedAndReady && slow.IsConnectedAndReady)
            {
                // The server's clock is read before and after the clients'; a sample in which this
                // thread was preempted in between says nothing about the estimates and is skipped.
                double before = server.ServerTime;
                double tf = fast.ServerTime, ts = slow.ServerTime;
                double after = server.ServerTime;
                if (after - before < 0.0005)
                {
                    worst = Math.Max(worst, Math.Max(Off(tf, before, after), Off(ts, before, after)));
                    samples++;
                }
            }
            Thread.Sleep(1);
        }
        Assert.True(fast.IsConnectedAndReady && slow.IsConnectedAndReady);
        Assert.True(samples > 20, $"only {samples} clean samples");
        Assert.True(worst < 0.004, $"server time off by {worst * 1000:F1} ms on a 60 or 30 frames-per-second client");
        // The ping is the transport's own round trip, so a slow frame rate does not inflate it.
        Assert.InRange(fast.Ping, 0, 20);
        Assert.InRange(slow.Ping, 0, 20);
    }
}
