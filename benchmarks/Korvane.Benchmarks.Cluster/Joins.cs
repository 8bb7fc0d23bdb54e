/*
 * Compares the cost of quick-match joins in one process with the same joins through Redis and
 * several masters. Both ways first create rooms with one player in each, then time a light run and
 * a loaded run, and last count the rooms holding more players than their capacity. In memory the
 * callbacks are done when the call returns; through Redis they run when a queue is drained, so
 * those loops must keep draining. The percentile helper also serves the other benchmarks here.
 */
using System.Diagnostics;
using Korvane.Network.Protocol;
using Korvane.Server;
using Microsoft.Extensions.Logging.Abstractions;
using StackExchange.Redis;

namespace Korvane.Benchmarks.Cluster;

internal sealed record Settings
{
    public int Rooms { get; init; }
    public int Capacity { get; init; }
    /// <summary>
    /// Total for the loaded run, divided among the masters.
    /// </summary>
    public int Joins { get; init; }
    /// <summary>
    /// Limit per master, not overall: 4 masters at 32 have up to 128 joins open.
    /// </summary>
    public int InFlight { get; init; }
    public int LatencyJoins { get; init; }
    public int ChatMessages { get; init; }
    public int Players { get; init; }
}

/// <summary>
/// Times are in milliseconds. Failed adds up the failures of both the single and the loaded run.
/// </summary>
internal sealed record JoinResult(string Name, double SingleP50, double SingleP99, double LoadedP50, double LoadedP99, double JoinsPerSecond, int Failed, int Overfilled);

/// <summary>
/// Quick-match joins as a master and a game node do them: reserve a place at random among rooms with
/// "isInMatchmaking" = true, then claim it on the node. Client round trips are not part of it.
/// </summary>
internal static class Joins
{
    private static readonly PropertyTable Expected = new() { ["isInMatchmaking"] = true };

    private static ServerOptions Options => new()
    {
        MaxRooms = 1_000_000,
        ReservationSeconds = 30,
        GameServerHost = "127.0.0.1",
        // The nodes of this run never beat again: their first heartbeat lasts the whole run.
        HeartbeatSeconds = 3600,
    };

    /// <summary>
    /// Maps repeat every four rooms, so room 5 gets map 1; the joins ask only for isInMatchmaking
    /// and ignore the map. Capacity is cast to a byte, so it must not exceed 255.
    /// </summary>
    private static RoomSpec Spec(int i, int capacity) => new(
        "", (byte)capacity, true, true, true, 0,
        new PropertyTable { ["isInMatchmaking"] = true, ["map"] = i % 4 },
        ["map", "isInMatchmaking"]);

    /// <summary>
    /// Expects an ascending list. The index is cut to a whole number: 10 values at 0.5 give index
    /// 5, the sixth value. Min keeps p = 1 inside the list, and an empty list gives NaN.
    /// </summary>
    public static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    public static JoinResult InMemory(Settings s)
    {
        var options = Options;
        var nodeRooms = new NodeRooms();
        var d = new LocalRoomDirectory(options, nodeRooms);
        // Time stands still for the whole run, so no reservation grows old during it.
        double now = 1;
        for (int i = 0; i < s.Rooms; i++)
        {
            // The creator enters at once and takes a place: a room with capacity 4 has 3 left for
            // the timed joins.
            d.Create(Spec(i, s.Capacity), now, p => Enter(d, p));
        }
        int failed = 0;
        List<double> Run(int n)
        {
            var times = new List<double>(n);
            for (int k = 0; k < n; k++)
            {
                long t0 = Stopwatch.GetTimestamp();
                d.ReserveRandom(Expected, 0, now, p =>
                {
                    // A refused reservation and a refused claim both count as failed, and the time
                    // of either is still recorded below.
                    if (p.Code != ErrorCode.Ok || !Enter(d, p))
                    {
                        failed++;
                    }
                });
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            times.Sort();
            return times;
        }
        var single = Run(s.LatencyJoins);
        var watch = Stopwatch.StartNew();
        var loaded = Run(s.Joins);
        double rate = s.Joins / watch.Elapsed.TotalSeconds;
        int over = nodeRooms.Order.Count(r => r.Players.Count > r.Capacity);
        return new JoinResult("in memory (one process)", Percentile(single, 0.5), Percentile(single, 0.99), Percentile(loaded, 0.5), Percentile(loaded, 0.99), rate, failed, over);
    }

    /// <summary>
    /// Claims the reserved place, adds the player and publishes the new state. Returns false if the
    /// claim gave no room; reading ok after the call relies on the callback having run inside it.
    /// </summary>
    private static bool Enter(LocalRoomDirectory d, Placement p)
    {
        bool ok = false;
        d.Claim(p.Token, 1, c =>
        {
            if (c.Room is { } room)
            {
                room.AwaitingCreator = false;
                room.Players.Add(new RoomPlayer(room.NextNumber++, "p", null!));
                d.Publish(room);
                ok = true;
            }
        });
        return ok;
    }

    /// <summary>One master's connection and directory, driven from one thread as a server's loop would.</summary>
    private sealed class Master(RedisDeployment redis, RedisRoomDirectory directory)
    {
        public RedisDeployment Redis { get; } = redis;
        public RedisRoomDirectory Directory { get; } = directory;
    }

    /// <summary>
    /// Sets up the rooms through one connection and two hosts, then lets each master join from its
    /// own thread and connection.
    /// </summary>
    public static JoinResult InRedis(Settings s, string endpoint, int masters)
    {
        var options = Options;
        string deployment = $"bench-{Environment.ProcessId}-{masters}-{Stopwatch.GetTimestamp()}";
        var setupQueue = new ServerQueue();
        using var setup = RedisDeployment.Connect(endpoint, deployment, setupQueue, NullLogger.Instance);
        var nodeRooms = new NodeRooms();
        string[] nodes = ["g1", "g2"];
        // The port identifies the node: a placement with port 7002 leads to index 1, which is g2,
        // both here and in the timed joins.
        var hosts = nodes.Select((n, i) => new RedisRoomHost(setup, options with { GameServerPort = 7001 + i }, nodeRooms, n)).ToArray();
        foreach (var h in hosts)
        {
            h.Start(0);
        }
        var setupDirectory = new RedisRoomDirectory(setup, options);
        int pending = 0;
        for (int i = 0; i < s.Rooms; i++)
        {
            pending++;
            setupDirectory.Create(Spec(i, s.Capacity), 0, p =>
            {
                hosts[p.Port - 7001].Claim(p.Token, 0, c =>
                {
                    var room = c.Room!;
                    room.AwaitingCreator = false;
                    room.Players.Add(new RoomPlayer(room.NextNumber++, "p", null!));
                    hosts[p.Port - 7001].Publish(room);
                    pending--;
                });
            });
            // Holds creation to about 256 unfinished rooms. The callbacks that lower pending run
            // in this drain, on this thread, so a plain int is enough.
            while (pending > 256)
            {
                setupQueue.Drain();
            }
        }
        while (pending > 0)
        {
            setupQueue.Drain();
        }
        // Let the last publishes land before the joins start.
        setup.RunNow(RedisScripts.Heartbeat, "g1", "127.0.0.1", 7001, 0, 3_600_000);

        var ms = Enumerable.Range(0, masters).Select(_ =>
        {
            var r = RedisDeployment.Connect(endpoint, deployment, new ServerQueue(), NullLogger.Instance);
            return new Master(r, new RedisRoomDirectory(r, options));
        }).ToArray();

        int failed = 0;
        // Runs the given number of joins over all masters, one thread each, and returns the sorted
        // times.
        List<double> Run(int total, int inFlight)
        {
            var all = new List<double>(total);
            var threads = ms.Select((m, index) => new Thread(() =>
            {
                // The remainder goes to the first masters: 10 joins over 4 masters make 3, 3, 2
                // and 2.
                int quota = total / masters + (index < total % masters ? 1 : 0);
                var times = new List<double>(quota);
                // Plain locals will do, as the callbacks that change them run in this thread's own
                // Drain; failed is shared by the threads and needs Interlocked.
                int started = 0, done = 0, open = 0;
                while (done < quota)
                {
                    while (open < inFlight && started < quota)
                    {
                        started++;
                        open++;
                        long t0 = Stopwatch.GetTimestamp();
                        m.Directory.ReserveRandom(Expected, 0, 0, p =>
                        {
                            if (p.Code != ErrorCode.Ok)
                            {
                                Interlocked.Increment(ref failed);
                                open--;
                                // Failures count as done too, or the loop would never reach its
                                // quota. A refused reservation leaves no time, while a refused
                                // claim does.
                                done++;
                                return;
                            }
                            // The claim script runs over the master's own connection, not through
                            // a host, so these players exist only in Redis and not in nodeRooms.
                            m.Redis.Run(RedisScripts.Claim, [p.Token.ToString(), nodes[p.Port - 7001]], c =>
                            {
                                if (c is null || (string?)((RedisResult[])c!)[0] != "ok")
                                {
                                    Interlocked.Increment(ref failed);
                                }
                                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                                open--;
                                done++;
                            });
                        });
                    }
                    if (m.Redis.Queue.Drain() == 0)
                    {
                        Thread.Yield();
                    }
                }
                // Each thread merges its times once at the end, so the lock stays out of the
                // measured joins.
                lock (all)
                {
                    all.AddRange(times);
                }
            })).ToList();
            foreach (var t in threads)
            {
                t.Start();
            }
            foreach (var t in threads)
            {
                t.Join();
            }
            all.Sort();
            return all;
        }

        // One in flight per master, so with several masters the single figures still include that
        // many joins side by side.
        var single = Run(s.LatencyJoins, 1);
        var watch = Stopwatch.StartNew();
        var loaded = Run(s.Joins, s.InFlight);
        // Divides all requested joins, failed ones included, by the wall time of the run with its
        // thread starts and final sort.
        double rate = s.Joins / watch.Elapsed.TotalSeconds;
        // Counted in Redis because the timed joins never reached the rooms in memory. KEYS[1] is
        // the prefix put before the room list and each room's hash.
        var over = (long)setup.RunNow("""
            local n = 0
            for _, name in ipairs(redis.call('ZRANGE', KEYS[1] .. 'rooms', 0, -1)) do
              local f = redis.call('HMGET', KEYS[1] .. 'room:' .. name, 'players', 'cap')
              if tonumber(f[1]) > tonumber(f[2]) then n = n + 1 end
            end
            return n
            """);
        foreach (var m in ms)
        {
            m.Redis.Dispose();
        }
        string name = $"Redis, {masters} master{(masters > 1 ? "s" : "")}";
        return new JoinResult(name, Percentile(single, 0.5), Percentile(single, 0.99), Percentile(loaded, 0.5), Percentile(loaded, 0.99), rate, failed, (int)over);
    }
}
