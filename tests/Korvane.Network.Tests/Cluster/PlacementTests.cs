/*
 * Creates ten rooms on two game nodes that share a Redis deployment and checks that they are
 * spread evenly. No creator ever claims a place, so the rooms exist only as reservations when one
 * node sends its heartbeat midway.
 */
using System.Diagnostics;
using Korvane.Network.Protocol;
using Korvane.Server;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvane.Network.Tests.Cluster;

/// <summary>Where new rooms go among the live game nodes of a Redis deployment.</summary>
[Collection(RedisCollection.Name)]
public sealed class PlacementTests(RedisServer redis)
{
    [SkippableFact]
    public void A_heartbeat_in_a_burst_of_creations_counts_the_rooms_whose_creators_are_still_on_the_way()
    {
        string endpoint = redis.Require();
        // Thirty seconds keep the creators' places held for the whole test; an expired one would
        // change the load being counted.
        var options = DirectoryRig.Options with { HeartbeatSeconds = 1, ReservationSeconds = 30 };
        var queue = new ServerQueue();
        using var deployment = RedisDeployment.Connect(endpoint, RedisServer.NewDeployment(), queue, NullLogger.Instance);
        var directory = new RedisRoomDirectory(deployment, options);
        var first = new RedisRoomHost(deployment, options, new NodeRooms(), "g1");
        var second = new RedisRoomHost(deployment, options, new NodeRooms(), "g2");
        first.Start(7001);
        second.Start(7002);

        int Create(int i)
        {
            Placement? answer = null;
            directory.Create(new RoomSpec($"r{i}", 4, true, true, true, 0, new PropertyTable(), []), 0, p => answer = p);
            var watch = Stopwatch.StartNew();
            while (answer is null)
            {
                Assert.True(watch.Elapsed.TotalSeconds < 10, "Redis did not answer");
                Thread.Sleep(1);
                queue.Drain();
            }
            Assert.Equal(ErrorCode.Ok, answer.Value.Code);
            // The port tells which node got the room: 7001 is g1 and 7002 is g2.
            return answer.Value.Port;
        }

        var ports = Enumerable.Range(0, 6).Select(Create).ToList();
        // One node beats while none of the creators has arrived yet; its rooms still count as its load.
        first.Poll(10);
        ports.AddRange(Enumerable.Range(6, 4).Select(Create));
        // With three rooms on each node before the beat, a heartbeat reporting none for g1 would
        // draw at least three of the last four there, giving 6 or 7 instead of 5.
        Assert.Equal(5, ports.Count(p => p == 7001));
        Assert.Equal(5, ports.Count(p => p == 7002));
        first.Stop();
        second.Stop();
    }
}
