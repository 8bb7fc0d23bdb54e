/*
 * Measures how long a master keeps offering the rooms of a game node that has died. It fills a
 * deployment with 20 rooms on one node, lets the node beat for a while, cuts it off, and then asks
 * for a random room until the answer is no longer a match. Node and master have separate
 * connections and queues, but one thread drains both, so the shared counters need no lock.
 */
using System.Diagnostics;
using Korvane.Network.Protocol;
using Korvane.Server;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvane.Benchmarks.Cluster;

/// <summary>A game node with rooms stops beating (a crash); a master keeps sweeping and asking for a match.</summary>
internal static class Death
{
    public static double Seconds(string endpoint, double heartbeat)
    {
        string deployment = $"bench-death-{Environment.ProcessId}-{heartbeat}";
        var options = new ServerOptions { HeartbeatSeconds = heartbeat, SweepSeconds = 0.5, GameServerHost = "127.0.0.1" };
        var nodeQueue = new ServerQueue();
        var masterQueue = new ServerQueue();
        // Not a using declaration, because disposing this connection partway through is the crash
        // being measured.
        var node = RedisDeployment.Connect(endpoint, deployment, nodeQueue, NullLogger.Instance);
        using var master = RedisDeployment.Connect(endpoint, deployment, masterQueue, NullLogger.Instance);
        var host = new RedisRoomHost(node, options, new NodeRooms(), "doomed");
        host.Start(7100);
        var directory = new RedisRoomDirectory(master, options);
        var expected = new PropertyTable { ["isInMatchmaking"] = true };
        int open = 0;
        for (int i = 0; i < 20; i++)
        {
            // The master's callback only posts to the node's queue, so the claim runs when that
            // queue is drained, as node work. A room counts as open once it has a player and has
            // been published.
            directory.Create(new RoomSpec("", 0, true, true, true, 0, new PropertyTable(expected), ["isInMatchmaking"]), 0, p =>
                node.Queue.Post(() => host.Claim(p.Token, 0, c =>
                {
                    c.Room!.AwaitingCreator = false;
                    c.Room.Players.Add(new RoomPlayer(1, "p", null!));
                    host.Publish(c.Room);
                    open++;
                })));
        }
        var clock = Stopwatch.StartNew();
        // Both queues must be drained here: creating is answered on the master's side and claiming
        // on the node's.
        while (open < 20)
        {
            masterQueue.Drain();
            nodeQueue.Drain();
            host.Poll(clock.Elapsed.TotalSeconds);
        }
        // Rooms without a capacity: the master's asking never fills them, only the node's death takes them out.
        // Beat for a while as a live node does, then stop at once.
        double until = clock.Elapsed.TotalSeconds + 2 * heartbeat;
        // With a heartbeat of 2 s the node goes on being polled for 4 s.
        while (clock.Elapsed.TotalSeconds < until)
        {
            host.Poll(clock.Elapsed.TotalSeconds);
            nodeQueue.Drain();
            Thread.Sleep(5);
        }
        // From here on the host is not polled either, so no further beat is sent.
        node.Dispose();
        double died = clock.Elapsed.TotalSeconds;
        bool matched = true;
        bool asking = false;
        while (matched && clock.Elapsed.TotalSeconds - died < 30)
        {
            directory.Poll(clock.Elapsed.TotalSeconds);
            // One request at a time: the next is sent only after the callback has cleared the
            // flag, while sweeping goes on in every pass.
            if (!asking)
            {
                asking = true;
                directory.ReserveRandom(expected, 0, 0, p =>
                {
                    asking = false;
                    // Any code but Ok ends the wait.
                    matched = p.Code == ErrorCode.Ok;
                });
            }
            masterQueue.Drain();
            Thread.Sleep(5);
        }
        // Counted from the disposal, not from the last beat. A result of about 30 means the limit
        // was reached while rooms were still being matched.
        return clock.Elapsed.TotalSeconds - died;
    }
}
