/*
 * Publishes a node's metrics and health over HTTP from one background thread, which answers
 * requests one at a time. The constructor builds the gauges, opens the port and starts that
 * thread; it then loops in Serve and hands each request to Answer. A metrics request makes the
 * registry run a callback that copies the server's stats into the gauges, so nothing is updated
 * between requests. A health request asks Health for a reason and turns it into a status code.
 * Dispose ends the loop by stopping the listener.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using Prometheus;

namespace Korvane.Server;

/// <summary>
/// A node's HTTP face for operators: <c>/metrics</c> in the Prometheus text format and <c>/health</c>
/// (200 while the server polls and reaches what it depends on, 503 with the reason otherwise).
/// Served on a thread of its own; it reads only the server's published stats.
/// </summary>
public sealed class Monitoring : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly RoomServer server;
    private readonly Func<string?> problem;
    /// <summary>
    /// A registry of its own keeps metrics that libraries register in the process-wide default one
    /// out of the answer.
    /// </summary>
    private readonly CollectorRegistry registry = Metrics.NewCustomRegistry();
    private readonly ILogger log;
    private readonly Thread thread;

    /// <param name="problem">What keeps the node from serving (e.g. Redis unreachable), or null.</param>
    public Monitoring(RoomServer server, int port, string role, string node, Func<string?>? problem = null, ILogger? logger = null)
    {
        this.server = server;
        this.problem = problem ?? (() => null);
        log = logger ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        Port = port;
        var f = Metrics.WithCustomRegistry(registry);
        string[] labels = ["role", "node"];
        // Values passed to WithLabels match the label names by position, so the order here must
        // stay role, then node. The totals are gauges too, because they are set to the server's
        // own running counts rather than incremented here.
        var rooms = f.CreateGauge("korvane_rooms", "Rooms hosted by this node", labels).WithLabels(role, node);
        var players = f.CreateGauge("korvane_players", "Players in this node's rooms", labels).WithLabels(role, node);
        var connections = f.CreateGauge("korvane_connections", "Open client connections", labels).WithLabels(role, node);
        var messagesIn = f.CreateGauge("korvane_messages_received_total", "Messages received from clients", labels).WithLabels(role, node);
        var messagesOut = f.CreateGauge("korvane_messages_sent_total", "Messages sent to clients", labels).WithLabels(role, node);
        var bytesIn = f.CreateGauge("korvane_bytes_received_total", "Message bytes received from clients", labels).WithLabels(role, node);
        var bytesOut = f.CreateGauge("korvane_bytes_sent_total", "Message bytes sent to clients", labels).WithLabels(role, node);
        var errors = f.CreateGauge("korvane_protocol_errors_total", "Clients dropped for bytes that do not decode", labels).WithLabels(role, node);
        var limited = f.CreateGauge("korvane_rate_limited_total", "Clients dropped for sending too fast", labels).WithLabels(role, node);
        var busy = f.CreateGauge("korvane_busy_seconds_total", "Time the server's thread spent polling", labels).WithLabels(role, node);
        registry.AddBeforeCollectCallback(() =>
        {
            // Stats is read once, so the values in one answer come from the same reading.
            var s = server.Stats;
            rooms.Set(s.Rooms);
            players.Set(s.Players);
            connections.Set(s.Connections);
            messagesIn.Set(s.MessagesIn);
            messagesOut.Set(s.MessagesOut);
            bytesIn.Set(s.BytesIn);
            bytesOut.Set(s.BytesOut);
            errors.Set(s.ProtocolErrors);
            limited.Set(s.RateLimited);
            busy.Set(s.BusySeconds);
        });
        // The star accepts requests under whatever host name they carry. Start throws
        // HttpListenerException when the port cannot be had, and that leaves the constructor
        // before a thread exists.
        listener.Prefixes.Add($"http://*:{port}/");
        listener.Start();
        thread = new Thread(Serve) { IsBackground = true, Name = "Korvane monitoring" };
        thread.Start();
    }

    public int Port { get; }

    /// <summary>Why the node is unhealthy, or null when it serves.</summary>
    public string? Health()
    {
        if (!server.IsRunning)
        {
            return "server not running";
        }
        // The stats are refreshed several times a second by the poll loop: old stats mean a stuck loop.
        double age = server.ServerTime - server.Stats.Time;
        // With a server time of 15.0 and stats from 12.5 the age is 2.5, reported as "poll loop
        // silent for 2.5 s"; an age of exactly 2 still passes.
        if (age > 2)
        {
            return $"poll loop silent for {age:F1} s";
        }
        // Asked last, so a stopped or stuck server is reported ahead of a dependency's trouble.
        return problem();
    }

    private void Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Blocks until a request comes. Stopping the listener from Dispose makes it throw,
                // which is how the thread gets out.
                context = listener.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            try
            {
                Answer(context);
            }
            catch (Exception e) when (e is HttpListenerException or IOException)
            {
                // A client that hangs up halfway costs just its own answer; the loop goes on to
                // the next request.
                log.LogDebug("monitoring request failed: {Error}", e.Message);
            }
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var response = context.Response;
        // The path excludes the query string and is compared case-sensitively; a missing URL falls
        // to the 404.
        switch (context.Request.Url?.AbsolutePath)
        {
            case "/metrics":
                response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
                // Waiting synchronously is fine on this dedicated thread. The callback that
                // refreshes the gauges runs inside this call.
                registry.CollectAndExportAsTextAsync(response.OutputStream).GetAwaiter().GetResult();
                break;
            case "/health":
            {
                string? why = Health();
                // The status has to be set before the body is written, since the headers go out
                // with the first bytes.
                response.StatusCode = why is null ? 200 : 503;
                response.ContentType = "text/plain; charset=utf-8";
                response.OutputStream.Write(Encoding.UTF8.GetBytes(why is null ? "ok\n" : why + "\n"));
                break;
            }
            default:
                response.StatusCode = 404;
                break;
        }
        response.Close();
    }

    public void Dispose()
    {
        // Stop must precede Join, or the thread would still sit in GetContext. Join gives a
        // request in progress up to two seconds; after that the background thread cannot keep the
        // process alive.
        listener.Stop();
        listener.Close();
        thread.Join(2000);
    }
}
