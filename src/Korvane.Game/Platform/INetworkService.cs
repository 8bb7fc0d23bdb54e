using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// The game's view of the network service: connection, lobby, rooms, players, replicated properties,
/// networked objects, remote procedure calls, state streams, server time and scene synchronisation.
/// One per client, reached through <see cref="NetworkService.Current"/>.
/// </summary>
/// <remarks>
/// <para><b>Threads.</b> Everything happens on the main thread. Notices (<see cref="INetworkCallbacks"/>)
/// are raised from the service's step at the start of each frame, before any Update, in the order the
/// server sent them. Two notices run inside the call that causes them: an RPC to <see cref="RpcTarget.All"/>
/// or <see cref="RpcTarget.AllBuffered"/> runs its handler on the sender at once, and
/// <see cref="Instantiate"/>/<see cref="Destroy"/> create or remove the local copy at once.</para>
/// <para><b>Properties: set, merge, echo.</b> <see cref="SetRoomProperties"/> and
/// <see cref="SetPlayerProperties"/> send only the keys given; the server merges them into the table
/// (keys not named keep their values) and tells every member, the sender included, which keys changed.
/// The local copy (<see cref="INetworkRoom.Properties"/>, <see cref="INetworkPlayer.Properties"/>) changes
/// only when that echo arrives, so a writer sees its own change when everybody else does.</para>
/// <para><b>Failures.</b> Operations never throw: they return false (or null) when the client is not in a
/// state to perform them, such as not connected, not in a room, or not the master client where that
/// is required.</para>
/// </remarks>
public interface INetworkService
{
    // ----- connection -----

    /// <summary>What the client is doing now.</summary>
    ConnectionState State { get; }

    /// <summary>A session with the service is up (also while moving between master and game server).</summary>
    bool IsConnected { get; }

    /// <summary>Operations can be sent: connected to the master server, in the lobby, or in a room.</summary>
    bool IsConnectedAndReady { get; }

    /// <summary>In the lobby, receiving room lists.</summary>
    bool InLobby { get; }

    /// <summary>Inside a room.</summary>
    bool InRoom { get; }

    /// <summary>The room's game server was lost and the room is on its way to another; the match goes on meanwhile.</summary>
    bool IsReconnecting => false;

    /// <summary>The region the connected server serves; empty until connected.</summary>
    string Region { get; }

    /// <summary>Round trip to the server, milliseconds.</summary>
    int Ping { get; }

    /// <summary>The server's clock in seconds, the same on every client of a room; 0 before the first connection.</summary>
    double ServerTime { get; }

    /// <summary>The name other players see; set it before connecting.</summary>
    string NickName { get; set; }

    /// <summary>The game version this client announces; a server of another version refuses it.</summary>
    string GameVersion { get; }

    /// <summary>Connects to the master server (again, when an attempt is under way).</summary>
    bool Connect();

    /// <summary>Ends the session; <see cref="INetworkCallbacks.OnDisconnected"/> follows.</summary>
    void Disconnect();

    // ----- lobby and rooms -----

    /// <summary>Joins the lobby: room-list updates follow.</summary>
    bool JoinLobby();

    /// <summary>The last room list the lobby sent.</summary>
    IReadOnlyList<RoomListing> RoomList { get; }

    /// <summary>Creates a room and joins it; null or empty name lets the server choose one.</summary>
    bool CreateRoom(string? name, RoomSettings settings);

    /// <summary>Joins the room named <paramref name="name"/>.</summary>
    bool JoinRoom(string name);

    /// <summary>Joins the room named <paramref name="name"/> to watch it: no place, no character (<see cref="IsSpectator"/>).</summary>
    bool WatchRoom(string name) => false;

    /// <summary>A spectator takes a free place among the room's players (between matches); false when it cannot ask.</summary>
    bool TakePlace() => false;

    /// <summary>
    /// Joins a random open, visible room that is not full and whose properties hold every expected value;
    /// with <paramref name="expectedMaxPlayers"/> not 0, only rooms of that capacity.
    /// </summary>
    bool JoinRandomRoom(Properties? expectedProperties = null, int expectedMaxPlayers = 0);

    /// <summary>
    /// Quick matchmaking in one step of the service: joins a random room as <see cref="JoinRandomRoom"/>
    /// does, or creates one with <paramref name="settings"/> when there is none, so that players asking at
    /// the same moment meet. A service that cannot do both in one step only looks for a room, and the
    /// caller's <see cref="INetworkCallbacks.OnJoinRandomFailed"/> makes one.
    /// </summary>
    bool JoinRandomOrCreateRoom(Properties? expectedProperties, int expectedMaxPlayers, RoomSettings settings) =>
        JoinRandomRoom(expectedProperties, expectedMaxPlayers);

    /// <summary>Leaves the room; <see cref="INetworkCallbacks.OnLeftRoom"/> follows.</summary>
    bool LeaveRoom();

    /// <summary>Removes <paramref name="player"/> from the room (master client only).</summary>
    bool Kick(INetworkPlayer player);

    /// <summary>The room this client is in, or null.</summary>
    INetworkRoom? CurrentRoom { get; }

    /// <summary>This client's player while in a room, or null.</summary>
    INetworkPlayer? LocalPlayer { get; }

    /// <summary>True while this client is the master client of its room.</summary>
    bool IsMasterClient { get; }

    /// <summary>True while this client watches its room (live or from a replay): no local player, no character of its own.</summary>
    bool IsSpectator => false;

    /// <summary>True while the room is a recording played back (a replay), not a server's.</summary>
    bool IsPlayingReplay => false;

    /// <summary>The players of the room, lowest player number first; empty outside a room.</summary>
    IReadOnlyList<INetworkPlayer> PlayerList { get; }

    /// <summary>The player of the room with player number <paramref name="number"/>, or null.</summary>
    INetworkPlayer? GetPlayer(int number);

    // ----- properties -----

    /// <summary>Merges <paramref name="changes"/> into the room's properties for everybody (see remarks: echo).</summary>
    bool SetRoomProperties(Properties changes);

    /// <summary>
    /// Merges <paramref name="changes"/> into a player's properties for everybody: a client may write its
    /// own player, the master client any player.
    /// </summary>
    bool SetPlayerProperties(INetworkPlayer player, Properties changes);

    // ----- networked objects -----

    /// <summary>
    /// Creates a networked object from template <paramref name="template"/> on every client, this one
    /// at once, owned by the local player, with <paramref name="data"/> as its instantiation data.
    /// Null when it cannot be created.
    /// </summary>
    NetworkView? Instantiate(string template, Vector2 position, float rotation = 0, object?[]? data = null);

    /// <summary>As <see cref="Instantiate"/>, but owned by the room and controlled by the master client (master client only).</summary>
    NetworkView? InstantiateRoomObject(string template, Vector2 position, float rotation = 0, object?[]? data = null);

    /// <summary>Destroys a networked object for everybody; only its controller may.</summary>
    bool Destroy(NetworkView view);

    /// <summary>
    /// Calls the handler named <paramref name="method"/> (a <see cref="NetworkRpcAttribute"/> method) on the
    /// copies of the object that <paramref name="view"/> belongs to.
    /// </summary>
    bool Rpc(NetworkView view, string method, RpcTarget target, params object?[] args);

    // ----- scenes -----

    /// <summary>When set, a scene the master client loads for the room is loaded here too.</summary>
    bool AutomaticallySyncScene { get; set; }

    /// <summary>
    /// Loads <paramref name="sceneName"/> here and, in a room, for every member (master client only).
    /// Room messages wait until the scene is in place.
    /// </summary>
    bool LoadLevel(string sceneName);

    /// <summary>Progress of a scene load started by the service, 0 to 1 (1 when none is under way).</summary>
    float LevelLoadingProgress { get; }

    // ----- notices -----

    /// <summary>Starts telling <paramref name="target"/> the service's notices.</summary>
    void AddCallbackTarget(INetworkCallbacks target);

    /// <summary>Stops telling <paramref name="target"/>.</summary>
    void RemoveCallbackTarget(INetworkCallbacks target);
}
