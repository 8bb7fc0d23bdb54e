using System.Diagnostics;
using System.Numerics;
using Korvane.Engine;
using Korvane.Match;
using Korvane.Network;
using Korvane.Network.Protocol;
using Korvane.Online;
using Korvane.Platform;
using Korvane.Server;

namespace Korvane.Benchmarks;

/// <summary>
/// A room server and game clients on one simulated network, stepped frame by frame on its clock: the
/// set-up the match benchmarks share (connect, create the room, join it, publish the joining keys, load
/// the game scene and wait for the start). Each benchmark links this file.
/// </summary>
internal sealed class SimulatedRoom
{
    private readonly string label;

    /// <param name="memory">The simulated network (its seed, latency, jitter and loss are the benchmark's).</param>
    /// <param name="port">The server's port on it.</param>
    /// <param name="frameSeconds">Simulated seconds one <see cref="Step"/> advances the clock by.</param>
    /// <param name="label">Put in front of a time-out's message (the map's name, say).</param>
    public SimulatedRoom(MemoryNetwork memory, int port, double frameSeconds, string label = "")
    {
        Memory = memory;
        Port = port;
        FrameSeconds = frameSeconds;
        this.label = label;
        Server = new RoomServer(new ServerOptions { Region = "bench" }, new MemoryTransport(memory), memory.Clock);
        Server.Start(port);
    }

    public MemoryNetwork Memory { get; }

    public int Port { get; }

    public double FrameSeconds { get; }

    public RoomServer Server { get; }

    public List<SimulatedClient> Clients { get; } = [];

    /// <summary>Simulated seconds since the network was made.</summary>
    public double Now => Memory.Clock.Now;

    /// <summary>Counts the processor ticks of the server's polls in <see cref="ServerTicks"/> while true.</summary>
    public bool MeasureServer { get; set; }

    /// <summary>Processor ticks spent in the server's polls while <see cref="MeasureServer"/> was on.</summary>
    public long ServerTicks { get; private set; }

    /// <summary>A client of the game on this network, with its own engine context seeded by <paramref name="seed"/>.</summary>
    public SimulatedClient AddClient(string nick, int seed, Action<GameManager> configure, ILogSink? log = null)
    {
        var client = new SimulatedClient(this, nick, seed, configure, log ?? new CapturingLogSink());
        Clients.Add(client);
        return client;
    }

    /// <summary>One frame: the server's poll, a frame of every client, then the clock moves on.</summary>
    public void Step()
    {
        long before = MeasureServer ? Stopwatch.GetTimestamp() : 0;
        Server.Poll();
        if (MeasureServer)
        {
            ServerTicks += Stopwatch.GetTimestamp() - before;
        }

        foreach (var c in Clients)
        {
            c.Loop.Frame();
        }

        Memory.Clock.Advance(FrameSeconds);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; throws after <paramref name="timeout"/> simulated seconds.</summary>
    public void Until(Func<bool> condition, string what, double timeout)
    {
        double end = Now + timeout;
        while (!condition())
        {
            if (Now > end)
            {
                throw new TimeoutException($"{(label.Length > 0 ? label + ": " : "")}timed out waiting until {what}");
            }

            Step();
        }
    }

    /// <summary>
    /// Connects every client, lets <paramref name="master"/> create room <paramref name="room"/> with
    /// <paramref name="properties"/> for <paramref name="capacity"/> players, the others join it, every client
    /// publishes its joining keys (character 0, no hat), and the master loads the game scene; returns once
    /// every client's match has started.
    /// </summary>
    public void StartMatch(SimulatedClient master, string room, int capacity, Properties properties)
    {
        foreach (var c in Clients)
        {
            c.Service.AutomaticallySyncScene = true;
            c.Service.Connect();
        }

        Until(() => Clients.All(c => c.Service.IsConnectedAndReady), "connected", 10);
        master.Service.CreateRoom(room, new RoomSettings { MaxPlayers = capacity, CustomRoomProperties = properties, CustomRoomPropertiesForLobby = RoomKeys.ListedInLobby });
        Until(() => master.Service.InRoom, $"{master.Nick} in the room", 10);
        foreach (var c in Clients.Where(c => c != master))
        {
            c.Service.JoinRoom(room);
            Until(() => c.Service.InRoom, $"{c.Nick} in the room", 10);
        }

        foreach (var c in Clients)
        {
            c.Service.SetPlayerProperties(c.Service.LocalPlayer!, new Properties
            {
                [PlayerKeys.Score] = -1, [PlayerKeys.Kills] = 0, [PlayerKeys.Deaths] = 0, [PlayerKeys.OtherScore] = 0,
                [PlayerKeys.Character] = 0, [PlayerKeys.Cosmetics] = new[] { -1 },
            });
        }

        Until(() => Clients.All(c => c.Service.LocalPlayer!.Properties.ContainsKey(PlayerKeys.Cosmetics)), "joining keys", 10);
        master.Service.LoadLevel(GameScene.Name);
        Until(() => Clients.All(c => c.Gm is { GameStarted: true, StartTime: > 0 }), "the match starts", 30);
    }

    /// <summary>
    /// The room properties of a match on map <paramref name="map"/> not yet started, out of matchmaking,
    /// with a bot for each of <paramref name="botNames"/> (characters in turn, no hats, no score).
    /// </summary>
    public static Properties MatchProperties(int map, IReadOnlyList<string> botNames) => new()
    {
        [RoomKeys.Started] = false,
        [RoomKeys.Map] = map,
        [RoomKeys.IsInMatchmaking] = false,
        [RoomKeys.BotNames] = botNames.ToArray(),
        [RoomKeys.BotScores] = botNames.Select(_ => Vector3.Zero).ToArray(),
        [RoomKeys.BotCharacters] = botNames.Select((_, i) => i % 4).ToArray(),
        [RoomKeys.BotHats] = botNames.Select(_ => -1).ToArray(),
    };
}

/// <summary>One game client of a <see cref="SimulatedRoom"/>: its engine context and loop, and the network service between it and the room.</summary>
internal sealed class SimulatedClient : IDisposable
{
    private readonly NetworkClient client;

    public SimulatedClient(SimulatedRoom room, string nick, int seed, Action<GameManager> configure, ILogSink log)
    {
        Nick = nick;
        Log = log;
        Context = new EngineContext(new SimulatedClock(room.Memory), seed, logger: new EngineLogger(log)) { Headless = true };
        Loop = new EngineLoop(Context);
        client = new NetworkClient(new ConnectionSettings { Host = "127.0.0.1", Port = room.Port }, () => new MemoryTransport(room.Memory), room.Memory.Clock) { NickName = nick, SendRate = 0 };
        // The match chat talks to the same server on the same simulated network (by default it would
        // poll a real socket every frame, for a server that is not there).
        var chatSettings = new ConnectionSettings { Host = "127.0.0.1", Port = room.Port };
        Service = OnlineClient.Install(Context, Loop, client, configure, chat: () => new ChatClient(chatSettings, () => new MemoryTransport(room.Memory)));
        EngineContext.Current = null;
    }

    public string Nick { get; }

    public ILogSink Log { get; }

    public EngineContext Context { get; }

    public EngineLoop Loop { get; }

    public OnlineNetworkService Service { get; }

    public GameManager? Gm => Context.Services.Get<GameManager>();

    public TransportStatistics Statistics => client.TransportStatistics;

    public void Dispose() => client.Dispose();

    private sealed class SimulatedClock(MemoryNetwork memory) : Korvane.Engine.IClock
    {
        public double Now => memory.Clock.Now;
    }
}
