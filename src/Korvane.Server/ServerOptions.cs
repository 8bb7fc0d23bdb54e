using Korvane.Network.Protocol;

namespace Korvane.Server;

/// <summary>Everything an operator can tune. Defaults suit a public server; tests shorten the intervals.</summary>
public sealed record ServerOptions
{
    /// <summary>Region this server serves and reports to clients.</summary>
    public string Region { get; init; } = "eu";

    /// <summary>Application identity clients must present to the room service.</summary>
    public string AppId { get; init; } = GameIdentity.AppId;

    /// <summary>Application identity clients must present to the chat service.</summary>
    public string ChatAppId { get; init; } = GameIdentity.ChatAppId;

    /// <summary>Game version clients must present (room service and chat).</summary>
    public string GameVersion { get; init; } = GameIdentity.GameVersion;

    /// <summary>Host the master hands out for the game server; empty means "the host you reached me on".</summary>
    public string GameServerHost { get; init; } = "";

    /// <summary>Port the master hands out for the game server; 0 means "the port you reached me on".</summary>
    public int GameServerPort { get; init; }

    /// <summary>Decode limits for everything clients send.</summary>
    public ProtocolLimits Limits { get; init; } = ProtocolLimits.Server;

    public int MaxConnections { get; init; } = 4096;
    public int MaxRooms { get; init; } = 2000;
    public int MaxNicknameLength { get; init; } = 32;
    public int MaxRoomNameLength { get; init; } = 64;
    public int MaxRoomProperties { get; init; } = 128;
    public int MaxPlayerProperties { get; init; } = 64;
    public int MaxLobbyKeys { get; init; } = 16;

    /// <summary>Most entries in each of a room's lists of master-only room and player keys.</summary>
    public int MaxMasterOnlyKeys { get; init; } = 64;
    public int MaxObjectsPerPlayer { get; init; } = 256;

    /// <summary>Most spectators one room takes at a time (they are not counted among its places); 0 lets nobody watch.</summary>
    public int MaxSpectatorsPerRoom { get; init; } = 16;
    public int MaxObjectsPerRoom { get; init; } = 2048;
    public int MaxBufferedCallsPerRoom { get; init; } = 4096;

    /// <summary>
    /// How long a member back in its moved room may hand it the buffered calls it had sent before the move,
    /// and how long a call whose object is not back yet waits for it.
    /// </summary>
    public double MoveRestoreSeconds { get; init; } = 20;
    public int MaxTemplateNameBytes { get; init; } = 64;
    public int MaxMethodNameBytes { get; init; } = 64;
    public int MaxInstantiationDataBytes { get; init; } = 1024;
    public int MaxRpcBytes { get; init; } = 2048;
    public int MaxStreamBytes { get; init; } = 512;

    /// <summary>
    /// Longest a stream packet waits for the other packets of its room's tick (seconds), so that each
    /// receiver gets one datagram a tick instead of one per sender: players write on their own frames,
    /// up to a frame apart. The wait ends early once every player who streams steadily has. 0 sends each
    /// poll's packets at the end of that poll.
    /// </summary>
    public double StreamGatherSeconds { get; init; } = 0.02;
    public int MaxEmptyRoomTtlMs { get; init; } = 300_000;
    public int RoomListMax { get; init; } = 500;

    /// <summary>Sustained messages per second a client may send, and the burst above it.</summary>
    public double MessagesPerSecond { get; init; } = 600;
    public double MessageBurst { get; init; } = 1200;

    /// <summary>Sustained bytes per second a client may send, and the burst above it (over: disconnected).</summary>
    public double BytesPerSecond { get; init; } = 64 * 1024;
    public double ByteBurst { get; init; } = 256 * 1024;

    /// <summary>Most connections from one address at a time.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 32;

    /// <summary>Most connections from one address that have not said hello yet.</summary>
    public int MaxHandshakesPerAddress { get; init; } = 8;

    /// <summary>New connections one address may open per second, and the burst above it.</summary>
    public double ConnectsPerAddressPerSecond { get; init; } = 4;
    public double ConnectBurstPerAddress { get; init; } = 32;

    /// <summary>Rooms one address may create per second, and the burst above it.</summary>
    public double RoomCreationsPerAddressPerSecond { get; init; } = 0.5;
    public double RoomCreationBurstPerAddress { get; init; } = 10;

    /// <summary>Rooms one master connection may create (a client reconnects to the master after every room).</summary>
    public int MaxRoomsPerConnection { get; init; } = 4;

    /// <summary>
    /// Per-address limits count connections from this machine too (loopback). Off by default: several games
    /// on one machine share its embedded server, and local benchmarks run hundreds of clients.
    /// </summary>
    public bool LimitLoopback { get; init; }

    /// <summary>
    /// After a burst of connections has gone, trim the server's tables and collect the whole process's heap
    /// so the memory goes back to the system. Set by the dedicated server; off where the server shares a
    /// process with a game (a full collection there would be a hitch in its frames).
    /// </summary>
    public bool ReturnMemoryAfterBursts { get; init; }

    /// <summary>A master or chat connection that sends nothing at all (not even its time requests) for this long is dropped.</summary>
    public double IdleTimeoutSeconds { get; init; } = 30;

    /// <summary>Most lines of one kind the log takes per window; the rest are counted in one line.</summary>
    public int LogLinesPerKind { get; init; } = 20;
    public double LogWindowSeconds { get; init; } = 10;

    /// <summary>Bytes (encoded) a room's properties, one player's properties, a room's remembered objects and calls, and a chat channel's history may hold.</summary>
    public int MaxRoomPropertyBytes { get; init; } = 64 * 1024;
    public int MaxPlayerPropertyBytes { get; init; } = 8 * 1024;
    public int MaxCachedBytesPerRoom { get; init; } = 1024 * 1024;
    public int MaxChatHistoryBytesPerChannel { get; init; } = 32 * 1024;

    /// <summary>A connection that has not said hello by then is dropped.</summary>
    public double HandshakeTimeoutSeconds { get; init; } = 5;

    /// <summary>A game-server connection that is in no room for this long is dropped (clients hang up right after leaving).</summary>
    public double RoomlessTimeoutSeconds { get; init; } = 20;

    /// <summary>How long a room keeps a place for a client sent to it by the master.</summary>
    public double ReservationSeconds { get; init; } = 10;

    /// <summary>Shortest time between two room-list updates to the lobby.</summary>
    public double RoomListIntervalSeconds { get; init; } = 0.5;

    /// <summary>Time between two stats log lines; 0 turns them off.</summary>
    public double StatsIntervalSeconds { get; init; } = 5;

    /// <summary>Each stats line is followed by one with the interval's histogram of handling times (for benchmarks that merge them).</summary>
    public bool StatsHistogram { get; init; }

    /// <summary>Sleep between two polls when the server runs on its own thread, milliseconds.</summary>
    public int PollIntervalMs { get; init; } = 1;

    /// <summary>
    /// Run the UDP library's update (which walks every connection) once per poll instead of twice:
    /// less CPU with many connections, up to one poll interval more latency.
    /// </summary>
    public bool SingleTransportUpdatePerPoll { get; init; }

    /// <summary>Seconds between two heartbeats of a game node; a node silent for three of them is taken for dead.</summary>
    public double HeartbeatSeconds { get; init; } = 1;

    /// <summary>Seconds between two sweeps of expired places and dead nodes' rooms by a master.</summary>
    public double SweepSeconds { get; init; } = 0.5;

    public int ChatHistoryPerChannel { get; init; } = 100;
    public int MaxChatMessageLength { get; init; } = 500;

    /// <summary>Sustained chat lines per second one sender may publish to a channel, and the burst above it (over: refused).</summary>
    public double ChatMessagesPerSecond { get; init; } = 1;
    public double ChatMessageBurst { get; init; } = 8;
    public int MaxChatChannelNameLength { get; init; } = 64;
    public int MaxChannelsPerClient { get; init; } = 16;
    public int MaxChatChannels { get; init; } = 2_000;
}
