/*
 * Reads the options, obtains a Redis and runs the chosen measurements one after another, printing
 * their figures. The option objects are shared by the root command, which recognises them, and its
 * action, which reads their values; no measurement runs until the last top-level statement parses
 * the arguments and invokes that action. With --move-only or --relay-only the action returns
 * early; otherwise it goes from directory joins through UDP joins, chat and moved matches to
 * dead-node removal. A server started by OwnRedis lives as long as the action and is ended when
 * the action returns or throws.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Korvane.Benchmarks.Cluster;

// The cluster benchmark: quick-match joins through the room directory, in memory and in Redis with one
// and two masters, over rooms already open; cross-node chat latency; and how long a dead game node's
// rooms stay in matchmaking; how long a match takes to move when its node dies. Prints figures; never
// passes or fails a build.

var redis = new Option<string>("--redis") { Description = "host:port of a Redis to use (default: start a redis-server of its own)", DefaultValueFactory = _ => "" };
var rooms = new Option<int>("--rooms") { Description = "Rooms open before the joins", DefaultValueFactory = _ => 2000 };
var capacity = new Option<int>("--capacity") { Description = "Capacity of each room", DefaultValueFactory = _ => 8 };
var joins = new Option<int>("--joins") { Description = "Joins of the throughput run", DefaultValueFactory = _ => 8000 };
var inFlight = new Option<int>("--in-flight") { Description = "Joins each master keeps in flight in the throughput run", DefaultValueFactory = _ => 32 };
var latencyJoins = new Option<int>("--latency-joins") { Description = "Joins of the latency run (one at a time)", DefaultValueFactory = _ => 1000 };
var chat = new Option<int>("--chat") { Description = "Chat messages of the latency run", DefaultValueFactory = _ => 2000 };
var udpPlayers = new Option<int>("--players") { Description = "Players of the quick-match run over UDP", DefaultValueFactory = _ => 200 };
var moveOnly = new Option<bool>("--move-only") { Description = "Only the runs of a match whose game node dies" };
var relayOnly = new Option<bool>("--relay-only") { Description = "Only the relay capacity of 1, 2 and 4 game nodes" };
// With the default single load no capacity summary is printed, since the summary picks the best of
// several loads.
var relayRooms = new Option<string>("--relay-rooms") { Description = "Rooms of 6 per game node in the relay runs, comma-separated: each load is run on every node count, and the highest delivered rate of each node count is its capacity", DefaultValueFactory = _ => "50" };
var relaySeconds = new Option<double>("--relay-seconds") { Description = "Seconds measured per relay run", DefaultValueFactory = _ => 8 };
var relayRate = new Option<int>("--relay-rate") { Description = "Stream packets a second each client sends in the relay runs (more: fewer clients saturate a node)", DefaultValueFactory = _ => 16 };
// A count of 0 is accepted too and means the single process without Redis; "0,1,2,4" gives the
// summary both the single process and one node to compare with.
var relayNodes = new Option<string>("--relay-nodes") { Description = "Game nodes of each relay run, comma-separated", DefaultValueFactory = _ => "1,2,4" };
var quick = new Option<bool>("--quick") { Description = "A short run: 200 rooms, 800 joins, 200 latency joins, 300 chat messages, 60 players over UDP" };

// An option must be listed here as well as declared above, or the parser rejects it as
// unrecognised.
var root = new RootCommand("Korvane cluster benchmark: directory joins in memory and in Redis, cross-node chat, dead-node removal")
{
    redis, rooms, capacity, joins, inFlight, latencyJoins, chat, udpPlayers, quick, moveOnly, relayOnly, relayRooms, relaySeconds, relayNodes, relayRate,
};

root.SetAction(parse =>
{
    // --quick wins over explicit values of the five settings it shortens; --capacity and
    // --in-flight still count, so a quick run with a small capacity can fail the check below.
    bool q = parse.GetValue(quick);
    var s = new Settings
    {
        Rooms = q ? 200 : parse.GetValue(rooms),
        Capacity = parse.GetValue(capacity),
        Joins = q ? 800 : parse.GetValue(joins),
        InFlight = parse.GetValue(inFlight),
        LatencyJoins = q ? 200 : parse.GetValue(latencyJoins),
        ChatMessages = q ? 300 : parse.GetValue(chat),
        Players = q ? 60 : parse.GetValue(udpPlayers),
    };
    // Each room's creator takes one seat, so a room has Capacity - 1 left for joins. The defaults
    // leave 2000 * 7 = 14000 seats for 8000 joins; --quick with --capacity 4 leaves 200 * 3 = 600
    // for 800 and is refused.
    if (s.Joins > s.Rooms * (s.Capacity - 1))
    {
        Console.Error.WriteLine($"{s.Joins} joins do not fit in {s.Rooms} rooms of {s.Capacity} with their creators: lower --joins");
        return 1;
    }
    // Null when the user named a Redis: using accepts null, so a server that was already running
    // is left alone at the end.
    using var own = parse.GetValue(redis) is { Length: > 0 } ? null : OwnRedis.Start();
    string endpoint = own?.Endpoint ?? parse.GetValue(redis)!;
    // Tested before --relay-only, so --move-only wins when both are given.
    if (parse.GetValue(moveOnly))
    {
        MovedMatch(endpoint);
        return 0;
    }
    if (parse.GetValue(relayOnly))
    {
        // Blank entries are dropped and spaces trimmed, so "1, 2,,4" gives 1, 2 and 4; an entry
        // that is not a number throws.
        var counts = parse.GetValue(relayNodes)!.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(int.Parse).ToArray();
        var loads = parse.GetValue(relayRooms)!.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(int.Parse).ToArray();
        RelayCapacity(endpoint, loads, parse.GetValue(relaySeconds), counts, parse.GetValue(relayRate));
        return 0;
    }
    Console.WriteLine($"cluster benchmark: {s.Rooms} rooms of {s.Capacity}, {s.Joins} joins ({s.InFlight} in flight per master), {s.LatencyJoins} one-at-a-time joins; Redis at {endpoint}; {Environment.ProcessorCount} cores");
    Console.WriteLine();
    // The column widths match the format string in Print; change them together.
    Console.WriteLine("directory                 | one at a time p50 / p99 ms | loaded p50 / p99 ms | joins/s | failed | overfilled rooms");
    Console.WriteLine("--------------------------|----------------------------|---------------------|---------|--------|-----------------");
    Print(Joins.InMemory(s));
    Print(Joins.InRedis(s, endpoint, masters: 1));
    Print(Joins.InRedis(s, endpoint, masters: 2));
    Console.WriteLine();
    Console.WriteLine($"quick match over loopback UDP, {s.Players} players arriving 5 ms apart (ask a master -> in a room on a game node; rooms of 4):");
    // A null endpoint selects the run without Redis. Each run has a port base of its own, 20 apart
    // and below the 5400 where the moved matches begin.
    foreach (var (label, ep, m, port) in new[] { ("in memory (one process)", (string?)null, 1, 5300), ("Redis, 1 master", endpoint, 1, 5320), ("Redis, 2 masters", endpoint, 2, 5340) })
    {
        var (j50, j99, jover, placed) = ClientJoins.Run(ep, m, s.Players, port);
        Console.WriteLine($"  {label,-24} p50 {j50,7:F2} ms, p99 {j99,7:F2} ms, placed {placed}/{s.Players}, overfilled rooms {jover}");
    }
    Console.WriteLine();
    var (p50, p99, lost) = Chat.Latency(endpoint, s.ChatMessages);
    Console.WriteLine($"cross-node chat ({s.ChatMessages} messages, two connections): p50 {p50:F3} ms, p99 {p99:F3} ms, lost {lost}");
    MovedMatch(endpoint);
    // Just the beat is passed on; the TTL in the printed line is worked out here as three beats,
    // 3.0 s and 0.9 s.
    foreach (double beat in new[] { 1.0, 0.3 })
    {
        double gone = Death.Seconds(endpoint, beat);
        Console.WriteLine($"dead game node (heartbeat {beat:F1} s, TTL {3 * beat:F1} s, sweep 0.5 s): its rooms left matchmaking {gone:F2} s after it stopped beating");
    }
    return 0;
});

// The action's return value becomes the exit code: 1 for joins that do not fit, 0 after a
// completed run.
return root.Parse(args).Invoke();

static void MovedMatch(string endpoint)
{
    // The first row is the move before the players asked a master about a silent node: they waited for the
    // transport's silence limit. Each row's three runs follow one another on the same machine.
    var rows = new[]
    {
        (NodeDeath.Frozen, false, "frozen (no goodbye, socket open), players wait for the transport's silence limit"),
        (NodeDeath.Frozen, true, "frozen (no goodbye, socket open), players ask a master after 1.25 s of silence"),
        (NodeDeath.Killed, true, "process killed (SIGKILL, its port refuses)"),
        (NodeDeath.Stopped, true, "stopped cleanly (goodbye)"),
    };
    Console.WriteLine($"moved match: 4 players, heartbeat 1 s; load average {LoadAverage()} at the start");
    for (int row = 0; row < rows.Length; row++)
    {
        var (death, ask, what) = rows[row];
        // Move.Run uses its base port and the two after it, so runs 5 apart and rows 50 apart do
        // not overlap: the last run starts at 5400 + 150 + 10 = 5560, below the relay ports from
        // 5700. ToList is needed because the line below enumerates the runs twice, and a lazy
        // query would play the matches again.
        var runs = Enumerable.Range(0, 3).Select(i => Move.Run(endpoint, death, 5400 + row * 50 + i * 5, ask)).ToList();
        // NaN marks a wait that ran out in Move.Run, so it is printed as words instead of a
        // number.
        string Fmt(IEnumerable<double> xs) => string.Join(", ", xs.Select(x => double.IsNaN(x) ? "not within 30 s" : $"{x:F2}"));
        Console.WriteLine($"moved match, node {what}, 3 runs: all noticed after {Fmt(runs.Select(r => r.Noticed))} s; all back in the room on the other node after {Fmt(runs.Select(r => r.Moved))} s");
    }
}

static void RelayCapacity(string endpoint, int[] loads, double seconds, int[] nodeCounts, int rate)
{
    Console.WriteLine($"relay capacity: {string.Join(", ", loads)} rooms of 6 per game node ({rate} stream packets and 2 RPCs a second per client), each node pinned to a core of its own, one master, Redis; {seconds:F0} s measured; load average {LoadAverage()} at the start");
    Console.WriteLine("nodes | rooms | clients ready | delivered msg/s | delivered | rooms per node   | node cores used     | client cores | CPU us per delivered msg | per-msg cost vs 1 node");
    Console.WriteLine("------|-------|---------------|-----------------|-----------|------------------|---------------------|--------------|--------------------------|-----------------------");
    RelayResult? one = null;
    var all = new List<RelayResult>();
    foreach (int roomsPerNode in loads)
    {
        foreach (var r in Relay.Run(endpoint, roomsPerNode, seconds, nodeCounts, rate))
        {
            all.Add(r);
            // The first one-node result becomes the baseline for every later row, at later loads
            // too. Rows before it show "-", as do all rows when no one-node run was asked for.
            one ??= r.Nodes == 1 ? r : null;
            string versus = one is null ? "-" : $"{r.MicrosPerMessage / one.MicrosPerMessage:F2}x";
            // Math.Max keeps the division defined when the clients sent nothing and no message was
            // expected.
            Console.WriteLine($"{(r.Nodes == 0 ? "all" : r.Nodes.ToString(CultureInfo.InvariantCulture)),5} | {r.Rooms,5} | {r.Ready,6} / {r.Clients,-6} | {r.DeliveredPerSecond,15:N0} | {100.0 * r.Delivered / Math.Max(1, r.Expected),8:F2}% | {string.Join(" ", r.NodeRooms),-16} | {string.Join(" ", r.NodeCores.Select(c => $"{c:F2}")),-19} | {r.ClientCores,12:F2} | {r.MicrosPerMessage,24:F2} | {versus}");
            if (r.Failures > 0)
            {
                Console.WriteLine($"      {r.Failures} client failures");
            }
        }
    }
    if (loads.Length > 1)
    {
        // A node count's capacity is the most it delivered at any load; it is the node's own limit only when
        // a node used most of its core then (lost messages with nodes below that mean the clients or the
        // machine ran out first), else the figure is only a lower bound.
        double? single = null, oneProcess = null;
        // Ascending order matters: groups 0 and 1 set oneProcess and single before the groups that
        // are divided by them.
        foreach (var group in all.GroupBy(r => r.Nodes).OrderBy(g => g.Key))
        {
            var best = group.MaxBy(r => r.DeliveredPerSecond)!;
            bool saturated = best.NodeCores.Max() > 0.9;
            // The single process carries the rooms of one node, so 0 counts as 1; best.Rooms / n
            // then gives back the load per node.
            int n = Math.Max(1, group.Key);
            oneProcess ??= group.Key == 0 ? best.DeliveredPerSecond : null;
            single ??= group.Key == 1 ? best.DeliveredPerSecond : null;
            // Linear means n times the best one-node rate: if one node delivers 100,000 msg/s and
            // four deliver 360,000, the result is 360,000 / 400,000 = 0.90 of linear. Without a
            // one-node group there is nothing to divide by and "-" is shown.
            string versus = group.Key == 0 ? "the single process (--role all), no Redis"
                : single is { } s1 ? $"{best.DeliveredPerSecond / (n * s1):F2} of linear" + (group.Key == 1 && oneProcess is { } p1 ? $", {best.DeliveredPerSecond / p1:F2} of the single process" : "")
                : "-";
            Console.WriteLine($"capacity of {(group.Key == 0 ? "all" : group.Key.ToString(CultureInfo.InvariantCulture))}: {best.DeliveredPerSecond:N0} delivered msg/s at {best.Rooms / n} rooms per node ({(saturated ? "a node saturated" : "no node saturated: a lower bound")}); {versus}");
        }
    }
    Console.WriteLine($"load average {LoadAverage()} at the end; every node, client and other developer's work share this machine");
}

// The first three fields are the 1, 5 and 15 minute averages; a system without /proc gives "?".
static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

static void Print(JoinResult r) => Console.WriteLine(
    $"{r.Name,-26}| {r.SingleP50,10:F3} / {r.SingleP99,-13:F3} | {r.LoadedP50,7:F3} / {r.LoadedP99,-9:F3} | {r.JoinsPerSecond,7:F0} | {r.Failed,6} | {r.Overfilled}");

/// <summary>A redis-server of the benchmark's own on a free loopback port, ended by its process id.</summary>
internal sealed class OwnRedis : IDisposable
{
    /// <summary>
    /// Owned by this object from the moment Start hands it over; Dispose kills it.
    /// </summary>
    private readonly Process process;

    private OwnRedis(Process process, string endpoint)
    {
        this.process = process;
        Endpoint = endpoint;
    }

    public string Endpoint { get; }

    /// <summary>
    /// Returns once the server accepts a connection, so callers can use Endpoint at once; throws if
    /// that takes longer than 10 s.
    /// </summary>
    public static OwnRedis Start()
    {
        // Port 0 lets the system pick a free port. The listener must be stopped before
        // redis-server starts, or the server could not bind that port.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var p = Process.Start(new ProcessStartInfo("redis-server")
        {
            ArgumentList = { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--loglevel", "warning" },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("redis-server did not start (Debian package redis-server)");
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 10)
        {
            try
            {
                // A probe alone: it is closed on return, and a refused connection means the server
                // is still starting, so the loop tries again after 50 ms.
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return new OwnRedis(p, $"127.0.0.1:{port}");
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        // No OwnRedis exists yet to dispose of the process, so it is killed here before the
        // exception leaves.
        p.Kill();
        throw new InvalidOperationException("redis-server did not answer");
    }

    public void Dispose()
    {
        // A server that has already ended just needs its handle released. Otherwise the wait, at
        // most 5 s, lets the kill take effect before the benchmark goes on.
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        process.Dispose();
    }
}
