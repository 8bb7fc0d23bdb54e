using System.Collections;
using Korvane.Bots;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Lobby;

/// <summary>
/// The menu's link to the network service before a match: keeps the client connected, joins the lobby,
/// finds quick matches and creates or joins custom games, counts the participants of the current room
/// (humans plus bots) and, on the master client, closes the full room and loads the game scene for all
/// its members. The room's bot roster is kept here too (<c>Connector.Bots.cs</c>).
/// </summary>
/// <remarks>
/// It lives in the menu scene only and goes with it, pending delayed calls included, when the game
/// scene is loaded; the match then reads what this component left in the room and player properties.
/// Decisions for the whole room (closing it, loading the game, adding bots) are taken by the master
/// client only, asked of the service at the moment of the decision.
/// </remarks>
public sealed partial class Connector : NetworkCallbackBehaviour
{
    /// <summary>Seconds between two checks of the reconnect routine, and its first wait after a connection is lost.</summary>
    public const float ReconnectInterval = 2f;

    /// <summary>Longest wait between two connection attempts, seconds: the wait doubles after each failed attempt up to this.</summary>
    public const float MaxReconnectInterval = 10f;

    /// <summary>What the main menu shows a player the host has removed from its game.</summary>
    public const string KickedMessage = "The host removed you from the game.";

    // ----- settings (scene values) -----

    /// <summary>Game version this client announces to the service: it travels with the connection settings.</summary>
    public string GameVersion => Network?.GameVersion ?? "";

    /// <summary>Scene loaded for a match.</summary>
    public string GameSceneName = "";

    /// <summary>Capacity of rooms created by quick matchmaking (1 to 255).</summary>
    public int RequiredPlayers = 6;

    /// <summary>Display names of the maps; the index is the room's "map".</summary>
    public List<string> Maps = new();

    /// <summary>Whether quick-match rooms are filled up with bots.</summary>
    public bool CreateBots = true;

    /// <summary>Seconds before the first bot of a chain.</summary>
    public float StartCreatingBotsAfter = 2f;

    /// <summary>Shortest random delay between two bots, seconds.</summary>
    public float MinBotCreationTime = 1f;

    /// <summary>Longest random delay between two bots, seconds.</summary>
    public float MaxBotCreationTime = 3f;

    /// <summary>Stems of bot names; at least one.</summary>
    public List<string> BotPrefixes = new() { "Bot" };

    // ----- run-time state -----

    /// <summary>Custom games of the last room-list update, in the service's order.</summary>
    public List<RoomListing> Rooms { get; private set; } = new();

    /// <summary>Set on every room join: the room is a custom game ("isInMatchmaking" false).</summary>
    public bool InCustom;

    /// <summary>Set when the host has started its custom game; cleared when the client leaves the room.</summary>
    public bool StartCustomGameNow;

    /// <summary>The room is ready to go to the game scene; cleared when the load is issued.</summary>
    public bool LoadNow;

    /// <summary>The open state this master client last asked the server for, until the server's answer shows it.</summary>
    private bool? requestedOpen;

    /// <summary>This client has issued the game-scene load; cleared on leaving the room or disconnection.</summary>
    public bool IsLoadingGameScene;

    /// <summary>Keeps the reconnect routine alive; false ends it at the start of its next cycle.</summary>
    public bool AutoReconnect { get; set; }

    /// <summary>True from a custom-game join until the client has joined a room, failed to create one, or left one.</summary>
    public bool TryingToJoinCustom { get; private set; }

    /// <summary>Humans in the current room plus its bots.</summary>
    public int TotalPlayerCount { get; private set; }

    /// <summary>In a room, and that room is a custom game.</summary>
    public bool IsInCustomGame => InCustom && Network?.State == ConnectionState.Joined;

    // ----- events -----

    /// <summary>A room-list update arrived (after <see cref="Rooms"/> is rebuilt); the argument is the size of the whole update.</summary>
    public readonly CallbackList<int> OnRoomListChange = new();

    /// <summary>Creating a room failed.</summary>
    public readonly CallbackList CreateRoomFailed = new();

    /// <summary>This client joined a room, after its player properties were sent.</summary>
    public readonly CallbackList OnJoinRoom = new();

    /// <summary>This client left a room.</summary>
    public readonly CallbackList OnLeaveRoom = new();

    /// <summary>The client was disconnected.</summary>
    public readonly CallbackList OnDisconnect = new();

    /// <summary>Another player entered the room, after the count was updated.</summary>
    public readonly CallbackList<INetworkPlayer> OnPlayerJoin = new();

    /// <summary>Another player left the room, after the count and the bot takeover were handled.</summary>
    public readonly CallbackList<INetworkPlayer> OnPlayerLeave = new();

    private EngineContext context = null!;

    /// <summary>The client has been connected since the last disconnection this menu saw, so losing it now is news for the player.</summary>
    private bool wasConnected;

    /// <summary>The menu's connector of the current client, or null outside the menu.</summary>
    public static Connector? Instance => EngineContext.Current?.Services.Get<Connector>();

    private static INetworkRoom? Room => Network?.CurrentRoom;

    // ----- lifecycle -----

    /// <inheritdoc />
    protected override void Awake()
    {
        context = EngineContext.RequireCurrent();
        context.Services.Set(this);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (context.Services.Get<Connector>() == this)
        {
            context.Services.Remove(this);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (Network is { } network)
        {
            // Room members follow the master client's scene loads.
            network.AutomaticallySyncScene = true;
        }

        LoadNow = false;
        Rooms = new List<RoomListing>();
        AutoReconnect = true;
        if (Network is { State: ConnectionState.Disconnected } offline)
        {
            // The first try is made as the menu opens, so the menu is ready for a match as soon as the
            // server answers rather than a reconnection interval later.
            Log.Info("connecting to the room server");
            offline.Connect();
        }

        StartRoutine(Reconnection());

        // Back from a match the session goes on (a loss from now on is news), and the client may be on the
        // master server already, its notice of that connection come while no menu listened: join the lobby
        // here, or no room list would ever arrive.
        // A connection still being opened (the menu's own first try, or one begun before the menu
        // opened) is not one the player had: its failure is no news.
        wasConnected = Network is { State: not (ConnectionState.Disconnected or ConnectionState.ConnectingToMaster) };
        if (Network is { IsConnectedAndReady: true, InLobby: false, InRoom: false } ready)
        {
            ready.JoinLobby();
        }
    }

    /// <summary>
    /// While <see cref="AutoReconnect"/> holds: connect when not connected or stuck connecting. The checks
    /// come every two seconds while connected; each attempt that finds the client still offline doubles
    /// the wait before the next, up to <see cref="MaxReconnectInterval"/>, so a server that is gone is
    /// not hammered by every client and one that comes back is found within seconds.
    /// </summary>
    private IEnumerator Reconnection()
    {
        float wait = ReconnectInterval;
        while (AutoReconnect)
        {
            yield return new WaitForSeconds(wait);
            var network = Network;
            if (network is null || (network.IsConnected && network.State != ConnectionState.ConnectingToMaster))
            {
                wait = ReconnectInterval;
            }
            else
            {
                wait = Math.Min(wait * 2, MaxReconnectInterval);
                Log.Info($"connecting to the room server (next try in {wait:0} s if this one fails)");
                network.Connect();
            }
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var network = Network;
        var room = Room;
        if (network is null || room is null || !network.InRoom || IsLoadingGameScene)
        {
            return;
        }

        if (TotalPlayerCount >= room.MaxPlayers && (!IsInCustomGame || StartCustomGameNow))
        {
            LoadNow = true;
        }

        if (LoadNow && network.IsMasterClient && RoomClosedForLoading(network, room))
        {
            network.LoadLevel(GameSceneName);
            LoadNow = false;
            IsLoadingGameScene = true;
        }
    }

    /// <summary>
    /// The master client's closing handshake before the load. The server counts only members against the
    /// room's capacity, so a human may join while this client adds a bot: the room is closed first, and
    /// only once the server's answer says it is closed (the member list is final then, since a join the
    /// server took before the close reaches this client before the answer) is the roster cut to the free
    /// places and published. A human who joined meanwhile so takes the newest bot's place. The load waits
    /// for the server's copy of that roster too. Returns whether the load may go ahead this frame.
    /// </summary>
    private bool RoomClosedForLoading(INetworkService network, INetworkRoom room)
    {
        if (requestedOpen is { } wanted && room.IsOpen != wanted)
        {
            return false; // an earlier open or close of ours is still on its way
        }

        if (room.IsOpen)
        {
            requestedOpen = false;
            room.IsOpen = false;
            if (room.IsOpen)
            {
                return false;
            }
        }

        requestedOpen = null;
        UpdatePlayerCount();
        int free = Math.Max(0, room.MaxPlayers - AsByte(room.PlayerCount));
        if (CurBots.Count > free)
        {
            Log.Info($"{CurBots.Count - free} bot(s) give their places to players who joined while the room closed.");
            CurBots = CurBots.Take(free).ToList();
            PublishRoster(network, CurBots);
            UpdatePlayerCount();
        }

        if (TotalPlayerCount < room.MaxPlayers)
        {
            // Somebody left while the room closed: open it again and go on waiting.
            LoadNow = false;
            requestedOpen = true;
            room.IsOpen = true;
            return false;
        }

        // The game scene builds its bots from the room's roster: load once the server has the final one.
        return GetBotList().Count == CurBots.Count;
    }

    // ----- operations for the menu screens -----

    /// <summary>
    /// Quick match: joins a random open matchmaking room, or creates one when none is found, in one step
    /// of the service so that players asking at the same moment meet.
    /// </summary>
    public void FindMatch()
    {
        Network?.JoinRandomOrCreateRoom(new Properties { [RoomKeys.IsInMatchmaking] = true }, 0, QuickMatchRoom());
    }

    /// <summary>A new matchmaking room: the required size, a random map.</summary>
    private RoomSettings QuickMatchRoom() => new()
    {
        MaxPlayers = AsByte(RequiredPlayers),
        IsVisible = true,
        CleanupCacheOnLeave = true,
        CustomRoomProperties = new Properties
        {
            [RoomKeys.Started] = false,
            [RoomKeys.Map] = GameRandom.Current.Range(0, Maps.Count),
            [RoomKeys.IsInMatchmaking] = true,
        },
        CustomRoomPropertiesForLobby = [RoomKeys.Map, RoomKeys.IsInMatchmaking],
        MasterOnlyRoomKeys = PropertyCatalogue.MasterOnlyRoomKeys,
        MasterOnlyPlayerKeys = PropertyCatalogue.MasterOnlyPlayerKeys,
        InitialPlayerProperties = PropertyCatalogue.InitialPlayerProperties(),
    };

    /// <summary>Leaves the current room and forgets its bots, pending bot additions included.</summary>
    public void CancelMatchmaking()
    {
        Network?.LeaveRoom();
        StopBotChain();
        CurBots = new List<Bot>();
    }

    /// <summary>Creates a custom game hosted by the local player, named after the player.</summary>
    public void CreateCustomGame(int selectedMap, int maxPlayers, bool allowBots) =>
        CreateCustomGame(selectedMap, maxPlayers, allowBots, BotDifficulty.NormalLevel);

    /// <summary>Creates a custom game whose bots, when it allows them, play at <paramref name="botDifficulty"/> (0 easy, 1 normal, 2 hard).</summary>
    public void CreateCustomGame(int selectedMap, int maxPlayers, bool allowBots, int botDifficulty)
    {
        var network = Network;
        if (network is null || !network.IsConnectedAndReady)
        {
            return;
        }

        network.CreateRoom(network.NickName, new RoomSettings
        {
            MaxPlayers = AsByte(maxPlayers),
            EmptyRoomTtl = 0,
            IsVisible = true,
            CleanupCacheOnLeave = true,
            CustomRoomProperties = new Properties
            {
                [RoomKeys.Started] = false,
                [RoomKeys.Map] = selectedMap,
                [RoomKeys.CustomAllowBots] = allowBots,
                [RoomKeys.IsInMatchmaking] = false,
                [RoomKeys.Host] = network.NickName,
                [RoomKeys.BotDifficulty] = BotDifficulty.Of(botDifficulty).Level,
            },
            CustomRoomPropertiesForLobby = [RoomKeys.Map, RoomKeys.IsInMatchmaking, RoomKeys.Host],
            MasterOnlyRoomKeys = PropertyCatalogue.MasterOnlyRoomKeys,
            MasterOnlyPlayerKeys = PropertyCatalogue.MasterOnlyPlayerKeys,
            InitialPlayerProperties = PropertyCatalogue.InitialPlayerProperties(),
        });
    }

    /// <summary>Joins the custom game of <paramref name="listing"/> by its name.</summary>
    public void JoinCustomGame(RoomListing listing)
    {
        TryingToJoinCustom = true;
        Network?.JoinRoom(listing.Name);
    }

    /// <summary>Joins the listed room to watch it (a running or full game can be watched); a failure comes as a join failure.</summary>
    public void WatchCustomGame(RoomListing listing)
    {
        TryingToJoinCustom = true;
        Network?.WatchRoom(listing.Name);
    }

    /// <summary>
    /// The host starts its custom game: when the room allows bots, every free place gets one at once; the
    /// load follows from the per-frame check once the room is full.
    /// </summary>
    public void StartCustomGame()
    {
        if (!InCustom || LoadNow)
        {
            return;
        }

        var room = Room;
        if (room is not null && PropertyReader.ReadBool(room.Properties, RoomKeys.CustomAllowBots, false, PropertyReader.RoomTable, required: false))
        {
            CurBots = new List<Bot>();
            Bnp = GameRandom.Current.Range(0, BotNumberLimit);
            int free = room.MaxPlayers - TotalPlayerCount;
            for (int i = 0; i < free; i++)
            {
                CreateABot();
            }
        }

        StartCustomGameNow = true;
    }

    /// <summary>Counts the room's participants: its members plus the bots of its roster.</summary>
    public void UpdatePlayerCount()
    {
        var room = Room;
        if (room is null)
        {
            return;
        }

        int count = AsByte(room.PlayerCount);
        if (room.Properties.ContainsKey(RoomKeys.BotNames))
        {
            if (Network is not { IsMasterClient: true })
            {
                CurBots = GetBotList();
            }

            count += CurBots.Count;
        }

        TotalPlayerCount = count;
    }

    // ----- network notices -----

    /// <inheritdoc />
    public override void OnConnectedToMaster()
    {
        wasConnected = true;
        if (Network is { IsConnectedAndReady: true } network)
        {
            network.JoinLobby();
        }
    }

    /// <inheritdoc />
    public override void OnJoinRandomFailed(string message)
    {
        // No open matchmaking room is the normal way to the first room of a quick match, not an error.
        Log.Info("no open matchmaking room: " + message);
        var network = Network;
        if (network is null || !network.IsConnectedAndReady)
        {
            return;
        }

        network.CreateRoom(null, QuickMatchRoom());
    }

    /// <inheritdoc />
    public override void OnJoinRoomFailed(string message)
    {
        // A room that filled, closed or let a slow joiner's place expire is a moment of matchmaking that
        // the player is told about, not a fault of the game: a warning, so error lines stay for faults.
        Log.Warning("<color=red>" + message + "</color>");
        DataCarrier.Message = message;
        if (!TryingToJoinCustom)
        {
            Network?.JoinRandomRoom(null, 0);
        }
    }

    /// <inheritdoc />
    public override void OnCreateRoomFailed(string message)
    {
        Log.Warning("<color=red>" + message + "</color>");
        TryingToJoinCustom = false;
        CreateRoomFailed.Raise();
    }

    /// <inheritdoc />
    public override void OnJoinedRoom()
    {
        var network = Network;
        var room = Room;
        if (network is null || room is null)
        {
            return;
        }

        TryingToJoinCustom = false;
        InCustom = !PropertyReader.ReadBool(room.Properties, RoomKeys.IsInMatchmaking, false, PropertyReader.RoomTable, required: false);
        if (network.LocalPlayer is { } me)
        {
            // Not yet in the game scene: the match waits for everybody to replace this by 0.
            network.SetPlayerProperties(me, new Properties { [PlayerKeys.Score] = -1 });
            network.SetPlayerProperties(me, new Properties
            {
                [PlayerKeys.Kills] = 0,
                [PlayerKeys.Deaths] = 0,
                [PlayerKeys.OtherScore] = 0,
                [PlayerKeys.Character] = DataCarrier.ChosenCharacter,
                [PlayerKeys.Cosmetics] = new[] { DataCarrier.ChosenHat },
            });
        }

        UpdatePlayerCount();
        if (network.IsMasterClient && CreateBots && !IsInCustomGame)
        {
            CurBots = new List<Bot>();
            Invoke(nameof(StartCreatingBots), StartCreatingBotsAfter);
        }

        OnJoinRoom.Raise();
    }

    /// <inheritdoc />
    public override void OnPlayerEnteredRoom(INetworkPlayer player)
    {
        UpdatePlayerCount();
        OnPlayerJoin.Raise(player);
    }

    /// <inheritdoc />
    public override void OnPlayerLeftRoom(INetworkPlayer player)
    {
        UpdatePlayerCount();
        if (Network is { IsMasterClient: true } && CreateBots && !IsInCustomGame)
        {
            // A new master client takes the roster over from the room and goes on filling it, with one
            // chain: a chain it already runs (it was master already) is replaced, not doubled.
            StopBotChain();
            CurBots = GetBotList();
            Invoke(nameof(StartCreatingBots), CurBots.Count == 0 ? StartCreatingBotsAfter : GameRandom.Current.Range(MinBotCreationTime, MaxBotCreationTime));
        }

        OnPlayerLeave.Raise(player);
    }

    /// <inheritdoc />
    public override void OnRoomPropertiesUpdate(Properties changed) => UpdatePlayerCount();

    /// <inheritdoc />
    public override void OnMasterClientSwitched(INetworkPlayer newMasterClient)
    {
        // The room browser names a custom game after its host: the new master client says it is the host now.
        var network = Network;
        if (network is { IsMasterClient: true } && IsInCustomGame && Room is { } room &&
            !string.Equals(room.Properties.TryGetValue(RoomKeys.Host, out var host) ? host as string : null, network.NickName, StringComparison.Ordinal))
        {
            network.SetRoomProperties(new Properties { [RoomKeys.Host] = network.NickName });
        }
    }

    /// <inheritdoc />
    public override void OnKicked()
    {
        DataCarrier.Message = KickedMessage;
    }

    /// <inheritdoc />
    public override void OnRoomListUpdate(IReadOnlyList<RoomListing> update)
    {
        var custom = new List<RoomListing>();
        foreach (var listing in update)
        {
            if (listing.Properties.TryGetValue(RoomKeys.IsInMatchmaking, out var value) && value is false)
            {
                custom.Add(listing);
            }
        }

        Rooms = custom;
        OnRoomListChange.Raise(update.Count);
    }

    /// <inheritdoc />
    public override void OnLeftRoom()
    {
        // Bot additions belong to the room they were armed in; none may reach the next room.
        StopBotChain();
        TryingToJoinCustom = false;
        IsLoadingGameScene = false;

        // A start belongs to the game it was given in: the next room must not load the moment it fills.
        StartCustomGameNow = false;
        LoadNow = false;
        requestedOpen = null;
        OnLeaveRoom.Raise();
    }

    /// <inheritdoc />
    public override void OnDisconnected(string cause)
    {
        IsLoadingGameScene = false;

        // A failed attempt to connect is no news (the status line says "Finding network..."); losing a
        // connection the player had is, once, with the reason.
        if (wasConnected && ConnectionLost.For(cause) is { } lost)
        {
            DataCarrier.Message = lost;
        }

        wasConnected = false;
        OnDisconnect.Raise();
    }

    private static int AsByte(int value) => Math.Clamp(value, 0, 255);
}
