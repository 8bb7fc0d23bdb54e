/*
 * Runs game code as one client with no server behind it: the room, its players and their
 * properties live in memory, and the fake answers the service calls itself. A property write is
 * copied, recorded and queued; only when Deliver drains the queue does it change the room or
 * player and then notify the callback targets. Joins, departures and master switches made by a
 * test skip the queue and notify at once. The client wrapper builds an engine context and loop,
 * installs the fake as the network service, and puts the earlier context back on Dispose.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Game.Tests.Fakes;

/// <summary>A player of <see cref="FakeNetwork"/>.</summary>
public sealed class FakePlayer(FakeNetwork network, int number, string nickName, bool isLocal) : INetworkPlayer
{
    public int Number { get; } = number;

    public string NickName { get; } = nickName;

    public bool IsLocal { get; } = isLocal;

    /// <summary>
    /// Worked out on each read from the room's master number, so a switch of master shows on all
    /// players at once with nothing to update here.
    /// </summary>
    public bool IsMasterClient => network.Room.MasterClientNumber == Number;

    public Properties Properties { get; } = new();
}

/// <summary>The room of <see cref="FakeNetwork"/>.</summary>
public sealed class FakeRoom : INetworkRoom
{
    public string Name { get; set; } = "room";

    public int MaxPlayers { get; set; } = 4;

    public int PlayerCount => Players.Count;

    public bool IsOpen { get; set; } = true;

    public bool IsVisible { get; set; } = true;

    public Properties Properties { get; } = new();

    public int MasterClientNumber { get; set; } = 1;

    public List<FakePlayer> Players { get; } = new();
}

/// <summary>
/// A one-client stand-in for the network service in unit tests: property writes are recorded and
/// echoed only when <see cref="Deliver"/> runs, as the real service echoes them a little later.
/// </summary>
public sealed class FakeNetwork : INetworkService
{
    private readonly NetworkCallbackList callbacks = new();
    /// <summary>
    /// Work held back until Deliver, in the order it was sent: property echoes, the left-room
    /// notice and RPCs relayed by the server share this one queue, so their relative order is kept.
    /// </summary>
    private readonly Queue<Action> pending = new();
    private int nextView = 1;

    public FakeRoom Room { get; } = new();

    /// <summary>
    /// Null until a player is added with local set to true. Sending a player write, running an RPC
    /// or spawning a player-owned object reads its number, so add the local player before any of
    /// these.
    /// </summary>
    public FakePlayer Me { get; private set; } = null!;

    /// <summary>Every room update sent, in order.</summary>
    public List<Properties> RoomWrites { get; } = new();

    /// <summary>Every player update sent, in order.</summary>
    public List<(int Player, Properties Changes)> PlayerWrites { get; } = new();

    public List<(string Template, Vector2 Position, object?[] Data, bool RoomObject)> Spawned { get; } = new();

    public List<string> Rpcs { get; } = new();

    /// <summary>
    /// Nothing in this class advances it. A test that needs time to pass on the server has to set
    /// it, whatever the engine's own clock does.
    /// </summary>
    public double ServerTime { get; set; } = 100;

    public bool IsReconnecting { get; set; }

    /// <summary>Set: the client plays a replay back (the playback bar shows).</summary>
    public bool IsPlayingReplay { get; set; }

    public FakePlayer AddPlayer(int number, string nick, bool local = false)
    {
        var p = new FakePlayer(this, number, nick, local);
        Room.Players.Add(p);
        if (local)
        {
            Me = p;
        }

        return p;
    }

    /// <summary>A player as the joining keys leave it.</summary>
    public FakePlayer AddJoinedPlayer(int number, string nick, bool local = false, int character = 0, int hat = -1, int score = -1)
    {
        var p = AddPlayer(number, nick, local);
        // Written straight into the player, not through SetPlayerProperties, so nothing lands in
        // PlayerWrites, nothing waits for Deliver and no callback is raised.
        p.Properties[PlayerKeys.Score] = score;
        p.Properties[PlayerKeys.Kills] = 0;
        p.Properties[PlayerKeys.Deaths] = 0;
        p.Properties[PlayerKeys.OtherScore] = 0;
        p.Properties[PlayerKeys.Character] = character;
        p.Properties[PlayerKeys.Cosmetics] = new[] { hat };
        return p;
    }

    /// <summary>Applies every sent write and raises its notice, as the echo would.</summary>
    public void Deliver()
    {
        // The count is read again after each entry, so a write made by a callback during delivery
        // is applied in the same call. Callbacks that answer each echo with another write would
        // keep this loop running for ever.
        while (pending.Count > 0)
        {
            pending.Dequeue()();
        }
    }

    /// <summary>A player enters the room with the joining keys set, and the notice is raised.</summary>
    public FakePlayer EnterPlayer(int number, string nick, int character = 0)
    {
        var p = AddJoinedPlayer(number, nick, character: character);
        // Raised after the player is in the list with its keys set, so a callback can already look
        // it up and read its score or character.
        callbacks.Raise(c => c.OnPlayerEnteredRoom(p), "entered");
        return p;
    }

    public void RemovePlayer(FakePlayer p)
    {
        // Removed before the notice, so callbacks see the room without the player. The master
        // number stays as it was: when the master leaves, the test calls SwitchMaster as well.
        Room.Players.Remove(p);
        callbacks.Raise(c => c.OnPlayerLeftRoom(p), "left");
    }

    public void SwitchMaster(FakePlayer p)
    {
        Room.MasterClientNumber = p.Number;
        callbacks.Raise(c => c.OnMasterClientSwitched(p), "master");
    }

    public void RaiseLeftRoom() => callbacks.Raise(c => c.OnLeftRoom(), "left room");

    public void RaiseDisconnected() => callbacks.Raise(c => c.OnDisconnected("test"), "disconnected");

    public ConnectionState State => ConnectionState.Joined;

    public bool IsConnected => true;

    public bool IsConnectedAndReady => true;

    public bool InLobby => false;

    public bool InRoom => !HasLeftRoom;

    public string Region => "test";

    public int Ping => 0;

    public string NickName { get; set; } = "";

    public string GameVersion => "0.1";

    public IReadOnlyList<RoomListing> RoomList => [];

    public INetworkRoom? CurrentRoom => HasLeftRoom ? null : Room;

    /// <summary>True once the fake has left its room (lost its connection, say): there is no current room then.</summary>
    public bool HasLeftRoom { get; set; }

    public INetworkPlayer? LocalPlayer => Me;

    /// <summary>
    /// False while there is no local player, unlike the members that read Me without a check.
    /// </summary>
    public bool IsMasterClient => Me is not null && Room.MasterClientNumber == Me.Number;

    /// <summary>
    /// Sorted by number rather than by order of joining, and built anew on each read: adding
    /// players 3, 1, 2 lists them as 1, 2, 3.
    /// </summary>
    public IReadOnlyList<INetworkPlayer> PlayerList => Room.Players.OrderBy(p => p.Number).ToList();

    public bool AutomaticallySyncScene { get; set; }

    public float LevelLoadingProgress => 1;

    public bool Connect() => true;

    public void Disconnect()
    {
    }

    public bool JoinLobby() => false;

    public bool CreateRoom(string? name, RoomSettings settings) => false;

    public bool JoinRoom(string name) => false;

    public bool JoinRandomRoom(Properties? expectedProperties = null, int expectedMaxPlayers = 0) => false;

    public int LeaveRoomCalls { get; private set; }

    public bool LeaveRoom()
    {
        LeaveRoomCalls++;
        // Only the notice is queued. HasLeftRoom is a separate switch, so CurrentRoom stays set
        // until the test turns that on.
        pending.Enqueue(RaiseLeftRoom);
        return true;
    }

    public bool Kick(INetworkPlayer player) => false;

    public INetworkPlayer? GetPlayer(int number) => Room.Players.FirstOrDefault(p => p.Number == number);

    public bool SetRoomProperties(Properties changes)
    {
        // A copy, because the caller may go on changing its own object before Deliver runs. The
        // record, the echo and the callback then all show what was sent.
        var copy = new Properties(changes);
        RoomWrites.Add(copy);
        pending.Enqueue(() =>
        {
            foreach (var kv in copy)
            {
                Room.Properties[kv.Key] = kv.Value;
            }

            callbacks.Raise(c => c.OnRoomPropertiesUpdate(copy), "room properties");
        });
        return true;
    }

    public bool SetPlayerProperties(INetworkPlayer player, Properties changes)
    {
        // A client may write its own properties, and the master may write anyone's. A refused
        // write is neither recorded nor queued: with Me as player 1 and player 2 as master, a
        // write to player 1 passes and one to player 2 returns false.
        if (player.Number != Me.Number && !IsMasterClient)
        {
            return false;
        }

        var copy = new Properties(changes);
        PlayerWrites.Add((player.Number, copy));
        var target = (FakePlayer)player;
        pending.Enqueue(() =>
        {
            foreach (var kv in copy)
            {
                target.Properties[kv.Key] = kv.Value;
            }

            callbacks.Raise(c => c.OnPlayerPropertiesUpdate(target, copy), "player properties");
        });
        return true;
    }

    public NetworkView? Instantiate(string template, Vector2 position, float rotation = 0, object?[]? data = null) =>
        Create(template, position, rotation, data ?? [], roomObject: false);

    /// <summary>
    /// Only the master gets a room object. Any other client gets null, and nothing is added to
    /// Spawned.
    /// </summary>
    public NetworkView? InstantiateRoomObject(string template, Vector2 position, float rotation = 0, object?[]? data = null) =>
        IsMasterClient ? Create(template, position, rotation, data ?? [], roomObject: true) : null;

    public bool Destroy(NetworkView view)
    {
        EngineObject.Destroy(view.GameObject);
        return true;
    }

    public bool Rpc(NetworkView view, string method, RpcTarget target, params object?[] args)
    {
        // Recorded whatever the target is, so a name in Rpcs proves that the call was sent, not
        // that it ran here.
        Rpcs.Add(method);
        if (target is RpcTarget.All or RpcTarget.AllBuffered)
        {
            // Runs inside the sending call, before Rpc returns, with the local player as sender.
            // Targets outside the two branches are recorded but run nothing on this client.
            view.ReceiveRpc(method, args, new RpcInfo(Me, Me.Number));
        }
        else if (target is RpcTarget.AllViaServer or RpcTarget.AllBufferedViaServer)
        {
            // Relayed by the server: it comes back with the next delivery.
            pending.Enqueue(() => view.ReceiveRpc(method, args, new RpcInfo(Me, Me.Number)));
        }

        return true;
    }

    public bool LoadLevel(string sceneName) => false;

    public void AddCallbackTarget(INetworkCallbacks target) => callbacks.Add(target);

    public void RemoveCallbackTarget(INetworkCallbacks target) => callbacks.Remove(target);

    private NetworkView Create(string template, Vector2 position, float rotation, object?[] data, bool roomObject)
    {
        Spawned.Add((template, position, data, roomObject));
        // Owner 0 marks a room object; otherwise the local player owns it. View ids count up from
        // 1 over both kinds, so each object made here has its own.
        var obj = new FakeObject(this, nextView++, template, data, roomObject ? 0 : Me.Number);
        return NetworkView.Spawn(obj, position, rotation);
    }

    private sealed class FakeObject(FakeNetwork network, int viewId, string template, object?[] data, int owner) : INetworkObject
    {
        public int ViewId => viewId;

        public string TemplateName => template;

        public IReadOnlyList<object?> InstantiationData => data;

        public int OwnerNumber => owner;

        /// <summary>
        /// Looked up on each read, so it turns null once the owner has been removed from the room.
        /// </summary>
        public INetworkPlayer? Owner => network.GetPlayer(owner);

        public bool IsRoomObject => owner == 0;

        /// <summary>
        /// A room object belongs to whoever is master now, so its answer changes with SwitchMaster,
        /// while a player's object keeps its owner.
        /// </summary>
        public bool IsMine => owner == 0 ? network.IsMasterClient : owner == network.Me.Number;
    }
}

/// <summary>One client's engine with a fake network service and a capturing log.</summary>
public sealed class FakeClient : IDisposable
{
    private readonly EngineContext? previous;

    public FakeClient(int seed = 1, string? settingsFolder = null)
    {
        // Read before the new context is built, so that Dispose can put back the context that was
        // current before this client.
        previous = EngineContext.Current;
        Log = new CapturingLogSink();
        var logger = new EngineLogger(Log) { MinimumLevel = LogLevel.Debug };
        var settings = settingsFolder is null ? null : SettingsStore.InDirectory(settingsFolder, logger);
        Context = new EngineContext(new ManualClock(), seed, settings, logger);
        Loop = new EngineLoop(Context);
        Network = new FakeNetwork();
        NetworkService.Install(Network);
    }

    public EngineContext Context { get; }

    public EngineLoop Loop { get; }

    public FakeNetwork Network { get; }

    public CapturingLogSink Log { get; }

    public IReadOnlyList<string> Errors => Log.Lines(LogLevel.Error);

    /// <summary>Adds a game manager to a new object (it wakes at once and reads the room).</summary>
    public GameManager AddGameManager(Action<GameManager>? configure = null) => Context.Build(() =>
    {
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        // Set before configure runs, so a test can replace the template name there, as HudRig
        // does.
        gm.PlayerTemplate = "TestCharacter";
        configure?.Invoke(gm);
        return gm;
    });

    public void Dispose() => EngineContext.Current = previous;
}
