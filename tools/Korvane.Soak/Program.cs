/*
 * Drives a load run of headless game clients against one room server, from the command line to the
 * final summary. The options are parsed into a SoakSettings, and Soak.Run starts the server as a
 * Child, waits until it listens, then starts clients and takes measurements in one polling loop.
 * Each measurement is a Sample built from the counters and memory readings of the Child objects;
 * the list of samples feeds the closing Report. Children are stopped in a finally block, clients
 * before the server, so the report has to be made while they are still alive.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Korvane.Soak;

// The soak: N headless autoplay clients, each playing quick match after quick match, against one room
// server for M minutes. Prints, every interval, the matches completed, the error and warning lines, the
// server's and every client's resident memory; then a summary. A program to run by hand, not a test.

var clients = new Option<int>("--clients", "-n") { Description = "Headless autoplay clients (N)", DefaultValueFactory = _ => 20 };
var minutes = new Option<double>("--minutes", "-m") { Description = "Minutes of the run once every client has started (M)", DefaultValueFactory = _ => 5 };
var interval = new Option<double>("--interval") { Description = "Seconds between two report lines", DefaultValueFactory = _ => 60 };
var warmup = new Option<double>("--warmup") { Description = "Minutes after the last client started that count as warm-up (memory is compared from there)", DefaultValueFactory = _ => 2 };
// The default of -1 marks the option as not given; the action below replaces any negative value
// with a quarter second per client.
var spread = new Option<double>("--start-spread") { Description = "Seconds over which the clients are started (default: a quarter second each)", DefaultValueFactory = _ => -1 };
var roomSize = new Option<int>("--room-size") { Description = "Places of the quick-match rooms (bots fill the free ones)", DefaultValueFactory = _ => 6 };
var matchLength = new Option<int>("--match-length") { Description = "Seconds of a match", DefaultValueFactory = _ => 60 };
var port = new Option<int>("--port") { Description = "UDP port of the room server", DefaultValueFactory = _ => 5190 };
var game = new Option<string?>("--game") { Description = "The game to run (Korvane.dll; default: the build beside this program's)" };
var serverDll = new Option<string?>("--server") { Description = "The room server to run (Korvane.Server.dll; default: the build beside this program's)" };
var logs = new Option<string?>("--logs") { Description = "Folder for every process's full output (default: none kept)" };
var csv = new Option<string?>("--csv") { Description = "File for one line per interval and process: seconds, name, resident MB, private MB, matches, errors" };
var clientNice = new Option<int>("--client-nice") { Description = "Niceness the clients get above the server's (nice -n), so that on one machine the server is not starved by its own clients as it would not be on a machine of its own", DefaultValueFactory = _ => 5 };
var runtime = new Option<bool>("--runtime-defaults") { Description = "Run the clients with the runtime's default settings instead of the lean ones a headless client needs (for comparing the two)" };
// In units of 1024 kB, like the figure it is compared with. With the default, starts stop below
// 3072 MB and the run ends below 1536 MB.
var reserve = new Option<int>("--keep-free-mb") { Description = "Memory the machine must keep available (MemAvailable): no client is started below it, and the run ends early below half of it", DefaultValueFactory = _ => 3072 };

var root = new RootCommand("Korvane soak: headless autoplay clients playing match after match against one room server")
{
    clients, minutes, interval, warmup, spread, roomSize, matchLength, port, game, serverDll, logs, csv, reserve, clientNice, runtime,
};
// The default spread depends on the client count, so it can only be worked out here: 20 clients
// give 20 * 0.25 = 5 s. An explicit 0 is kept and starts them all at once.
root.SetAction(parse => Soak.Run(new SoakSettings
{
    Clients = parse.GetValue(clients),
    Minutes = parse.GetValue(minutes),
    IntervalSeconds = parse.GetValue(interval),
    WarmupMinutes = parse.GetValue(warmup),
    StartSpreadSeconds = parse.GetValue(spread) >= 0 ? parse.GetValue(spread) : parse.GetValue(clients) * 0.25,
    RoomSize = parse.GetValue(roomSize),
    MatchLength = parse.GetValue(matchLength),
    Port = parse.GetValue(port),
    Game = Path.GetFullPath(parse.GetValue(game) ?? Soak.Built("Korvane.Desktop", "Korvane.dll")),
    Server = Path.GetFullPath(parse.GetValue(serverDll) ?? Soak.Built("Korvane.Server", "Korvane.Server.dll")),
    LogFolder = parse.GetValue(logs),
    CsvPath = parse.GetValue(csv),
    KeepFreeMb = parse.GetValue(reserve),
    ClientNice = parse.GetValue(clientNice),
    ClientEnvironment = parse.GetValue(runtime) ? new Dictionary<string, string>() : Soak.LeanClient,
}));
// Invoke hands back the number Soak.Run returned, which becomes the exit code of the process.
return root.Parse(args).Invoke();

namespace Korvane.Soak
{
    /// <summary>
    /// Settings of one run, fixed once built. Soak.Run checks only that the two files exist and
    /// that the client count, duration and interval are positive; other values are passed on as
    /// given.
    /// </summary>
    internal sealed record SoakSettings
    {
        public int Clients { get; init; }
        public double Minutes { get; init; }
        public double IntervalSeconds { get; init; }
        public double WarmupMinutes { get; init; }
        public double StartSpreadSeconds { get; init; }
        public int RoomSize { get; init; }
        public int MatchLength { get; init; }
        public int Port { get; init; }
        public required string Game { get; init; }
        public required string Server { get; init; }
        public string? LogFolder { get; init; }
        public string? CsvPath { get; init; }
        public int KeepFreeMb { get; init; }
        public int ClientNice { get; init; }
        /// <summary>
        /// These variables are added to what a client inherits. An empty dictionary changes nothing
        /// and is reported as the runtime's defaults.
        /// </summary>
        public IReadOnlyDictionary<string, string> ClientEnvironment { get; init; } = new Dictionary<string, string>();
    }

    /// <summary>One report line's figures: client memory resident and private (sorted), the machine's available memory.</summary>
    internal sealed record Sample(double Seconds, int Alive, int Matches, int Errors, int Warnings, double ServerMb, double[] ClientMb, double[] ClientPrivateMb, double AvailableMb, string Load);

    /// <summary>
    /// Run calls the other methods here. Those that read /proc answer null or "?" when the file
    /// can't be read, so a system without it still gets a run, but without the memory guard.
    /// </summary>
    internal static class Soak
    {
        /// <summary>
        /// Divides bytes into the same 1024-based MB that AvailableMb returns, so process and
        /// machine figures can be compared.
        /// </summary>
        private const double Mb = 1024 * 1024;

        /// <summary>
        /// Runtime settings for a headless client (environment variables of the .NET runtime). A headless
        /// client keeps about 3 MB of live objects, but the collector lets the youngest generation grow to
        /// the size of the processor's cache before it collects (tens of MB on a server processor), and
        /// every client pays that in private memory: a 4 MB budget keeps ~10 MB less for a few more
        /// collections of a millisecond or less. A client has no frame to keep smooth, so the collector's
        /// background thread goes too (workstation, non-concurrent), and the collector compacts the old
        /// generation sooner rather than keep it fragmented. Without tiered compilation a method is
        /// compiled once, not a quick version first and an optimised one later (both kept, along with
        /// the counting stubs between them); with a ReadyToRun build (see <see cref="IsReadyToRun"/>)
        /// most methods are not compiled at all and their code is the assembly file's pages, which every
        /// client shares.
        /// </summary>
        public static readonly IReadOnlyDictionary<string, string> LeanClient = new Dictionary<string, string>
        {
            ["DOTNET_gcServer"] = "0",
            ["DOTNET_gcConcurrent"] = "0",
            ["DOTNET_GCgen0size"] = "0x400000",
            ["DOTNET_GCConserveMemory"] = "5",
            ["DOTNET_TieredCompilation"] = "0",
        };

        /// <summary>Whether the assembly holds precompiled (ReadyToRun) code besides its IL.</summary>
        public static bool IsReadyToRun(string assembly)
        {
            try
            {
                using var stream = File.OpenRead(assembly);
                using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
                // CorHeader is null for a file without .NET metadata, and the pattern then gives
                // false, as it does for an assembly whose native header directory is empty.
                return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
            }
            catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException)
            {
                // A file that can't be read or parsed counts as not precompiled; the answer only
                // chooses a line of the printed heading.
                return false;
            }
        }

        /// <summary>The build of <paramref name="project"/> in the same configuration as this program: src/&lt;project&gt;/bin/&lt;config&gt;/&lt;framework&gt;/<paramref name="file"/>.</summary>
        public static string Built(string project, string file)
        {
            // The program runs from bin/<config>/<framework>/, so the last folder names the
            // framework and its parent the configuration. Both names are reused in the path
            // returned below.
            var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string? configuration = framework.Parent?.Name;
            // Climbs from the program's folder until one holds the solution file, so the result
            // doesn't depend on the current directory.
            for (var dir = framework; dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Korvane.slnx")))
                {
                    return Path.Combine(dir.FullName, "src", project, "bin", configuration ?? "Release", framework.Name, file);
                }
            }

            // With no solution file above, the file is expected beside this program. Whether it
            // exists is left to Run, which checks before starting anything.
            return Path.Combine(AppContext.BaseDirectory, file);
        }

        /// <summary>
        /// Runs the whole soak and returns 2 for unusable settings, 1 when the server doesn't come
        /// up, and 0 otherwise. Error lines, clients that exited early and a run cut short by low
        /// memory show in the report, not in the return value.
        /// </summary>
        public static int Run(SoakSettings s)
        {
            foreach (string path in new[] { s.Game, s.Server })
            {
                if (!File.Exists(path))
                {
                    Console.Error.WriteLine($"{path} is not built; build the solution (dotnet build -c Release) first");
                    return 2;
                }
            }

            if (s.Clients < 1 || s.Minutes <= 0 || s.IntervalSeconds <= 0)
            {
                Console.Error.WriteLine("need at least one client, a positive duration and a positive interval");
                return 2;
            }

            // The process id keeps the settings of two soaks on one machine apart. The folder is
            // deleted at the end of the run.
            string settingsRoot = Path.Combine(Path.GetTempPath(), "korvane-soak-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            if (s.LogFolder is { } folder)
            {
                // Must exist before the first Child starts, because opening a log file doesn't
                // create its folder.
                Directory.CreateDirectory(folder);
            }

            using var stop = new CancellationTokenSource();
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c =>
            {
                // Without this, Ctrl+C would end the program at once and skip the finally block
                // that stops the children. Instead the main loop sees the token on its next pass
                // and the run still ends with a report.
                c.Cancel = true;
                stop.Cancel();
            });
            using var csv = s.CsvPath is null ? null : new StreamWriter(s.CsvPath);
            csv?.WriteLine("seconds,process,resident_mb,private_mb,matches,errors");

            Console.WriteLine($"soak: {s.Clients} clients, {s.Minutes:0.#} min after the last start, rooms of {s.RoomSize}, matches of {s.MatchLength} s, port {s.Port}");
            Console.WriteLine($"soak: machine {Environment.ProcessorCount} cores, load {Load()}, {AvailableMb() ?? 0:0} MB available; clients at niceness +{s.ClientNice} over the server");
            Console.WriteLine("soak: client runtime settings: " + (s.ClientEnvironment.Count == 0 ? "the runtime's defaults" : string.Join(" ", s.ClientEnvironment.Select(e => e.Key + "=" + e.Value))));
            Console.WriteLine(IsReadyToRun(s.Game)
                ? "soak: the game is a ReadyToRun build"
                : "soak: the game is not a ReadyToRun build (each client compiles all its code; see docs/benchmarks.md, \"Soak\")");
            // All times in the report, the start schedule and the CSV count from here, so they
            // include the time the server takes to start.
            var watch = Stopwatch.StartNew();
            // The stats interval is at least 5 s: a report interval of 60 passes 60, one of 2
            // passes 5. Being a using variable, the server is also killed and disposed on the
            // early return below.
            using var server = Child.Start(
                "server",
                s.Server,
                ["--port", Text(s.Port), "--region", "soak", "--stats-interval", Text(Math.Max(5, s.IntervalSeconds))],
                ServerLine,
                LogPath(s, "server"));
            // Set only after the start, so a stats line printed earlier isn't kept; Rooms gives an
            // empty text until the next one arrives.
            server.Watch = "stats: ";
            var ready = Stopwatch.StartNew();
            // Tail holds just the last ten lines, so the polling has to be quick enough to see the
            // message before later output pushes it out. An empty tail also satisfies All, which
            // keeps the loop waiting.
            while (server.Tail().All(l => !l.Contains("server listening", StringComparison.Ordinal)))
            {
                if (server.HasExited || ready.Elapsed > TimeSpan.FromSeconds(60))
                {
                    Console.Error.WriteLine("the room server did not start:\n" + string.Join("\n", server.Tail()));
                    return 1;
                }

                Thread.Sleep(50);
            }

            var games = new List<Child>();
            var samples = new List<Sample>();
            double nextReport = s.IntervalSeconds;
            // N clients have N - 1 gaps between them: 20 clients over 5 s start about 0.26 s
            // apart. A single client takes the 0 branch and avoids a division by zero.
            double startGap = s.Clients > 1 ? s.StartSpreadSeconds / (s.Clients - 1) : 0;
            // Stands for "not all started yet": the end test below can't pass until a real time
            // replaces it.
            double lastStart = double.MaxValue;
            try
            {
                // The variable i is the number of the next client and survives from pass to pass;
                // the sleep in the loop header sets the polling rate.
                for (int i = 0; !stop.IsCancellationRequested; Thread.Sleep(20))
                {
                    double now = watch.Elapsed.TotalSeconds;
                    // Starts every client whose time has come, so a slow pass, or a server slow to
                    // start, is caught up with several starts in one go.
                    for (; i < s.Clients && now >= i * startGap; i++)
                    {
                        // A machine shared with other work must not run out of memory for a soak: the
                        // clients started so far are the run.
                        if (AvailableMb() is { } free && free < s.KeepFreeMb)
                        {
                            Console.WriteLine($"soak: only {free:0} MB available (keeping {s.KeepFreeMb} MB): no more clients after {i}");
                            // Setting i to the full count ends the starts for good, even if memory
                            // is freed later, and the timed part of the run begins now.
                            i = s.Clients;
                            lastStart = now;
                            break;
                        }

                        // The name ties together the client's player name, log file and settings
                        // folder, and the same number is its seed. Each client thus has a folder
                        // to itself, and client 3 gets seed 3 in every run.
                        string name = "Soak" + Text(i + 1);
                        games.Add(Child.Start(
                            name,
                            s.Game,
                            [
                                "--headless", "--autoplay", "--server", "127.0.0.1:" + Text(s.Port), "--name", name,
                                "--settings-dir", Path.Combine(settingsRoot, name), "--room-size", Text(s.RoomSize),
                                "--match-length", Text(s.MatchLength), "--seed", Text(i + 1),
                            ],
                            GameLine,
                            LogPath(s, name),
                            s.ClientNice,
                            s.ClientEnvironment));
                        // The timed part begins with the last start, so the start spread comes on
                        // top of the requested minutes.
                        if (i == s.Clients - 1)
                        {
                            lastStart = now;
                            Console.WriteLine($"soak: all {s.Clients} clients started after {now:0} s");
                        }
                    }

                    if (now >= nextReport)
                    {
                        var sample = Measure(now, server, games);
                        samples.Add(sample);
                        Console.WriteLine(Format(sample) + "  " + Rooms(server));
                        WriteCsv(csv, now, server, games);
                        // Adds to the planned time rather than to now, so a late pass doesn't
                        // shift the later reports: they stay due at 60, 120, 180 s.
                        nextReport += s.IntervalSeconds;
                    }

                    if (now >= lastStart + (s.Minutes * 60))
                    {
                        break;
                    }

                    // The limit is half the one for starting, which leaves the clients already
                    // running room to grow before the run is given up. An unknown figure skips the
                    // check.
                    if (AvailableMb() is { } left && left < s.KeepFreeMb / 2.0)
                    {
                        Console.WriteLine($"soak: only {left:0} MB available: ending the run early, after {now / 60:0.0} min");
                        break;
                    }
                }

                // Taken while the clients still run, so the end figures show them under load. It
                // also guarantees that Report has at least one sample.
                var last = Measure(watch.Elapsed.TotalSeconds, server, games);
                samples.Add(last);
                WriteCsv(csv, last.Seconds, server, games);
                Report(s, samples, lastStart, server, games);
            }
            finally
            {
                // Clients first, so the server sees them leave; then the server.
                Child.Terminate(games);
                // The signal has already gone to all clients, so they shut down side by side while
                // this waits for them one after another. One that is still running after its 30 s
                // is killed.
                foreach (var g in games)
                {
                    g.WaitOrKill(TimeSpan.FromSeconds(30));
                }

                Child.Terminate([server]);
                server.WaitOrKill(TimeSpan.FromSeconds(30));
                // Closes the logs only after the processes have ended, so their last lines have a
                // chance to be written. The server is disposed by its using declaration.
                foreach (var g in games)
                {
                    g.Dispose();
                }

                try
                {
                    // Leftover settings shouldn't turn a finished run into a failure. A folder
                    // that was never created also lands in the first catch, as
                    // DirectoryNotFoundException is an IOException.
                    Directory.Delete(settingsRoot, recursive: true);
                }
                catch (IOException)
                {
                }
                catch (UnauthorizedAccessException)
                {
                }
            }

            return 0;
        }

        /// <summary>
        /// Takes one reading of all processes. Clients that have gone give null and drop out of the
        /// memory arrays, but their matches, errors and warnings still count in the sums.
        /// </summary>
        private static Sample Measure(double now, Child server, List<Child> games)
        {
            // Sorted because Min, Max and Median pick values by position.
            var memory = games.Select(g => g.ResidentBytes()).Where(b => b is not null).Select(b => b!.Value / Mb).Order().ToArray();
            var own = games.Select(g => g.PrivateBytes()).Where(b => b is not null).Select(b => b!.Value / Mb).Order().ToArray();
            return new Sample(
                now,
                games.Count(g => !g.HasExited),
                games.Sum(g => g.Matches),
                games.Sum(g => g.Errors) + server.Errors,
                games.Sum(g => g.Warnings) + server.Warnings,
                (server.ResidentBytes() ?? 0) / Mb,
                memory,
                own,
                AvailableMb() ?? 0,
                Load());
        }

        private static string Format(Sample x) =>
            $"{x.Seconds,6:0} s  clients {x.Alive,4}  matches {x.Matches,6}  errors {x.Errors,4}  warnings {x.Warnings,4}  " +
            $"server {x.ServerMb,6:0.0} MB  client MB resident min/median/max {Min(x.ClientMb),5:0.0} {Median(x.ClientMb),5:0.0} {Max(x.ClientMb),5:0.0}  " +
            $"private median/max {Median(x.ClientPrivateMb),5:0.0} {Max(x.ClientPrivateMb),5:0.0}  available {x.AvailableMb,6:0} MB  load {x.Load}";

        /// <summary>
        /// Compares the first sample after the warm-up with the last one. Must run before the
        /// clients are told to stop, since it takes any client that has exited as one that ended
        /// early.
        /// </summary>
        private static void Report(SoakSettings s, List<Sample> samples, double lastStart, Child server, List<Child> games)
        {
            var end = samples[^1];
            double warmEnd = lastStart + (s.WarmupMinutes * 60);
            // With the last start at 5 s and a warm-up of 2 min the mark is 125 s, so reports
            // every 60 s give the sample near 180 s. A run that ended before the mark, or before
            // the last start, falls back to its first sample.
            var warm = samples.FirstOrDefault(x => x.Seconds >= warmEnd) ?? samples[0];
            Console.WriteLine();
            Console.WriteLine($"soak: {end.Seconds / 60:0.0} min, {games.Count} clients started, {end.Alive} still running at the end");
            Console.WriteLine($"soak: matches completed {end.Matches} (per client min/median/max {games.Min(g => g.Matches)}/{Median(games.Select(g => (double)g.Matches).Order().ToArray()):0}/{games.Max(g => g.Matches)})");
            Console.WriteLine($"soak: error lines {end.Errors} (server {server.Errors}), warning lines {end.Warnings} (server {server.Warnings})");
            Console.WriteLine($"soak: server memory {warm.ServerMb:0.0} MB after warm-up ({warm.Seconds:0} s), {end.ServerMb:0.0} MB at the end");
            Console.WriteLine($"soak: client memory median {Median(warm.ClientMb):0.0} MB after warm-up, {Median(end.ClientMb):0.0} MB at the end (max {Max(warm.ClientMb):0.0} -> {Max(end.ClientMb):0.0})");
            Console.WriteLine($"soak: client private memory median {Median(warm.ClientPrivateMb):0.0} MB after warm-up, {Median(end.ClientPrivateMb):0.0} MB at the end (max {Max(warm.ClientPrivateMb):0.0} -> {Max(end.ClientPrivateMb):0.0}); machine available {warm.AvailableMb:0} -> {end.AvailableMb:0} MB");
            foreach (var g in games.Where(g => g.HasExited))
            {
                Console.WriteLine($"soak: {g.Name} exited early with code {g.ExitCode}; its last lines:\n  " + string.Join("\n  ", g.Tail()));
            }

            // The server comes last and the limit covers all processes. With five distinct lines
            // kept per child, four noisy clients fill all twenty places.
            foreach (var line in games.Append(server).SelectMany(g => g.ErrorLines().Select(l => $"{g.Name}: {l}")).Take(20))
            {
                Console.WriteLine("soak: error " + line);
            }
        }

        /// <summary>
        /// Writes one row per process, the server first. Memory is read afresh here, so it can
        /// differ slightly from the printed sample, and a reading that isn't available is written
        /// as 0.
        /// </summary>
        private static void WriteCsv(StreamWriter? csv, double now, Child server, List<Child> games)
        {
            if (csv is null)
            {
                return;
            }

            foreach (var c in games.Prepend(server))
            {
                // The invariant culture keeps the decimal point; a decimal comma would split a
                // figure into two columns.
                csv.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{now:0},{c.Name},{(c.ResidentBytes() ?? 0) / Mb:0.0},{(c.PrivateBytes() ?? 0) / Mb:0.0},{c.Matches},{c.Errors}"));
            }

            // Puts the rows in the file at each interval, so it can be followed during a run.
            csv.Flush();
        }

        /// <summary>
        /// Shortens the server's latest stats line for the report: "stats: A, B, in C" becomes "[A,
        /// B]". Without ", in " the rest of the line is kept; the 7 below is the length of "stats:
        /// ".
        /// </summary>
        private static string Rooms(Child server)
        {
            string? line = server.LastWatched;
            int at = line?.IndexOf("stats: ", StringComparison.Ordinal) ?? -1;
            if (line is null || at < 0)
            {
                return "";
            }

            int cut = line.IndexOf(", in ", at, StringComparison.Ordinal);
            return "[" + (cut > at ? line[(at + 7)..cut] : line[(at + 7)..]) + "]";
        }

        /// <summary>
        /// The first match decides, so a line counts once, and an error marker wins over the
        /// others. Error and warning prefixes count only at the start of a line, so this depends on
        /// the client's log format.
        /// </summary>
        private static LineKind GameLine(string line) =>
            line.StartsWith("error: ", StringComparison.Ordinal) || line.Contains("Unhandled exception", StringComparison.Ordinal) ? LineKind.Error
            : line.StartsWith("warn: ", StringComparison.Ordinal) ? LineKind.Warning
            : line.Contains("autoplay: matches completed", StringComparison.Ordinal) ? LineKind.MatchCompleted
            : LineKind.Other;

        /// <summary>
        /// The server's level names are looked for inside the line, with a space on both sides. It
        /// never yields MatchCompleted, so the server's matches column stays 0.
        /// </summary>
        private static LineKind ServerLine(string line) =>
            line.Contains(" fail: ", StringComparison.Ordinal) || line.Contains(" crit: ", StringComparison.Ordinal) || line.Contains("Unhandled exception", StringComparison.Ordinal) ? LineKind.Error
            : line.Contains(" warn: ", StringComparison.Ordinal) ? LineKind.Warning
            : LineKind.Other;

        /// <summary>
        /// Null when no log folder was given, which makes Child keep no log.
        /// </summary>
        private static string? LogPath(SoakSettings s, string name) => s.LogFolder is { } folder ? Path.Combine(folder, name + ".log") : null;

        /// <summary>The machine's available memory (MemAvailable), MB, or null where the system does not say.</summary>
        private static double? AvailableMb()
        {
            try
            {
                foreach (string line in File.ReadLines("/proc/meminfo"))
                {
                    if (line.StartsWith("MemAvailable:", StringComparison.Ordinal))
                    {
                        // The value is in kB: "MemAvailable:    8388608 kB" gives "8388608", which
                        // becomes 8192 MB.
                        string kb = line["MemAvailable:".Length..].Trim().Split(' ')[0];
                        return double.Parse(kb, CultureInfo.InvariantCulture) / 1024;
                    }
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }

            // Reached when the file is missing, unreadable or lacks the entry. Callers then skip
            // their memory checks or show 0.
            return null;
        }

        private static string Load()
        {
            try
            {
                // The first three fields are the load averages over 1, 5 and 15 minutes; the rest
                // is dropped.
                string[] parts = File.ReadAllText("/proc/loadavg").Split(' ');
                return parts.Length >= 3 ? $"{parts[0]} {parts[1]} {parts[2]}" : "?";
            }
            catch (IOException)
            {
                return "?";
            }
            catch (UnauthorizedAccessException)
            {
                return "?";
            }
        }

        private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// Used for command-line arguments, where 7.5 must be written with a point whatever the
        /// user's locale.
        /// </summary>
        private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// This and the two below expect ascending order and give 0 for an empty array, as when no
        /// client's memory could be read.
        /// </summary>
        private static double Min(double[] sorted) => sorted.Length > 0 ? sorted[0] : 0;

        private static double Max(double[] sorted) => sorted.Length > 0 ? sorted[^1] : 0;

        /// <summary>
        /// An odd count takes the middle value, an even one the mean of the middle two: 10, 20, 30
        /// gives 20, and 10, 20, 30, 40 gives (20 + 30) / 2 = 25.
        /// </summary>
        private static double Median(double[] sorted) => sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
