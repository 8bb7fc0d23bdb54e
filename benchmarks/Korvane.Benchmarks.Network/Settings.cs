namespace Korvane.Benchmarks.Network;

/// <summary>One benchmark run's shape, from the command line.</summary>
internal sealed record Settings
{
    public int Rooms { get; init; } = 250;
    public int Players { get; init; } = 6;
    public double Seconds { get; init; } = 8;
    public double WarmupSeconds { get; init; } = 2;

    /// <summary>
    /// Extra seconds before the first window: a new process runs its first minutes of code through
    /// the runtime's quick compiler and recompiles the hot methods on the way, which on the server's
    /// one core is work the window would otherwise count.
    /// </summary>
    public double SettleSeconds { get; init; } = 10;
    public int Rate { get; init; } = 16;
    public double RpcRate { get; init; } = 2;
    public int Threads { get; init; }
    public int Port { get; init; } = 5170;
    public int ServerCore { get; init; } = -1;
    public bool Pin { get; init; } = true;
    public bool RunRelay { get; init; } = true;
    public bool RunEcho { get; init; } = true;
    public bool Verbose { get; init; }

    /// <summary>Extra environment for the server processes (for example DOTNET_PerfMapEnabled=1 when profiling).</summary>
    public IReadOnlyList<string> ServerEnvironment { get; init; } = [];

    /// <summary>Number of this process's first room in the whole run (rooms are named by it).</summary>
    public int FirstRoom { get; init; }

    /// <summary>Room names start with it: the load's rooms and the probe's are apart.</summary>
    public string RoomPrefix { get; init; } = "bench";

    /// <summary>Most clients one client process runs.</summary>
    public int ClientsPerProcess { get; init; } = 150;

    /// <summary>Run the probe room (two clients in a process of their own) beside the load.</summary>
    public bool Probe { get; init; } = true;

    /// <summary>Stream the character's numbers as full floats (as the game did before its fixed-point stream).</summary>
    public bool FullStream { get; init; }

    /// <summary>
    /// Nice value of the server and probe processes, or <see cref="RealTime"/> (null: inherited). On a
    /// machine shared with other work, a pinned core is not a core of one's own; a negative nice value
    /// or the real-time class (both need the privilege to raise priority) makes the other work yield it.
    /// </summary>
    public string? Priority { get; init; }

    /// <summary>The <see cref="Priority"/> that runs the server and the probe in the real-time (first in, first out) class.</summary>
    public const string RealTime = "realtime";

    public int Clients => Rooms * Players;
}

/// <summary>What every client of one run shares.</summary>
internal sealed class RunContext(Settings settings, int threads)
{
    public Settings Settings { get; } = settings;
    public SendLog Log { get; } = new(settings.Clients);
    public long Epoch { get; } = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>Set by the first client of a room once the room exists, so the others can join it.</summary>
    public bool[] RoomCreated { get; } = new bool[settings.Rooms];

    /// <summary>Latency samples are kept only inside the measured window.</summary>
    public volatile bool Measuring;

    public LatencyHistogram[] Latency { get; } = Enumerable.Range(0, threads).Select(_ => new LatencyHistogram()).ToArray();

    /// <summary>Receiver's server-time estimate minus the sent server time carried by each packet (relay only).</summary>
    public LatencyHistogram[] ServerTimeLatency { get; } = Enumerable.Range(0, threads).Select(_ => new LatencyHistogram()).ToArray();

    private int failures;
    private readonly List<string> failureTexts = new();

    public int Failures => Volatile.Read(ref failures);

    public IReadOnlyList<string> FailureTexts
    {
        get
        {
            lock (failureTexts)
            {
                return failureTexts.ToArray();
            }
        }
    }

    public void Fail(string text)
    {
        if (Interlocked.Increment(ref failures) <= 5)
        {
            lock (failureTexts)
            {
                failureTexts.Add(text);
            }
        }
    }

    public double Elapsed(long now) => (now - Epoch) / (double)System.Diagnostics.Stopwatch.Frequency;
}

/// <summary>Counters a client keeps; only its own thread writes them.</summary>
internal struct ClientCounters
{
    public long StreamsSent;
    public long StreamsReceived;
    public long RpcsSent;
    public long RpcsReceived;
}

/// <summary>One simulated player, stepped by the thread that owns it.</summary>
internal interface IBenchClient : IDisposable
{
    /// <summary>One frame: connect when it is time, send what is due, receive.</summary>
    void Step(long now);

    /// <summary>In its room and sees every member's object (or, for the echo, connected).</summary>
    bool Ready { get; }

    ClientCounters Counters { get; }

    /// <summary>The client's UDP socket once it has one, so its thread can wait for input on all its clients at once.</summary>
    System.Net.Sockets.Socket? Socket { get; }

    /// <summary>Run-clock seconds by which the client must be stepped even if nothing arrives (stream tick, RPC, timers).</summary>
    double NextDue { get; }

    /// <summary>Datagrams and bytes (UDP payload) the client's socket sent and received.</summary>
    (long PacketsSent, long PacketsReceived, long BytesSent, long BytesReceived) Transport { get; }
}
