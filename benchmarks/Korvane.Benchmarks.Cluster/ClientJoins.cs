/*
 * Starts either one server with every role or, given a Redis endpoint, two game nodes and a number
 * of masters, then sends real clients at them. Event handlers on each client drive the join and
 * note its times, while one loop connects the clients and services them. Once all have joined or
 * the time is up, it reads the results from the clients and shuts everything down.
 */
using System.Diagnostics;
using Korvane.Network;
using Korvane.Network.Protocol;
using Korvane.Server;

namespace Korvane.Benchmarks.Cluster;

/// <summary>
/// Quick matches as a player sees them, over loopback UDP: from asking a master for a random room (and
/// creating one when none is found, as the game does) to being in the room on a game node.
/// </summary>
internal static class ClientJoins
{
    private static readonly PropertyTable Expected = new() { ["isInMatchmaking"] = true };

    /// <summary>
    /// Builds new options on each read, so the rooms created do not share one property table.
    /// </summary>
    private static RoomOptions Room => new()
    {
        MaxPlayers = 4,
        CustomRoomProperties = new PropertyTable { ["isInMatchmaking"] = true, ["map"] = 0 },
        CustomRoomPropertiesForLobby = ["map", "isInMatchmaking"],
    };

    private static ServerOptions Options => new()
    {
        StatsIntervalSeconds = 0,
        GameServerHost = "127.0.0.1",
        RoomlessTimeoutSeconds = 60,
    };

    /// <summary>→ p50, p99 ms, overfilled rooms, players placed.</summary>
    public static (double P50, double P99, int Overfilled, int Placed) Run(string? redisEndpoint, int masters, int players, int basePort)
    {
        // Only the single server goes into this list and is stopped through it; cluster nodes are
        // disposed through theirs.
        var servers = new List<RoomServer>();
        var clusters = new List<ClusterServer>();
        var masterPorts = new List<int>();
        var gameServers = new List<RoomServer>();
        if (redisEndpoint is null)
        {
            var all = new RoomServer(Options);
            all.StartBackground(basePort);
            servers.Add(all);
            gameServers.Add(all);
            masterPorts.Add(basePort);
        }
        else
        {
            // Process id, master count and timestamp give each run a deployment name of its own,
            // apart from the rooms of earlier runs.
            string deployment = $"bench-udp-{Environment.ProcessId}-{masters}-{Stopwatch.GetTimestamp()}";
            for (int g = 0; g < 2; g++)
            {
                var node = ClusterNode.Create(Options, NodeRoles.Game, redisEndpoint, $"g{g}", deployment);
                // Game nodes take basePort + 10 and + 11 and masters count up from basePort, so
                // more than 10 masters would collide with them.
                node.Server.StartBackground(basePort + 10 + g);
                clusters.Add(node);
                gameServers.Add(node.Server);
            }
            for (int m = 0; m < masters; m++)
            {
                var node = ClusterNode.Create(Options, NodeRoles.Master, redisEndpoint, $"m{m}", deployment);
                node.Server.StartBackground(basePort + m);
                clusters.Add(node);
                masterPorts.Add(basePort + m);
            }
        }
        var clients = new List<NetworkClient>();
        var asked = new double[players];
        // Zero means not joined yet; the wait below and the final count both rely on it.
        var joined = new double[players];
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < players; i++)
        {
            // The handlers need their own copy: a for loop has one variable i, which would have
            // moved on by the time they run.
            int index = i;
            // Players are dealt to the masters in turn: with 2 masters, players 0, 2 and 4 go to
            // the first.
            var c = new NetworkClient(new ConnectionSettings { Host = "127.0.0.1", Port = masterPorts[i % masterPorts.Count] }) { NickName = $"p{i}" };
            c.JoinRandomFailed += (_, _) => c.CreateRoom(null, Room);
            c.JoinedRoom += () => joined[index] = watch.Elapsed.TotalMilliseconds;
            c.ConnectedToMaster += () =>
            {
                // The clock starts once the client is connected, so connecting is not part of the
                // measured time.
                asked[index] = watch.Elapsed.TotalMilliseconds;
                c.JoinRandomRoom(Expected);
            };
            clients.Add(c);
        }
        // Players arrive one every 5 ms, connect to a master, then ask.
        int next = 0;
        var deadline = Stopwatch.StartNew();
        while (joined.Any(j => j == 0) && deadline.Elapsed.TotalSeconds < 60)
        {
            // Player 40 connects no earlier than 200 ms. A pass starts at most one player, so a
            // slow pass delays arrivals rather than bunching them.
            if (next < players && watch.Elapsed.TotalMilliseconds >= next * 5)
            {
                clients[next++].Connect();
            }
            foreach (var c in clients)
            {
                c.Service();
            }
            Thread.Sleep(1);
        }
        var times = new List<double>();
        for (int i = 0; i < players; i++)
        {
            // Players who never got in are left out of the percentiles and show only as a lower
            // placed count.
            if (joined[i] > 0)
            {
                times.Add(joined[i] - asked[i]);
            }
        }
        times.Sort();
        // Overfilled: more players in one room (by its name) than its capacity, as the players see it.
        int over = clients.Where(c => c.InRoom).GroupBy(c => c.CurrentRoom!.Name).Count(g => g.Count() > Room.MaxPlayers);
        // Stopping comes after the overfilled count, which needs the clients still in their rooms.
        foreach (var s in servers)
        {
            s.Stop();
        }
        foreach (var c in clients)
        {
            c.Dispose();
        }
        foreach (var c in clusters)
        {
            c.Dispose();
        }
        return (Joins.Percentile(times, 0.5), Joins.Percentile(times, 0.99), over, times.Count);
    }
}
