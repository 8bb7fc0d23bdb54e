using Korvane.Network.Protocol;

namespace Korvane.Server;

/// <summary>Everything an operator can tune. Defaults suit a public server; tests shorten the intervals.</summary>
public sealed record ServerOptions
{
    public const int DefaultPort = 5055;

    /// <summary>Region this server serves and reports to clients.</summary>
    public string Region { get; init; } = "eu";

    /// <summary>Application identity clients must present to the room service.</summary>
    public string AppId { get; init; } = "korvane";

    /// <summary>Application identity clients must present to the chat service.</summary>
    public string ChatAppId { get; init; } = "korvane-chat";

    /// <summary>Game version clients must present (room service and chat).</summary>
    public string GameVersion { get; init; } = "0.1";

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
    public int MaxObjectsPerPlayer { get; init; } = 256;
    public int MaxObjectsPerRoom { get; init; } = 2048;
    public int MaxBufferedCallsPerRoom { get; init; } = 4096;
    public int MaxTemplateNameBytes { get; init; } = 64;
    public int MaxMethodNameBytes { get; init; } = 64;
    public int MaxInstantiationDataBytes { get; init; } = 1024;
    public int MaxRpcBytes { get; init; } = 2048;
    public int MaxStreamBytes { get; init; } = 512;
    public int MaxEmptyRoomTtlMs { get; init; } = 300_000;
    public int RoomListMax { get; init; } = 500;

    /// <summary>Sustained messages per second a client may send, and the burst above it.</summary>
    public double MessagesPerSecond { get; init; } = 600;
    public double MessageBurst { get; init; } = 1200;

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
    public int MaxChatChannelNameLength { get; init; } = 64;
    public int MaxChannelsPerClient { get; init; } = 16;
    public int MaxChatChannels { get; init; } = 10_000;
}
