using System.Numerics;
using Korvane.Network.Protocol;

namespace Korvane.Network;

/// <summary>
/// The client of the room service. Call <see cref="Service"/> once per frame: it receives, raises
/// the callbacks (events), serialises the state streams of the objects this client controls and
/// sends. Every event is raised from <see cref="Service"/> on the caller's thread, with two
/// deliberate exceptions that run inside the call that causes them: an RPC to
/// <see cref="RpcTarget.All"/> or <see cref="RpcTarget.AllBuffered"/> runs at once on the sender
/// (<see cref="RpcReceived"/> inside <see cref="Rpc"/>), and a local <see cref="Instantiate"/> or
/// <see cref="Destroy"/> raises its event inside the call. Operations never throw: they return false
/// when the client is not in a state to perform them.
/// </summary>
public sealed partial class NetworkClient : ITransportHandler, IDisposable
{
    /// <summary>Longest nickname; longer ones are cut.</summary>
    public const int MaxNickNameLength = 32;

    /// <summary>
    /// Silence from the server after which the default transport counts the connection as lost, ms. A
    /// player sees a lost server this long after its last datagram (a server process that is killed
    /// on a machine that lives on is noticed sooner, from the machine's refusal). The transport's own
    /// threads answer and send pings every second whatever the game's frame is doing (the server pings
    /// each second too), so a long frame (a scene loading) on this side cannot reach the limit; only a
    /// server silent for 3 s can.
    /// </summary>
    public const int ServerSilenceLimitMs = 3000;

    private const double PingIntervalSeconds = 1.0;
    private const double FastPingIntervalSeconds = 0.05;
    private const int FastPings = 6;

    private readonly Func<ITransport> transportFactory;
    private readonly IClock clock;
    private readonly TimeSync time = new();
    private readonly WireWriter writer = new(512);
    private readonly WireWriter outbox = new(2048);
    private readonly List<(int Start, int Length, Channel Channel)> outboxEntries = new();
    private readonly Queue<Action> deferred = new();
    private readonly Queue<byte[]> held = new();
    private readonly Dictionary<int, NetworkObject> objects = new();
    private readonly StateStreamWriter streamWriter = new();
    private readonly StateStreamReader streamReader = new();
    private readonly List<NetworkObject> scratch = new();
    private ITransport? transport;
    private TransportStatistics retiredStatistics;
    private int connection = -1;
    private ServerRole connectionRole;
    private bool handshakeDone;
    private string nickName = "";
    private ClientState state = ClientState.Disconnected;
    private double lastPing = double.NegativeInfinity;
    private int pingsSent;
    private double lastFlush;
    private long lastStreamTick = -1;

    // Someone joined since the last stream tick: the next packets carry whole states for them.
    private bool keyframeWanted;
    private string? phaseOfRoom;
    private double streamPhase;
    private (OperationKind Kind, string Room, ulong Token)? pendingJoin;
    private bool inLobby;
    private int lastRoomViewSlot;
    private int lastPlayerViewSlot;

    /// <param name="settings">Where the service is; can be changed before each <see cref="Connect()"/>.</param>
    /// <param name="transportFactory">
    /// Creates the transport. By default UDP over LiteNetLib with the library's own receive threads, so
    /// ping and server time do not depend on the frame rate (events still arrive only from
    /// <see cref="Service"/>). Many clients in one process (bots, benchmarks) should pass
    /// <c>() => new LiteNetTransport(4)</c>, which runs without threads.
    /// </param>
    /// <param name="clock">Local clock; the real clock by default.</param>
    public NetworkClient(ConnectionSettings? settings = null, Func<ITransport>? transportFactory = null, IClock? clock = null)
    {
        Settings = settings ?? new ConnectionSettings();
        this.transportFactory = transportFactory ?? (() => new LiteNetTransport(maxConnections: 4, disconnectTimeoutMs: ServerSilenceLimitMs, ownThreads: true));
        this.clock = clock ?? new SystemClock();
    }

    // ----- state -----

    public ConnectionSettings Settings { get; set; }

    /// <summary>
    /// The name other players see; sent when connecting. Invisible and control characters are taken out,
    /// spaces at its ends too, and it is cut to <see cref="TextRules.Nickname"/> between characters (never
    /// inside an emoji), as the server would.
    /// </summary>
    public string NickName
    {
        get => nickName;
        set => nickName = TextRules.Name(value ?? "", TextRules.Nickname);
    }

    public ClientState State => state;

    /// <summary>A session with the service is up (also while moving between master and game server).</summary>
    public bool IsConnected => state is not (ClientState.Disconnected or ClientState.Disconnecting) && (handshakeDone || state != ClientState.ConnectingToMaster);

    /// <summary>Operations can be sent now: connected to the master server (in the lobby or not) or in a room.</summary>
    public bool IsConnectedAndReady => state is ClientState.ConnectedToMaster or ClientState.JoinedLobby or ClientState.Joined;

    public bool InLobby => state == ClientState.JoinedLobby;

    public bool InRoom => state == ClientState.Joined && CurrentRoom is not null;

    /// <summary>Region the connected server serves; empty until connected.</summary>
    public string Region { get; private set; } = "";

    /// <summary>Round trip to the server in milliseconds, smoothed.</summary>
    public int Ping => (int)Math.Round(transport is { RoundTripIsPollIndependent: true } t && connection >= 0
        ? t.RoundTripMs(connection)
        : time.RoundTripSeconds > 0 ? time.RoundTripSeconds * 1000 : transport is { } u && connection >= 0 ? u.RoundTripMs(connection) : 0);

    /// <summary>The server's clock in seconds, estimated from ping exchanges; monotonic; 0 before the first connection.</summary>
    public double ServerTime => transport is IServerClock recorded ? recorded.ServerTime : time.ServerTime(clock.Now);

    public NetRoom? CurrentRoom { get; private set; }

    public NetPlayer? LocalPlayer { get; private set; }

    public bool IsMasterClient => LocalPlayer is { } me && CurrentRoom?.MasterClientNumber == me.Number;

    /// <summary>In the room as a spectator (<see cref="WatchRoom"/>): no local player, and the server refuses every change it asks for.</summary>
    public bool IsSpectator { get; private set; }

    /// <summary>The last room list the lobby sent.</summary>
    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = [];

    /// <summary>Networked objects of the current room by view id.</summary>
    public IReadOnlyDictionary<int, NetworkObject> Objects => objects;

    /// <summary>When set, a scene the master client loads for the room (now or before this client joined) raises <see cref="SceneLoadRequested"/>.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>Progress of the scene being loaded, 0 to 1; set by whoever loads scenes, read by loading screens.</summary>
    public float SceneLoadProgress { get; set; } = 1;

    /// <summary>
    /// While false, room messages are held and delivered in order once it is true again; set it false
    /// while a scene loads so that objects and RPCs meant for the new scene wait for it.
    /// </summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>Times per second the queued messages are sent; 0 or less sends at every <see cref="Service"/>.</summary>
    public int SendRate { get; set; } = 30;

    /// <summary>
    /// Fraction bits of the grid a call's 2D points and vectors are sent on (a <see cref="System.Numerics.Vector3"/>
    /// with z = 0 among them, which receivers read back as a <see cref="System.Numerics.Vector2"/>), or −1 (the
    /// default) for full floats. At 8, positions and speeds of everyday sizes take two or three bytes a
    /// coordinate instead of four, within 1/512 of their value; values too large for the grid go as floats.
    /// </summary>
    public int RpcVectorFractionBits
    {
        get => rpcVectorFractionBits;
        set => rpcVectorFractionBits = value is >= -1 and <= ValueCodec.MaxFixedBits ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"-1 to {ValueCodec.MaxFixedBits}");
    }

    private int rpcVectorFractionBits = -1;

    /// <summary>Times per second the state streams of controlled objects are written and sent.</summary>
    public int SerializationRate { get; set; } = 16;

    /// <summary>
    /// Every how many stream ticks a packet is a keyframe (<see cref="StateStreamWriter.IsKeyframe"/>):
    /// 8 at 16 a second, so a receiver that missed what the packets in between build on waits at most
    /// half a second for the whole state again.
    /// </summary>
    public int StreamKeyframeInterval { get; set; } = 8;

    /// <summary>
    /// Where in a stream tick the current room's ticks fall, as a share of a tick (0 to 1): the
    /// room's clients write at server times (k + phase) / <see cref="SerializationRate"/>. All
    /// clients of a room write in the same instant, so the server sends a receiver one tick's
    /// packets in one datagram; rooms have phases of their own (from their names), so a server's
    /// rooms do not all stream in the same millisecond and keep it busy in bursts.
    /// </summary>
    public double StreamPhase
    {
        get
        {
            string? name = CurrentRoom?.Name;
            if (!ReferenceEquals(name, phaseOfRoom))
            {
                phaseOfRoom = name;
                streamPhase = name is null ? 0 : PhaseOf(name);
            }
            return streamPhase;
        }
    }

    /// <summary>Server time of the current room's next stream tick.</summary>
    public double NextStreamTime => SerializationRate <= 0 ? double.PositiveInfinity
        : (Math.Floor(ServerTime * SerializationRate - StreamPhase) + 1 + StreamPhase) / SerializationRate;

    /// <summary>
    /// A room's stream phase: its name hashed to a share of a tick (FNV-1a over UTF-8, then mixed so
    /// that names differing in their last letter, "match 1" and "match 2", land far apart).
    /// </summary>
    public static double PhaseOf(string roomName)
    {
        uint hash = 2166136261;
        foreach (byte b in System.Text.Encoding.UTF8.GetBytes(roomName))
        {
            hash = (hash ^ b) * 16777619;
        }
        hash ^= hash >> 16;
        hash *= 0x85ebca6b;
        hash ^= hash >> 13;
        hash *= 0xc2b2ae35;
        hash ^= hash >> 16;
        return hash / 4294967296.0;
    }

    /// <summary>Counters of the client's transport (datagrams and bytes, without UDP/IP headers).</summary>
    public TransportStatistics TransportStatistics
    {
        get
        {
            var st = transport?.Statistics ?? default;
            return new TransportStatistics(
                retiredStatistics.PacketsSent + st.PacketsSent,
                retiredStatistics.PacketsReceived + st.PacketsReceived,
                retiredStatistics.BytesSent + st.BytesSent,
                retiredStatistics.BytesReceived + st.BytesReceived);
        }
    }

    public DisconnectCause DisconnectCause { get; private set; }

    public string DisconnectMessage { get; private set; } = "";

    // ----- callbacks -----

    public event Action<ClientState, ClientState>? StateChanged;
    public event Action? ConnectedToMaster;
    public event Action? JoinedLobby;
    public event Action? LeftLobby;
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    public event Action? CreatedRoom;
    public event Action? JoinedRoom;
    public event Action<ErrorCode, string>? CreateRoomFailed;
    public event Action<ErrorCode, string>? JoinRoomFailed;
    public event Action<ErrorCode, string>? JoinRandomFailed;
    /// <summary>A spectator's <see cref="TakePlace"/> was refused (room closed or full); it goes on watching.</summary>
    public event Action<ErrorCode, string>? TakePlaceFailed;
    public event Action? LeftRoom;
    public event Action<NetPlayer>? PlayerEntered;
    public event Action<NetPlayer>? PlayerLeft;
    public event Action<NetPlayer>? MasterClientSwitched;
    public event Action<PropertyTable>? RoomPropertiesChanged;
    public event Action<NetPlayer, PropertyTable>? PlayerPropertiesChanged;
    public event Action<NetRoom>? RoomFlagsChanged;
    public event Action<DisconnectCause, string>? Disconnected;
    public event Action<NetworkObject>? Instantiated;
    public event Action<NetworkObject>? Destroyed;
    public event Action<RpcCall>? RpcReceived;
    /// <summary>Asks for the state of an object this client controls; write nothing to send nothing.</summary>
    public event Action<NetworkObject, StateStreamWriter>? StreamWriting;
    public event Action<NetworkObject, StateStreamReader, StreamInfo>? StreamReceived;
    public event Action<string>? SceneLoadRequested;
    /// <summary>This client was removed from the room by the master client (given, when still known).</summary>
    public event Action<NetPlayer?>? Kicked;
    /// <summary>The server refused an operation (name of the operation, code, message).</summary>
    public event Action<string, ErrorCode, string>? OperationRefused;
    public event Action<NetLogLevel, string>? DebugMessage;

    // ----- connection -----

    /// <summary>Connects to the master server. While a connection attempt is running, starts it again.</summary>
    public bool Connect()
    {
        if (state is not (ClientState.Disconnected or ClientState.ConnectingToMaster))
        {
            return false;
        }
        OpenConnection(ServerRole.Master, Settings.Host, Settings.Port);
        return true;
    }

    public bool Connect(ConnectionSettings settings)
    {
        Settings = settings;
        return Connect();
    }

    private void OpenConnection(ServerRole role, string host, int port, DisconnectCause closeCause = DisconnectCause.ClientDisconnect)
    {
        try
        {
            if (connection >= 0)
            {
                CloseConnection(closeCause);
            }
            // Every connection gets a fresh socket: the server then never sees a new connection from
            // the address of one that is still closing.
            RetireTransport();
            transport = CreateTransport();
            connectionRole = role;
            handshakeDone = false;
            time.Reset();
            pingsSent = 0;
            SetState(role == ServerRole.Master ? ClientState.ConnectingToMaster : ClientState.ConnectingToGameServer);
            connection = transport.Connect(host, port);
        }
        catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Log(NetLogLevel.Error, $"cannot connect to {host}:{port}: {e.Message}");
            connection = -1;
            EnterDisconnected(DisconnectCause.ConnectionFailed, e.Message);
        }
    }

    private void RetireTransport()
    {
        if (transport is not null)
        {
            var st = transport.Statistics;
            retiredStatistics = new TransportStatistics(
                retiredStatistics.PacketsSent + st.PacketsSent,
                retiredStatistics.PacketsReceived + st.PacketsReceived,
                retiredStatistics.BytesSent + st.BytesSent,
                retiredStatistics.BytesReceived + st.BytesReceived);
            transport.Stop(default);
            transport.Dispose();
            transport = null;
        }
    }

    private ITransport CreateTransport()
    {
        var t = transportFactory();
        t.Handler = this;
        return t;
    }

    private void CloseConnection(DisconnectCause cause)
    {
        if (transport is not null && connection >= 0)
        {
            FlushOutbox();
            writer.Reset();
            writer.WriteByte((byte)cause);
            writer.WriteString("");
            transport.Disconnect(connection, writer.Span);
            transport.Flush();
        }
        connection = -1;
        handshakeDone = false;
        outbox.Reset();
        outboxEntries.Clear();
    }

    /// <summary>Ends the session; <see cref="Disconnected"/> follows from the next <see cref="Service"/>.</summary>
    public void Disconnect()
    {
        if (state == ClientState.Disconnected)
        {
            return;
        }
        SetState(ClientState.Disconnecting);
        CloseConnection(DisconnectCause.ClientDisconnect);
        deferred.Enqueue(() => EnterDisconnected(DisconnectCause.ClientDisconnect, "disconnected by the client"));
    }

    private void EnterDisconnected(DisconnectCause cause, string message)
    {
        if (state == ClientState.Disconnected)
        {
            return;
        }
        connection = -1;
        handshakeDone = false;
        pendingJoin = null;
        inLobby = false;
        ClearRoom();
        DisconnectCause = cause;
        DisconnectMessage = message;
        SetState(ClientState.Disconnected);
        Disconnected?.Invoke(cause, message);
    }

    private void SetState(ClientState next)
    {
        if (next == state)
        {
            return;
        }
        var previous = state;
        state = next;
        StateChanged?.Invoke(previous, next);
    }

    private void Log(NetLogLevel level, string text) => DebugMessage?.Invoke(level, text);

    // ----- the frame step -----

    /// <summary>Receives, raises callbacks, writes state streams and sends. Call once per frame.</summary>
    public void Service()
    {
        while (deferred.Count > 0)
        {
            deferred.Dequeue()();
        }
        if (IsMessageQueueRunning)
        {
            while (held.Count > 0 && IsMessageQueueRunning)
            {
                Dispatch(held.Dequeue());
            }
        }
        ServiceMove();
        if (transport is null)
        {
            return;
        }
        transport.Poll();
        double now = clock.Now;
        ServiceLossCheck(now);
        if (transport is null)
        {
            return;
        }
        bool urgent = false;
        if (handshakeDone && connection >= 0)
        {
            double interval = pingsSent < FastPings ? FastPingIntervalSeconds : PingIntervalSeconds;
            if (now - lastPing >= interval)
            {
                lastPing = now;
                pingsSent++;
                var w = writer.Begin(MessageType.TimeRequest);
                w.WriteDouble(now);
                transport.Send(connection, w.Span, Channel.Reliable);
                urgent = true;
            }
            urgent |= WriteStreams();
            KeyframeIfDue();
        }
        if (urgent || SendRate <= 0 || now - lastFlush >= 1.0 / SendRate)
        {
            FlushOutbox();
            lastFlush = now;
        }
        transport.Flush();
    }

    private bool WriteStreams()
    {
        if (!InRoom || SerializationRate <= 0 || LocalPlayer is null)
        {
            return false;
        }
        // Ticks are aligned to server time and the room's phase, so all clients of a room write in the
        // same instant and the server can merge one tick's packets for a receiver into one datagram.
        long tick = (long)Math.Floor(ServerTime * SerializationRate - StreamPhase);
        if (tick == lastStreamTick)
        {
            return false;
        }
        lastStreamTick = tick;
        if (StreamWriting is null)
        {
            return false;
        }
        scratch.Clear();
        foreach (var o in objects.Values)
        {
            if (o.IsMine)
            {
                scratch.Add(o);
            }
        }
        bool any = false;
        ushort stamp = (ushort)(long)Math.Round(ServerTime * 1000);
        bool keyframe = keyframeWanted || StreamKeyframeInterval <= 1 || tick % StreamKeyframeInterval == 0;
        keyframeWanted = false;
        foreach (var o in scratch)
        {
            streamWriter.IsKeyframe = keyframe || !o.HasStreamed;
            o.HasStreamed = true;
            streamWriter.Writer.Reset();
            StreamWriting.Invoke(o, streamWriter);
            if (streamWriter.Length == 0)
            {
                continue;
            }
            var w = writer.Begin(MessageType.Stream);
            w.WriteVarUInt((uint)o.ViewId);
            w.WriteUInt16(stamp);
            w.WriteBytes(streamWriter.Writer.Span);
            Enqueue(w, Channel.Sequenced);
            RecordOwnStream(w.Span[1..]);
            any = true;
        }
        return any;
    }

    private void Enqueue(WireWriter w, Channel channel)
    {
        // Nowhere to send it while the room moves; the client creates its objects again once back.
        if (move is { Rejoined: false })
        {
            return;
        }
        int start = outbox.Length;
        outbox.WriteBytes(w.Span);
        outboxEntries.Add((start, w.Length, channel));
    }

    private void FlushOutbox()
    {
        if (transport is not null && connection >= 0 && handshakeDone)
        {
            var all = outbox.Span;
            foreach (var (start, length, channel) in outboxEntries)
            {
                transport.Send(connection, all.Slice(start, length), channel);
            }
        }
        outbox.Reset();
        outboxEntries.Clear();
    }

    public void Dispose()
    {
        EndLossCheck(DisconnectCause.ClientDisconnect);
        if (transport is not null)
        {
            if (connection >= 0)
            {
                CloseConnection(DisconnectCause.ClientDisconnect);
            }
            transport.Stop(default);
            transport.Dispose();
            transport = null;
        }
    }
}
