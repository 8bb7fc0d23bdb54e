/*
 * Puts load clients in processes of their own and lets the benchmark drive them through standard
 * input and output. On the benchmark's side, ClientGroup launches the process, sends it commands
 * and parses what it prints. On the client side, ClientProcess.Run builds the clients, has
 * ClientThreads step them, and obeys the commands on its main thread. A window is "start" followed
 * by "stop", since "stop" subtracts the baselines that "start" stored; the pair can be repeated
 * until "quit". Both sides depend on the same line prefixes, "ready " and "result ", so a change
 * to one needs the same change in the other.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Korvane.Benchmarks.Network;

/// <summary>What one client process measured over one window, sent to the benchmark as one JSON line.</summary>
internal sealed record ClientResult
{
    public long StreamsSent { get; init; }
    public long StreamsReceived { get; init; }
    public long RpcsSent { get; init; }
    public long RpcsReceived { get; init; }
    public long PacketsSent { get; init; }
    public long PacketsReceived { get; init; }
    public long BytesSent { get; init; }
    public long BytesReceived { get; init; }
    /// <summary>
    /// Holds the merged histogram as text, with its maximum sent beside it in LatencyMaxMicros.
    /// </summary>
    public string Latency { get; init; } = "";
    public double LatencyMaxMicros { get; init; }
    public string ServerTimeLatency { get; init; } = "";
    public double ServerTimeLatencyMaxMicros { get; init; }
    /// <summary>
    /// Covers all threads of the process, so dividing by Seconds gives cores used: 3 CPU seconds
    /// over a 2 s window is 1.5 cores.
    /// </summary>
    public double CpuSeconds { get; init; }
    public double Seconds { get; init; }
    public double PassMeanMs { get; init; }
    public double PassMaxMs { get; init; }
    public int Clients { get; init; }
    public int ClientsReady { get; init; }
    /// <summary>
    /// Unlike the traffic counts, this is the context's total as it stands at "stop", not a
    /// difference across the window.
    /// </summary>
    public int Failures { get; init; }
    public string[] FailureTexts { get; init; } = [];
}

/// <summary>
/// A client process: the rooms it is given, every member of each in this process (so a receiver
/// finds a packet's send time on its own clock), stepped by its own few threads. It says "ready N M"
/// while its clients come in, then follows the benchmark's commands on its standard input: "start"
/// opens the measured window, "stop" closes it and answers "result {json}", "quit" (or the end of
/// the input) ends it.
/// </summary>
internal static class ClientProcess
{
    public static int Run(string mode, Settings settings, int threads)
    {
        // More threads than clients would only add idle ones: 8 threads asked for 5 clients become
        // 5. Settings must give at least one client, because Math.Clamp throws when its upper
        // bound is below its lower one.
        threads = Math.Clamp(threads, 1, settings.Clients);
        var context = new RunContext(settings, threads);
        var clients = new IBenchClient[settings.Clients];
        for (int i = 0; i < clients.Length; i++)
        {
            // Has to match how the ClientThreads constructor deals clients out, so that a client's
            // samples land in the histogram of the thread that steps it. With 3 threads, clients
            // 0, 3 and 6 belong to thread 0.
            int thread = ClientThreads.ThreadOf(i, threads);
            clients[i] = mode == "echo" ? new EchoClient(context, i, thread) : new RelayClient(context, i, thread);
        }
        // The clock must be the one NextDue is expressed in. The default RunClock stays at 0,
        // under which a client with a later due time would not be stepped for its timers.
        var driver = new ClientThreads(clients, threads) { RunClock = () => context.Elapsed(Stopwatch.GetTimestamp()) };
        var output = Console.Out;
        object say = new();
        // Called from both the reporter thread and the command loop, so the lock keeps each line
        // and its flush together. The flush matters because the benchmark waits on these lines.
        void Say(string line)
        {
            lock (say)
            {
                output.WriteLine(line);
                output.Flush();
            }
        }
        driver.Start();
        using var done = new ManualResetEventSlim();
        var reporter = new Thread(() =>
        {
            // Starting at -1 makes the first count go out even when it is 0, which tells the
            // benchmark the total early. After that a line is printed only when the count changes,
            // up or down.
            int last = -1;
            while (!done.IsSet)
            {
                int ready = clients.Count(c => c.Ready);
                if (ready != last)
                {
                    Say($"ready {ready} {clients.Length}");
                    last = ready;
                }
                // Sleeps between polls but wakes at once when done is set.
                done.Wait(200);
            }
        }) { IsBackground = true, Name = "ready reporter" };
        reporter.Start();

        ClientCounters startCounters = default;
        (long, long, long, long) startTransport = default;
        TimeSpan startCpu = default;
        long startTicks = 0;
        try
        {
            string? line;
            while ((line = Console.In.ReadLine()) is not null)
            {
                // An unknown command is ignored. Commands run one after another, so a result is
                // written before the next command is read.
                switch (line.Trim())
                {
                    case "start":
                        foreach (var h in context.Latency)
                        {
                            h.Clear();
                        }
                        foreach (var h in context.ServerTimeLatency)
                        {
                            h.Clear();
                        }
                        // Baselines are read after the histograms are cleared and before the
                        // timestamp; Measuring is switched on last, once everything "stop" will
                        // subtract from is in place.
                        startCounters = Sum(clients);
                        startTransport = SumTransport(clients);
                        startCpu = Process.GetCurrentProcess().TotalProcessorTime;
                        driver.ResetPassStats();
                        startTicks = Stopwatch.GetTimestamp();
                        context.Measuring = true;
                        break;
                    case "stop":
                        // Mirrors "start": the flag goes off first, then clock and CPU time are
                        // read before the merging and serialising below, so that work is not
                        // charged to the window.
                        context.Measuring = false;
                        long endTicks = Stopwatch.GetTimestamp();
                        var endCpu = Process.GetCurrentProcess().TotalProcessorTime;
                        var endCounters = Sum(clients);
                        var endTransport = SumTransport(clients);
                        var pass = driver.PassStats();
                        // Each thread has its own histogram. They are merged by buckets because
                        // percentiles of the whole cannot be worked out from the percentiles of
                        // each thread.
                        var latency = new LatencyHistogram();
                        var viaServerTime = new LatencyHistogram();
                        foreach (var h in context.Latency)
                        {
                            latency.AddFrom(h);
                        }
                        foreach (var h in context.ServerTimeLatency)
                        {
                            viaServerTime.AddFrom(h);
                        }
                        // Clients count from their creation, so the window is end minus start:
                        // 1,000 streams at "start" and 6,000 at "stop" report 5,000.
                        var result = new ClientResult
                        {
                            StreamsSent = endCounters.StreamsSent - startCounters.StreamsSent,
                            StreamsReceived = endCounters.StreamsReceived - startCounters.StreamsReceived,
                            RpcsSent = endCounters.RpcsSent - startCounters.RpcsSent,
                            RpcsReceived = endCounters.RpcsReceived - startCounters.RpcsReceived,
                            PacketsSent = endTransport.PacketsSent - startTransport.Item1,
                            PacketsReceived = endTransport.PacketsReceived - startTransport.Item2,
                            BytesSent = endTransport.BytesSent - startTransport.Item3,
                            BytesReceived = endTransport.BytesReceived - startTransport.Item4,
                            Latency = latency.ToText(),
                            LatencyMaxMicros = latency.MaxMicros,
                            ServerTimeLatency = viaServerTime.ToText(),
                            ServerTimeLatencyMaxMicros = viaServerTime.MaxMicros,
                            CpuSeconds = (endCpu - startCpu).TotalSeconds,
                            Seconds = (endTicks - startTicks) / (double)Stopwatch.Frequency,
                            PassMeanMs = pass.MeanMs,
                            PassMaxMs = pass.MaxMs,
                            Clients = clients.Length,
                            ClientsReady = clients.Count(c => c.Ready),
                            Failures = context.Failures,
                            FailureTexts = context.FailureTexts.ToArray(),
                        };
                        // The default serializer does not indent and escapes line breaks inside
                        // strings, so even a multi-line failure text stays on the one line that
                        // the reader expects.
                        Say("result " + JsonSerializer.Serialize(result));
                        break;
                    case "quit":
                        return 0;
                }
            }
            return 0;
        }
        finally
        {
            // The driver joins its stepping threads before the clients are disposed; in the other
            // order a thread could step a client that is already gone.
            done.Set();
            driver.Dispose();
            foreach (var c in clients)
            {
                c.Dispose();
            }
        }
    }

    private static ClientCounters Sum(IEnumerable<IBenchClient> all)
    {
        var s = new ClientCounters();
        foreach (var client in all)
        {
            var c = client.Counters;
            s.StreamsSent += c.StreamsSent;
            s.StreamsReceived += c.StreamsReceived;
            s.RpcsSent += c.RpcsSent;
            s.RpcsReceived += c.RpcsReceived;
        }
        return s;
    }

    /// <summary>
    /// Run reads the starting tuple by Item1 to Item4, so the order of these four values must not
    /// change without changing the subtraction there.
    /// </summary>
    private static (long PacketsSent, long PacketsReceived, long BytesSent, long BytesReceived) SumTransport(IEnumerable<IBenchClient> clients)
    {
        long a = 0, b = 0, c = 0, d = 0;
        foreach (var client in clients)
        {
            var t = client.Transport;
            a += t.PacketsSent;
            b += t.PacketsReceived;
            c += t.BytesSent;
            d += t.BytesReceived;
        }
        return (a, b, c, d);
    }
}

/// <summary>The benchmark's handle on one client process.</summary>
internal sealed class ClientGroup : IDisposable
{
    private readonly Process process;
    private readonly OutputTail tail = new();
    /// <summary>
    /// Passes results from the output callback to the thread in WaitResult. Pair each "stop" with
    /// one taken result, as an untaken one stays queued for the next call.
    /// </summary>
    private readonly System.Collections.Concurrent.BlockingCollection<ClientResult> results = new();
    private volatile int ready;
    /// <summary>
    /// Stays -1 until the first ready line, so AllReady is false before the process has reported.
    /// Volatile, like ready, because output callbacks write it and the benchmark reads it.
    /// </summary>
    private volatile int total = -1;

    private ClientGroup(Process process, int clients, bool verbose, string name)
    {
        this.process = process;
        Clients = clients;
        Name = name;
        // Handlers are attached before reading begins, so the first lines are not missed. Error
        // output takes the same route and ends up in the tail.
        process.OutputDataReceived += (_, e) => OnLine(e.Data, verbose);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data, verbose);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Name { get; }

    public int Clients { get; }

    public int Ready => ready;

    /// <summary>
    /// Also checks that the process built as many clients as the settings asked for: with 40
    /// expected, "ready 40 40" passes, "ready 39 40" does not. It can turn false again if a client
    /// stops being ready.
    /// </summary>
    public bool AllReady => total == Clients && ready == Clients;

    public bool HasExited => process.HasExited;

    /// <summary>Starts <c>dotnet self.dll clients ...</c> for rooms [first, first + rooms), on the given cores when taskset is there.</summary>
    public static ClientGroup Start(string selfDll, string mode, Settings s, int threads, string cpuList, string name)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // Must come before the other arguments, since it fills in the launcher words up to
        // "dotnet", and the dll has to follow directly. Only the "probe" rooms get the configured
        // priority.
        ChildServer.Command(psi, cpuList, s.RoomPrefix == "probe" ? s.Priority : null);
        // Invariant formatting keeps a rate of 0.5 as "0.5" on machines that write a decimal
        // comma; whole numbers come out without decimals.
        string I(double v) => v.ToString(CultureInfo.InvariantCulture);
        foreach (var a in new[]
        {
            selfDll, "clients", "--mode", mode, "--port", I(s.Port), "--first-room", I(s.FirstRoom), "--rooms", I(s.Rooms),
            "--players", I(s.Players), "--rate", I(s.Rate), "--rpc-rate", I(s.RpcRate), "--threads", I(threads), "--room-prefix", s.RoomPrefix,
        })
        {
            psi.ArgumentList.Add(a);
        }
        if (s.FullStream)
        {
            psi.ArgumentList.Add("--full-stream");
        }
        // Workstation collection without background threads: a client process is a small, quiet program.
        psi.Environment["DOTNET_gcConcurrent"] = "0";
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start a client process");
        return new ClientGroup(p, s.Clients, s.Verbose, name);
    }

    private void OnLine(string? line, bool verbose)
    {
        // A null line marks the end of a redirected stream.
        if (line is null)
        {
            return;
        }
        if (line.StartsWith("ready ", StringComparison.Ordinal))
        {
            var parts = line.Split(' ');
            // A ready line that does not parse is dropped and the earlier counts stay. The count
            // is stored before the total, so once AllReady sees the first total, its count is
            // there too.
            if (parts.Length == 3 && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int r) && int.TryParse(parts[2], CultureInfo.InvariantCulture, out int t))
            {
                ready = r;
                total = t;
            }
            return;
        }
        if (line.StartsWith("result ", StringComparison.Ordinal))
        {
            results.Add(JsonSerializer.Deserialize<ClientResult>(line["result ".Length..])!);
            return;
        }
        if (verbose)
        {
            Console.WriteLine($"  [{Name}] {line}");
        }
        // Protocol lines have returned by now, so the tail keeps only other output, such as an
        // error message.
        tail.Add(line);
    }

    public string Tail() => tail.ToString();

    /// <summary>
    /// Does nothing once the process has exited. It may still exit between the check and the write,
    /// which is why Dispose catches IOException.
    /// </summary>
    public void Send(string command)
    {
        if (!process.HasExited)
        {
            process.StandardInput.WriteLine(command);
            process.StandardInput.Flush();
        }
    }

    /// <summary>
    /// Blocks until a result arrives, and gives null when the timeout passes first.
    /// </summary>
    public ClientResult? WaitResult(TimeSpan timeout) => results.TryTake(out var r, timeout) ? r : null;

    public void Dispose()
    {
        try
        {
            Send("quit");
            // Closing the input ends the command loop even if "quit" was not read. The process
            // then has 10 s to stop its threads and dispose its clients before it is killed with
            // its children.
            process.StandardInput.Close();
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
