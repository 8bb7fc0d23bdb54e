using System.Diagnostics;
using System.Numerics;
using Korvane.Network;
using Korvane.Network.Protocol;
using Korvane.Server;

namespace Korvane.Benchmarks.Cluster;

/// <summary>
/// A match whose game node dies, over loopback UDP with one real Redis: a master and two game nodes in this
/// process, four players in a room on one node with an object each. The node is killed (it stops answering
/// and leaves Redis without a word: the players notice at the transport's silence limit) or stopped cleanly
/// (it says goodbye); the figures are the times from then until every player has noticed, and until every
/// player is back in the moved room on the other node.
/// </summary>
internal static class Move
{
    private const int Players = 4;

    /// <summary>→ seconds until every player noticed the loss, and until every player was back in the room (NaN: not within 30 s).</summary>
    /// <param name="silenceMs">The players' transport silence limit (0: the client library's own).</param>
    public static (double Noticed, double Moved) Run(string redisEndpoint, bool crash, int basePort, int silenceMs = 0)
    {
        string deployment = $"bench-move-{Environment.ProcessId}-{basePort}-{Stopwatch.GetTimestamp()}";
        var options = new ServerOptions { StatsIntervalSeconds = 0, GameServerHost = "127.0.0.1", HeartbeatSeconds = 1, SweepSeconds = 0.5 };
        var nodes = new List<ClusterServer>();
        var polled = new List<ClusterServer>();
        var master = ClusterNode.Create(options, NodeRoles.Master, redisEndpoint, "m0", deployment);
        master.Server.Start(basePort);
        nodes.Add(master);
        polled.Add(master);
        for (int g = 0; g < 2; g++)
        {
            var node = ClusterNode.Create(options, NodeRoles.Game, redisEndpoint, $"g{g}", deployment);
            node.Server.Start(basePort + 1 + g);
            nodes.Add(node);
            polled.Add(node);
        }
        var clients = Enumerable.Range(0, Players)
            .Select(i => new NetworkClient(
                new ConnectionSettings { Host = "127.0.0.1", Port = basePort },
                silenceMs > 0 ? () => new LiteNetTransport(maxConnections: 4, disconnectTimeoutMs: silenceMs, ownThreads: true) : null)
            { NickName = $"p{i}" })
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

            double noticed = double.NaN;
            double moved = double.NaN;
            int moving = 0;
            int back = 0;
            foreach (var c in clients)
            {
                c.RoomMoving += _ => moving++;
                c.RoomMoved += () => back++;
            }
            var hosting = nodes.Single(n => n.Server.HostedRooms.Count > 0);
            double at = watch.Elapsed.TotalSeconds;
            if (crash)
            {
                polled.Remove(hosting);
                hosting.Abandon();
            }
            else
            {
                polled.Remove(hosting);
                hosting.Dispose();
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
            clients.ForEach(c => c.Dispose());
            foreach (var n in nodes)
            {
                n.Server.Stop();
                n.Dispose();
            }
        }
    }
}
