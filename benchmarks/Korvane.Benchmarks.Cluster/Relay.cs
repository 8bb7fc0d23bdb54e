using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Korvane.Benchmarks.Cluster;

/// <summary>One measured window of a deployment of N game nodes under the relay load.</summary>
internal sealed record RelayResult(
    int Nodes,
    int Rooms,
    int Clients,
    int Ready,
    double Seconds,
    long Delivered,
    long Expected,
    double[] NodeCores,
    int[] NodeRooms,
    double ClientCores,
    int Failures)
{
    public double DeliveredPerSecond => Delivered / Seconds;

    /// <summary>Processor time of all game nodes per delivered message, in microseconds.</summary>
    public double MicrosPerMessage => NodeCores.Sum() * Seconds * 1e6 / Math.Max(1, Delivered);
}

/// <summary>
/// Relay capacity of a deployment of one, two and four game nodes: Redis, one master, N game nodes each
/// pinned to a core of its own (taskset), and the room-server benchmark's client processes (rooms of 6,
/// each client streaming its character at 16 packets a second and sending 2 RPCs a second) joining
/// through the master, which spreads the rooms over the nodes. The same load per node in each run; what
/// is compared is the game nodes' processor time per delivered message, which for a relay that never
/// touches Redis should not grow with the number of nodes. A node count of 0 is the single process
/// (`--role all`, no Redis) on one pinned core, the clients joining it directly: what one game node is
/// compared with.
/// </summary>
internal static partial class Relay
{
    private const int Players = 6;
    private const int ClientsPerProcess = 150;

    public static List<RelayResult> Run(string redis, int roomsPerNode, double seconds, IReadOnlyList<int> nodeCounts, int rate = 16)
    {
        string dir = NetworkBenchmarkFolder();
        var results = new List<RelayResult>();
        foreach (int n in nodeCounts)
        {
            results.Add(RunOne(dir, redis, n, roomsPerNode, seconds, rate));
        }
        return results;
    }

    /// <summary>The room-server benchmark's build (its client processes, and the server beside it), built with this one.</summary>
    internal static string NetworkBenchmarkFolder()
    {
        string mine = AppContext.BaseDirectory;
        string dir = mine.Replace("Korvane.Benchmarks.Cluster", "Korvane.Benchmarks.Network", StringComparison.Ordinal);
        if (!File.Exists(Path.Combine(dir, "Korvane.Benchmarks.Network.dll")) || !File.Exists(Path.Combine(dir, "Korvane.Server.dll")))
        {
            throw new InvalidOperationException($"the room-server benchmark is not built in {dir} (dotnet build benchmarks/Korvane.Benchmarks.Network -c Release)");
        }
        return dir;
    }

    private static RelayResult RunOne(string dir, string redis, int nodes, int roomsPerNode, double seconds, int rate)
    {
        string deployment = $"relay{nodes}-{Environment.ProcessId}";
        int basePort = 5700 + nodes * 20;
        int masterPort = basePort;
        // Game nodes on cores 1..N (each its own), clients on the cores after them; the master needs no core of its own.
        int cores = Environment.ProcessorCount;
        string clientCores = Math.Max(1, nodes) + 1 < cores - 1 ? $"{Math.Max(1, nodes) + 1}-{cores - 1}" : "";
        var processes = new List<Child>();
        try
        {
            var games = new List<Child>();
            if (nodes == 0)
            {
                var single = Child.Start(Path.Combine(dir, "Korvane.Server.dll"), 1,
                    ["--role", "all", "--port", I(masterPort), "--stats-interval", "1", "--region", "lan"]);
                processes.Add(single);
                games.Add(single);
            }
            for (int i = 0; i < nodes; i++)
            {
                var g = Child.Start(Path.Combine(dir, "Korvane.Server.dll"), 1 + i,
                    ["--role", "game", "--port", I(basePort + 1 + i), "--redis", redis, "--deployment", deployment, "--node-id", $"game-{i + 1}",
                        "--public-host", "127.0.0.1", "--stats-interval", "1", "--region", "lan"]);
                processes.Add(g);
                games.Add(g);
            }
            if (nodes > 0)
            {
                var master = Child.Start(Path.Combine(dir, "Korvane.Server.dll"), -1,
                    ["--role", "master", "--port", I(masterPort), "--redis", redis, "--deployment", deployment, "--node-id", "master-1", "--stats-interval", "5", "--region", "lan"]);
                processes.Add(master);
            }
            foreach (var p in processes)
            {
                p.WaitListening(TimeSpan.FromSeconds(30));
            }
            // Every node has beaten its heartbeat before the first room is placed.
            Thread.Sleep(1500);

            int rooms = Math.Max(1, nodes) * roomsPerNode;
            int roomsPerProcess = ClientsPerProcess / Players;
            var groups = new List<Child>();
            for (int first = 0; first < rooms; first += roomsPerProcess)
            {
                int count = Math.Min(roomsPerProcess, rooms - first);
                var g = Child.Start(Path.Combine(dir, "Korvane.Benchmarks.Network.dll"), -1,
                    ["clients", "--mode", "relay", "--port", I(masterPort), "--first-room", I(first), "--rooms", I(count), "--players", I(Players),
                        "--rate", I(rate), "--rpc-rate", "2", "--threads", "2", "--room-prefix", $"relay{nodes}"],
                    clientCores, stdin: true, clients: count * Players);
                processes.Add(g);
                groups.Add(g);
            }
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < 60 && !groups.All(g => g.AllReady))
            {
                Thread.Sleep(100);
            }
            // The nodes' hot code is recompiled in their first seconds: measure after that.
            Thread.Sleep(TimeSpan.FromSeconds(12));
            var cpu0 = games.Select(g => g.CpuSeconds()).ToArray();
            var clientCpu0 = groups.Sum(g => g.CpuSeconds());
            long t0 = Stopwatch.GetTimestamp();
            foreach (var g in groups)
            {
                g.Send("start");
            }
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            foreach (var g in groups)
            {
                g.Send("stop");
            }
            double window = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            var cpu1 = games.Select(g => g.CpuSeconds()).ToArray();
            var clientCpu1 = groups.Sum(g => g.CpuSeconds());
            var counts = groups.Select(g => g.WaitResult(TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException($"a client process gave no result:\n{g.Tail()}")).ToList();
            long streamsSent = counts.Sum(c => c.StreamsSent), rpcsSent = counts.Sum(c => c.RpcsSent);
            return new RelayResult(
                nodes,
                rooms,
                rooms * Players,
                groups.Sum(g => g.Ready),
                window,
                counts.Sum(c => c.StreamsReceived + c.RpcsReceived),
                (streamsSent + rpcsSent) * (Players - 1),
                games.Select((g, i) => (cpu1[i] - cpu0[i]) / window).ToArray(),
                games.Select(g => g.LastRooms).ToArray(),
                (clientCpu1 - clientCpu0) / window,
                counts.Sum(c => c.Failures));
        }
        finally
        {
            // Clients first, so the nodes do not log each of them timing out; then the nodes.
            foreach (var p in processes.AsEnumerable().Reverse())
            {
                p.Dispose();
            }
        }
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex(@"stats: (\d+) rooms")]
    private static partial Regex StatsRooms();

    /// <summary>The counters of one client process's window (the room-server benchmark's result line).</summary>
    internal sealed record ClientCounts(long StreamsSent, long StreamsReceived, long RpcsSent, long RpcsReceived, int Failures);

    /// <summary>A server or client process of the run, under taskset when it is given cores.</summary>
    internal sealed class Child : IDisposable
    {
        private readonly Process process;
        private readonly OutputTail tail = new();
        private readonly System.Collections.Concurrent.BlockingCollection<ClientCounts> results = new();
        private readonly int clients;
        private volatile int ready;
        private volatile bool listening;

        private Child(Process process, int clients)
        {
            this.process = process;
            this.clients = clients;
            process.OutputDataReceived += (_, e) => OnLine(e.Data);
            process.ErrorDataReceived += (_, e) => OnLine(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public int Ready => ready;

        public bool AllReady => ready == clients;

        /// <summary>Rooms in the node's last stats line.</summary>
        public int LastRooms { get; private set; }

        public static Child Start(string dll, int core, string[] args, string cpuList = "", bool stdin = false, int clients = 0)
        {
            var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = stdin, UseShellExecute = false };
            string cpus = core >= 0 ? I(core) : cpuList;
            if (cpus.Length > 0 && File.Exists("/usr/bin/taskset"))
            {
                psi.FileName = "/usr/bin/taskset";
                psi.ArgumentList.Add("-c");
                psi.ArgumentList.Add(cpus);
                psi.ArgumentList.Add("dotnet");
            }
            else
            {
                psi.FileName = "dotnet";
            }
            psi.ArgumentList.Add(dll);
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }
            psi.Environment["NO_COLOR"] = "1";
            psi.Environment["DOTNET_gcConcurrent"] = "0";
            return new Child(Process.Start(psi) ?? throw new InvalidOperationException($"could not start {dll}"), clients);
        }

        private void OnLine(string? line)
        {
            if (line is null)
            {
                return;
            }
            if (line.StartsWith("ready ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ');
                if (parts.Length == 3 && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int r))
                {
                    ready = r;
                }
                return;
            }
            if (line.StartsWith("result ", StringComparison.Ordinal))
            {
                results.Add(JsonSerializer.Deserialize<ClientCounts>(line["result ".Length..])!);
                return;
            }
            if (line.Contains("server listening on port", StringComparison.Ordinal))
            {
                listening = true;
            }
            if (StatsRooms().Match(line) is { Success: true } m)
            {
                LastRooms = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            }
            tail.Add(line);
        }

        public string Tail() => tail.ToString();

        public void WaitListening(TimeSpan timeout)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < timeout && !listening && !process.HasExited)
            {
                Thread.Sleep(50);
            }
            if (!listening)
            {
                throw new InvalidOperationException($"the server did not start within {timeout.TotalSeconds:F0} s:\n{Tail()}");
            }
        }

        /// <summary>Ends the process at once (SIGKILL): no goodbye, its sockets closed by the kernel.</summary>
        public void KillNow()
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }
        }

        public void Send(string command)
        {
            if (!process.HasExited)
            {
                process.StandardInput.WriteLine(command);
                process.StandardInput.Flush();
            }
        }

        public ClientCounts? WaitResult(TimeSpan timeout) => results.TryTake(out var r, timeout) ? r : null;

        /// <summary>The process's user and system time so far (Linux /proc), in seconds.</summary>
        public double CpuSeconds()
        {
            try
            {
                string stat = File.ReadAllText($"/proc/{process.Id}/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
            }
            catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException)
            {
                return process.HasExited ? 0 : process.TotalProcessorTime.TotalSeconds;
            }
        }

        public void Dispose()
        {
            try
            {
                if (process.StartInfo.RedirectStandardInput)
                {
                    Send("quit");
                    process.StandardInput.Close();
                }
                else if (!process.HasExited)
                {
                    using var term = Process.Start("kill", ["-TERM", I(process.Id)]);
                    term?.WaitForExit(2000);
                }
            }
            catch (IOException)
            {
            }
            if (!process.WaitForExit(10_000))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
            process.Dispose();
            results.Dispose();
        }
    }
}
