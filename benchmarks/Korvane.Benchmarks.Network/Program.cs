/*
 * Parses the command line into one of three roles played by the same assembly: the benchmark
 * itself, the hidden echo server and the hidden client process. The benchmark's action turns its
 * options into one Settings value, checks it, settles whether the server can be pinned and builds
 * a command line for each server. It then either searches for the largest load that holds, through
 * Capacity.Find, or runs relay and echo through Runner.Run and hands the results to Report.
 * Commands list the option objects and actions read them back, so a new option has to be added in
 * both places.
 */
using System.CommandLine;
using System.Diagnostics;
using Korvane.Benchmarks.Network;

// The network benchmark: R rooms of P clients streaming over loopback UDP against the real room
// server (a process of its own, pinned to one core), then the same traffic against a bare LiteNetLib
// relay, so the room server's cost reads as a ratio. The clients run in client processes of their
// own, and a probe room of two clients in one more process measures the latency end to end through
// the loaded server. Prints figures; never passes or fails a build.

var rooms = new Option<int>("--rooms", "-r") { Description = "Rooms (R)", DefaultValueFactory = _ => 250 };
var players = new Option<int>("--players", "-p") { Description = "Clients per room (P)", DefaultValueFactory = _ => 6 };
var seconds = new Option<double>("--seconds", "-t") { Description = "Measured seconds of each run (T)", DefaultValueFactory = _ => 8 };
var warmup = new Option<double>("--warmup") { Description = "Seconds of traffic before each measured window", DefaultValueFactory = _ => 2 };
var settle = new Option<double>("--settle") { Description = "Extra seconds before a server's first window, while the runtime compiles its hot code", DefaultValueFactory = _ => 10 };
var rate = new Option<int>("--rate") { Description = "State-stream packets per second per client", DefaultValueFactory = _ => 16 };
var rpcRate = new Option<double>("--rpc-rate") { Description = "RPCs per second per client", DefaultValueFactory = _ => 2 };
var threads = new Option<int>("--threads") { Description = "Threads in each client process", DefaultValueFactory = _ => 1 };
// Raised to --players when smaller, so one whole room always fits. The default of 150 holds 25
// rooms of 6.
var perProcess = new Option<int>("--clients-per-process") { Description = "Most clients in one client process", DefaultValueFactory = _ => 150 };
var noProbe = new Option<bool>("--no-probe") { Description = "Run no probe room" };
var fullStream = new Option<bool>("--full-stream") { Description = "Stream the character's fields as full floats, as the game did before its packed record" };
var findCapacity = new Option<bool>("--find-capacity") { Description = "Add rooms step by step until the probe's p99 reaches 5 ms, the server its core or delivery falls under 99 %; print the largest load that held" };
var allSteps = new Option<bool>("--all-steps") { Description = "With --find-capacity, measure every step even after one failed" };
var steps = new Option<string>("--steps") { Description = "Room counts of --find-capacity, comma-separated", DefaultValueFactory = _ => "50,100,200,300,400,500,600,700,800,1000" };
var port = new Option<int>("--port") { Description = "UDP port of the servers", DefaultValueFactory = _ => 5170 };
// Any negative value picks the last core, not just -1.
var core = new Option<int>("--server-core") { Description = "Core the server is pinned to (-1: the last one)", DefaultValueFactory = _ => -1 };
var noPin = new Option<bool>("--no-pin") { Description = "Do not pin the server to one core" };
// Also shortens the warm-up to 0.5 s and drops the settling time. It changes only options that
// were not typed.
var quick = new Option<bool>("--quick") { Description = "A short run (about 5 s): 25 rooms, 1 s measured" };
var only = new Option<string>("--only") { Description = "Run only 'relay' or 'echo'", DefaultValueFactory = _ => "" };
// Several pairs may follow one --server-env. They reach both servers' runs, because the echo's
// settings are a copy of the relay's.
var serverEnv = new Option<string[]>("--server-env") { Description = "NAME=VALUE set in the server processes (profiling)", AllowMultipleArgumentsPerToken = true };
var serverArgs = new Option<string[]>("--server-arg") { Description = "Extra option for the room server's command line (repeat for each word)", AllowMultipleArgumentsPerToken = false };
var repeatOption = new Option<int>("--repeat") { Description = "Run the relay and the echo this many times, alternating; the median pair is reported in full", DefaultValueFactory = _ => 1 };
var verbose = new Option<bool>("--verbose", "-v") { Description = "Show the servers' output" };

// Options belong to the command that lists them, so this --port does not clash with the
// benchmark's own. The benchmark passes both options explicitly; the defaults serve a server
// started by hand.
var echoPort = new Option<int>("--port") { DefaultValueFactory = _ => 5171 };
var echoStats = new Option<double>("--stats-interval") { DefaultValueFactory = _ => 0.5 };
var echoCommand = new Command("echo-server", "The bare LiteNetLib relay used as the baseline (started by the benchmark)") { echoPort, echoStats };
echoCommand.Hidden = true;
// Run returns only when the port cannot be opened, with 2 as the exit code. Otherwise it loops
// until the process is ended from outside.
echoCommand.SetAction(parse => EchoServer.Run(parse.GetValue(echoPort), parse.GetValue(echoStats)));

// A client process learns the shape of its traffic from these options, so a setting that changes
// the traffic needs an option here as well as a place in the Settings built below.
var clientMode = new Option<string>("--mode") { DefaultValueFactory = _ => "relay" };
var clientPort = new Option<int>("--port") { DefaultValueFactory = _ => 5170 };
// Number of this process's first room. An echo client joins first room + index / players: with
// first room 25 and 6 players, client 13 joins room 27. Processes that share a server need ranges
// that do not overlap, or their rooms merge.
var clientFirst = new Option<int>("--first-room") { DefaultValueFactory = _ => 0 };
var clientRooms = new Option<int>("--rooms") { DefaultValueFactory = _ => 1 };
var clientPlayers = new Option<int>("--players") { DefaultValueFactory = _ => 6 };
var clientRate = new Option<int>("--rate") { DefaultValueFactory = _ => 16 };
var clientRpcRate = new Option<double>("--rpc-rate") { DefaultValueFactory = _ => 2 };
var clientThreads = new Option<int>("--threads") { DefaultValueFactory = _ => 1 };
// Together with the room number this forms a name such as bench-27, from which the echo client
// takes its tick phase. The echo server is sent the number alone, so there a different prefix does
// not separate two rooms.
var clientPrefix = new Option<string>("--room-prefix") { DefaultValueFactory = _ => "bench" };
var clientFullStream = new Option<bool>("--full-stream");
var clientsCommand = new Command("clients", "A client process (started by the benchmark)")
{
    clientMode, clientPort, clientFirst, clientRooms, clientPlayers, clientRate, clientRpcRate, clientThreads, clientPrefix, clientFullStream,
};
clientsCommand.Hidden = true;
// Durations, pinning and the probe flag are not handed over, so in a client process those Settings
// members hold their defaults and must not be relied on. The thread count travels as an argument
// of its own, not in Settings.
clientsCommand.SetAction(parse => ClientProcess.Run(parse.GetValue(clientMode)!, new Settings
{
    Port = parse.GetValue(clientPort),
    FirstRoom = parse.GetValue(clientFirst),
    Rooms = parse.GetValue(clientRooms),
    Players = parse.GetValue(clientPlayers),
    Rate = parse.GetValue(clientRate),
    RpcRate = parse.GetValue(clientRpcRate),
    RoomPrefix = parse.GetValue(clientPrefix)!,
    FullStream = parse.GetValue(clientFullStream),
}, parse.GetValue(clientThreads)));

var root = new RootCommand("Korvane network benchmark: rooms of clients streaming over loopback UDP against the room server, with a raw LiteNetLib relay as baseline")
{
    rooms, players, seconds, warmup, settle, rate, rpcRate, threads, perProcess, noProbe, fullStream, findCapacity, steps, allSteps, port, core, noPin, quick, only, serverEnv, serverArgs,
    repeatOption, verbose, echoCommand, clientsCommand,
};

root.SetAction(parse =>
{
    bool isQuick = parse.GetValue(quick);
    int cores = Environment.ProcessorCount;
    // With 8 cores and no --server-core this gives core 7.
    int serverCore = parse.GetValue(core) >= 0 ? parse.GetValue(core) : cores - 1;
    // The pattern "null or Implicit" is tested as one unit after isQuick, so a quick value applies
    // only where the user typed none: --quick --rooms 100 measures 100 rooms for 1 s. Pinning
    // needs a second core, since the clients are kept off the server's.
    var settings = new Settings
    {
        Rooms = isQuick && parse.GetResult(rooms) is null or { Implicit: true } ? 25 : parse.GetValue(rooms),
        Players = parse.GetValue(players),
        Seconds = isQuick && parse.GetResult(seconds) is null or { Implicit: true } ? 1 : parse.GetValue(seconds),
        WarmupSeconds = isQuick && parse.GetResult(warmup) is null or { Implicit: true } ? 0.5 : parse.GetValue(warmup),
        SettleSeconds = isQuick && parse.GetResult(settle) is null or { Implicit: true } ? 0 : parse.GetValue(settle),
        Rate = parse.GetValue(rate),
        RpcRate = parse.GetValue(rpcRate),
        Port = parse.GetValue(port),
        ServerCore = serverCore,
        Pin = !parse.GetValue(noPin) && cores > 1,
        RunRelay = parse.GetValue(only) is "" or "relay",
        RunEcho = parse.GetValue(only) is "" or "echo",
        ServerEnvironment = parse.GetValue(serverEnv) ?? [],
        Verbose = parse.GetValue(verbose),
        Threads = Math.Max(1, parse.GetValue(threads)),
        ClientsPerProcess = Math.Max(parse.GetValue(players), parse.GetValue(perProcess)),
        Probe = !parse.GetValue(noProbe),
        FullStream = parse.GetValue(fullStream),
    };
    // Checked before any process starts. A room needs two members because a relayed packet goes to
    // the others only, and the clients divide by the rate to find their next tick.
    if (settings.Rooms < 1 || settings.Players < 2 || settings.Players > 255 || settings.Rate < 1 || settings.Seconds <= 0)
    {
        Console.Error.WriteLine("need at least 1 room, 2 to 255 players per room, a rate of at least 1 and a positive duration");
        return 1;
    }
    string taskset = ChildServer.FindTaskset() is { } ts ? ts : "";
    string pinning;
    // Filled only when the server is pinned: with 4 cores and the server on core 3 it becomes
    // 0,1,2.
    string clientCores = "";
    if (settings.Pin && taskset != "")
    {
        // The client processes keep off the server's core, so the server has it to itself.
        clientCores = string.Join(',', Enumerable.Range(0, cores).Where(i => i != serverCore));
        pinning = $"server pinned to core {serverCore} with taskset; client processes kept off it";
    }
    else
    {
        // Records what will really happen, so the runs do not try to pin without taskset. This
        // must come before the echo's settings are copied from these.
        settings = settings with { Pin = false };
        pinning = taskset == "" ? "taskset not found: the server is NOT pinned to one core" : "server not pinned (--no-pin)";
    }

    string dir = AppContext.BaseDirectory;
    string serverDll = Path.Combine(dir, "Korvane.Server.dll");
    // Supplies the clients of both runs and also the echo server, which is why the echo's
    // arguments start with a command name.
    string selfDll = Path.Combine(dir, "Korvane.Benchmarks.Network.dll");
    Console.WriteLine($"Korvane network benchmark: {settings.Rooms} rooms x {settings.Players} clients = {settings.Clients} clients, " +
        $"{settings.Rate} stream packets/s and {settings.RpcRate} RPCs/s per client, {settings.Seconds} s measured after {settings.WarmupSeconds} s of warm-up ({settings.SettleSeconds} s more before a server's first window)");
    // Rooms divided by whole rooms per process, rounded up. With the defaults, 150 / 6 = 25 rooms
    // fit, and (250 + 25 - 1) / 25 = 10 processes; 251 rooms would need 11.
    int processes = (settings.Rooms + Math.Max(1, settings.ClientsPerProcess / settings.Players) - 1) / Math.Max(1, settings.ClientsPerProcess / settings.Players);
    Console.WriteLine($"{cores} cores; {pinning}; clients in processes of up to {settings.ClientsPerProcess} ({processes} for {settings.Rooms} rooms), " +
        $"{settings.Threads} thread(s) each{(settings.Probe ? ", and a probe room of 2 in a process of its own" : "")}; loopback UDP, port {settings.Port}");
    // The echo client sizes its stream packets with the same MessageBytes call, so the figure
    // holds for that run too.
    Console.WriteLine($"character stream: {(settings.FullStream ? "full floats (as before the packed record)" : "the packed record the game streams")}, {CharacterStream.MessageBytes(settings.FullStream)} bytes a message");
    Console.WriteLine($"load average at start: {LoadAverage()} (other work on this machine competes with the server and the clients)");

    // The limits have floors and grow with the load: 250 rooms of 6 are 1500 clients, 1500 * 2 +
    // 64 = 3064, so 4096 stands, while 2500 clients raise it to 5064.
    var relayArgs = new List<string>
    {
        "--port", settings.Port.ToString(), "--stats-interval", "0.5", "--stats-histogram",
        "--max-connections", Math.Max(4096, settings.Clients * 2 + 64).ToString(), "--max-rooms", Math.Max(2000, settings.Rooms + 16).ToString(),
    };
    // Added before the command line is printed, so the printed one includes them. The echo server
    // does not get these words.
    relayArgs.AddRange(parse.GetValue(serverArgs) ?? []);
    // The echo uses the port after the relay's, so --port must leave the next one free as well.
    // Its clients take the port from this copy and its server from the arguments below; the two
    // have to agree.
    var echoSettings = settings with { Port = settings.Port + 1 };
    var echoArgs = new List<string> { "echo-server", "--port", echoSettings.Port.ToString(), "--stats-interval", "0.5" };
    if (settings.RunRelay)
    {
        Console.WriteLine($"room server: dotnet Korvane.Server.dll {string.Join(' ', relayArgs)}");
    }

    var total = Stopwatch.StartNew();
    // This path returns on its own, so --repeat has no effect on it.
    if (parse.GetValue(findCapacity))
    {
        // Blank entries, zeros and negative counts are dropped and the rest sorted upwards, so
        // "400, 50,,0" becomes 50, 400. An entry that is not a whole number throws.
        var counts = (parse.GetValue(steps) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(v => int.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).Where(v => v > 0).Order().ToArray();
        var capacity = new List<(string Name, int Rooms)>();
        if (settings.RunRelay)
        {
            capacity.Add(("room server", Capacity.Find("relay", "relay", settings, counts, serverDll, relayArgs, selfDll, clientCores, parse.GetValue(allSteps))));
        }
        if (settings.RunEcho)
        {
            capacity.Add(("raw echo", Capacity.Find("raw echo", "echo", echoSettings, counts, selfDll, echoArgs, selfDll, clientCores, parse.GetValue(allSteps))));
        }
        Console.WriteLine();
        foreach (var (what, held) in capacity)
        {
            Console.WriteLine($"{what}: largest load that held (probe p99 < {Capacity.LatencyTargetMs} ms, server under its core, >= 99 % delivered): " +
                (held > 0 ? $"{held} rooms of {settings.Players} ({held * settings.Players} clients)" : "none of the steps"));
        }
        if (settings.RunRelay && capacity.Count > 0)
        {
            // The relay is added first whenever it runs, so index 0 is its result here. Keep that
            // order when adding another server.
            int relayHeld = capacity[0].Rooms;
            // The goal is defined for 6 players at 16 Hz only, so 800 rooms of 4 still print NOT
            // MET. The steps must also include a count of 500 or more for it to be reachable.
            Console.WriteLine($"  [{(relayHeld >= 500 && settings.Players == 6 && settings.Rate == 16 ? "met" : "NOT MET")}] at least 500 rooms of 6 at 16 Hz on one server core with the probe's p99 under {Capacity.LatencyTargetMs} ms (held {relayHeld})");
        }
        Console.WriteLine($"load average at end: {LoadAverage()}");
        Console.WriteLine($"total {total.Elapsed.TotalSeconds:F1} s");
        return 0;
    }

    // Each repetition runs the relay and then the echo, so both halves of a pair see about the
    // same machine; the pair with the median CPU ratio is reported in full.
    int repeat = Math.Max(1, parse.GetValue(repeatOption));
    // With --only, the half that did not run stays null in each pair.
    var pairs = new List<(RunResult? Relay, RunResult? Echo)>();
    for (int i = 0; i < repeat; i++)
    {
        string round = repeat > 1 ? $" ({i + 1}/{repeat})" : "";
        RunResult? relayRun = null;
        RunResult? echoRun = null;
        if (settings.RunRelay)
        {
            Console.WriteLine($"running the room server (Korvane.Server){round} ...");
            relayRun = Runner.Run("relay", "relay", settings, serverDll, relayArgs, selfDll, clientCores);
        }
        if (settings.RunEcho)
        {
            Console.WriteLine($"running the raw LiteNetLib echo{round} ...");
            echoRun = Runner.Run("raw echo", "echo", echoSettings, selfDll, echoArgs, selfDll, clientCores);
        }
        pairs.Add((relayRun, echoRun));
    }
    if (repeat > 1)
    {
        Report.PrintRepetitions(settings, pairs);
    }
    // A pair with a missing half counts as 0. With --only all pairs therefore tie, and the stable
    // sort keeps them in the order they ran.
    double Ratio((RunResult? Relay, RunResult? Echo) p) =>
        p.Relay is { } r && p.Echo is { } e ? Report.CpuPerMessageMicros(r) / Report.CpuPerMessageMicros(e) : 0;
    // Index count / 2 of the ascending ratios: 5 pairs give the third, a true median, and 4 pairs
    // also give the third, the upper of the middle two. At least one repetition is forced above,
    // so the list is never empty.
    var (relay, echo) = pairs.OrderBy(Ratio).ElementAt(pairs.Count / 2);
    Report.Print(settings, relay, echo);
    Console.WriteLine($"load average at end: {LoadAverage()}");
    Console.WriteLine($"total {total.Elapsed.TotalSeconds:F1} s");
    return 0;
});

// The chosen action's return value becomes the exit code of the process.
return root.Parse(args).Invoke();

// Keeps the first three fields of the Linux load file, the averages over 1, 5 and 15 minutes:
// "0.52 0.58 0.59 1/467 12345" gives "0.52 0.58 0.59". Where the file does not exist, the read
// throws an IOException and the text is "unknown", so the benchmark still runs on other systems.
static string LoadAverage()
{
    try
    {
        return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
    }
    catch (IOException)
    {
        return "unknown";
    }
}
