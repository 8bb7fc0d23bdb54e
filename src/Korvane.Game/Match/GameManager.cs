using System.Numerics;
using Korvane.Characters;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Hud;
using Korvane.Lobby;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Match;

/// <summary>
/// Runs one match in the game scene: builds the participant records from the room, activates the chosen
/// map, spawns the local character (and, on the master client, the bots'), waits for every player to load,
/// runs the countdown, the clock and the end with the rankings, respawns the local player, counts deaths
/// on the master client, and follows players leaving, master-client changes, leaving and disconnection.
/// </summary>
/// <remarks>
/// All shared match state travels as room and player properties; the master client decides (readiness,
/// start, end, statistics) and every client, the master included, acts on the echoed change. The
/// master-client test is made afresh at each use, so a change of master between two frames hands every
/// master-only step over without further ado.
/// </remarks>
public sealed class GameManager : NetworkCallbackBehaviour, IDebugDrawable
{
    /// <summary>Name of the scene every match returns to.</summary>
    public const string MainMenuScene = "MainMenu";

    /// <summary>What the main menu shows after a disconnection.</summary>
    public const string DisconnectedMessage = "You've been disconnected from the game!";

    /// <summary>Seconds before the first readiness poll.</summary>
    public const float ReadinessFirstPoll = 1f;

    /// <summary>Seconds between readiness polls.</summary>
    public const float ReadinessPollInterval = 0.5f;

    // ----- settings (scene values) -----

    /// <summary>Object template of every character, human or bot.</summary>
    public string PlayerTemplate = "";

    /// <summary>The maps of the scene; exactly one is active during a match.</summary>
    public List<GameMap> Maps = new();

    /// <summary>Index of the active map, from the room property "map".</summary>
    public int ChosenMap = -1;

    /// <summary>Whether touch controls are used.</summary>
    public bool UseMobileControls;

    /// <summary>The rules of this match.</summary>
    public MatchRules Rules { get; set; } = new();

    /// <summary>The in-match display; the match runs without one.</summary>
    public IMatchHud? Ui;

    /// <summary>Keeps the item slots of the active map filled (on the master client).</summary>
    public ItemSpawner? ItemSpawner;

    /// <summary>The local player's controls; the match hands them the touch setting on its first frame.</summary>
    public ControlsManager? ControlsManager;

    /// <summary>The match camera; the match hands it itself on its first frame.</summary>
    public CameraController? GameCam;

    // ----- run-time state -----

    /// <summary>The match has started (room property "started").</summary>
    public bool GameStarted { get; set; }

    /// <summary>The match is over; set the frame after the rankings arrive, never cleared.</summary>
    public bool IsGameOver { get; set; }

    /// <summary>Participant names, best first; empty until the end.</summary>
    public List<string> PlayerRankings { get; set; } = new();

    /// <summary>The participant records and the live characters.</summary>
    public MatchRoster Roster { get; }

    /// <summary>Where the match is; the HUD and the hosts read it.</summary>
    public MatchPhase Phase =>
        IsGameOver ? MatchPhase.Over
        : GameStarted ? MatchPhase.Playing
        : StartingCountdownStarted ? MatchPhase.Countdown
        : MatchPhase.Waiting;

    /// <summary>The match's named pools: the one set here, else the first pooler of the match scene.</summary>
    public ObjectPooler? Pooler
    {
        get
        {
            if (!pooler && this)
            {
                pooler = GameObject.Scene.FindObjectOfType<ObjectPooler>();
            }

            return pooler;
        }
        set => pooler = value;
    }

    /// <summary>The local player's current character.</summary>
    public NetworkView? OurPlayer { get; set; }

    /// <summary>The local player's character has died and the respawn is pending (set by the character).</summary>
    public bool Dead { get; set; }

    /// <summary>Seconds until the local player respawns.</summary>
    public float CurRespawnTime { get; set; }

    /// <summary>Server time of the local respawn; 0 = not fixed yet.</summary>
    public double DeathTime { get; set; }

    /// <summary>The countdown has begun ("gameStartsIn" seen).</summary>
    public bool StartingCountdownStarted { get; set; }

    /// <summary>Server time at which the countdown ends.</summary>
    public double GameStartsIn { get; set; }

    /// <summary>This client, as master, has sent the start.</summary>
    public bool DoneGameStart { get; set; }

    /// <summary>
    /// This client, as master, has sent the rankings. The end is sent once: its echo takes a round
    /// trip (several frames), and a second list sent meanwhile could rank differently (a kill arriving
    /// in between) after every client has already taken the first as the result.
    /// </summary>
    public bool DoneGameEnd { get; set; }

    /// <summary>Server time the match started ("gameStartTime"); 0 until then.</summary>
    public double StartTime { get; set; }

    /// <summary>Server time minus <see cref="StartTime"/>, each frame.</summary>
    public double ElapsedTime { get; set; }

    /// <summary><see cref="GameLength"/> minus elapsed time modulo the length, each frame.</summary>
    public double RemainingTime { get; set; }

    /// <summary>The match of the current client, or null when its game scene is not loaded.</summary>
    public static GameManager? Instance => EngineContext.Current?.Services.Get<GameManager>();

    /// <summary>
    /// The match ended in a draw. Shared by the match flow and <see cref="PlayerSorter"/>; kept per client,
    /// so several clients in one process do not share it.
    /// </summary>
    public static bool IsDraw
    {
        get => Flags.IsDraw;
        set => Flags.IsDraw = value;
    }

    /// <summary>Seconds until the countdown ends.</summary>
    public float Countdown => (float)(GameStartsIn - ServerTime);

    /// <summary>Seconds since the start.</summary>
    public float TimeElapsed => (float)ElapsedTime;

    /// <summary>Whole seconds of match left.</summary>
    public int RemainingGameTime => (int)Math.Truncate(RemainingTime);

    /// <summary>The first map whose object is active, or null.</summary>
    public GameMap? ActiveMap => Maps.FirstOrDefault(m => m && m.GameObject.ActiveInHierarchy);

    private static SharedFlags Flags
    {
        get
        {
            var services = EngineContext.RequireCurrent().Services;
            var flags = services.Get<SharedFlags>();
            if (flags is null)
            {
                flags = new SharedFlags();
                services.Set(flags);
            }

            return flags;
        }
    }

    private EngineContext context = null!;

    private ObjectPooler? pooler;

    /// <summary>
    /// The last published start time was 0: a client saw at most one participant left, and a started match
    /// ends at once. Kept apart from the clock, because the service's server time counts from the
    /// server's start (it need not exceed the match length), and because a start time of 0 is also what a
    /// client holds in the moment between "started" and "gameStartTime", which must not end the match.
    /// </summary>
    private bool startTimeCleared;

    /// <summary>Server time of this client's first frame: the readiness time-out counts from it.</summary>
    private double readinessSince;

    /// <summary>Players the readiness check stopped waiting for (by player number).</summary>
    private readonly HashSet<int> readinessGivenUp = new();

    private static double ServerTime => NetworkService.Current?.ServerTime ?? 0;

    private static INetworkRoom? Room => NetworkService.Current?.CurrentRoom;

    private static int Capacity => Room?.MaxPlayers ?? 0;

    /// <summary>Creates the match with an empty roster.</summary>
    public GameManager() => Roster = new MatchRoster(this);

    // ----- lifecycle -----

    /// <inheritdoc />
    protected override void Awake()
    {
        context = EngineContext.RequireCurrent();
        context.Services.Set(this);
        var network = Network;
        if (network is null || network.CurrentRoom is null)
        {
            Helper.LogError(this, "the game scene started outside a room; the match has no participants.");
        }

        Roster.NetworkPlayersAll = network is null ? new List<INetworkPlayer>() : new List<INetworkPlayer>(network.PlayerList);
        Roster.ReadBots(Room?.Properties ?? new Properties());
        Roster.Players = Roster.GeneratePlayerInstances(true);

        // Keep the screen on for the match; this stays in force afterwards, as a device setting does.
        context.SleepTimeout = -1;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        IsDraw = false;
        if (Exists(ControlsManager))
        {
            ControlsManager.MobileControls = UseMobileControls;
        }

        if (Exists(GameCam))
        {
            GameCam.GameManager = this;
        }

        var roomProperties = Room?.Properties ?? new Properties();
        ChosenMap = PropertyReader.ReadInt(roomProperties, RoomKeys.Map, 0, PropertyReader.RoomTable);
        if (ChosenMap < 0 || ChosenMap >= Maps.Count)
        {
            Helper.LogError(this, $"room property \"map\" is {ChosenMap} but the scene has {Maps.Count} map(s); no map is active.");
        }

        for (int i = 0; i < Maps.Count; i++)
        {
            if (Maps[i])
            {
                Maps[i].GameObject.SetActive(i == ChosenMap);
            }
        }

        if (ActiveMap is { } map && map.Data is not null)
        {
            Rules = Rules with { DeadZone = map.DeadZone, DeadZoneOffset = map.DeadZoneOffset };
        }

        // A client that loads late finds the countdown, the start or even the end already published.
        var published = new Properties();
        foreach (var key in new[] { RoomKeys.GameLength, RoomKeys.GameStartsIn, RoomKeys.Started, RoomKeys.GameStartTime, RoomKeys.Rankings, RoomKeys.Draw })
        {
            if (roomProperties.TryGetValue(key, out var value))
            {
                published[key] = value;
            }
        }

        if (published.ContainsKey(RoomKeys.GameStartsIn) || published.ContainsKey(RoomKeys.GameStartTime) || published.ContainsKey(RoomKeys.Rankings))
        {
            OnRoomPropertiesUpdate(published);
        }

        readinessSince = ServerTime;
        Ready();
        InvokeRepeating(nameof(CheckIfAllPlayersReady), ReadinessFirstPoll, ReadinessPollInterval);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        context.Services.Remove(this);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (IsGameOver)
        {
            return;
        }

        var network = Network;
        bool master = network?.IsMasterClient ?? false;

        // 1. Start: the server time of the previous frame has reached the countdown's end.
        if (StartingCountdownStarted && ElapsedTime >= GameStartsIn - StartTime && !GameStarted && !DoneGameStart && !startTimeCleared)
        {
            if (master)
            {
                DoneGameStart = true;
                network!.SetRoomProperties(new Properties { [RoomKeys.Started] = true });
                network.SetRoomProperties(new Properties { [RoomKeys.GameStartTime] = network.ServerTime });
            }

            CancelInvoke(nameof(CheckIfAllPlayersReady));
        }

        // 2. Respawn of the local player.
        if (Dead)
        {
            if (DeathTime == 0)
            {
                DeathTime = ServerTime + Rules.RespawnTime;
            }

            CurRespawnTime = (float)(DeathTime - ServerTime);
            if (CurRespawnTime <= 0)
            {
                Dead = false;
                DeathTime = 0;
                Spawn();
            }
        }

        // 3. Clock.
        UpdateClock();

        // 4. End, master client only, one second early, or at once when the start time was cleared to 0:
        // too few participants are left, which also ends a match that has not started yet (a player left
        // alone before the countdown has nobody to play with, and the closed room lets nobody in).
        if (master && !IsGameOver && !DoneGameEnd && (startTimeCleared || (GameStarted && StartTime > 0 && ElapsedTime + 1 >= Rules.GameLength)))
        {
            IsDraw = true;
            var sorted = Roster.SortPlayersByScore();
            var names = sorted.Select(p => p.PlayerName).ToArray();
            if (names.Length < 2)
            {
                IsDraw = false;
            }

            DoneGameEnd = network!.SetRoomProperties(new Properties { [RoomKeys.Rankings] = names, [RoomKeys.Draw] = IsDraw });
            if (network.CurrentRoom is { } room)
            {
                room.IsVisible = false;
            }
        }

        // 5. Over from the frame after the rankings arrived.
        if (PlayerRankings.Count > 0)
        {
            IsGameOver = true;
        }
    }

    // ----- match flow -----

    private void Ready()
    {
        var network = Network;
        if (network?.LocalPlayer is { } me)
        {
            network.SetPlayerProperties(me, new Properties { [PlayerKeys.Score] = 0 });
        }

        Spawn();
        if (Roster.HasBots && network is { IsMasterClient: true })
        {
            for (int i = 0; i < Roster.Bots.Count; i++)
            {
                SpawnBot(BotNumbers.Of(i));
            }
        }
    }

    /// <summary>
    /// Readiness poll: once no player's "score" is −1, the master client starts the countdown. A player
    /// still loading after <see cref="ReadinessTimeout"/> no longer counts (said once in the log), so one
    /// stuck client cannot hold everybody on the waiting screen.
    /// </summary>
    private void CheckIfAllPlayersReady()
    {
        if (IsGameOver || StartingCountdownStarted || startTimeCleared)
        {
            return;
        }

        bool timedOut = Rules.ReadinessTimeout > 0 && ServerTime - readinessSince >= Rules.ReadinessTimeout;
        var network = Network;
        foreach (var p in Roster.NetworkPlayersAll)
        {
            // A player without "score" counts as ready.
            if (PropertyReader.ReadInt(p.Properties, PlayerKeys.Score, 0, PropertyReader.PlayerTable(p), required: false) != -1)
            {
                continue;
            }

            if (!timedOut)
            {
                return;
            }

            if (readinessGivenUp.Add(p.Number) && network is { IsMasterClient: true })
            {
                Log.Warning($"{p.NickName} (player {p.Number}) has not loaded the match within {Rules.ReadinessTimeout} s; the countdown goes on without them.");
            }
        }

        if (network is { IsMasterClient: true })
        {
            network.SetRoomProperties(new Properties
            {
                [RoomKeys.GameStartsIn] = network.ServerTime + Rules.PreparationTime,
                [RoomKeys.GameLength] = Rules.GameLength,
            });
        }
    }

    private void UpdateClock()
    {
        ElapsedTime = ServerTime - StartTime;

        // The remainder takes the sign of the elapsed time, as C#'s % does.
        RemainingTime = Rules.GameLength - (Rules.GameLength == 0 ? 0 : ElapsedTime % Rules.GameLength);
    }

    /// <summary>Creates the local player's character at a random spawn point of the active map.</summary>
    public void Spawn()
    {
        var network = Network;
        if (network is null)
        {
            return;
        }

        OurPlayer = network.Instantiate(PlayerTemplate, RandomSpawnPoint(), 0, [0, DataCarrier.ChosenHat]);
    }

    /// <summary>Creates a bot character with participant number <paramref name="bot"/> (master client only).</summary>
    public void SpawnBot(int bot)
    {
        var network = Network;
        if (network is null || !network.IsMasterClient)
        {
            return;
        }

        network.InstantiateRoomObject(PlayerTemplate, RandomSpawnPoint(), 0, [bot]);
    }

    private Vector2 RandomSpawnPoint()
    {
        var map = ActiveMap;
        if (map is null || map.PlayerSpawnPoints.Count == 0)
        {
            Helper.LogError(this, "the active map has no player spawn points; spawning at the origin.");
            return Vector2.Zero;
        }

        var point = map.PlayerSpawnPoints[context.Random.Range(0, map.PlayerSpawnPoints.Count)];
        return point ? point.Position : Vector2.Zero;
    }

    /// <summary>Whether participant <paramref name="participant"/> is in the room: a bot, or a player still present.</summary>
    private bool IsInRoom(int participant) =>
        participant >= (Network?.CurrentRoom?.MaxPlayers ?? int.MaxValue) || (Network?.PlayerList.Any(p => p.Number == participant) ?? true);

    /// <summary>
    /// A character died; both arguments are participant numbers (the same for a suicide). The master client
    /// counts and publishes; every client tells the kill feed.
    /// </summary>
    public void SomeoneDied(int dying, int killer)
    {
        var dyingRecord = Roster.GetPlayerInstance(dying);
        var killerRecord = Roster.GetParticipantRecord(killer);
        if (dyingRecord is null && killerRecord is not null && !IsInRoom(dying))
        {
            // A player who has just left can still lose the character it leaves behind (a grenade's blast
            // reaches it before its object goes): there is nobody to count it for.
            Log.Info($"a death of participant {dying}, who has left, by {killer}; not counted.");
            return;
        }

        if (dyingRecord is null || killerRecord is null)
        {
            Helper.LogError(this, $"a death of participant {dying} by {killer} names no record ({(dyingRecord is null ? dying : killer)} is unknown); not counted.");
            return;
        }

        if (Network is { IsMasterClient: true })
        {
            bool suicide = dying == killer;

            // A killer who has left the match scores nothing (nobody publishes a leaver), but the death counts.
            if (!suicide && !Roster.DepartedPlayers.Contains(killerRecord))
            {
                killerRecord.AddStats(1, 0, 0, true);
            }

            dyingRecord.AddStats(0, 1, suicide ? -1 : 0, true);
        }

        Ui?.SomeoneKilledSomeone(dyingRecord, killerRecord);
    }

    /// <summary>Ends the match early when at most one participant remains in a room for two or more.</summary>
    public void CheckPlayersLeft()
    {
        if (Roster.GetPlayerList().Count <= 1 && Capacity >= 2)
        {
            Log.Info("GAME OVER!");
            Network?.SetRoomProperties(new Properties { [RoomKeys.GameStartTime] = 0.0 });
        }
    }

    /// <summary>Plays emote <paramref name="id"/> on the local character, if it exists and is alive.</summary>
    public void DoEmote(int id)
    {
        if (EngineObject.Exists(OurPlayer) && !Dead && OurPlayer.GetComponent<PlayerController>() is { } character)
        {
            PlayerController.EmoteRpc.Send(character, RpcTarget.All, id);
        }
    }

    /// <summary>Leaves the room; the menu follows.</summary>
    public void QuitMatch() => Network?.LeaveRoom();

    // ----- network notices -----

    /// <inheritdoc />
    public override void OnRoomPropertiesUpdate(Properties changed)
    {
        var current = Room?.Properties ?? changed;
        const string Table = PropertyReader.RoomTable;
        if (changed.ContainsKey(RoomKeys.Started))
        {
            GameStarted = PropertyReader.ReadBool(current, RoomKeys.Started, false, Table);
        }

        if (changed.ContainsKey(RoomKeys.GameLength))
        {
            // The master's length rules the match: a spectator, a replay or a client set up with
            // another length would otherwise show (and, as a later master, end at) its own.
            int length = PropertyReader.ReadInt(changed, RoomKeys.GameLength, Rules.GameLength, Table);
            if (length > 0)
            {
                Rules = Rules with { GameLength = length };
            }
        }

        if (changed.ContainsKey(RoomKeys.GameStartsIn))
        {
            StartingCountdownStarted = true;
            GameStartsIn = PropertyReader.ReadDouble(changed, RoomKeys.GameStartsIn, 0, Table);
        }

        if (changed.ContainsKey(RoomKeys.GameStartTime))
        {
            StartTime = PropertyReader.ReadDouble(changed, RoomKeys.GameStartTime, 0, Table);
            startTimeCleared = StartTime == 0;
            UpdateClock();
        }

        if (changed.ContainsKey(RoomKeys.Rankings))
        {
            PlayerRankings = PropertyReader.ReadStringList(changed, RoomKeys.Rankings, Table);
            IsDraw = PropertyReader.ReadBool(changed, RoomKeys.Draw, false, Table);
        }

        Roster.OnRoomPropertiesUpdate(changed, current);
    }

    /// <inheritdoc />
    public override void OnPlayerPropertiesUpdate(INetworkPlayer player, Properties changed)
    {
        Roster.SetPlayerInstance(player);
        Ui?.UpdateBoards();
    }

    /// <inheritdoc />
    public override void OnPlayerEnteredRoom(INetworkPlayer player)
    {
        Roster.OnPlayerEntered(CurrentPlayerList());
        Ui?.UpdateBoards();
    }

    /// <inheritdoc />
    public override void OnPlayerLeftRoom(INetworkPlayer player)
    {
        Roster.OnPlayerLeft(CurrentPlayerList());
        Ui?.DisplayMessage(player.NickName + " left the match", MessageType.LeftTheGame);
        Ui?.UpdateBoards();
        CheckPlayersLeft();
    }

    /// <inheritdoc />
    public override void OnMasterClientSwitched(INetworkPlayer newMasterClient)
    {
        var network = Network;
        if (network?.CurrentRoom is { } room && !room.Properties.ContainsKey(RoomKeys.GameStartTime))
        {
            network.SetRoomProperties(new Properties { [RoomKeys.GameStartTime] = network.ServerTime });
        }
    }

    /// <inheritdoc />
    public override void OnLeftRoom()
    {
        DataCarrier.Message = "";
        DataCarrier.LoadScene(MainMenuScene);
    }

    /// <inheritdoc />
    public override void OnDisconnected(string cause)
    {
        DataCarrier.Message = ConnectionLost.For(cause) ?? DisconnectedMessage;
        DataCarrier.LoadScene(MainMenuScene);
    }

    // ----- participant records -----

    /// <summary>Adds a kill, a death and other points to a record and publishes.</summary>
    public void AddScore(PlayerInstance player, bool kill, bool death, int others)
    {
        player.AddStats(kill ? 1 : 0, death ? 1 : 0, others, true);
    }

    /// <summary>The kill zone as a half-transparent red box, for the developer view.</summary>
    public void CollectDebugShapes(List<DebugShape> into)
    {
        if (Rules.DeadZone)
        {
            into.Add(new DebugShape(new Vector2(0, Rules.DeadZoneOffset - 50), new Vector2(1000, 100), new Vector4(1, 0, 0, 0.5f), Filled: true));
        }
    }

    private List<INetworkPlayer> CurrentPlayerList() => Network is { } n ? new List<INetworkPlayer>(n.PlayerList) : new List<INetworkPlayer>();

    private sealed class SharedFlags
    {
        public bool IsDraw;
    }
}
