using System.CommandLine;
using System.Diagnostics;
using Korvane.Benchmarks.Network;

// The network benchmark: R rooms of P clients streaming over loopback UDP against the real room
// server (a process of its own), then the same traffic against a bare LiteNetLib relay, so the
// room server's cost reads as a ratio. Prints figures; never passes or fails a build.

var rooms = new Option<int>("--rooms", "-r") { Description = "Rooms (R)", DefaultValueFactory = _ => 250 };
var players = new Option<int>("--players", "-p") { Description = "Clients per room (P)", DefaultValueFactory = _ => 6 };
var seconds = new Option<double>("--seconds", "-t") { Description = "Measured seconds of each run (T)", DefaultValueFactory = _ => 8 };
var warmup = new Option<double>("--warmup") { Description = "Seconds of traffic before the measured window", DefaultValueFactory = _ => 2 };
var rate = new Option<int>("--rate") { Description = "State-stream packets per second per client", DefaultValueFactory = _ => 16 };
var rpcRate = new Option<double>("--rpc-rate") { Description = "RPCs per second per client", DefaultValueFactory = _ => 2 };
var threads = new Option<int>("--threads") { Description = "Client threads (0: from the core count)", DefaultValueFactory = _ => 0 };
var port = new Option<int>("--port") { Description = "UDP port of the servers", DefaultValueFactory = _ => 5170 };
var core = new Option<int>("--server-core") { Description = "Core the server is pinned to (-1: the last one)", DefaultValueFactory = _ => -1 };
var noPin = new Option<bool>("--no-pin") { Description = "Do not pin the server to one core" };
var quick = new Option<bool>("--quick") { Description = "A short run (about 5 s): 25 rooms, 1 s measured" };
var only = new Option<string>("--only") { Description = "Run only 'relay' or 'echo'", DefaultValueFactory = _ => "" };
var serverEnv = new Option<string[]>("--server-env") { Description = "NAME=VALUE set in the server processes (profiling)", AllowMultipleArgumentsPerToken = true };
var serverArgs = new Option<string[]>("--server-arg") { Description = "Extra option for the room server's command line (repeat for each word)", AllowMultipleArgumentsPerToken = false };
var repeatOption = new Option<int>("--repeat") { Description = "Run the relay and the echo this many times, alternating; the median pair is reported in full", DefaultValueFactory = _ => 1 };
var verbose = new Option<bool>("--verbose", "-v") { Description = "Show the servers' output" };

var echoPort = new Option<int>("--port") { DefaultValueFactory = _ => 5171 };
var echoStats = new Option<double>("--stats-interval") { DefaultValueFactory = _ => 0.5 };
var echoCommand = new Command("echo-server", "The bare LiteNetLib relay used as the baseline (started by the benchmark)") { echoPort, echoStats };
echoCommand.Hidden = true;
echoCommand.SetAction(parse => EchoServer.Run(parse.GetValue(echoPort), parse.GetValue(echoStats)));

var root = new RootCommand("Korvane network benchmark: rooms of clients streaming over loopback UDP against the room server, with a raw LiteNetLib relay as baseline")
{
    rooms, players, seconds, warmup, rate, rpcRate, threads, port, core, noPin, quick, only, serverEnv, serverArgs, repeatOption, verbose, echoCommand,
};

root.SetAction(parse =>
{
    bool isQuick = parse.GetValue(quick);
    int cores = Environment.ProcessorCount;
    int serverCore = parse.GetValue(core) >= 0 ? parse.GetValue(core) : cores - 1;
    var settings = new Settings
    {
        Rooms = isQuick && parse.GetResult(rooms) is null or { Implicit: true } ? 25 : parse.GetValue(rooms),
        Players = parse.GetValue(players),
        Seconds = isQuick && parse.GetResult(seconds) is null or { Implicit: true } ? 1 : parse.GetValue(seconds),
        WarmupSeconds = isQuick && parse.GetResult(warmup) is null or { Implicit: true } ? 0.5 : parse.GetValue(warmup),
        Rate = parse.GetValue(rate),
        RpcRate = parse.GetValue(rpcRate),
        Port = parse.GetValue(port),
        ServerCore = serverCore,
        Pin = !parse.GetValue(noPin) && cores > 1,
        RunRelay = parse.GetValue(only) is "" or "relay",
        RunEcho = parse.GetValue(only) is "" or "echo",
        ServerEnvironment = parse.GetValue(serverEnv) ?? [],
        Verbose = parse.GetValue(verbose),
    };
    if (settings.Rooms < 1 || settings.Players < 2 || settings.Players > 255 || settings.Rate < 1 || settings.Seconds <= 0)
    {
        Console.Error.WriteLine("need at least 1 room, 2 to 255 players per room, a rate of at least 1 and a positive duration");
        return 1;
    }
    int threadCount = parse.GetValue(threads) > 0 ? parse.GetValue(threads) : Math.Clamp(cores - 3, 1, 12);
    threadCount = Math.Min(threadCount, settings.Clients);

    string taskset = ChildServer.FindTaskset() is { } ts ? ts : "";
    string pinning;
    if (settings.Pin && taskset != "")
    {
        // The clients keep off the server's core, so the server has it to itself.
        long mask = 0;
        for (int i = 0; i < Math.Min(cores, 63); i++)
        {
            if (i != serverCore)
            {
                mask |= 1L << i;
            }
        }
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
            {
                Process.GetCurrentProcess().ProcessorAffinity = (IntPtr)mask;
            }
        }
        catch (Exception e) when (e is PlatformNotSupportedException or System.ComponentModel.Win32Exception)
        {
        }
        pinning = $"server pinned to core {serverCore} with taskset; clients kept off it";
    }
    else
    {
        settings = settings with { Pin = false };
        pinning = taskset == "" ? "taskset not found: the server is NOT pinned to one core" : "server not pinned (--no-pin)";
    }

    string dir = AppContext.BaseDirectory;
    string serverDll = Path.Combine(dir, "Korvane.Server.dll");
    string selfDll = Path.Combine(dir, "Korvane.Benchmarks.Network.dll");
    Console.WriteLine($"Korvane network benchmark: {settings.Rooms} rooms x {settings.Players} clients = {settings.Clients} clients, " +
        $"{settings.Rate} stream packets/s and {settings.RpcRate} RPCs/s per client, {settings.Seconds} s measured after {settings.WarmupSeconds} s of warm-up");
    Console.WriteLine($"{cores} cores; {pinning}; {threadCount} client threads; loopback UDP, port {settings.Port}");
    Console.WriteLine($"load average at start: {LoadAverage()} (other work on this machine competes with the server and the clients)");

    var relayArgs = new List<string>
    {
        "--port", settings.Port.ToString(), "--stats-interval", "0.5",
        "--max-connections", Math.Max(4096, settings.Clients * 2 + 64).ToString(), "--max-rooms", Math.Max(2000, settings.Rooms + 16).ToString(),
    };
    relayArgs.AddRange(parse.GetValue(serverArgs) ?? []);
    var echoSettings = settings with { Port = settings.Port + 1 };
    var echoArgs = new List<string> { "echo-server", "--port", echoSettings.Port.ToString(), "--stats-interval", "0.5" };
    if (settings.RunRelay)
    {
        Console.WriteLine($"room server: dotnet Korvane.Server.dll {string.Join(' ', relayArgs)}");
    }

    // Each repetition runs the relay and then the echo, so both halves of a pair see about the
    // same machine; the pair with the median CPU ratio is reported in full.
    int repeat = Math.Max(1, parse.GetValue(repeatOption));
    var pairs = new List<(RunResult? Relay, RunResult? Echo)>();
    var total = Stopwatch.StartNew();
    for (int i = 0; i < repeat; i++)
    {
        string round = repeat > 1 ? $" ({i + 1}/{repeat})" : "";
        RunResult? relayRun = null;
        RunResult? echoRun = null;
        if (settings.RunRelay)
        {
            Console.WriteLine($"running the room server (Korvane.Server){round} ...");
            relayRun = Runner.Run("relay", settings, threadCount, serverDll, relayArgs, (ctx, i, t) => new RelayClient(ctx, i, t));
        }
        if (settings.RunEcho)
        {
            Console.WriteLine($"running the raw LiteNetLib echo{round} ...");
            echoRun = Runner.Run("raw echo", echoSettings, threadCount, selfDll, echoArgs, (ctx, i, t) => new EchoClient(ctx, i, t));
        }
        pairs.Add((relayRun, echoRun));
    }
    if (repeat > 1)
    {
        Report.PrintRepetitions(settings, pairs);
    }
    double Ratio((RunResult? Relay, RunResult? Echo) p) =>
        p.Relay is { } r && p.Echo is { } e ? Report.CpuPerMessageMicros(r) / Report.CpuPerMessageMicros(e) : 0;
    var (relay, echo) = pairs.OrderBy(Ratio).ElementAt(pairs.Count / 2);
    Report.Print(settings, relay, echo);
    Console.WriteLine($"load average at end: {LoadAverage()}");
    Console.WriteLine($"total {total.Elapsed.TotalSeconds:F1} s");
    return 0;
});

return root.Parse(args).Invoke();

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
