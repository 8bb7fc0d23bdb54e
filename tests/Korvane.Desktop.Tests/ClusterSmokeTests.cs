using System.Globalization;
using Korvane.Desktop.Tests.Support;
using Korvane.Network.Tests.Cluster;

namespace Korvane.Desktop.Tests;

/// <summary>
/// The deployment as operators run it: redis-server, masters and game nodes as processes of their own, each
/// node in a network namespace of its own with its own address (made by the test and removed after it),
/// real UDP between them.
/// </summary>
[Collection(RedisCollection.Name)]
public sealed class ClusterSmokeTests(RedisServer redis) : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private const int MasterPort = 5055, GamePort = 5060;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-cluster-" + Guid.NewGuid().ToString("N"));
    private readonly List<RunningProcess> nodes = new();
    private NetworkLab? lab;

    public void Dispose()
    {
        foreach (var n in nodes)
        {
            n.Dispose();
        }
        lab?.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The lab's own Redis, which every node's namespace reaches over the bridge.</summary>
    private string StartLab()
    {
        redis.Require();
        lab = NetworkLab.Create();
        return lab.StartRedis();
    }

    /// <summary>A node in a namespace of its own, on the same port as every other (each has its own address); returns its address.</summary>
    private (RunningProcess Node, string Address) Node(string id, string role, int port, string endpoint, params string[] more)
    {
        string address = lab!.AddNode(id);
        string[] args = ["--role", role, "--redis", endpoint, "--node-id", id, .. role == "game" ? (string[])["--public-host", address] : [], .. more];
        var node = RunningProcess.RoomServerIn(lab.Namespace(id), port, args);
        nodes.Add(node);
        node.WaitFor("server listening on port", Timeout);
        return (node, address);
    }

    [SkippableFact]
    public void Two_autoplay_players_finish_a_match_through_a_master_and_a_game_node()
    {
        string endpoint = StartLab();
        var (game, gameAddress) = Node("game-1", "game", GamePort, endpoint, "--stats-interval", "1");
        var (master, masterAddress) = Node("master-1", "master", MasterPort, endpoint, "--stats-interval", "1");
        Assert.NotEqual(gameAddress, masterAddress);

        string server = masterAddress + ":" + MasterPort.ToString(CultureInfo.InvariantCulture);
        using var ann = Player(server, "Ann");
        using var bob = Player(server, "Bob");
        ann.WaitFor("autoplay: matches completed 1", Timeout);
        bob.WaitFor("autoplay: matches completed 1", Timeout);
        Assert.Equal(0, ann.Terminate(Timeout));
        Assert.Equal(0, bob.Terminate(Timeout));

        // The match was played on the game node, reached through the master's redirect to its own address.
        Assert.True(master.Count("connected: Master") >= 2, master.Output);
        Assert.True(game.Count("connected: Game") >= 2, game.Output);
        Assert.True(game.Count("joined as player") >= 2, game.Output);
        Assert.Equal(0, master.Count("joined as player"));
        Assert.Contains($"as {gameAddress}:{GamePort}", game.Output);
        Assert.Equal(0, game.Terminate(Timeout));
        Assert.Equal(0, master.Terminate(Timeout));
    }

    [SkippableFact]
    public void A_match_whose_game_node_is_killed_moves_to_the_other_node_and_is_played_to_its_end()
    {
        string endpoint = StartLab();
        var games = new[] { Node("game-1", "game", GamePort, endpoint).Node, Node("game-2", "game", GamePort, endpoint).Node };
        var (master, masterAddress) = Node("master-1", "master", MasterPort, endpoint);

        string server = masterAddress + ":" + MasterPort.ToString(CultureInfo.InvariantCulture);
        using var ann = Player(server, "Ann", roomSize: 2, matchLength: 45);
        using var bob = Player(server, "Bob", roomSize: 2, matchLength: 45);
        ann.WaitFor("autoplay: phase playing", Timeout);
        bob.WaitFor("autoplay: phase playing", Timeout);
        var playing = System.Diagnostics.Stopwatch.StartNew();

        var hosting = Assert.Single(games, n => n.Count("joined as player") >= 2);
        var other = games.Single(n => n != hosting);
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

    private RunningProcess Player(string server, string name, int roomSize = 3, int matchLength = 5) => RunningProcess.Game(
        name,
        "--headless", "--autoplay", "--room-size", roomSize.ToString(CultureInfo.InvariantCulture), "--match-length", matchLength.ToString(CultureInfo.InvariantCulture),
        "--server", server, "--name", name, "--settings-dir", Path.Combine(folder, name));
}
