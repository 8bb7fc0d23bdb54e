/*
 * Stands in for the network service so that the real menu scene can be driven without a server.
 * BrowserFakeNetwork records the operations the screens ask for, while the test plays the server
 * through methods such as SendRoomList, EnterRoom and Arrive, which change the state first and
 * raise the callback afterwards. The room and player objects read the master number live from that
 * network. BrowserClient puts the fake, an engine context and a manual clock together and steps
 * them frame by frame.
 */
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Lobby;
using Korvane.Platform;

namespace Korvane.Game.Tests.Lobby;

/// <summary>
/// A network service for unit tests of the custom-game screens: a lobby with a room list the test
/// sends, and one room with players the test adds and removes. Room properties are echoed at once.
/// Like the server, it refuses a kick from anybody but the master client.
/// </summary>
internal sealed class BrowserFakeNetwork : MenuNetworkBase, INetworkService
{
    /// <summary>
    /// May be filled before the local client enters, through Present. PlayerList hides the entries
    /// until InRoom holds.
    /// </summary>
    private readonly List<BrowserFakePlayer> players = new();

    public ConnectionState State { get; set; } = ConnectionState.JoinedLobby;

    public bool IsConnected => State != ConnectionState.Disconnected;

    public bool IsConnectedAndReady => State is ConnectionState.ConnectedToMaster or ConnectionState.JoinedLobby or ConnectionState.Joined;

    public bool InLobby => State == ConnectionState.JoinedLobby;

    /// <summary>
    /// Needs both the state and a room, so setting State to Joined alone does not put the client in
    /// a room.
    /// </summary>
    public bool InRoom => State == ConnectionState.Joined && Room is not null;

    public string Region => "eu";

    public int Ping => 20;

    public double ServerTime => 0;

    public string NickName { get; set; } = "";

    public string GameVersion => "0.1";

    public List<(string? Name, RoomSettings Settings)> Created { get; } = new();

    public BrowserFakeRoom? Room { get; private set; }

    /// <summary>
    /// Assigning another number hands over the master role at once, as the room and the players
    /// derive theirs from it. No callback is raised.
    /// </summary>
    public int MasterNumber { get; set; } = 1;

    /// <summary>
    /// Stays empty even after SendRoomList: listings reach the screens through the callback only.
    /// </summary>
    public IReadOnlyList<RoomListing> RoomList => [];

    /// <summary>
    /// Room keeps the last room after leaving, whereas this is null outside a room, as the screens
    /// expect.
    /// </summary>
    public INetworkRoom? CurrentRoom => InRoom ? Room : null;

    public INetworkPlayer? LocalPlayer => players.FirstOrDefault(p => p.IsLocal);

    /// <summary>
    /// With no local player the left side is null, which equals no number, so the result is false.
    /// </summary>
    public bool IsMasterClient => InRoom && LocalPlayer?.Number == MasterNumber;

    /// <summary>
    /// Builds a new list ordered by number on each read, so a caller can loop over it while players
    /// come and go.
    /// </summary>
    public IReadOnlyList<INetworkPlayer> PlayerList => InRoom ? players.OrderBy(p => p.Number).ToList() : [];

    public bool AutomaticallySyncScene { get; set; }

    public float LevelLoadingProgress => 1;

    // ----- what the test does as the server -----

    /// <summary>The lobby sends <paramref name="rooms"/>.</summary>
    public void SendRoomList(params RoomListing[] rooms) => Callbacks.Raise(c => c.OnRoomListUpdate(rooms), "room list");

    /// <summary>The local client is in a room named <paramref name="name"/> with <paramref name="properties"/>, as player <paramref name="me"/>.</summary>
    public void EnterRoom(string name, int capacity, Properties properties, int me = 1)
    {
        // The properties are copied one by one into the new room, so later room updates do not
        // change the test's own object.
        Room = new BrowserFakeRoom(this) { Name = name, MaxPlayers = capacity };
        foreach (var kv in properties)
        {
            Room.Properties[kv.Key] = kv.Value;
        }

        // The player and the state must be in place before the notice, because handlers of
        // OnJoinedRoom read the room and its players.
        players.Add(new BrowserFakePlayer(this, me, NickName, isLocal: true));
        State = ConnectionState.Joined;
        Callbacks.Raise(c => c.OnJoinedRoom(), "joined");
    }

    /// <summary>Player <paramref name="number"/> is in the room already (before the local client's join notice).</summary>
    public BrowserFakePlayer Present(int number, string nick)
    {
        var p = new BrowserFakePlayer(this, number, nick, isLocal: false);
        players.Add(p);
        return p;
    }

    /// <summary>
    /// Adds the player before the notice, so a handler that counts PlayerList already sees the
    /// newcomer.
    /// </summary>
    public BrowserFakePlayer Arrive(int number, string nick)
    {
        var p = Present(number, nick);
        Callbacks.Raise(c => c.OnPlayerEnteredRoom(p), "entered");
        return p;
    }

    /// <summary>
    /// Removes by number before the notice. The handler still gets the player object and can read
    /// its name.
    /// </summary>
    public void Depart(INetworkPlayer player)
    {
        players.RemoveAll(p => p.Number == player.Number);
        Callbacks.Raise(c => c.OnPlayerLeftRoom(player), "left");
    }

    public void RaiseCreateFailed(string message) => Callbacks.Raise(c => c.OnCreateRoomFailed(message), "create failed");

    public void RaiseJoinFailed(string message) => Callbacks.Raise(c => c.OnJoinRoomFailed(message), "join failed");

    // ----- operations -----

    public bool Connect() => Record("Connect");

    /// <summary>
    /// Only records the request and leaves State alone; the test sets the state it wants.
    /// </summary>
    public void Disconnect() => Record("Disconnect");

    public bool JoinLobby() => Record("JoinLobby");

    /// <summary>
    /// Keeps the settings for the test to inspect but enters no room. A test that wants the
    /// creation to succeed calls EnterRoom itself.
    /// </summary>
    public bool CreateRoom(string? name, RoomSettings settings)
    {
        Created.Add((name, settings));
        return Record("CreateRoom " + name);
    }

    public bool JoinRoom(string name) => Record("JoinRoom " + name);

    public bool JoinRandomRoom(Properties? expectedProperties = null, int expectedMaxPlayers = 0) => Record("JoinRandomRoom");

    /// <summary>
    /// Unlike joining, leaving completes at once: handlers of OnLeftRoom already find the client
    /// back in the lobby.
    /// </summary>
    public bool LeaveRoom()
    {
        Record("LeaveRoom");
        State = ConnectionState.JoinedLobby;
        Callbacks.Raise(c => c.OnLeftRoom(), "left room");
        return true;
    }

    /// <summary>
    /// An accepted kick runs Depart, so OnPlayerLeftRoom is raised before this returns. A refused
    /// one changes nothing and is recorded under its own text.
    /// </summary>
    public bool Kick(INetworkPlayer player)
    {
        if (!IsMasterClient)
        {
            Record("Kick refused " + player.NickName);
            return false;
        }

        Record("Kick " + player.NickName);
        Depart(player);
        return true;
    }

    public INetworkPlayer? GetPlayer(int number) => players.FirstOrDefault(p => p.Number == number);

    /// <summary>
    /// Needs a room that EnterRoom has made. Keys are sorted in the record so its text does not
    /// depend on insertion order, and keys not named in the changes keep their values.
    /// </summary>
    public bool SetRoomProperties(Properties changes)
    {
        Record("SetRoomProperties " + string.Join(",", changes.Keys.Order()));
        foreach (var kv in changes)
        {
            Room!.Properties[kv.Key] = kv.Value;
        }

        Callbacks.Raise(c => c.OnRoomPropertiesUpdate(changes), "room properties");
        return true;
    }

    public bool SetPlayerProperties(INetworkPlayer player, Properties changes) => true;
}

/// <summary>
/// Holds only its own settings. The count comes from PlayerList and is therefore 0 while the client
/// is not in the room.
/// </summary>
internal sealed class BrowserFakeRoom(BrowserFakeNetwork network) : INetworkRoom
{
    public string Name { get; init; } = "";

    public int MaxPlayers { get; init; }

    public int PlayerCount => network.PlayerList.Count;

    public bool IsOpen { get; set; } = true;

    public bool IsVisible { get; set; } = true;

    public Properties Properties { get; } = new();

    public int MasterClientNumber => network.MasterNumber;
}

internal sealed class BrowserFakePlayer(BrowserFakeNetwork network, int number, string nickName, bool isLocal) : INetworkPlayer
{
    public int Number { get; } = number;

    public string NickName { get; } = nickName;

    public bool IsLocal { get; } = isLocal;

    public bool IsMasterClient => network.MasterNumber == Number;

    public Properties Properties { get; } = new();
}

/// <summary>One client with the real menu scene over <see cref="BrowserFakeNetwork"/>, on a manual clock.</summary>
internal sealed class BrowserClient : IDisposable
{
    private readonly EngineContext? previous;
    private readonly EngineContext.Scope scope;

    /// <summary>
    /// The order matters: the context is made current before the service is installed, and the
    /// service and saved name are there before the menu scene loads. Two frames then run, so that
    /// the menu can be found when a test begins.
    /// </summary>
    public BrowserClient(string nick = "ann")
    {
        previous = EngineContext.Current;
        Log = new CapturingLogSink();
        Clock = new ManualClock();
        Context = new EngineContext(Clock, 5, logger: new EngineLogger(Log));
        scope = Context.MakeCurrent();
        Loop = new EngineLoop(Context);
        Network = new BrowserFakeNetwork { NickName = nick };
        NetworkService.Install(Network);
        Context.Settings.SetString(SampleMainMenu.NameKey, nick);
        MainMenuScene.Register(Context, LobbySteps.Quick);
        Context.SceneManager.LoadScene(MainMenuScene.Name);
        Frame();
        Frame();
    }

    public EngineContext Context { get; }

    public ManualClock Clock { get; }

    public EngineLoop Loop { get; }

    public BrowserFakeNetwork Network { get; }

    public CapturingLogSink Log { get; }

    public Connector Connector => Connector.Instance!;

    /// <summary>
    /// Searched for on each read, so it follows the active scene instead of holding on to an object
    /// from an earlier one.
    /// </summary>
    public SampleMainMenu Menu => Context.SceneManager.ActiveScene.FindObjectOfType<SampleMainMenu>()!;

    public LobbyBrowserUI Screen => Context.SceneManager.ActiveScene.FindObjectOfType<LobbyBrowserUI>()!;

    public ChatSystem Chat => Context.SceneManager.ActiveScene.FindObjectOfType<ChatSystem>()!;

    /// <summary>
    /// Empty while the pop-up is hidden, even if its text object still holds an old message.
    /// </summary>
    public string PopupText => Menu.MessagePopupObj!.ActiveSelf ? Menu.MessagePopupText!.Text : "";

    /// <summary>
    /// One entry per direct child, in child order. A child without the component gives a null
    /// entry, so the count still equals the number of children.
    /// </summary>
    public List<T> Rows<T>(UIElement? parent)
        where T : class
    {
        var rows = new List<UIElement>();
        parent!.GetChildren(rows);
        return rows.Select(r => r.GetComponent<T>()!).ToList();
    }

    public void Frame()
    {
        // The clock moves first, since the loop would otherwise see no time pass in this frame.
        Clock.Advance(1.0 / 60);
        Loop.Frame();
    }

    public void Dispose()
    {
        // Puts back the context that was current before construction, so tests that follow do not
        // run in this one.
        scope.Dispose();
        EngineContext.Current = previous;
    }
}
