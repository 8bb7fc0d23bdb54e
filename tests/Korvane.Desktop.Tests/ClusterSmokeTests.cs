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

    private RunningProcess Player(string server, string name) => RunningProcess.Game(
        name,
        "--headless", "--autoplay", "--room-size", "3", "--match-length", "5",
        "--server", server, "--name", name, "--settings-dir", Path.Combine(folder, name));
}
