namespace Korvane.Network.Protocol;

/// <summary>
/// The first byte of every message. Values below 64 travel from client to server, values from 64 up
/// from server to client; <see cref="Stream"/> travels both ways unchanged (the server relays the
/// very bytes it received). Layouts are documented in docs/network.md.
/// </summary>
public enum MessageType : byte
{
    Hello = 1,
    TimeRequest = 2,
    JoinLobby = 3,
    LeaveLobby = 4,
    CreateRoom = 5,
    JoinRoom = 6,
    JoinRandom = 7,
    JoinGame = 8,
    LeaveRoom = 9,
    SetRoomProperties = 10,
    SetPlayerProperties = 11,
    SetRoomFlags = 12,
    Kick = 13,
    Instantiate = 14,
    Destroy = 15,
    Rpc = 16,
    Stream = 17,
    LoadScene = 18,
    ChatSubscribe = 19,
    ChatUnsubscribe = 20,
    ChatPublish = 21,
    /// <summary>Quick matchmaking in one step: a random room as <see cref="JoinRandom"/>, else a new one as <see cref="CreateRoom"/>.</summary>
    JoinRandomOrCreate = 22,
    /// <summary>Asks the master for a place to watch a room from: no place among the players, no character.</summary>
    WatchRoom = 23,
    /// <summary>A spectator asks the game server for a free place among the players of its room.</summary>
    TakePlace = 24,
    /// <summary>
    /// The game server of the sender's room was lost: a place in the room of that name on a live game server,
    /// made from the room as the sender knew it when there is none yet, under the sender's old player number.
    /// </summary>
    MoveRoom = 25,
    /// <summary>
    /// A member back in its moved room hands the room one of the buffered calls it had sent before the move
    /// (laid out as <see cref="Rpc"/>): kept for later joiners, never sent to the members who had it already.
    /// </summary>
    RestoreRpc = 26,

    Welcome = 64,
    TimeResponse = 65,
    LobbyJoined = 66,
    LobbyLeft = 67,
    RoomList = 68,
    Redirect = 69,
    OperationFailed = 70,
    Joined = 71,
    PlayerJoined = 72,
    PlayerLeft = 73,
    MasterChanged = 74,
    RoomPropertiesChanged = 75,
    PlayerPropertiesChanged = 76,
    RoomFlagsChanged = 77,
    Instantiated = 78,
    Destroyed = 79,
    RpcEvent = 80,
    SceneLoadRequest = 82,
    LeftRoom = 83,
    Kicked = 84,
    ChatSubscribed = 85,
    ChatMessages = 86,
    ChatUnsubscribed = 87,
    OperationRefused = 88,
    /// <summary>The state-stream packets relayed to one receiver in one server poll, each as a var length and the packet without its type byte.</summary>
    StreamBatch = 89,
}

/// <summary>Which service a connection speaks to; sent in the handshake.</summary>
public enum ServerRole : byte
{
    Master = 1,
    Game = 2,
    Chat = 3,
}

/// <summary>Operations whose failure comes back as <see cref="MessageType.OperationFailed"/>.</summary>
public enum OperationKind : byte
{
    CreateRoom = 1,
    JoinRoom = 2,
    JoinRandom = 3,
    /// <summary>Joining a room as a spectator.</summary>
    WatchRoom = 4,
    /// <summary>A spectator taking a place among the players.</summary>
    TakePlace = 5,
}

/// <summary>Failure codes of operations, with the service's own messages in <see cref="ErrorCodes"/>.</summary>
public enum ErrorCode : short
{
    Ok = 0,
    RoomFull = 1,
    RoomClosed = 2,
    RoomNotFound = 3,
    NoMatchFound = 4,
    NameTaken = 5,
    InvalidRequest = 6,
    NotAllowed = 7,
    ReservationExpired = 8,
    ServerFull = 9,
    LimitReached = 10,
    SpectatorsFull = 11,
}

public static class ErrorCodes
{
    public static string Message(ErrorCode code) => code switch
    {
        ErrorCode.Ok => "ok",
        ErrorCode.RoomFull => "room full",
        ErrorCode.RoomClosed => "room closed",
        ErrorCode.RoomNotFound => "room does not exist",
        ErrorCode.NoMatchFound => "no match found",
        ErrorCode.NameTaken => "name taken",
        ErrorCode.InvalidRequest => "invalid request",
        ErrorCode.NotAllowed => "not allowed",
        ErrorCode.ReservationExpired => "room reservation expired",
        ErrorCode.ServerFull => "server full",
        ErrorCode.LimitReached => "limit reached",
        ErrorCode.SpectatorsFull => "no more spectators fit in this room",
        _ => "error",
    };
}

/// <summary>Why a connection ended; the server sends it with the disconnect.</summary>
public enum DisconnectCause : byte
{
    None = 0,
    ClientDisconnect = 1,
    ServerShutdown = 2,
    Timeout = 3,
    ConnectionFailed = 4,
    InvalidApplication = 5,
    InvalidVersion = 6,
    ProtocolError = 7,
    RateLimited = 8,
    HandshakeTimeout = 9,
    ServerFull = 10,
    Redirected = 11,
    /// <summary>The hello asked for a service (master, game, chat) this node of the deployment does not offer.</summary>
    RoleNotServed = 12,
}

/// <summary>Targets of an RPC. "ViaServer" targets are ordered by the server and include the sender.</summary>
public enum RpcTarget : byte
{
    /// <summary>Runs at once on the sender, then on every other member.</summary>
    All = 0,
    /// <summary>Every other member; not on the sender.</summary>
    Others = 1,
    /// <summary>Every member including the sender, in the order the server received the calls.</summary>
    AllViaServer = 2,
    /// <summary>As <see cref="All"/>, and kept for members who join later.</summary>
    AllBuffered = 3,
    /// <summary>As <see cref="Others"/>, and kept for members who join later.</summary>
    OthersBuffered = 4,
    /// <summary>As <see cref="AllViaServer"/>, and kept for members who join later.</summary>
    AllBufferedViaServer = 5,
}

public static class WireProtocol
{
    /// <summary>
    /// Version of the wire format; a mismatch is refused in the handshake. 4: fixed-point values
    /// (which older readers cannot read) in state streams. 5: packed records in state streams, and the
    /// character's stream as one packed record with keyframes. 6: a game's calls send their 2D points
    /// and vectors as fixed-point values, a point in the plane (a Vector3 with z = 0) as a 2D one.
    /// 7: <see cref="MessageType.RestoreRpc"/> (a client of 7 whose room moves to a server of 6 would be
    /// dropped for an unknown message).
    /// </summary>
    public const byte Version = 7;

    /// <summary>Player numbers times this plus 1..999 are the view ids of a player's objects; room objects use 1..999.</summary>
    public const int ViewIdsPerPlayer = 1000;

    /// <summary>
    /// The sender field of <see cref="MessageType.RpcEvent"/>: the sender's number times two, plus one when
    /// the call is buffered (kept for later joiners), so that a recording knows which calls a late joiner gets.
    /// </summary>
    public static uint RpcSenderField(int sender, bool buffered) => ((uint)sender << 1) | (buffered ? 1u : 0u);

    public static bool IsBuffered(RpcTarget t) => t is RpcTarget.AllBuffered or RpcTarget.OthersBuffered or RpcTarget.AllBufferedViaServer;

    public static bool IsViaServer(RpcTarget t) => t is RpcTarget.AllViaServer or RpcTarget.AllBufferedViaServer;

    public static bool RunsLocallyAtOnce(RpcTarget t) => t is RpcTarget.All or RpcTarget.AllBuffered;
}
