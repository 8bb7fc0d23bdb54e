/*
 * Runs a room server and its clients inside one test and drives them step by step. NetHarness
 * holds the shared part: the lists of clients, chats and raw transports, the Step that services
 * them, and the waits built on Step. UdpHarness supplies real sockets and real time with the
 * server on its own thread, while MemoryHarness supplies a seeded network whose clock moves only
 * when a step advances it. A test makes clients through the harness, connects or joins them, then
 * waits with Until or Run. Recorder can be attached to a client to keep what its events reported.
 */
using System.Diagnostics;
using Korvane.Network;
using Korvane.Network.Protocol;
using Korvane.Server;
using Microsoft.Extensions.Logging;

namespace Korvane.Network.Tests;

/// <summary>Collects the server's log lines so tests can check what operators would see.</summary>
public sealed class CapturingLogger : ILogger
{
    /// <summary>
    /// This list is also the lock. Under UdpHarness the server runs on its own thread and may log
    /// while the test reads.
    /// </summary>
    private readonly List<string> lines = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                // A copy is returned so the caller can go through it after the lock is released,
                // while new lines are still being added.
                return lines.ToArray();
            }
        }
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (lines)
        {
            lines.Add(formatter(state, exception));
        }
    }
}

/// <summary>
/// A server and its clients in one test, on one transport kind. Everything is polled from the test's
/// thread, one step at a time, until a condition holds or the time-out passes.
/// </summary>
public abstract class NetHarness : IDisposable
{
    /// <summary>
    /// Whatever is in these three lists is serviced by Step and disposed with the harness.
    /// </summary>
    protected readonly List<NetworkClient> Clients = new();
    protected readonly List<ChatClient> Chats = new();
    protected readonly List<(ITransport Transport, Action? Poll)> Raws = new();

    /// <summary>
    /// The derived constructor must set this, since Step and Dispose use it without a null check.
    /// </summary>
    public RoomServer Server { get; protected set; } = null!;

    public CapturingLogger Log { get; } = new();

    public abstract int Port { get; }

    /// <summary>Real-time harnesses wait less for things that must not happen.</summary>
    public abstract double QuietPeriod { get; }

    /// <summary>
    /// Each read builds a new instance with short intervals and time-outs, so tests of expiry need
    /// to wait only a few seconds.
    /// </summary>
    public static ServerOptions TestOptions => new()
    {
        Region = "test-region",
        RoomListIntervalSeconds = 0.05,
        StatsIntervalSeconds = 1,
        ReservationSeconds = 2,
        HandshakeTimeoutSeconds = 2,
        RoomlessTimeoutSeconds = 2.5,
        IdleTimeoutSeconds = 5,
    };

    public ConnectionSettings Settings => new() { Host = "127.0.0.1", Port = Port };

    /// <summary>
    /// The client is registered but not yet connected; Connect, Create or Join does that.
    /// </summary>
    public NetworkClient NewClient(string nickName, ConnectionSettings? settings = null)
    {
        var c = CreateClient(settings ?? Settings);
        c.NickName = nickName;
        c.SendRate = 60;
        Clients.Add(c);
        return c;
    }

    public ChatClient NewChat(ConnectionSettings? settings = null)
    {
        var c = CreateChat(settings ?? Settings);
        Chats.Add(c);
        return c;
    }

    protected abstract NetworkClient CreateClient(ConnectionSettings settings);

    protected abstract ChatClient CreateChat(ConnectionSettings settings);

    /// <summary>A bare transport connected to the server, for speaking the protocol by hand.</summary>
    public abstract ITransport NewRawTransport();

    protected abstract void Advance();

    protected abstract double Now { get; }

    /// <summary>
    /// One round: the server if it has no thread of its own, then clients, chats and raw
    /// transports, and time moves last. Making a new client from a client's callback in here would
    /// change the list during its loop and throw.
    /// </summary>
    public void Step()
    {
        if (!Server.RunsOnItsOwnThread)
        {
            Server.Poll();
        }
        foreach (var c in Clients)
        {
            c.Service();
        }
        foreach (var c in Chats)
        {
            c.Service();
        }
        foreach (var (t, _) in Raws)
        {
            t.Poll();
            t.Flush();
        }
        Advance();
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails the test after the time-out.</summary>
    public void Until(Func<bool> condition, string what, double timeout = 10)
    {
        // The limit is in the harness's own time: 10 means ten real seconds over UDP, but about
        // 10,000 steps of 1 ms on the simulated network. The condition is tested before the limit,
        // so one that already holds costs no step and one met on the last step still passes.
        double end = Now + timeout;
        while (!condition())
        {
            if (Now > end)
            {
                throw new Xunit.Sdk.XunitException($"timed out waiting for: {what}\nserver log:\n{string.Join("\n", Log.Lines.TakeLast(12))}");
            }
            Step();
        }
    }

    /// <summary>Steps for a while (used to show that something does not happen).</summary>
    public void Run(double seconds)
    {
        double end = Now + seconds;
        while (Now < end)
        {
            Step();
        }
    }

    public void Connect(NetworkClient c)
    {
        Assert.True(c.Connect());
        Until(() => c.State == ClientState.ConnectedToMaster, $"{c.NickName} connected to master");
    }

    public void Create(NetworkClient c, string? name, RoomOptions? options = null)
    {
        // A client that is already connected keeps its connection, so a test can connect it first
        // and set it up before this call.
        if (c.State == ClientState.Disconnected)
        {
            Connect(c);
        }
        Assert.True(c.CreateRoom(name, options));
        Until(() => c.InRoom, $"{c.NickName} in the created room");
    }

    public void Join(NetworkClient c, string name)
    {
        if (c.State == ClientState.Disconnected)
        {
            Connect(c);
        }
        Assert.True(c.JoinRoom(name));
        Until(() => c.InRoom, $"{c.NickName} in room {name}");
    }

    public virtual void Dispose()
    {
        // The server stops last, so it is still there while the clients and transports close.
        foreach (var c in Clients)
        {
            c.Dispose();
        }
        foreach (var c in Chats)
        {
            c.Dispose();
        }
        foreach (var (t, _) in Raws)
        {
            t.Dispose();
        }
        Server.Stop();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Real UDP on loopback through LiteNetLib, one port per test; the server runs on its own thread, as deployed.</summary>
public sealed class UdpHarness : NetHarness
{
    /// <summary>
    /// Each process starts at a multiple of 25 above 30000, to keep test processes running together
    /// apart. Process 1234 gives 30000 + 234 * 25 = 35850, and its first harness tries 35851
    /// because Increment returns the raised value.
    /// </summary>
    private static int nextPort = 30000 + Environment.ProcessId % 1000 * 25;
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly int port;

    public UdpHarness(ServerOptions? options = null)
    {
        for (int attempt = 0; ; attempt++)
        {
            // The counter is shared by all harnesses in the process and raised atomically, so
            // tests running in parallel never take the same number.
            port = Interlocked.Increment(ref nextPort);
            Server = new RoomServer(options ?? TestOptions, logger: Log);
            if (Server.StartBackground(port))
            {
                break;
            }
            Server.Dispose();
            // A server that could not start is disposed and the next port tried. Attempts count
            // from 0, so the exception comes after the 22nd failure.
            if (attempt > 20)
            {
                throw new InvalidOperationException("no free UDP port");
            }
        }
    }

    public override int Port => port;

    public override double QuietPeriod => 0.3;

    protected override double Now => watch.Elapsed.TotalSeconds;

    protected override NetworkClient CreateClient(ConnectionSettings settings) => new(settings);

    protected override ChatClient CreateChat(ConnectionSettings settings) => new(settings);

    public override ITransport NewRawTransport()
    {
        var t = new LiteNetTransport(4);
        Raws.Add((t, null));
        return t;
    }

    /// <summary>
    /// Real time passes by itself, so a step only offers the processor to other threads.
    /// </summary>
    protected override void Advance() => Thread.Sleep(0);
}

/// <summary>The simulated network: latency, jitter, loss and reordering from a fixed seed, on simulated time.</summary>
public sealed class MemoryHarness : NetHarness
{
    public const double StepSeconds = 0.001;

    public MemoryHarness(ServerOptions? options = null, int seed = 7)
    {
        // The network comes first because the server is built on its transport and clock. With 1
        // ms steps, a latency of 0.015 is about 15 steps each way before jitter.
        Network = new MemoryNetwork(seed)
        {
            Latency = 0.015,
            Jitter = 0.004,
            LossRate = 0.1,
            ReorderRate = 0.1,
        };
        Server = new RoomServer(options ?? TestOptions, new MemoryTransport(Network), Network.Clock, Log);
        Server.Start(Port);
    }

    public MemoryNetwork Network { get; }

    /// <summary>
    /// A constant is enough here, as each harness has a network of its own.
    /// </summary>
    public override int Port => 5055;

    public override double QuietPeriod => 1.0;

    protected override double Now => Network.Clock.Now;

    protected override NetworkClient CreateClient(ConnectionSettings settings) =>
        new(settings, () => new MemoryTransport(Network), Network.Clock);

    protected override ChatClient CreateChat(ConnectionSettings settings) => new(settings, () => new MemoryTransport(Network));

    public override ITransport NewRawTransport()
    {
        var t = new MemoryTransport(Network);
        Raws.Add((t, null));
        return t;
    }

    /// <summary>
    /// Simulated time moves only here, so a slow machine changes how long a test takes but not what
    /// happens in it.
    /// </summary>
    protected override void Advance() => Network.Clock.Advance(StepSeconds);
}

/// <summary>Records what a client's callbacks said, in order.</summary>
public sealed class Recorder
{
    public List<string> Events { get; } = new();
    public List<ClientState> States { get; } = new();
    public List<RpcCall> Rpcs { get; } = new();
    public List<NetworkObject> Created { get; } = new();
    public List<NetworkObject> Removed { get; } = new();
    public List<PropertyTable> RoomChanges { get; } = new();
    public List<(NetPlayer Player, PropertyTable Changed)> PlayerChanges { get; } = new();
    public List<IReadOnlyList<RoomInfo>> RoomLists { get; } = new();
    public List<string> Scenes { get; } = new();
    /// <summary>
    /// Failed creates, joins and random joins all land here, so an entry does not tell which of the
    /// three it was.
    /// </summary>
    public List<(ErrorCode Code, string Message)> Failures { get; } = new();
    public List<(string Op, ErrorCode Code, string Message)> Refusals { get; } = new();
    public List<(DisconnectCause Cause, string Message)> Disconnects { get; } = new();

    /// <summary>
    /// Only events raised after construction are kept, so attach it before the action under test.
    /// Order holds within each list, not between lists.
    /// </summary>
    public Recorder(NetworkClient c)
    {
        c.StateChanged += (_, s) => States.Add(s);
        c.ConnectedToMaster += () => Events.Add("connected");
        c.JoinedLobby += () => Events.Add("lobby");
        c.CreatedRoom += () => Events.Add("created");
        c.JoinedRoom += () => Events.Add("joined");
        c.LeftRoom += () => Events.Add("left");
        c.PlayerEntered += p => Events.Add($"entered {p.NickName}");
        // The master flag is read during the callback, so the text shows whether this client was
        // already master when the departure was reported.
        c.PlayerLeft += p => Events.Add($"player left {p.NickName} master={c.IsMasterClient}");
        c.MasterClientSwitched += p => Events.Add($"master {p.NickName}");
        c.Kicked += p => Events.Add($"kicked by {p?.NickName}");
        c.RoomListUpdated += l => RoomLists.Add(l);
        c.RoomPropertiesChanged += t => RoomChanges.Add(t);
        c.PlayerPropertiesChanged += (p, t) => PlayerChanges.Add((p, t));
        c.RpcReceived += r => Rpcs.Add(r);
        c.Instantiated += o => Created.Add(o);
        c.Destroyed += o => Removed.Add(o);
        c.SceneLoadRequested += s => Scenes.Add(s);
        c.CreateRoomFailed += (code, m) => Failures.Add((code, m));
        c.JoinRoomFailed += (code, m) => Failures.Add((code, m));
        c.JoinRandomFailed += (code, m) => Failures.Add((code, m));
        c.OperationRefused += (op, code, m) => Refusals.Add((op, code, m));
        c.Disconnected += (cause, m) => Disconnects.Add((cause, m));
    }
}
