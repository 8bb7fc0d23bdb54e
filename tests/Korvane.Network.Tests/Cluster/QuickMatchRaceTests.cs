using System.Collections.Concurrent;
using Korvane.Network.Protocol;
using Korvane.Server;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvane.Network.Tests.Cluster;

/// <summary>Many quick matches in flight at once through several masters of one Redis deployment.</summary>
[Collection(RedisCollection.Name)]
public sealed class QuickMatchRaceTests(RedisServer redis)
{
    private const int Masters = 4;
    private const int PerMaster = 30;
    private const byte Capacity = 4;

    [SkippableFact]
    public void Racing_quick_matches_fill_rooms_one_at_a_time_and_make_no_room_twice()
    {
        string endpoint = redis.Require();
        string deployment = RedisServer.NewDeployment();
        // The game node beats once, at its start, and nobody polls it here: its heartbeat must outlive
        // the whole race however slowly a loaded machine runs it (with the default second, the node's key
        // lapsed after 3 s and every request still in flight was answered ServerFull: no live node).
        var options = DirectoryRig.Options with { ReservationSeconds = 120, HeartbeatSeconds = 60 };
        var deployments = new List<RedisDeployment>();
        try
        {
            var hostQueue = new ServerQueue();
            var hostRedis = RedisDeployment.Connect(endpoint, deployment, hostQueue, NullLogger.Instance);
            deployments.Add(hostRedis);
            var host = new RedisRoomHost(hostRedis, options, new NodeRooms(), "g1");
            host.Start(7001);

            var expected = new PropertyTable { ["isInMatchmaking"] = true };
            var spec = new RoomSpec("", Capacity, true, true, true, 0, new PropertyTable { ["isInMatchmaking"] = true, ["map"] = 1 }, ["isInMatchmaking", "map"]);
            var queues = new ServerQueue[Masters];
            var directories = new RedisRoomDirectory[Masters];
            for (int m = 0; m < Masters; m++)
            {
                queues[m] = new ServerQueue();
                var d = RedisDeployment.Connect(endpoint, deployment, queues[m], NullLogger.Instance);
                deployments.Add(d);
                directories[m] = new RedisRoomDirectory(d, options);
            }

            // Every request is sent before any answer is read: each master's connection pipelines its own.
            var answers = new ConcurrentBag<Placement>();
            Parallel.For(0, Masters, m =>
            {
                for (int i = 0; i < PerMaster; i++)
                {
                    directories[m].ReserveRandomOrCreate(expected, 0, spec, 1, answers.Add);
                }
            });
            var deadline = DateTime.UtcNow.AddSeconds(120);
            while (answers.Count < Masters * PerMaster)
            {
                Assert.True(DateTime.UtcNow < deadline, $"{answers.Count} of {Masters * PerMaster} answers");
                foreach (var q in queues)
                {
                    q.Drain();
                }
                Thread.Sleep(1);
            }

            var all = answers.ToList();
            Assert.All(all, p => Assert.Equal(ErrorCode.Ok, p.Code));
            Assert.Equal(all.Count, all.Select(p => p.Token).Distinct().Count());
            var byRoom = all.GroupBy(p => p.Room).ToList();
            // 120 players for rooms of 4: exactly 30 rooms, each made once and filled to the last place.
            Assert.Equal(Masters * PerMaster / Capacity, byRoom.Count);
            Assert.All(byRoom, g =>
            {
                Assert.Equal(Capacity, g.Count());
                Assert.Single(g, p => p.Kind == OperationKind.CreateRoom);
            });
            Assert.Equal(byRoom.Count, (int)hostRedis.Database.SortedSetLength(hostRedis.Prefix + "rooms"));
            host.Stop();
        }
        finally
        {
            foreach (var d in deployments)
            {
                d.Dispose();
            }
        }
    }
}
