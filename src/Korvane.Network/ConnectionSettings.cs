using Korvane.Network.Protocol;

namespace Korvane.Network;

/// <summary>Where the service is and how this game identifies itself to it.</summary>
public sealed record ConnectionSettings
{
    /// <summary>Host of the master server (name or IP address).</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>UDP port of the master server.</summary>
    public int Port { get; init; } = GameIdentity.DefaultPort;

    /// <summary>Application identity of the room service.</summary>
    public string AppId { get; init; } = GameIdentity.AppId;

    /// <summary>Application identity of the chat service; empty means the game has no chat.</summary>
    public string ChatAppId { get; init; } = GameIdentity.ChatAppId;

    /// <summary>Game version; a server running another version refuses the connection.</summary>
    public string GameVersion { get; init; } = GameIdentity.GameVersion;

    /// <summary>Wanted region; empty for any. The server reports the region it serves in <see cref="NetworkClient.Region"/>.</summary>
    public string Region { get; init; } = "";
}

/// <summary>What the client is doing, as a menu shows it.</summary>
public enum ClientState
{
    Disconnected,
    ConnectingToMaster,
    /// <summary>Connected to the master server and ready for operations, not in the lobby.</summary>
    ConnectedToMaster,
    /// <summary>Connected to the master server and receiving room-list updates.</summary>
    JoinedLobby,
    /// <summary>On the way from the master server to the game server that hosts the room.</summary>
    ConnectingToGameServer,
    /// <summary>Inside a room on the game server.</summary>
    Joined,
    /// <summary>Leaving the room; the client then reconnects to the master server.</summary>
    DisconnectingFromGameServer,
    Disconnecting,
}

public enum NetLogLevel
{
    Info,
    Warning,
    Error,
    /// <summary>Normal events only a developer tracing the traffic wants to see.</summary>
    Debug,
}

/// <summary>Options of a new room.</summary>
public sealed record RoomOptions
{
    /// <summary>Most players in the room; 0 means no limit.</summary>
    public byte MaxPlayers { get; init; }

    /// <summary>Listed in the lobby and found by random joins.</summary>
    public bool IsVisible { get; init; } = true;

    /// <summary>Accepts new players.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>When a player leaves, its objects and the buffered calls it sent are removed for everybody.</summary>
    public bool CleanupCacheOnLeave { get; init; } = true;

    /// <summary>How long the room survives once empty, milliseconds (0: removed as soon as it is empty).</summary>
    public int EmptyRoomTtl { get; init; }

    /// <summary>Room properties the room starts with.</summary>
    public Protocol.PropertyTable? CustomRoomProperties { get; init; }

    /// <summary>Names of the room properties shown in the lobby's room list; all others are visible only inside the room.</summary>
    public IReadOnlyList<string>? CustomRoomPropertiesForLobby { get; init; }

    /// <summary>
    /// Room property keys only the master client may change (a trailing <c>*</c> makes an entry a
    /// prefix). The server refuses an update from anyone else that would change one of them.
    /// </summary>
    public IReadOnlyList<string>? MasterOnlyRoomKeys { get; init; }

    /// <summary>
    /// Player property keys only the master client may change, in any player's table, the player's
    /// own included (the counted statistics of a match, for example); a trailing <c>*</c> makes an
    /// entry a prefix. Writing the value a key already holds is not a change.
    /// </summary>
    public IReadOnlyList<string>? MasterOnlyPlayerKeys { get; init; }

    /// <summary>Player properties every player starts with when it enters the room (the starting values of master-only keys, for example).</summary>
    public Protocol.PropertyTable? InitialPlayerProperties { get; init; }
}
