using System.Diagnostics;
using Korvane.Network.Protocol;
using Korvane.Server;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvane.Network.Tests.Cluster;

/// <summary>When the members of a room may take it from the game node they lost, in Redis (whose clock rules heartbeats).</summary>
[Collection(RedisCollection.Name)]
public sealed class MoveRoomRuleTests(RedisServer redis)
{
    /// <summary>A node counts as gone one and a half intervals after its last beat; its key expires at three (6 s here).</summary>
    private static ServerOptions Options => DirectoryRig.Options with { HeartbeatSeconds = 2, ReservationSeconds = 10 };

    [SkippableFact]
    public void A_room_is_taken_from_its_node_only_once_the_node_misses_a_heartbeat_and_never_to_that_node()
    {
        string endpoint = redis.Require();
        var queue = new ServerQueue();
        using var deployment = RedisDeployment.Connect(endpoint, RedisServer.NewDeployment(), queue, NullLogger.Instance);
        var directory = new RedisRoomDirectory(deployment, Options);
        var first = new RedisRoomHost(deployment, Options, new NodeRooms(), "g1");
        var second = new RedisRoomHost(deployment, Options, new NodeRooms(), "g2");
        first.Start(7001);
        second.Start(7002);
        var clock = Stopwatch.StartNew();
        double Now() => clock.Elapsed.TotalSeconds;

        T Call<T>(Action<Action<T>> start) where T : struct
        {
            T? answer = null;
            start(a => answer = a);
            var watch = Stopwatch.StartNew();
            while (answer is null)
            {
                Assert.True(watch.Elapsed.TotalSeconds < 10, "Redis did not answer");
                Thread.Sleep(1);
                queue.Drain();
            }
            return answer.Value;
        }

        var spec = new RoomSpec("arena", 4, true, true, true, 0, new PropertyTable(), []);
        // A room elsewhere first, so the arena goes to whichever node is less loaded then.
        Assert.Equal(ErrorCode.Ok, Call<Placement>(done => directory.Create(spec with { Name = "elsewhere" }, Now(), done)).Code);
        var placed = Call<Placement>(done => directory.Create(spec, Now(), done));
        var lostHere = placed.Port == 7001 ? first : second;
        string lostKey = deployment.Prefix + "alive:" + (lostHere == first ? "g1" : "g2");
        var stays = lostHere == first ? second : first;
        Assert.Equal(ErrorCode.Ok, Call<RoomClaim>(done => lostHere.Claim(placed.Token, Now(), done)).Code);
        int lostPort = placed.Port;

        // A member says it lost the node, but the node goes on beating: the room stays where it is. (Its clock
        // is moved on by a whole interval a call, so that it beats just before each ask, stalls or not.)
        double until = Now() + 2.5;
        double beats = 10;
        while (Now() < until)
        {
            lostHere.Poll(beats += Options.HeartbeatSeconds);
            stays.Poll(beats);
            var refused = Call<Placement>(done => directory.MoveRoom(spec, 1, "127.0.0.1", lostPort, Now(), done));
            Assert.Equal(ErrorCode.ReservationExpired, refused.Code);
            Thread.Sleep(200);
        }

        // The node stops beating: once it has missed a beat, while its key still lives, its members take the
        // room, which goes to the other node, never back to the silent one.
        double silentSince = Now();
        Placement moved;
        while (true)
        {
            stays.Poll(beats += Options.HeartbeatSeconds);
            moved = Call<Placement>(done => directory.MoveRoom(spec, 1, "127.0.0.1", lostPort, Now(), done));
            if (moved.Code != ErrorCode.ReservationExpired)
            {
                // Its members did not have to wait for its key to expire.
                Assert.True(deployment.Database.KeyExists(lostKey), $"moved only {Now() - silentSince:F2} s after the node fell silent, once its key had expired");
                break;
            }
            Assert.True(Now() - silentSince < 20, "the silent node's room was never moved");
            Thread.Sleep(50);
        }
        double after = Now() - silentSince;
        Assert.Equal(ErrorCode.Ok, moved.Code);
        Assert.NotEqual(lostPort, moved.Port);
        Assert.True(after >= 0.4, $"moved {after:F2} s after the node fell silent: before it missed a beat");

        // The node that took the room dies too (its key gone) while the first one's key still lives: a member
        // who lost the first node is told there is no node for the room, never sent back to the node it lost.
        string staysKey = deployment.Prefix + "alive:" + (stays == first ? "g1" : "g2");
        Assert.True(deployment.Database.KeyDelete(staysKey));
        Assert.True(deployment.Database.KeyExists(lostKey), "the lost node's key expired before the case could be asked");
        var nowhere = Call<Placement>(done => directory.MoveRoom(spec, 2, "127.0.0.1", lostPort, Now(), done));
        Assert.Equal((ErrorCode.ServerFull, 0), (nowhere.Code, nowhere.Code == ErrorCode.Ok ? nowhere.Port : 0));
        first.Stop();
        second.Stop();
    }
}
