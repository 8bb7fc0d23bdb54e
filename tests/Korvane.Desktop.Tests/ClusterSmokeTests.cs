using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Korvane.Desktop.Tests.Support;
using Korvane.Network.Tests.Cluster;

namespace Korvane.Desktop.Tests;

/// <summary>The deployment as operators run it: redis-server, a master and a game node as processes of their own, real UDP.</summary>
[Collection(RedisCollection.Name)]
public sealed class ClusterSmokeTests(RedisServer redis) : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-cluster-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [SkippableFact]
    public void Two_autoplay_players_finish_a_match_through_a_master_and_a_game_node()
    {
        string endpoint = redis.Require();
        string deployment = RedisServer.NewDeployment();
        int masterPort = FreeUdpPort();
        int gamePort = FreeUdpPort();
        using var game = RunningProcess.RoomServer(gamePort, "--role", "game", "--redis", endpoint, "--deployment", deployment, "--node-id", "game-1", "--public-host", "127.0.0.1", "--stats-interval", "1");
        game.WaitFor("server listening on port", Timeout);
        using var master = RunningProcess.RoomServer(masterPort, "--role", "master", "--redis", endpoint, "--deployment", deployment, "--node-id", "master-1", "--stats-interval", "1");
        master.WaitFor("server listening on port", Timeout);

        string server = "127.0.0.1:" + masterPort.ToString(CultureInfo.InvariantCulture);
        using var ann = Player(server, "Ann");
        using var bob = Player(server, "Bob");
        ann.WaitFor("autoplay: matches completed 1", Timeout);
        bob.WaitFor("autoplay: matches completed 1", Timeout);
        Assert.Equal(0, ann.Terminate(Timeout));
        Assert.Equal(0, bob.Terminate(Timeout));

        // The match was played on the game node, reached through the master's redirect.
        Assert.True(master.Count("connected: Master") >= 2, master.Output);
        Assert.True(game.Count("connected: Game") >= 2, game.Output);
        Assert.True(game.Count("joined as player") >= 2, game.Output);
        Assert.Equal(0, master.Count("joined as player"));
        Assert.Equal(0, game.Terminate(Timeout));
        Assert.Equal(0, master.Terminate(Timeout));
    }

    [SkippableFact]
    public void A_match_whose_game_node_is_killed_moves_to_the_other_node_and_is_played_to_its_end()
    {
        string endpoint = redis.Require();
        string deployment = RedisServer.NewDeployment();
        int masterPort = FreeUdpPort();
        var nodes = new List<RunningProcess>();
        try
        {
            foreach (var id in new[] { "game-1", "game-2" })
            {
                var node = RunningProcess.RoomServer(FreeUdpPort(), "--role", "game", "--redis", endpoint, "--deployment", deployment, "--node-id", id, "--public-host", "127.0.0.1");
                node.WaitFor("server listening on port", Timeout);
                nodes.Add(node);
            }
            using var master = RunningProcess.RoomServer(masterPort, "--role", "master", "--redis", endpoint, "--deployment", deployment, "--node-id", "master-1");
            master.WaitFor("server listening on port", Timeout);

            string server = "127.0.0.1:" + masterPort.ToString(CultureInfo.InvariantCulture);
            using var ann = Player(server, "Ann", roomSize: 2, matchLength: 45);
            using var bob = Player(server, "Bob", roomSize: 2, matchLength: 45);
            ann.WaitFor("autoplay: phase playing", Timeout);
            bob.WaitFor("autoplay: phase playing", Timeout);
            var playing = System.Diagnostics.Stopwatch.StartNew();

            var hosting = Assert.Single(nodes, n => n.Count("joined as player") >= 2);
            var other = nodes.Single(n => n != hosting);
            hosting.Kill();

            // Both see the loss (the transport's silence limit), the room is made anew on the other node, and
            // the match goes on there: nobody goes back to the menu before the match is over.
            ann.WaitFor("moving the room", Timeout);
            bob.WaitFor("moving the room", Timeout);
            ann.WaitFor("moved; back in as player", Timeout);
            bob.WaitFor("moved; back in as player", Timeout);
            Assert.True(other.Count("joined as player") >= 2, other.Output);
            Assert.True(master.Count("moves room") >= 2, master.Output);
            ann.WaitFor("autoplay: matches completed 1", Timeout);
            bob.WaitFor("autoplay: matches completed 1", Timeout);
            // The match ran its whole length (it would end at once if the others seemed to have left).
            Assert.True(playing.Elapsed.TotalSeconds >= 35, $"game over {playing.Elapsed.TotalSeconds:F1} s after the start\n{ann.Output}");
            foreach (var p in new[] { ann, bob })
            {
                Assert.True(p.Count("autoplay: phase menu") == 0 && p.Count("Connection to the server lost") == 0, p.Output);
            }
            Assert.Equal(0, ann.Terminate(Timeout));
            Assert.Equal(0, bob.Terminate(Timeout));
            Assert.Equal(0, other.Terminate(Timeout));
            Assert.Equal(0, master.Terminate(Timeout));
        }
        finally
        {
            foreach (var n in nodes)
            {
                n.Dispose();
            }
        }
    }

    private RunningProcess Player(string server, string name, int roomSize = 3, int matchLength = 5) => RunningProcess.Game(
        name,
        "--headless", "--autoplay", "--room-size", roomSize.ToString(CultureInfo.InvariantCulture), "--match-length", matchLength.ToString(CultureInfo.InvariantCulture),
        "--server", server, "--name", name, "--settings-dir", Path.Combine(folder, name));
}
