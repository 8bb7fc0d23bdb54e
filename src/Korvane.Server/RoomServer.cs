using Korvane.Network.Protocol;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvane.Server;

/// <summary>Raised by <see cref="RoomServer.Start"/> when the server cannot listen.</summary>
public sealed class ServerStartException(int port, string message) : Exception(message)
{
    public int Port { get; } = port;
}

/// <summary>
/// The room server: master (lobby, room list, matchmaking), game server (rooms) and chat service in
/// one object on one transport endpoint. It is single-threaded: either the owner calls
/// <see cref="Poll"/> regularly, or <see cref="StartBackground"/> runs the loop on a thread of its own.
/// Everything a client sends is checked; a client that sends bytes that do not decode, or that
/// exceeds its message rate, is disconnected with one log line and nobody else notices.
/// </summary>
public sealed partial class RoomServer : ITransportHandler, IDisposable
{
    private readonly ServerOptions options;
    private readonly ITransport transport;
    private readonly IClock clock;
    private readonly ILogger log;
    private readonly ThrottledLogger throttledLog;
    private readonly Dictionary<string, AddressRecord> addresses = new(StringComparer.Ordinal);
    private readonly List<string> idleAddresses = new();
    private double lastAddressSweep;
    private long refusedConnections;
    private readonly Dictionary<int, ClientConnection> connections = new();
    private readonly NodeRooms nodeRooms;
    private readonly Dictionary<string, Room> rooms;
    private readonly List<Room> roomOrder;
    private readonly NodeRoles roles;
    private readonly IRoomDirectory? directory;
    private readonly IRoomHost? host;
    private readonly IChatBus? chatBus;
    private readonly ServerQueue queue;
    private readonly WireWriter writer = new(1024);
    private readonly WireWriter second = new(1024);
    private readonly WireWriter refusal = new(256);
    private readonly WireWriter measure = new(1024);
    private readonly List<int> scratch = new();
    private readonly List<int> roomless = new();
    private readonly List<ClientConnection> pendingStreams = new();
    private readonly HandlingClock handling = new();

    /// <summary>
    /// Largest stream batch, bytes: under the smallest path MTU the transport starts with, so that a
    /// batch is never too big for an unfragmented sequenced packet.
    /// </summary>
    private const int MaxStreamBatchBytes = 480;
    private double startTime;
    private Thread? thread;
    private volatile bool stopRequested;
    private bool running;

    private long messagesIn;
    private long messagesOut;
    private long bytesIn;
    private long bytesOut;
    private long protocolErrors;
    private long rateLimited;
    private long busyTicks;
    private long lastStatsBusyTicks;
    private double lastHousekeeping;
    private double lastStatsTime;
    private long lastStatsMessagesIn;
    private long lastStatsMessagesOut;
    private long lastStatsBytesIn;
    private long lastStatsBytesOut;
    private double lastRoomListPush;
    private bool roomListDirty;
    private ServerStats stats = new();
    private readonly DurationHistogram lastInterval = new();

    /// <summary>How long each poll took since the last stats line: what a message that arrives just after a poll's receive waits for.</summary>
    private readonly DurationHistogram pollDurations = new();

    public RoomServer(ServerOptions? options = null, ITransport? transport = null, IClock? clock = null, ILogger? logger = null)
        : this(options, transport, clock, logger, null)
    {
    }

    /// <summary>A node of a deployment: which services it offers and where its rooms, matchmaking and chat live.</summary>
    internal RoomServer(ServerOptions? options, ITransport? transport, IClock? clock, ILogger? logger, NodeParts? parts)
    {
        this.options = options ?? new ServerOptions();
        nodeRooms = parts?.Rooms ?? new NodeRooms();
        rooms = nodeRooms.ByName;
        roomOrder = nodeRooms.Order;
        queue = parts?.Queue ?? new ServerQueue();
        if (parts is null)
        {
            var local = new LocalRoomDirectory(this.options, nodeRooms);
            roles = NodeRoles.All;
            directory = local;
            host = local;
            chatBus = new LocalChatBus(this.options);
        }
        else
        {
            roles = parts.Roles;
            directory = parts.Directory;
            host = parts.Host;
            chatBus = parts.Chat;
        }
        if (chatBus is not null)
        {
            chatBus.Delivered = DeliverChat;
        }
        this.transport = transport ?? new LiteNetTransport(this.options.MaxConnections) { SingleUpdatePerPoll = this.options.SingleTransportUpdatePerPoll };
        this.clock = clock ?? new SystemClock();
        throttledLog = new ThrottledLogger(logger ?? NullLogger.Instance, () => ServerTime, this.options.LogLinesPerKind, this.options.LogWindowSeconds);
        log = throttledLog;
        this.transport.Handler = this;
        startTime = this.clock.Now;
    }

    public ServerOptions Options => options;

    /// <summary>The rooms this node hosts (for tests and stats; read on the server's thread).</summary>
    internal IReadOnlyList<Room> HostedRooms => roomOrder;

    /// <summary>The port the server listens on, once started.</summary>
    public int Port => transport.LocalPort;

    public bool IsRunning => running;

    /// <summary>The poll loop runs on the server's own thread (<see cref="StartBackground"/>): do not call <see cref="Poll"/>.</summary>
    public bool RunsOnItsOwnThread => thread is not null;

    /// <summary>Seconds since the server started; the time every client of this server agrees on.</summary>
    public double ServerTime => clock.Now - startTime;

    /// <summary>
    /// Sets the clock so that it reads <paramref name="serverTime"/> now: the nodes of a deployment share one
    /// time, so a room that moves to another node keeps its clock. Call before the server starts.
    /// </summary>
    internal void AlignServerTime(double serverTime) => startTime = clock.Now - serverTime;

    /// <summary>The latest published counters; safe to read from any thread.</summary>
    public ServerStats Stats => Volatile.Read(ref stats);

    /// <summary>Starts listening. False when the port is taken (another server is probably running there).</summary>
    public bool TryStart(int port)
    {
        if (running)
        {
            return true;
        }
        if (!transport.Listen(port))
        {
            return false;
        }
        running = true;
        lastStatsTime = ServerTime;
        host?.Start(transport.LocalPort);
        log.LogInformation("server listening on port {Port}, region {Region}, app {AppId} {Version}", transport.LocalPort, options.Region, options.AppId, options.GameVersion);
        return true;
    }

    /// <summary>Starts listening; throws <see cref="ServerStartException"/> when the port is taken.</summary>
    public void Start(int port)
    {
        if (!TryStart(port))
        {
            throw new ServerStartException(port, $"port {port} is in use; is another server running there?");
        }
    }

    /// <summary>Starts listening and runs the poll loop on a background thread until <see cref="Stop"/>.</summary>
    public bool StartBackground(int port)
    {
        if (!TryStart(port))
        {
            return false;
        }
        stopRequested = false;
        thread = new Thread(Loop) { IsBackground = true, Name = "Korvane room server" };
        thread.Start();
        return true;
    }

    private void Loop()
    {
        while (!stopRequested)
        {
            long begin = System.Diagnostics.Stopwatch.GetTimestamp();
            Poll();
            // A poll that took longer than the interval is followed at once: under load the datagrams that
            // came meanwhile are already waiting, and a pause would only hold them (a fixed pause after
            // every poll made a loaded server's cycle its poll plus the pause). A short poll is followed by
            // a pause, so what arrives in it shares the next poll's datagrams.
            double tookMs = System.Diagnostics.Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
            if (tookMs < options.PollIntervalMs)
            {
                Thread.Sleep((int)Math.Ceiling(options.PollIntervalMs - tookMs));
            }
            else if (options.PollIntervalMs <= 0)
            {
                Thread.Sleep(0);
            }
        }
    }

    /// <summary>One step: receive and handle everything that arrived, send the answers, run timers.</summary>
    public void Poll()
    {
        if (!running)
        {
            return;
        }
        long begin = System.Diagnostics.Stopwatch.GetTimestamp();
        transport.Poll();
        queue.Drain();
        FlushStreams();
        Housekeeping();
        transport.Flush();
        handling.Flushed();
        long took = System.Diagnostics.Stopwatch.GetTimestamp() - begin;
        busyTicks += took;
        pollDurations.Add(took * 1_000_000 / System.Diagnostics.Stopwatch.Frequency);
    }

    /// <summary>Tells every client the server is shutting down, closes every connection and stops.</summary>
    public void Stop()
    {
        if (thread is not null)
        {
            stopRequested = true;
            thread.Join();
            thread = null;
        }
        if (!running)
        {
            return;
        }
        running = false;
        host?.Stop();
        writer.Reset();
        writer.WriteByte((byte)DisconnectCause.ServerShutdown);
        writer.WriteString("server shutting down");
        transport.Stop(writer.Span);
        log.LogInformation("server stopped; {Connections} connections closed, {Rooms} rooms dropped", connections.Count, rooms.Count);
        connections.Clear();
        nodeRooms.Clear();
        (directory as LocalRoomDirectory)?.Clear();
        PublishStats(ServerTime);
    }

    public void Dispose() => Stop();

    // ----- transport events -----

    void ITransportHandler.OnConnected(int connection)
    {
        double now = ServerTime;
        var address = AddressOf(transport.RemoteAddress(connection), now);
        var c = new ClientConnection(connection, now,
            new TokenBucket(options.MessagesPerSecond, options.MessageBurst, now),
            new TokenBucket(options.BytesPerSecond, options.ByteBurst, now),
            address);
        connections[connection] = c;
        CountOpened(now);
        address.Connections++;
        address.Handshaking++;
        if (!address.Limited)
        {
            return;
        }
        string? why = null;
        if (address.Connections > options.MaxConnectionsPerAddress)
        {
            why = $"more than {options.MaxConnectionsPerAddress} connections from one address";
        }
        else if (address.Handshaking > options.MaxHandshakesPerAddress)
        {
            why = $"more than {options.MaxHandshakesPerAddress} handshakes at once from one address";
        }
        else if (!address.Connects.TryTake(now))
        {
            why = "too many new connections from one address";
        }
        if (why is not null)
        {
            refusedConnections++;
            Drop(c, DisconnectCause.ServerFull, why);
        }
    }

    /// <summary>The record of an address, created on its first connection; an empty address (unknown) is never limited.</summary>
    private AddressRecord AddressOf(string address, double now)
    {
        if (!addresses.TryGetValue(address, out var record))
        {
            bool loopback = System.Net.IPAddress.TryParse(address, out var ip) && System.Net.IPAddress.IsLoopback(ip);
            record = new AddressRecord(address, address.Length > 0 && (options.LimitLoopback || !loopback),
                new TokenBucket(options.ConnectsPerAddressPerSecond, options.ConnectBurstPerAddress, now),
                new TokenBucket(options.RoomCreationsPerAddressPerSecond, options.RoomCreationBurstPerAddress, now));
            addresses[address] = record;
        }
        return record;
    }

    /// <summary>Takes a connection off the books (its address's counts included); false when it was not on them.</summary>
    private bool Discard(ClientConnection c)
    {
        if (!connections.Remove(c.Id, out var live) || live != c)
        {
            return false;
        }
        c.Address.Connections--;
        if (!c.Welcomed)
        {
            c.Address.Handshaking--;
        }
        return true;
    }

    void ITransportHandler.OnDisconnected(int connection, TransportDisconnectReason reason, ReadOnlySpan<byte> data)
    {
        if (connections.TryGetValue(connection, out var c) && Discard(c))
        {
            // A client that hangs up to follow a redirect says so: its places wait for it on the game server.
            c.Redirected = data.Length > 0 && data[0] == (byte)DisconnectCause.Redirected;
            Forget(c);
            if (c.Welcomed)
            {
                log.LogInformation("conn {Id} ({Nick}, {Role}) closed: {Reason}", c.Id, c.Nickname, c.Role, reason == TransportDisconnectReason.Timeout ? "timed out" : "client left");
            }
        }
    }

    void ITransportHandler.OnReceive(int connection, ReadOnlySpan<byte> data, Channel channel)
    {
        if (!connections.TryGetValue(connection, out var c))
        {
            return;
        }
        handling.Received();
        messagesIn++;
        bytesIn += data.Length;
        double now = ServerTime;
        c.LastHeard = now;
        if (!c.Bucket.TryTake(now))
        {
            rateLimited++;
            Drop(c, DisconnectCause.RateLimited, $"more than {options.MessagesPerSecond} messages per second");
            return;
        }
        if (!c.ByteBucket.TryTake(now, data.Length))
        {
            rateLimited++;
            Drop(c, DisconnectCause.RateLimited, $"more than {options.BytesPerSecond} bytes per second");
            return;
        }
        try
        {
            Handle(c, data, channel);
        }
        catch (DecodeException e)
        {
            protocolErrors++;
            Drop(c, DisconnectCause.ProtocolError, e.Message);
        }
    }

    /// <summary>Closes a client's connection with a cause, after one log line.</summary>
    private void Drop(ClientConnection c, DisconnectCause cause, string why)
    {
        log.LogWarning("conn {Id} ({Nick}) disconnected: {Cause}: {Why}", c.Id, c.LogName, cause, why);
        if (!Discard(c))
        {
            return;
        }
        Forget(c);
        second.Reset();
        second.WriteByte((byte)cause);
        second.WriteString(why);
        transport.Disconnect(c.Id, second.Span);
    }

    /// <summary>Removes every trace of a connection: its room place, lobby place and chat channels.</summary>
    private void Forget(ClientConnection c)
    {
        if (c.Room is { } room && c.Player is { } player)
        {
            RemovePlayer(room, player, "left");
        }
        else if (c.Room is { } watched && c.Spectator is { } spectator)
        {
            RemoveSpectator(watched, spectator, "stopped watching");
        }
        if (c.WaitingIn is { } waitingIn)
        {
            // Its place was claimed: the directory counts it until the node says it is not taken.
            waitingIn.Waiting.RemoveAll(w => w.Connection == c);
            c.WaitingIn = null;
            host?.ClaimFailed(waitingIn);
        }
        c.InLobby = false;
        LeaveAllChannels(c);
        if (!c.Redirected)
        {
            ReleasePlaces(c);
        }
        c.Places.Clear();
    }

    /// <summary>Frees the places the master holds for a client that will not come for them.</summary>
    private void ReleasePlaces(ClientConnection c)
    {
        foreach (var (_, token) in c.Places)
        {
            directory?.Release(token);
        }
        c.Places.Clear();
    }

    private void Handle(ClientConnection c, ReadOnlySpan<byte> data, Channel channel)
    {
        var r = new WireReader(data, options.Limits);
        var type = (MessageType)r.ReadByte();
        if (!c.Welcomed)
        {
            if (type != MessageType.Hello)
            {
                throw new DecodeException(DecodeError.UnknownMessage, $"message {(byte)type} before the handshake");
            }
            HandleHello(c, ref r);
            return;
        }
        if (type == MessageType.TimeRequest)
        {
            double clientTime = r.ReadDouble();
            r.ExpectEnd();
            var w = writer.Begin(MessageType.TimeResponse);
            w.WriteDouble(clientTime);
            w.WriteDouble(ServerTime);
            Send(c, w, Channel.Reliable);
            return;
        }
        switch (c.Role)
        {
            case ServerRole.Master:
                HandleMaster(c, type, ref r);
                break;
            case ServerRole.Game:
                HandleGame(c, type, ref r, data, channel);
                break;
            case ServerRole.Chat:
                HandleChat(c, type, ref r);
                break;
        }
    }

    private void HandleHello(ClientConnection c, ref WireReader r)
    {
        byte version = r.ReadByte();
        var role = (ServerRole)r.ReadByte();
        string appId = r.ReadString(128);
        string gameVersion = r.ReadString(64);
        string region = r.ReadString(64);
        string nickname = r.ReadString(options.MaxNicknameLength * 4);
        r.ExpectEnd();
        if (role is not (ServerRole.Master or ServerRole.Game or ServerRole.Chat))
        {
            throw new DecodeException(DecodeError.BadValue, $"unknown role {(byte)role}");
        }
        c.Role = role;
        c.Nickname = TextRules.Name(nickname, new TextLimit("a name", options.MaxNicknameLength, options.MaxNicknameLength * 4));
        if (version != WireProtocol.Version)
        {
            Refuse(c, DisconnectCause.InvalidVersion, $"protocol version {version} is not served (server speaks {WireProtocol.Version})");
            return;
        }
        var needed = role == ServerRole.Game ? NodeRoles.Game : NodeRoles.Master;
        if ((roles & needed) == 0)
        {
            Refuse(c, DisconnectCause.RoleNotServed, role == ServerRole.Game
                ? "this node is a master: rooms are on the game node the master sends you to"
                : $"this node is a game node: {(role == ServerRole.Chat ? "chat" : "lobby and matchmaking")} are on the masters");
            return;
        }
        string expectedApp = role == ServerRole.Chat ? options.ChatAppId : options.AppId;
        if (appId != expectedApp)
        {
            Refuse(c, DisconnectCause.InvalidApplication, $"unknown application id \"{appId}\"");
            return;
        }
        if (gameVersion != options.GameVersion)
        {
            Refuse(c, DisconnectCause.InvalidVersion, $"game version \"{gameVersion}\" is not served (server runs \"{options.GameVersion}\")");
            return;
        }
        c.Welcomed = true;
        c.Address.Handshaking--;
        c.RoomlessSince = ServerTime;
        log.LogInformation("conn {Id} connected: {Role}, nickname \"{Nick}\", wanted region \"{Region}\"", c.Id, role, c.Nickname, region);
        var w = writer.Begin(MessageType.Welcome);
        w.WriteByte((byte)role);
        w.WriteString(options.Region);
        w.WriteDouble(ServerTime);
        Send(c, w, Channel.Reliable);
    }

    private void Refuse(ClientConnection c, DisconnectCause cause, string why)
    {
        log.LogInformation("conn {Id} refused: {Why}", c.Id, why);
        Discard(c);
        second.Reset();
        second.WriteByte((byte)cause);
        second.WriteString(why);
        transport.Disconnect(c.Id, second.Span);
    }

    private void Send(ClientConnection c, WireWriter w, Channel channel) => Send(c, w.Span, channel);

    private void Send(ClientConnection c, ReadOnlySpan<byte> bytes, Channel channel)
    {
        messagesOut++;
        bytesOut += bytes.Length;
        transport.Send(c.Id, bytes, channel);
    }

    /// <summary>
    /// Adds a stream packet (without its type byte) to the receiver's batch for this poll. One batch
    /// per receiver and poll carries what several senders streamed in the same instant, with one
    /// transport header instead of one each.
    /// </summary>
    private void QueueStream(ClientConnection to, ReadOnlySpan<byte> body)
    {
        var w = to.StreamBatch ??= new WireWriter(MaxStreamBatchBytes + 16);
        if (w.Length > 0 && w.Length + body.Length + 2 > MaxStreamBatchBytes)
        {
            SendStreamBatch(to, w);
        }
        if (w.Length == 0)
        {
            w.WriteByte((byte)MessageType.StreamBatch);
            pendingStreams.Add(to);
        }
        w.WriteVarUInt((uint)body.Length);
        w.WriteBytes(body);
        messagesOut++;
    }

    private void SendStreamBatch(ClientConnection to, WireWriter w)
    {
        bytesOut += w.Length;
        // Unacknowledged: every state carries its send time and receivers drop one older than what
        // they hold, so the library's sequencing (an acknowledgement from every receiver for every
        // batch, the last batch resent until acknowledged) bought nothing but datagrams.
        transport.Send(to.Id, w.Span, Channel.Unreliable);
        w.Reset();
    }

    private void FlushStreams()
    {
        if (options.StreamGatherSeconds > 0)
        {
            FlushStreamRounds();
            return;
        }
        foreach (var c in pendingStreams)
        {
            if (c.StreamBatch is { Length: > 0 } w)
            {
                SendStreamBatch(c, w);
            }
        }
        pendingStreams.Clear();
    }

    /// <summary>An operation broke a rule (not the master client, not the owner...): the sender is told, nobody else.</summary>
    private void RefuseOperation(ClientConnection c, MessageType op, ErrorCode code, string message)
    {
        log.LogInformation("conn {Id} ({Nick}) refused {Operation}: {Why}", c.Id, c.Nickname, op, message);
        var w = refusal.Begin(MessageType.OperationRefused);
        w.WriteByte((byte)op);
        w.WriteVarInt((short)code);
        w.WriteString(message);
        Send(c, w, Channel.Reliable);
    }

    // ----- timers -----

    private void Housekeeping()
    {
        double now = ServerTime;
        if (directory is not null && directory.TakeChanged())
        {
            roomListDirty = true;
        }
        if (roomListDirty && now - lastRoomListPush >= options.RoomListIntervalSeconds)
        {
            PushRoomList();
            lastRoomListPush = now;
            roomListDirty = false;
        }
        if (now - lastHousekeeping < 0.05)
        {
            return;
        }
        lastHousekeeping = now;

        scratch.Clear();
        roomless.Clear();
        foreach (var c in connections.Values)
        {
            if (!c.Welcomed && now - c.ConnectedAt > options.HandshakeTimeoutSeconds)
            {
                scratch.Add(c.Id);
            }
            else if (c.Role == ServerRole.Game && c.Room is null && now - c.RoomlessSince > options.RoomlessTimeoutSeconds)
            {
                roomless.Add(c.Id);
            }
            else if (c.Welcomed && c.Role == ServerRole.Master && now - c.LastHeard > options.IdleTimeoutSeconds)
            {
                roomless.Add(c.Id);
            }
            else if (c.Welcomed && c.Role == ServerRole.Chat && c.ChatChannels.Count == 0 && now - c.LastHeard > options.IdleTimeoutSeconds)
            {
                roomless.Add(c.Id);
            }
        }
        foreach (int id in scratch)
        {
            if (connections.TryGetValue(id, out var c))
            {
                Drop(c, DisconnectCause.HandshakeTimeout, "no handshake");
            }
        }
        foreach (int id in roomless)
        {
            if (connections.TryGetValue(id, out var c))
            {
                Drop(c, DisconnectCause.HandshakeTimeout, c.Role == ServerRole.Game ? "game-server connection without a room" : "idle");
            }
        }

        directory?.Poll(now);
        if (host is not null && !ReferenceEquals(host, directory))
        {
            host.Poll(now);
        }
        chatBus?.Poll();

        if (now - lastAddressSweep >= 1)
        {
            lastAddressSweep = now;
            TrimAfterBurst(now);
            throttledLog.Flush();
            idleAddresses.Clear();
            foreach (var (key, a) in addresses)
            {
                if (a.Connections == 0 && a.Connects.IsFull(now) && a.Creations.IsFull(now))
                {
                    idleAddresses.Add(key);
                }
            }
            foreach (var key in idleAddresses)
            {
                addresses.Remove(key);
            }
        }

        for (int i = roomOrder.Count - 1; i >= 0; i--)
        {
            var room = roomOrder[i];
            if (room.AwaitingCreator && room.Waiting.Count > 0)
            {
                if (room.Reservations == 0 && now >= room.CreatorDueBy)
                {
                    PromoteWaiting(room);
                }
                continue;
            }
            // A room whose creator never came goes once its place has expired, whatever its empty-room time.
            if (room.Players.Count == 0 && room.Reservations == 0 && (room.AwaitingCreator || now - room.EmptySince >= room.EmptyTtlMs / 1000.0))
            {
                TryRemoveRoom(room);
            }
        }

        if (options.StatsIntervalSeconds > 0 && now - lastStatsTime >= options.StatsIntervalSeconds)
        {
            PublishStats(now);
            var s = stats;
            log.LogInformation("stats: {Rooms} rooms, {Players} players, {Connections} connections, in {MsgIn:F0} msg/s {BytesIn:F0} B/s, out {MsgOut:F0} msg/s {BytesOut:F0} B/s, busy {Busy:P0}, handling p50 {HandlingP50} us p99 {HandlingP99} us max {HandlingMax} us, {Polls} polls p50 {PollP50} us p99 {PollP99} us max {PollMax} us",
                s.Rooms, s.Players, s.Connections, s.MessagesInPerSecond, s.BytesInPerSecond, s.MessagesOutPerSecond, s.BytesOutPerSecond, s.BusyFraction,
                s.HandlingP50Micros, s.HandlingP99Micros, s.HandlingMaxMicros, s.Polls, s.PollP50Micros, s.PollP99Micros, s.PollMaxMicros);
            if (options.StatsHistogram)
            {
                log.LogInformation("handling histogram: {Buckets}", lastInterval.ToText());
            }
        }
        else if (options.StatsIntervalSeconds <= 0 || now - stats.Time >= 0.25)
        {
            PublishCounters(now);
        }
    }

    private int CountPlayers()
    {
        int n = 0;
        foreach (var r in roomOrder)
        {
            n += r.Players.Count;
        }
        return n;
    }

    private void PublishStats(double now)
    {
        double dt = Math.Max(1e-6, now - lastStatsTime);
        lastInterval.Clear();
        lastInterval.AddFrom(handling.Interval);
        handling.Interval.Clear();
        Volatile.Write(ref stats, WithCounters(stats, now) with
        {
            HandlingP50Micros = lastInterval.Percentile(0.5),
            HandlingP99Micros = lastInterval.Percentile(0.99),
            HandlingMaxMicros = lastInterval.MaxMicros,
            Polls = pollDurations.Count,
            PollP50Micros = pollDurations.Percentile(0.5),
            PollP99Micros = pollDurations.Percentile(0.99),
            PollMaxMicros = pollDurations.MaxMicros,
            BusyFraction = (busyTicks - lastStatsBusyTicks) / (double)System.Diagnostics.Stopwatch.Frequency / dt,
            MessagesInPerSecond = (messagesIn - lastStatsMessagesIn) / dt,
            MessagesOutPerSecond = (messagesOut - lastStatsMessagesOut) / dt,
            BytesInPerSecond = (bytesIn - lastStatsBytesIn) / dt,
            BytesOutPerSecond = (bytesOut - lastStatsBytesOut) / dt,
        });
        lastStatsTime = now;
        lastStatsMessagesIn = messagesIn;
        lastStatsMessagesOut = messagesOut;
        lastStatsBytesIn = bytesIn;
        lastStatsBytesOut = bytesOut;
        lastStatsBusyTicks = busyTicks;
        pollDurations.Clear();
    }

    /// <summary>Refreshes the totals of the snapshot between two stats lines, keeping the last rates.</summary>
    private void PublishCounters(double now) => Volatile.Write(ref stats, WithCounters(stats, now));

    /// <summary>The snapshot with its totals read afresh; rates are left as they were.</summary>
    private ServerStats WithCounters(ServerStats previous, double now)
    {
        var t = transport.Statistics;
        return previous with
        {
            Rooms = rooms.Count,
            Players = CountPlayers(),
            Connections = connections.Count,
            MessagesIn = messagesIn,
            MessagesOut = messagesOut,
            BytesIn = bytesIn,
            BytesOut = bytesOut,
            DatagramsSent = t.PacketsSent,
            DatagramsReceived = t.PacketsReceived,
            TransportBytesSent = t.BytesSent,
            TransportBytesReceived = t.BytesReceived,
            ProtocolErrors = protocolErrors,
            RateLimited = rateLimited,
            BusySeconds = busyTicks / (double)System.Diagnostics.Stopwatch.Frequency,
            MessagesHandled = handling.Total.Count,
            Time = now,
        };
    }
}
