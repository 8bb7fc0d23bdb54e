/*
 * Starts a game server with its monitoring endpoint and reads it over HTTP as a client would. The
 * test follows one server from healthy, through a player creating a room, to stopped, and checks
 * the health and metrics answers on the way.
 */
using System.Net;
using System.Net.Sockets;
using Korvane.Server;

namespace Korvane.Network.Tests.Cluster;

public sealed class MonitoringTests
{
    private static int FreeTcpPort()
    {
        // Port 0 lets the system choose a free port. The listener has to stop before Monitoring
        // can bind the number it got.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task Metrics_show_the_servers_counters_and_health_turns_503_when_it_stops()
    {
        using var net = new UdpHarness();
        using var monitoring = new Monitoring(net.Server, FreeTcpPort(), "all", "node-1");
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{monitoring.Port}/"), Timeout = TimeSpan.FromSeconds(20) };

        var health = await http.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Equal("ok\n", await health.Content.ReadAsStringAsync());

        var a = net.NewClient("Ann");
        net.Create(a, "r");
        // Metrics come from published stats, which may lag behind the room's creation, so reading
        // them earlier could still show 0 players.
        net.Until(() => net.Server.Stats.Players == 1, "the player in the published stats");
        string metrics = await http.GetStringAsync("metrics");
        Assert.Contains("korvane_players{role=\"all\",node=\"node-1\"} 1", metrics);
        Assert.Contains("korvane_rooms{role=\"all\",node=\"node-1\"} 1", metrics);
        Assert.Matches("korvane_messages_received_total\\{role=\"all\",node=\"node-1\"\\} [1-9]", metrics);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("nothing")).StatusCode);

        // Only the game server stops; monitoring goes on answering, which is how a 503 can be told
        // from no answer.
        net.Server.Stop();
        health = await http.GetAsync("health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Equal("server not running\n", await health.Content.ReadAsStringAsync());
    }
}
