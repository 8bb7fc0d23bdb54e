/*
 * Bridges engine code and NetworkClient in both directions: operations are converted to the
 * library's types and forwarded, while client events, hooked up in the constructor, return as
 * callbacks or as work on NetworkView objects. An object and its view are tied through
 * NetworkObject.Tag, which OnInstantiated sets and Create, the RPC handler and the stream handlers
 * read. The views table holds the same views by id, so leaving a room or disconnecting can remove
 * them together. Handlers make Context current before calling into the engine. A scene load
 * requested by the client pauses its message queue, and the end of the load resumes it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Korvane.Engine;
using Korvane.Network;
using Korvane.Platform;

namespace Korvane.Online;

/// <summary>
/// The game's network service over our network client library: it turns the client's events into the
/// game's notices, builds and removes the engine copies of networked objects, routes RPCs and state
/// streams to them, and loads the scenes the room asks for.
/// </summary>
/// <remarks>
/// Call <see cref="Attach"/> once: it installs the service in the client's engine context and steps the
/// client at the start of every frame, so every notice arrives on the main thread before any Update.
/// While a scene asked for by the room loads, room messages wait, so objects and calls meant for the new
/// scene reach it once it is in place.
/// </remarks>
public sealed class OnlineNetworkService : INetworkService
{
    private readonly NetworkCallbackList callbacks = new();
    /// <summary>
    /// Gives each NetPlayer one wrapper, matched by reference. The keys are held weakly, so an
    /// entry does not keep a departed player in memory and nothing has to be removed when someone
    /// leaves.
    /// </summary>
    private readonly ConditionalWeakTable<NetPlayer, OnlinePlayer> players = new();
    /// <summary>
    /// This adapter and the reader below are shared by all views and pointed at a new Inner for
    /// each packet, so a view must not keep one after its WriteStream or ReadStream call returns.
    /// </summary>
    private readonly OnlineStreamWriter streamWriter = new();
    private readonly OnlineStreamReader streamReader = new();
    /// <summary>
    /// Local views by ViewId, filled by OnInstantiated and emptied by OnDestroyed and DropAllViews.
    /// Events find their view through Tag instead; this table exists so that the views can be
    /// enumerated.
    /// </summary>
    private readonly Dictionary<int, NetworkView> views = new();
    /// <summary>
    /// The wrapper last returned by CurrentRoom, valid only while the client still holds the same
    /// room object.
    /// </summary>
    private OnlineRoom? room;
    /// <summary>
    /// The latest scene load the client asked for. It is not cleared at the end:
    /// LevelLoadingProgress reads it only until IsDone, then falls back to
    /// Client.SceneLoadProgress.
    /// </summary>
    private SceneLoadOperation? sceneLoad;

    /// <summary>Wraps <paramref name="client"/> for the engine context <paramref name="context"/>.</summary>
    public OnlineNetworkService(NetworkClient client, EngineContext context)
    {
        Client = client ?? throw new ArgumentNullException(nameof(client));
        Context = context ?? throw new ArgumentNullException(nameof(context));
        OnlineRpcs.CheckAtStart(context);
        Subscribe();
    }

    /// <summary>The network client underneath.</summary>
    public NetworkClient Client { get; }

    /// <summary>The engine context whose objects this service creates.</summary>
    public EngineContext Context { get; }

    /// <summary>Installs this service in its context and steps it at the start of every frame of <paramref name="loop"/>.</summary>
    public void Attach(EngineLoop loop)
    {
        Context.Services.Set<INetworkService>(this);
        loop.AddPreUpdate(Service);
    }

    /// <summary>Receives, raises notices and sends; one call per frame (the loop's pre-update hook does it).</summary>
    public void Service()
    {
        // Makes this client's engine context the current one for whatever runs inside the client's
        // step. The handlers open their own scope too, because an operation called outside this
        // method can also raise events.
        using var scope = Context.MakeCurrent();
        Client.Service();
    }

    // ----- state -----

    /// <inheritdoc />
    public ConnectionState State => OnlineValues.ToGame(Client.State);

    /// <inheritdoc />
    public bool IsConnected => Client.IsConnected;

    /// <inheritdoc />
    public bool IsConnectedAndReady => Client.IsConnectedAndReady;

    /// <inheritdoc />
    public bool InLobby => Client.InLobby;

    /// <inheritdoc />
    public bool InRoom => Client.InRoom;

    /// <inheritdoc />
    public bool IsReconnecting => Client.IsMovingRoom;

    /// <inheritdoc />
    public string Region => Client.Region;

    /// <inheritdoc />
    public int Ping => Client.Ping;

    /// <inheritdoc />
    public double ServerTime => Client.ServerTime;

    /// <inheritdoc />
    public string NickName
    {
        get => Client.NickName;
        set => Client.NickName = value;
    }

    /// <inheritdoc />
    public string GameVersion => Client.Settings.GameVersion;

    /// <inheritdoc />
    public IReadOnlyList<RoomListing> RoomList => Client.RoomList.Select(ToListing).ToList();

    /// <inheritdoc />
    public INetworkRoom? CurrentRoom
    {
        get
        {
            var current = Client.CurrentRoom;
            if (current is null)
            {
                room = null;
                return null;
            }

            // A new wrapper is made only when the client's room is a different instance, so
            // callers get the same INetworkRoom for as long as one room lasts. Joining another
            // room replaces it on the next read.
            if (room is null || !ReferenceEquals(room.Room, current))
            {
                room = new OnlineRoom(Client, current);
            }

            return room;
        }
    }

    /// <inheritdoc />
    public INetworkPlayer? LocalPlayer => Client.LocalPlayer is { } me ? Wrap(me) : null;

    /// <inheritdoc />
    public bool IsMasterClient => Client.IsMasterClient;

    /// <inheritdoc />
    public bool IsSpectator => Client.IsSpectator;

    /// <inheritdoc />
    public bool IsPlayingReplay => Client.IsPlayingReplay;

    /// <inheritdoc />
    public IReadOnlyList<INetworkPlayer> PlayerList =>
        Client.CurrentRoom is { } r ? r.Players.Select(p => (INetworkPlayer)Wrap(p)).ToList() : [];

    /// <inheritdoc />
    public bool AutomaticallySyncScene
    {
        get => Client.AutomaticallySyncScene;
        set => Client.AutomaticallySyncScene = value;
    }

    /// <inheritdoc />
    public float LevelLoadingProgress => sceneLoad is { IsDone: false } op ? op.Progress : Client.SceneLoadProgress;

    // ----- operations -----

    /// <inheritdoc />
    public bool Connect() => Client.Connect();

    /// <inheritdoc />
    public void Disconnect() => Client.Disconnect();

    /// <inheritdoc />
    public bool JoinLobby() => Client.JoinLobby();

    /// <inheritdoc />
    public bool CreateRoom(string? name, RoomSettings settings) => Client.CreateRoom(name, ToOptions(settings));

    /// <inheritdoc />
    public bool JoinRandomOrCreateRoom(Properties? expectedProperties, int expectedMaxPlayers, RoomSettings settings) =>
        Client.JoinRandomOrCreateRoom(OnlineValues.ToNetwork(expectedProperties), (byte)Math.Clamp(expectedMaxPlayers, 0, 255), null, ToOptions(settings));

    /// <summary>
    /// Numbers are clamped before the cast because a bare byte cast would wrap: 300 players becomes
    /// 255 here, not 44, and -1 becomes 0, not 255. A negative EmptyRoomTtl becomes 0.
    /// </summary>
    private static RoomOptions ToOptions(RoomSettings settings) => new()
    {
        MaxPlayers = (byte)Math.Clamp(settings.MaxPlayers, 0, 255),
        IsVisible = settings.IsVisible,
        IsOpen = settings.IsOpen,
        CleanupCacheOnLeave = settings.CleanupCacheOnLeave,
        EmptyRoomTtl = Math.Max(0, settings.EmptyRoomTtl),
        CustomRoomProperties = OnlineValues.ToNetwork(settings.CustomRoomProperties),
        CustomRoomPropertiesForLobby = settings.CustomRoomPropertiesForLobby,
        MasterOnlyRoomKeys = settings.MasterOnlyRoomKeys,
        MasterOnlyPlayerKeys = settings.MasterOnlyPlayerKeys,
        InitialPlayerProperties = OnlineValues.ToNetwork(settings.InitialPlayerProperties),
    };

    /// <inheritdoc />
    public bool JoinRoom(string name) => Client.JoinRoom(name);

    /// <inheritdoc />
    public bool WatchRoom(string name) => Client.WatchRoom(name);

    /// <inheritdoc />
    public bool TakePlace() => Client.TakePlace();

    /// <inheritdoc />
    public bool JoinRandomRoom(Properties? expectedProperties = null, int expectedMaxPlayers = 0) =>
        Client.JoinRandomRoom(OnlineValues.ToNetwork(expectedProperties), (byte)Math.Clamp(expectedMaxPlayers, 0, 255));

    /// <inheritdoc />
    public bool LeaveRoom() => Client.LeaveRoom();

    /// <inheritdoc />
    public bool Kick(INetworkPlayer player) => Client.Kick(player.Number);

    /// <inheritdoc />
    public INetworkPlayer? GetPlayer(int number) => Client.CurrentRoom?.GetPlayer(number) is { } p ? Wrap(p) : null;

    /// <inheritdoc />
    public bool SetRoomProperties(Properties changes) => Client.SetRoomProperties(OnlineValues.ToNetwork(changes)!);

    /// <inheritdoc />
    public bool SetPlayerProperties(INetworkPlayer player, Properties changes) =>
        Client.SetPlayerProperties(player.Number, OnlineValues.ToNetwork(changes)!);

    /// <inheritdoc />
    public NetworkView? Instantiate(string template, Vector2 position, float rotation = 0, object?[]? data = null) =>
        Create(template, position, rotation, data, roomObject: false);

    /// <inheritdoc />
    public NetworkView? InstantiateRoomObject(string template, Vector2 position, float rotation = 0, object?[]? data = null) =>
        Create(template, position, rotation, data, roomObject: true);

    /// <inheritdoc />
    public bool Destroy(NetworkView view) => view.ViewId != 0 && Client.Destroy(view.ViewId);

    /// <inheritdoc />
    public bool Rpc(NetworkView view, string method, RpcTarget target, params object?[] args) =>
        view.ViewId != 0 && Client.Rpc(view.ViewId, method, OnlineValues.ToNetwork(target), args);

    /// <inheritdoc />
    public bool LoadLevel(string sceneName) => Client.LoadScene(sceneName);

    /// <inheritdoc />
    public void AddCallbackTarget(INetworkCallbacks target) => callbacks.Add(target);

    /// <inheritdoc />
    public void RemoveCallbackTarget(INetworkCallbacks target) => callbacks.Remove(target);

    /// <summary>
    /// Creates the wrapper on first sight and returns that same one afterwards, so game code can
    /// compare players by reference while the client keeps the same NetPlayer.
    /// </summary>
    internal OnlinePlayer Wrap(NetPlayer player) => players.GetValue(player, p => new OnlinePlayer(p));

    private NetworkView? Create(string template, Vector2 position, float rotation, object?[]? data, bool roomObject)
    {
        // The 2D position gets z = 0, the angle in degrees becomes a rotation about z, and null
        // data is sent as an empty array.
        var obj = Client.Instantiate(template, new Vector3(position, 0), OnlineValues.FromZDegrees(rotation), 0, data ?? [], roomObject);
        // Relies on the client raising Instantiated before Instantiate returns, since
        // OnInstantiated is what stores the view in Tag. The result is null when the client
        // returns no object or Tag holds no view.
        return obj?.Tag as NetworkView;
    }

    private static RoomListing ToListing(RoomInfo info) =>
        new(info.Name, info.PlayerCount, info.MaxPlayers, info.IsOpen, OnlineValues.ToGame(info.Properties))
        {
            SpectatorCount = info.SpectatorCount,
            CanWatch = info.CanWatch,
        };

    // ----- events of the client -----

    private void Subscribe()
    {
        var c = Client;
        c.ConnectedToMaster += () => Raise(t => t.OnConnectedToMaster(), "OnConnectedToMaster");
        c.JoinedLobby += () => Raise(t => t.OnJoinedLobby(), "OnJoinedLobby");
        c.RoomListUpdated += list =>
        {
            // Built once, outside the notice, so every target receives the same finished list
            // instead of converting the rooms again per target.
            var rooms = list.Select(ToListing).ToList();
            Raise(t => t.OnRoomListUpdate(rooms), "OnRoomListUpdate");
        };
        c.CreatedRoom += () => Raise(t => t.OnCreatedRoom(), "OnCreatedRoom");
        c.JoinedRoom += () => Raise(t => t.OnJoinedRoom(), "OnJoinedRoom");
        // The callback takes a single string, so code and message are joined, as in the two
        // handlers below.
        c.CreateRoomFailed += (code, message) => Raise(t => t.OnCreateRoomFailed($"{code}: {message}"), "OnCreateRoomFailed");
        c.JoinRoomFailed += (code, message) => Raise(t => t.OnJoinRoomFailed($"{code}: {message}"), "OnJoinRoomFailed");
        c.JoinRandomFailed += (code, message) => Raise(t => t.OnJoinRandomFailed($"{code}: {message}"), "OnJoinRandomFailed");
        c.LeftRoom += () =>
        {
            // Views go before the notice is raised. In the other order, networked objects created
            // by a target inside OnLeftRoom would be swept away with the old room's.
            DropAllViews();
            Raise(t => t.OnLeftRoom(), "OnLeftRoom");
        };
        c.Kicked += _ => Raise(t => t.OnKicked(), "OnKicked");
        c.PlayerEntered += p => Raise(t => t.OnPlayerEnteredRoom(Wrap(p)), "OnPlayerEnteredRoom");
        c.PlayerLeft += p => Raise(t => t.OnPlayerLeftRoom(Wrap(p)), "OnPlayerLeftRoom");
        c.MasterClientSwitched += p => Raise(t => t.OnMasterClientSwitched(Wrap(p)), "OnMasterClientSwitched");
        c.RoomPropertiesChanged += changed =>
        {
            var table = OnlineValues.ToGame(changed);
            Raise(t => t.OnRoomPropertiesUpdate(table), "OnRoomPropertiesUpdate");
        };
        c.PlayerPropertiesChanged += (p, changed) =>
        {
            var table = OnlineValues.ToGame(changed);
            var player = Wrap(p);
            Raise(t => t.OnPlayerPropertiesUpdate(player, table), "OnPlayerPropertiesUpdate");
        };
        c.Disconnected += (cause, message) =>
        {
            // Clears the views here as well, so the cleanup does not depend on LeftRoom having
            // been raised. If it was, the table is already empty and this does nothing.
            DropAllViews();
            // A null or empty message leaves the cause alone, without a trailing colon.
            Raise(t => t.OnDisconnected(string.IsNullOrEmpty(message) ? cause.ToString() : $"{cause}: {message}"), "OnDisconnected");
        };
        c.Instantiated += OnInstantiated;
        c.Destroyed += OnDestroyed;
        c.RpcReceived += OnRpc;
        c.StreamWriting += OnStreamWriting;
        c.StreamReceived += OnStreamReceived;
        c.SceneLoadRequested += OnSceneLoadRequested;
        c.DebugMessage += (level, text) =>
        {
            using var scope = Context.MakeCurrent();
            // A level with no case of its own is logged as Info, so no message is lost.
            switch (level)
            {
                case NetLogLevel.Error:
                    Context.Logger.Error("<color=red>" + text + "</color>");
                    break;
                case NetLogLevel.Warning:
                    Context.Logger.Warning(text);
                    break;
                case NetLogLevel.Debug:
                    Context.Logger.Debug(text);
                    break;
                default:
                    Context.Logger.Info(text);
                    break;
            }
        };
    }

    /// <summary>
    /// Common path for notices to the game: makes the context current, then hands the delegate and
    /// the callback's name to the target list.
    /// </summary>
    private void Raise(Action<INetworkCallbacks> notice, string what)
    {
        using var scope = Context.MakeCurrent();
        callbacks.Raise(notice, what);
    }

    private void OnInstantiated(NetworkObject obj)
    {
        using var scope = Context.MakeCurrent();
        // The game is 2D: z is dropped here, and only the rotation's angle about z, in degrees,
        // reaches the view.
        var position = new Vector2(obj.Position.X, obj.Position.Y);
        var view = NetworkView.Spawn(new OnlineObject(this, obj), position, OnlineValues.ZDegrees(obj.Rotation));
        // Set only once Spawn has returned, so code that runs during the spawn cannot yet find the
        // view through Tag.
        obj.Tag = view;
        views[obj.ViewId] = view;
    }

    private void OnDestroyed(NetworkObject obj)
    {
        using var scope = Context.MakeCurrent();
        views.Remove(obj.ViewId);
        // The pattern already excludes null, so the second test asks the view itself whether it
        // still exists. A view that went earlier, for example with its scene, is not destroyed
        // again. The other handlers use the same test.
        if (obj.Tag is NetworkView view && view)
        {
            EngineObject.Destroy(view.GameObject);
        }
    }

    private void DropAllViews()
    {
        using var scope = Context.MakeCurrent();
        foreach (var view in views.Values)
        {
            if (view)
            {
                EngineObject.Destroy(view.GameObject);
            }
        }

        // Emptied after the loop that reads it. Tags on the network objects stay set, so a late
        // event for one of them depends on the view's own existence test.
        views.Clear();
    }

    private void OnRpc(RpcCall call)
    {
        using var scope = Context.MakeCurrent();
        if (call.Object.Tag is NetworkView view && view)
        {
            // Sender can be null, in which case the receiver gets no player object but still has
            // the sender's number.
            view.ReceiveRpc(call.Method, call.Args, new RpcInfo(call.Sender is { } s ? Wrap(s) : null, call.SenderNumber));
        }
        else
        {
            Context.Logger.Warning($"RPC \"{call.Method}\" for {call.Object} arrived after its local copy was gone; dropped.");
        }
    }

    private void OnStreamWriting(NetworkObject obj, StateStreamWriter writer)
    {
        // Without a live view nothing is written, and an empty stream packet is not sent.
        if (obj.Tag is NetworkView view && view)
        {
            using var scope = Context.MakeCurrent();
            streamWriter.Inner = writer;
            view.WriteStream(streamWriter);
        }
    }

    private void OnStreamReceived(NetworkObject obj, StateStreamReader reader, StreamInfo info)
    {
        if (obj.Tag is NetworkView view && view)
        {
            using var scope = Context.MakeCurrent();
            streamReader.Inner = reader;
            // The reader is shared, so a failure left from an earlier packet would otherwise carry
            // over to this one.
            streamReader.Failed = false;
            view.ReadStream(streamReader, info.SentServerTime);
        }
    }

    private void OnSceneLoadRequested(string sceneName)
    {
        using var scope = Context.MakeCurrent();

        // Hold room messages until the scene is in place: they are meant for it.
        Client.IsMessageQueueRunning = false;
        Client.SceneLoadProgress = 0;
        var op = Context.SceneManager.LoadSceneAsync(sceneName);
        sceneLoad = op;
        op.Completed += done =>
        {
            // A failed load is only logged; the lines below still run, because leaving the queue
            // paused would hold back room messages for good.
            if (done.Failed)
            {
                Context.Logger.Error($"<color=red>the scene \"{sceneName}\" asked for could not be loaded.</color>");
            }

            Client.SceneLoadProgress = 1;
            Client.IsMessageQueueRunning = true;
        };
        // The load may have finished before the Completed handler was attached, and then that
        // handler might not run. Resuming here keeps the queue from staying paused; if both run,
        // they just set the same values twice.
        if (op.IsDone)
        {
            Client.SceneLoadProgress = 1;
            Client.IsMessageQueueRunning = true;
        }
    }
}
