using Korvane.Characters;
using Korvane.Engine;
using Korvane.Lobby;
using Korvane.Match;
using Korvane.Network;
using Korvane.Network.Protocol;
using Korvane.Online;
using Korvane.Platform;
using Korvane.Server;

namespace Korvane.Game.Tests.Scenarios;

/// <summary>The engine reads the simulated network's clock, so every client and the server share one time line.</summary>
internal sealed class NetworkTime(Func<double> now) : Korvane.Engine.IClock
{
    public double Now => now();
}

/// <summary>Everything a client heard from the service, in order.</summary>
internal sealed class Heard : NetworkCallbackBehaviourless
{
    public List<Properties> RoomChanges { get; } = new();

    public List<(INetworkPlayer Player, Properties Changed)> PlayerChanges { get; } = new();

    public List<string> Events { get; } = new();

    public override void OnRoomPropertiesUpdate(Properties changed) => RoomChanges.Add(changed);

    public override void OnPlayerPropertiesUpdate(INetworkPlayer player, Properties changed) => PlayerChanges.Add((player, changed));

    public override void OnLeftRoom() => Events.Add("left room");

    public override void OnPlayerLeftRoom(INetworkPlayer player) => Events.Add("player left " + player.NickName);

    public override void OnDisconnected(string cause) => Events.Add("disconnected");

    public override void OnMasterClientSwitched(INetworkPlayer newMasterClient) => Events.Add("master " + newMasterClient.NickName);
}

/// <summary>An <see cref="INetworkCallbacks"/> with empty notices, for listeners that are not behaviours.</summary>
internal abstract class NetworkCallbackBehaviourless : INetworkCallbacks
{
    public virtual void OnConnectedToMaster() { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnRoomListUpdate(IReadOnlyList<RoomListing> rooms) { }
    public virtual void OnCreatedRoom() { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnCreateRoomFailed(string message) { }
    public virtual void OnJoinRoomFailed(string message) { }
    public virtual void OnJoinRandomFailed(string message) { }
    public virtual void OnLeftRoom() { }
    public virtual void OnPlayerEnteredRoom(INetworkPlayer player) { }
    public virtual void OnPlayerLeftRoom(INetworkPlayer player) { }
    public virtual void OnMasterClientSwitched(INetworkPlayer newMasterClient) { }
    public virtual void OnRoomPropertiesUpdate(Properties changed) { }
    public virtual void OnPlayerPropertiesUpdate(INetworkPlayer player, Properties changed) { }
    public virtual void OnDisconnected(string cause) { }
}

/// <summary>One game client: its engine, its network client and the service between them.</summary>
internal sealed class GameClient : IDisposable
{
    public GameClient(string nick, NetworkClient client, Korvane.Engine.IClock clock, int seed, Action<GameManager>? configure, Func<ChatClient>? chat = null)
    {
        Nick = nick;
        Log = new CapturingLogSink();
        var previous = EngineContext.Current;
        Context = new EngineContext(clock, seed, logger: new EngineLogger(Log));
        Loop = new EngineLoop(Context);
        Client = client;
        Client.NickName = nick;
        Service = OnlineClient.Install(Context, Loop, client, configure, chat: chat);
        Client.SendRate = 0;
        Service.AddCallbackTarget(Heard);
        EngineContext.Current = previous;
    }

    public string Nick { get; }

    public EngineContext Context { get; }

    public EngineLoop Loop { get; }

    public NetworkClient Client { get; }

    public OnlineNetworkService Service { get; }

    public CapturingLogSink Log { get; }

    public Heard Heard { get; } = new();

    public bool Running { get; set; } = true;

    public GameManager? Gm => Context.Services.Get<GameManager>();

    public string SceneName => Context.SceneManager.ActiveScene.Name;

    public string Message
    {
        get
        {
            using var scope = Context.MakeCurrent();
            return DataCarrier.Message;
        }
    }

    public SampleMainMenu? Menu => Context.SceneManager.ActiveScene.FindObjectOfType<SampleMainMenu>();

    /// <summary>The text of the main menu's message pop-up, or empty when the pop-up is closed.</summary>
    public string MenuMessage => Menu is { MessagePopupObj: { ActiveSelf: true } } menu ? menu.MessagePopupText!.Text : "";

    public void Frame()
    {
        if (Running)
        {
            Loop.Frame();
        }
    }

    /// <summary>Runs <paramref name="action"/> as this client (its context current).</summary>
    public T As<T>(Func<T> action)
    {
        using var scope = Context.MakeCurrent();
        return action();
    }

    public void Dispose() => Client.Dispose();
}

/// <summary>
/// A real room server and several game clients in one process, stepped frame by frame on one clock.
/// Over the in-memory transport the clock is simulated (a two-minute match runs in a moment); over UDP
/// it is real time.
/// </summary>
internal sealed class MatchHarness : IDisposable
{
    public const double FrameSeconds = 1.0 / 60;

    private static int nextUdpPort = 41000 + Environment.ProcessId % 500 * 20;
    private readonly MemoryNetwork? memory;
    private readonly System.Diagnostics.Stopwatch? watch;
    private readonly int port;
    private int seed = 1;

    private MatchHarness(bool udp, int networkSeed = 7, double lossRate = 0.05, double jitter = 0.004)
    {
        var options = new ServerOptions { Region = "test-region", RoomListIntervalSeconds = 0.1 };
        if (udp)
        {
            watch = System.Diagnostics.Stopwatch.StartNew();
            for (int attempt = 0; ; attempt++)
            {
                port = Interlocked.Increment(ref nextUdpPort);
                Server = new RoomServer(options);
                if (Server.TryStart(port))
                {
                    break;
                }

                Server.Dispose();
                if (attempt > 20)
                {
                    throw new InvalidOperationException("no free UDP port");
                }
            }
        }
        else
        {
            memory = new MemoryNetwork(networkSeed) { Latency = 0.02, Jitter = jitter, LossRate = lossRate, ReorderRate = 0.05 };
            port = 5055;
            Server = new RoomServer(options, new MemoryTransport(memory), memory.Clock);
            Server.Start(port);
        }
    }

    public RoomServer Server { get; }

    /// <summary>Simulated seconds each <see cref="Frame"/> advances the in-memory clock by.</summary>
    public double FrameStep { get; set; } = FrameSeconds;

    public List<GameClient> Clients { get; } = new();

    public double Now => memory?.Clock.Now ?? watch!.Elapsed.TotalSeconds;

    public static MatchHarness InMemory() => new(udp: false);

    /// <summary>The in-memory network with its own seed, loss rate and jitter (seconds).</summary>
    public static MatchHarness InMemory(int networkSeed, double lossRate, double jitter) => new(udp: false, networkSeed, lossRate, jitter);

    public static MatchHarness OverUdp() => new(udp: true);

    public GameClient NewClient(string nick, Action<GameManager>? configure = null)
    {
        var settings = new ConnectionSettings { Host = "127.0.0.1", Port = port };
        var client = memory is not null
            ? new NetworkClient(settings, () => new MemoryTransport(memory), memory.Clock)
            : new NetworkClient(settings);
        Func<ChatClient>? chat = memory is not null ? () => new ChatClient(settings, () => new MemoryTransport(memory)) : null;
        var clock = new NetworkTime(() => Now);
        var c = new GameClient(nick, client, clock, seed++, configure, chat);
        Clients.Add(c);
        return c;
    }

    /// <summary>One frame of every client (after the server's poll), then time moves on by a frame.</summary>
    public void Frame() => Frame(Clients);

    /// <summary>One frame of the server and of <paramref name="clients"/> only; the others stand still and hear nothing meanwhile.</summary>
    public void Frame(IEnumerable<GameClient> clients)
    {
        Server.Poll();
        foreach (var c in clients)
        {
            c.Frame();
        }

        if (memory is not null)
        {
            memory.Clock.Advance(FrameStep);
        }
        else
        {
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="timeout"/> seconds of harness time.</summary>
    public void Until(Func<bool> condition, string what, double timeout = 10)
    {
        double end = Now + timeout;
        while (!condition())
        {
            if (Now > end)
            {
                throw new Xunit.Sdk.XunitException($"timed out after {timeout} s waiting until {what}");
            }

            Frame();
        }
    }

    /// <summary>Like <see cref="Until(Func{bool}, string, double)"/>, but only the server and <paramref name="running"/> take frames.</summary>
    public void Until(GameClient[] running, Func<bool> condition, string what, double timeout = 10)
    {
        double end = Now + timeout;
        while (!condition())
        {
            if (Now > end)
            {
                throw new Xunit.Sdk.XunitException($"timed out after {timeout} s waiting until {what}");
            }

            Frame(running);
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of harness time.</summary>
    public void Run(double seconds)
    {
        double end = Now + seconds;
        while (Now < end)
        {
            Frame();
        }
    }

    /// <summary>
    /// The clients join one room of <paramref name="capacity"/> (the first creates it), publish their joining
    /// keys (score −1) and follow the room's scene; <paramref name="roomProperties"/> are added at creation.
    /// </summary>
    public void JoinRoom(int capacity, Properties? roomProperties = null, string room = "match", params GameClient[] joining)
    {
        foreach (var c in joining)
        {
            c.Service.AutomaticallySyncScene = true;
            Assert.True(c.Service.Connect());
        }

        Until(() => joining.All(c => c.Service.IsConnectedAndReady), "every client is connected");
        var first = joining[0];
        var props = new Properties { [RoomKeys.Started] = false, [RoomKeys.Map] = 0, [RoomKeys.IsInMatchmaking] = true };
        foreach (var kv in roomProperties ?? new Properties())
        {
            props[kv.Key] = kv.Value;
        }

        Assert.True(first.Service.CreateRoom(room, new RoomSettings
        {
            MaxPlayers = capacity,
            CustomRoomProperties = props,
            CustomRoomPropertiesForLobby = RoomKeys.ListedInLobby,
            MasterOnlyRoomKeys = PropertyCatalogue.MasterOnlyRoomKeys,
            MasterOnlyPlayerKeys = PropertyCatalogue.MasterOnlyPlayerKeys,
            InitialPlayerProperties = PropertyCatalogue.InitialPlayerProperties(),
        }));
        Until(() => first.Service.InRoom, $"{first.Nick} is in the room");
        foreach (var c in joining.Skip(1))
        {
            Assert.True(c.Service.JoinRoom(room));
            Until(() => c.Service.InRoom, $"{c.Nick} is in the room");
        }

        foreach (var c in joining)
        {
            var me = c.Service.LocalPlayer!;
            c.Service.SetPlayerProperties(me, new Properties
            {
                [PlayerKeys.Score] = -1,
                [PlayerKeys.Kills] = 0,
                [PlayerKeys.Deaths] = 0,
                [PlayerKeys.OtherScore] = 0,
                [PlayerKeys.Character] = 0,
                [PlayerKeys.Cosmetics] = new[] { -1 },
            });
        }

        Until(() => joining.All(c => c.Service.PlayerList.Count == joining.Length && c.Service.PlayerList.All(p => p.Properties.ContainsKey(PlayerKeys.Cosmetics))), "every client sees every player's joining keys");
    }

    /// <summary>The master client loads the game scene for the room; waits until every client that follows the room has it.</summary>
    public void LoadGame(GameClient master, params GameClient[] expected)
    {
        Assert.True(master.Service.LoadLevel(GameScene.Name));
        Until(() => expected.All(c => c.Gm is not null), "every client has loaded the game scene");
    }

    public void Dispose()
    {
        foreach (var c in Clients)
        {
            c.Dispose();
        }

        Server.Stop();
    }
}

internal static class MatchSteps
{
    /// <summary>"the clients join a room of <paramref name="capacity"/> and the match starts".</summary>
    public static void UntilStarted(this MatchHarness h, int capacity, GameClient[] clients, Properties? roomProperties = null)
    {
        h.JoinRoom(capacity, roomProperties, joining: clients);
        h.LoadGame(clients[0], clients);
        h.Until(() => clients.All(c => c.Gm!.GameStarted && c.Gm.StartTime > 0), "every client sees the match started");
    }

    /// <summary>"until the main menu has opened" (its first frame has run).</summary>
    public static void UntilMenuOpened(this MatchHarness h, GameClient c, double timeout = 10)
    {
        h.Until(() => c.Menu is not null, $"{c.Nick} is in the main menu", timeout);
        h.Frame();
    }

    /// <summary>"until rankings arrive" on every given client.</summary>
    public static void UntilRankings(this MatchHarness h, double timeout, params GameClient[] clients) =>
        h.Until(() => clients.All(c => c.Gm is { IsGameOver: true }), "the rankings arrive everywhere", timeout);

    public static Properties Roster(params (string Name, Vector3Like Score, int Character, int Hat)[] bots) => new()
    {
        [RoomKeys.BotNames] = bots.Select(b => b.Name).ToArray(),
        [RoomKeys.BotScores] = bots.Select(b => new System.Numerics.Vector3(b.Score.K, b.Score.D, b.Score.O)).ToArray(),
        [RoomKeys.BotCharacters] = bots.Select(b => b.Character).ToArray(),
        [RoomKeys.BotHats] = bots.Select(b => b.Hat).ToArray(),
    };
}

internal readonly record struct Vector3Like(float K, float D, float O);
