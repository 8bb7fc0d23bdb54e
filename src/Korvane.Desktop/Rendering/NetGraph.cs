using Korvane.Engine;
using Korvane.Match;
using Korvane.Online;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// The network figures of the developer view: round trip, the jitter and loss of the states remote
/// characters receive, the drawing delay their buffers use, the states each one holds, and the bytes
/// the client sends and receives per second (over the last whole second).
/// </summary>
public sealed class NetGraph
{
    /// <summary>Seconds over which the byte rates are measured.</summary>
    public const double RateWindow = 1.0;

    private readonly List<string> lines = new();
    private double windowStart = double.NaN;
    private long sentAtStart;
    private long receivedAtStart;

    /// <summary>Bytes sent per second over the last window.</summary>
    public double UpBytesPerSecond { get; private set; }

    /// <summary>Bytes received per second over the last window.</summary>
    public double DownBytesPerSecond { get; private set; }

    /// <summary>The lines to show, as of the last <see cref="Update"/>.</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>Takes the figures of <paramref name="context"/>'s client at real time <paramref name="now"/> (seconds).</summary>
    public void Update(EngineContext context, double now)
    {
        lines.Clear();
        var network = context.Services.Get<INetworkService>();
        if (network is null)
        {
            lines.Add("net: offline");
            return;
        }

        if (network is OnlineNetworkService online)
        {
            var st = online.Client.TransportStatistics;
            Rates(now, st.BytesSent, st.BytesReceived);
        }

        var copies = new List<PlayerController>();
        if (context.Services.Get<GameManager>() is { } gm && gm)
        {
            copies.AddRange(gm.Roster.PlayerControllers.Where(p => p && !p.IsOwned && !p.IsDead && p.Snapshots.Accepted > 0));
        }

        double jitter = copies.Count == 0 ? 0 : copies.Average(c => c.Snapshots.Jitter);
        double delay = copies.Count == 0 ? 0 : copies.Average(c => c.Snapshots.Delay);
        int accepted = copies.Sum(c => c.Snapshots.Accepted);
        int missing = copies.Sum(c => c.Snapshots.Missing);
        double loss = accepted + missing == 0 ? 0 : (double)missing / (accepted + missing);
        lines.Add($"ping {network.Ping} ms   jitter {jitter * 1000:F1} ms   loss {loss * 100:F1} %");
        lines.Add($"delay {delay * 1000:F0} ms   up {UpBytesPerSecond / 1024:F1} KB/s   down {DownBytesPerSecond / 1024:F1} KB/s");
        foreach (var c in copies)
        {
            string name = c.PlayerInstance?.PlayerName ?? c.GameObject.Name;
            lines.Add($"{name}: {c.Snapshots.Count} states, {c.Snapshots.Delay * 1000:F0} ms behind");
        }
    }

    /// <summary>Moves the byte rates on with the transport's totals at <paramref name="now"/>.</summary>
    public void Rates(double now, long bytesSent, long bytesReceived)
    {
        if (double.IsNaN(windowStart) || bytesSent < sentAtStart || bytesReceived < receivedAtStart)
        {
            windowStart = now;
            sentAtStart = bytesSent;
            receivedAtStart = bytesReceived;
            return;
        }

        double elapsed = now - windowStart;
        if (elapsed < RateWindow)
        {
            return;
        }

        UpBytesPerSecond = (bytesSent - sentAtStart) / elapsed;
        DownBytesPerSecond = (bytesReceived - receivedAtStart) / elapsed;
        windowStart = now;
        sentAtStart = bytesSent;
        receivedAtStart = bytesReceived;
    }
}
