using System.Diagnostics;
using System.Numerics;
using Korvane.Network;
using Korvane.Network.Protocol;
using Korvane.Server;

namespace Korvane.Benchmarks.Cluster;

/// <summary>How the game node of the match dies.</summary>
internal enum NodeDeath
{
    /// <summary>It stops answering with its socket open and leaves Redis without a word (a stalled process, a machine cut off).</summary>
    Frozen,

    /// <summary>Its process is killed (SIGKILL): the kernel closes its socket, so its port refuses what the players send.</summary>
    Killed,

    /// <summary>It is stopped and says goodbye.</summary>
    Stopped,
}

/// <summary>
/// A match whose game node dies, over loopback UDP with one real Redis: a master and two game nodes, four
/// players in a room on one node with an object each. The node that dies runs in this process (frozen or
/// stopped) or, to be killed, as a server process of its own; the figures are the times from its death until
/// every player has noticed, and until every player is back in the moved room on the other node.
/// </summary>
internal static class Move
{
    private const int Players = 4;

    /// <summary>→ seconds until every player noticed the loss, and until every player was back in the room (NaN: not within 30 s).</summary>
    /// <param name="askMaster">The players ask a master about a game node that has been silent for a while (the library's default); false: they wait for the transport's silence limit.</param>
    public static (double Noticed, double Moved) Run(string redisEndpoint, NodeDeath death, int basePort, bool askMaster = true)
    {
        string deployment = $"bench-move-{Environment.ProcessId}-{basePort}-{Stopwatch.GetTimestamp()}";
        var options = new ServerOptions { StatsIntervalSeconds = 0, GameServerHost = "127.0.0.1", HeartbeatSeconds = 1, SweepSeconds = 0.5 };
        var nodes = new List<ClusterServer>();
        var polled = new List<ClusterServer>();
        var master = ClusterNode.Create(options, NodeRoles.Master, redisEndpoint, "m0", deployment);
        master.Server.Start(basePort);
        nodes.Add(master);
        polled.Add(master);
        Relay.Child? process = null;
        void StartNode(int g)
        {
            var node = ClusterNode.Create(options, NodeRoles.Game, redisEndpoint, $"g{g}", deployment);
            node.Server.Start(basePort + 1 + g);
            nodes.Add(node);
            polled.Add(node);
        }
        if (death == NodeDeath.Killed)
        {
            // The node to kill starts alone, so the room goes to it; the one that takes the match over comes after.
            process = Relay.Child.Start(Path.Combine(Relay.NetworkBenchmarkFolder(), "Korvane.Server.dll"), -1,
                ["--role", "game", "--port", (basePort + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "--redis", redisEndpoint, "--deployment", deployment, "--node-id", "g0",
                    "--public-host", "127.0.0.1", "--stats-interval", "0", "--heartbeat", "1"]);
            process.WaitListening(TimeSpan.FromSeconds(30));
        }
        else
        {
            StartNode(0);
            StartNode(1);
        }
        var clients = Enumerable.Range(0, Players)
            .Select(i => new NetworkClient(new ConnectionSettings { Host = "127.0.0.1", Port = basePort })
            {
                NickName = $"p{i}",
                GameServerSuspicionSeconds = askMaster ? new NetworkClient().GameServerSuspicionSeconds : 0,
            })
            .ToList();
        var watch = Stopwatch.StartNew();
        void Step()
        {
            foreach (var n in polled)
            {
                n.Server.Poll();
            }
            foreach (var c in clients)
            {
                c.Service();
            }
            Thread.Sleep(1);
        }
        bool Until(Func<bool> done, double seconds)
        {
            double end = watch.Elapsed.TotalSeconds + seconds;
            while (!done())
            {
                if (watch.Elapsed.TotalSeconds > end)
                {
                    return false;
                }
                Step();
            }
            return true;
        }
        try
        {
            clients.ForEach(c => c.Connect());
            if (!Until(() => clients.All(c => c.State == ClientState.ConnectedToMaster), 20))
            {
                throw new InvalidOperationException("the players did not reach the master");
            }
            var room = new RoomOptions
            {
                MaxPlayers = Players,
                CustomRoomProperties = new PropertyTable { ["map"] = 1 },
                MasterOnlyPlayerKeys = ["kills"],
                InitialPlayerProperties = new PropertyTable { ["kills"] = 0 },
            };
            clients[0].CreateRoom("moving", room);
            Until(() => clients[0].InRoom, 20);
            clients.Skip(1).ToList().ForEach(c => c.JoinRoom("moving"));
            if (!Until(() => clients.All(c => c.InRoom && c.CurrentRoom!.PlayerCount == Players), 20))
            {
                throw new InvalidOperationException("the players did not meet in the room");
            }
            clients.ForEach(c => c.Instantiate("Character", Vector3.Zero, Quaternion.Identity));
            Until(() => clients.All(c => c.Objects.Count == Players), 20);
            if (death == NodeDeath.Killed)
            {
                StartNode(1);
                // Its first heartbeat, so that the move finds it live.
                Until(() => false, 1.5);
            }

            double noticed = double.NaN;
            double moved = double.NaN;
            int moving = 0;
            int back = 0;
            foreach (var c in clients)
            {
                c.RoomMoving += _ => moving++;
                c.RoomMoved += () => back++;
            }
            double at;
            if (process is not null)
            {
                at = watch.Elapsed.TotalSeconds;
                process.KillNow();
            }
            else
            {
                var hosting = nodes.Single(n => n.Server.HostedRooms.Count > 0);
                polled.Remove(hosting);
                at = watch.Elapsed.TotalSeconds;
                if (death == NodeDeath.Frozen)
                {
                    hosting.Abandon();
                }
                else
                {
                    hosting.Dispose();
                }
            }
            if (Until(() => moving == Players, 30))
            {
                noticed = watch.Elapsed.TotalSeconds - at;
            }
            if (Until(() => back == Players, 30))
            {
                moved = watch.Elapsed.TotalSeconds - at;
            }
            return (noticed, moved);
        }
        finally
        {
            process?.Dispose();
            clients.ForEach(c => c.Dispose());
            foreach (var n in nodes)
            {
                n.Server.Stop();
                n.Dispose();
            }
        }
    }
}
