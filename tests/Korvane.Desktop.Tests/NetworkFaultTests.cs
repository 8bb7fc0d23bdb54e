using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Korvane.Desktop.Tests.Support;

namespace Korvane.Desktop.Tests;

/// <summary>
/// The room server on a network of its own (a namespace and a veth link, see <see cref="ServerNetwork"/>),
/// its link failing in the kernel while headless autoplay clients play through it.
/// </summary>
public sealed class NetworkCutTests : FaultScenario
{
    private const int Port = 5190;

    [SkippableFact]
    public void A_network_cut_mid_match_sends_every_client_to_the_menu_and_quick_match_works_once_the_link_is_back()
    {
        using var net = ServerNetwork.Create();
        var server = Track(RunningProcess.RoomServerIn(net.Name, Port));
        server.WaitFor("server listening", Timeout);
        string address = net.ServerAddress + ":" + Port.ToString(CultureInfo.InvariantCulture);
        var players = new[] { "Ann", "Bob" }.Select(n => Track(Game(n, "--server", address, "--room-size", "3"))).ToArray();
        foreach (var p in players)
        {
            p.WaitFor("autoplay: phase playing", Timeout);
        }

        net.Cut();

        // Nothing comes back, no refusal either: each client waits out the silence limit, then leaves the
        // match for the menu and says why. The server, alive all along, lets both go the same way.
        foreach (var p in players)
        {
            p.WaitFor(LostMessage + " (the server stopped answering)", Timeout);
            p.WaitFor("autoplay: phase menu", Timeout);
        }

        server.WaitFor("closed: timed out", Timeout, times: 2);
        Assert.True(net.Dropped() > 0, "the cut dropped nothing");
        Assert.Equal(0, players.Sum(p => p.Count("matches completed")));
        var helloes = players.Select(p => server.Count($"nickname \"{p.Name}\"")).ToArray();

        // The link comes back: the clients, still trying in the background, find the server by themselves
        // and play a quick match, under the names they had.
        net.Restore();
        foreach (var p in players)
        {
            p.WaitFor("autoplay: matches completed 1", Timeout);
            Assert.True(p.Count("error: ") == 0, p.ToString());
        }

        for (int i = 0; i < players.Length; i++)
        {
            Assert.True(server.Count($"nickname \"{players[i].Name}\"") > helloes[i], server.ToString());
        }
    }
}

/// <summary>
/// A lossy, and a lossy and slow, link for a whole match. The delay is netem's where the kernel has it;
/// elsewhere a <see cref="DelayRelay"/> in the path holds every datagram for the delay each way, and the
/// loss stays the kernel's (nftables on the server's link).
/// </summary>
public sealed class LossyLinkTests : FaultScenario
{
    private const int Port = 5190;

    [SkippableTheory]
    [InlineData(10, 0)]
    [InlineData(10, 100)]
    public void A_match_over_a_lossy_link_is_played_to_its_end_with_the_same_rankings_for_everyone(int lossPercent, int delayMs)
    {
        using var net = ServerNetwork.Create();
        net.Impair(lossPercent, net.HasNetem ? delayMs : 0);
        using var relay = delayMs > 0 && !net.HasNetem
            ? DelayRelay.Start(new IPEndPoint(IPAddress.Parse(net.ServerAddress), Port), TimeSpan.FromMilliseconds(delayMs))
            : null;
        var server = Track(RunningProcess.RoomServerIn(net.Name, Port));
        server.WaitFor("server listening", Timeout);
        string address = relay is not null
            ? "127.0.0.1:" + relay.Endpoint.Port.ToString(CultureInfo.InvariantCulture)
            : net.ServerAddress + ":" + Port.ToString(CultureInfo.InvariantCulture);

        string[] names = ["Ann", "Bob", "Cid"];
        var games = names.Select(n => Track(Game(n, "--server", address, "--room-size", "8", "--exit-after-match"))).ToArray();
        var results = games.Select(g =>
        {
            g.WaitFor("{\"rankings\"", Timeout);
            Assert.True(g.Count("error: ") == 0, g.ToString());
            Assert.Equal(0, g.Count("Connection to the server lost"));
            string line = g.Output.Split('\n').Single(l => l.StartsWith("{\"rankings\"", StringComparison.Ordinal));
            return JsonDocument.Parse(line).RootElement.Clone();
        }).ToArray();

        Assert.True(net.Dropped() > 0, "the lossy link dropped nothing");
        Assert.True(relay is null || relay.Relayed > 0, "nothing went through the delay relay");
        string Rankings(JsonElement r) => r.GetProperty("rankings").GetRawText();
        Assert.All(results, r => Assert.Equal(Rankings(results[0]), Rankings(r)));
        var ranked = results[0].GetProperty("rankings").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.All(names, n => Assert.Contains(n, ranked));
    }

    [Fact]
    public void The_delay_relay_holds_each_datagram_for_its_delay_each_way_and_keeps_their_order()
    {
        using var echo = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        echo.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var relay = DelayRelay.Start((IPEndPoint)echo.LocalEndPoint!, TimeSpan.FromMilliseconds(100));
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 30_000 };
        client.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var echoing = new Thread(() =>
        {
            var buffer = new byte[16];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            for (int i = 0; i < 5; i++)
            {
                int n = echo.ReceiveFrom(buffer, ref from);
                echo.SendTo(buffer.AsSpan(0, n), from);
            }
        });
        echoing.Start();

        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (byte i = 0; i < 5; i++)
        {
            client.SendTo([i], relay.Endpoint);
        }

        var back = new byte[16];
        for (byte i = 0; i < 5; i++)
        {
            Assert.Equal(1, client.Receive(back));
            Assert.Equal(i, back[0]);
            // Held 100 ms on the way out and 100 ms on the way back: never sooner (a loaded machine may be later).
            Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(200), $"datagram {i} back after {watch.Elapsed.TotalMilliseconds:0} ms");
        }

        echoing.Join();
        Assert.Equal(10, relay.Relayed);
    }
}
