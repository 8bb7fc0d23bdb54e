using Korvane.Engine;
using Korvane.Game.Tests.Fakes;
using Korvane.Lobby;
using Korvane.Platform;

namespace Korvane.Game.Tests.Lobby;

/// <summary>
/// A network service for unit tests of the menu: its connection state is set by the test, and it records
/// every connect, join, create and load asked of it. Notices are raised by the test.
/// </summary>
internal sealed class MenuFakeNetwork : MenuNetworkBase, INetworkService
{

    public ConnectionState State { get; set; } = ConnectionState.Disconnected;

    public bool IsConnected { get; set; }

    public bool IsConnectedAndReady => State is ConnectionState.ConnectedToMaster or ConnectionState.JoinedLobby or ConnectionState.Joined;

    public bool InLobby => State == ConnectionState.JoinedLobby;

    public bool InRoom => State == ConnectionState.Joined && CurrentRoom is not null;

    public string Region { get; set; } = "eu";

    public int Ping { get; set; } = 23;

    public double ServerTime => 0;

    public string NickName { get; set; } = "";

    public string GameVersion => "0.1";

    public List<double> Connects { get; } = new();

    public Func<double> Now { get; set; } = () => 0;

    public FakeRoom? Room { get; set; }

    public bool Master { get; set; } = true;

    public IReadOnlyList<RoomListing> RoomList => [];

    public INetworkRoom? CurrentRoom => Room;

    public INetworkPlayer? LocalPlayer => null;

    public bool IsMasterClient => InRoom && Master;

    /// <summary>Players of the room, as a test puts them there.</summary>
    public List<INetworkPlayer> Players { get; } = new();

    public IReadOnlyList<INetworkPlayer> PlayerList => Players;

    public bool AutomaticallySyncScene { get; set; }

    public float LevelLoadingProgress => 1;

    public bool Connect()
    {
        Connects.Add(Now());
        if (StateOnConnect is { } state)
        {
            State = state;
        }

        return true;
    }

    /// <summary>The state a connect puts the service in (none: the state stays as the test set it).</summary>
    public ConnectionState? StateOnConnect { get; set; }

    public void Disconnect()
    {
    }

    public bool JoinLobby() => Record("JoinLobby");

    public bool CreateRoom(string? name, RoomSettings settings) => Record($"CreateRoom {name ?? "(none)"} {settings.MaxPlayers}");

    public bool JoinRoom(string name) => Record("JoinRoom " + name);

    public bool JoinRandomRoom(Properties? expectedProperties = null, int expectedMaxPlayers = 0) =>
        Record($"JoinRandomRoom {expectedProperties?.ToString() ?? "any"} {expectedMaxPlayers}");

    public bool LeaveRoom() => Record("LeaveRoom");

    public bool Kick(INetworkPlayer player) => false;

    public INetworkPlayer? GetPlayer(int number) => null;

    public bool SetRoomProperties(Properties changes)
    {
        Calls.Add("SetRoomProperties " + string.Join(",", changes.Keys));
        foreach (var kv in changes)
        {
            Room?.Properties[kv.Key] = kv.Value;
        }

        return true;
    }

    public bool SetPlayerProperties(INetworkPlayer player, Properties changes) => Record("SetPlayerProperties");
}

/// <summary>One client with the real menu scene over <see cref="MenuFakeNetwork"/>, on a manual clock.</summary>
internal sealed class MenuClient : IDisposable
{
    private readonly EngineContext? previous;
    private readonly EngineContext.Scope scope;

    public MenuClient(Action<Connector>? configure = null, Action<SettingsStore>? settings = null, string? settingsFolder = null, Action<MenuFakeNetwork>? network = null)
    {
        previous = EngineContext.Current;
        Log = new CapturingLogSink();
        Clock = new ManualClock();
        var logger = new EngineLogger(Log);
        Context = new EngineContext(Clock, 5, settingsFolder is null ? null : SettingsStore.InDirectory(settingsFolder, logger), logger);
        scope = Context.MakeCurrent();
        Loop = new EngineLoop(Context);
        Network = new MenuFakeNetwork { Now = () => Clock.Now };
        NetworkService.Install(Network);
        settings?.Invoke(Context.Settings);
        network?.Invoke(Network);
        MainMenuScene.Register(Context, configure);
        Context.SceneManager.LoadScene(MainMenuScene.Name);
        Frame(); // the scene is put in place at the end of this frame
        Frame(); // and starts in this one
    }

    public EngineContext Context { get; }

    public ManualClock Clock { get; }

    public EngineLoop Loop { get; }

    public MenuFakeNetwork Network { get; }

    public CapturingLogSink Log { get; }

    public Connector Connector => Connector.Instance!;

    public SampleMainMenu Menu => Context.SceneManager.ActiveScene.FindObjectOfType<SampleMainMenu>()!;

    public void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Loop.Frame();
    }

    public void Run(double seconds)
    {
        double end = Clock.Now + seconds;
        while (Clock.Now < end - 1e-9)
        {
            Frame();
        }
    }

    public void Dispose()
    {
        scope.Dispose();
        EngineContext.Current = previous;
    }
}
