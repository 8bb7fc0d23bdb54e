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

    /// <summary>Seconds between a death and the next character.</summary>
    public int RespawnTime = 5;

    /// <summary>Seconds of spawn protection.</summary>
    public float InvulnerabilityDuration = 3;

    /// <summary>Seconds of the pre-match countdown.</summary>
    public int PreparationTime = 3;

    /// <summary>Seconds of a match.</summary>
    public int GameLength = 120;

    /// <summary>
    /// Seconds of server time, from this client's first frame, that the readiness check waits for a player
    /// still loading; after that the player no longer holds the countdown back. 0 waits forever.
    /// </summary>
    public float ReadinessTimeout = 20;

    /// <summary>Whether other participants' health bars are shown.</summary>
    public bool ShowEnemyHealth;

    /// <summary>Whether damage numbers are shown.</summary>
    public bool DamagePopups = true;

    /// <summary>The multi-kill table.</summary>
    public List<KillData> MultiKillMessages = new();

    /// <summary>Seconds within which kills count as one streak.</summary>
    public float MultikillDuration = 3;

    /// <summary>Whether a participant's own explosions hurt it.</summary>
    public bool AllowHurtingSelf;

    /// <summary>Whether falling below <see cref="DeadZoneOffset"/> kills (the active map's setting wins when it has one).</summary>
    public bool DeadZone;

    /// <summary>Height of the kill line.</summary>
    public float DeadZoneOffset;

    /// <summary>Whether the camera shakes when the local player is hurt.</summary>
    public bool DoCamShakesOnDamage;

    /// <summary>Strength of that shake.</summary>
    public float CamShakeAmount = 0.3f;

    /// <summary>Seconds of that shake.</summary>
    public float CamShakeDuration = 0.1f;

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
    public bool GameStarted;

    /// <summary>The match is over; set the frame after the rankings arrive, never cleared.</summary>
    public bool IsGameOver;

    /// <summary>Participant names, best first; empty until the end.</summary>
    public List<string> PlayerRankings = new();

    /// <summary>Human records, in the order of the service's player list when built.</summary>
    public List<PlayerInstance> Players = new();

    /// <summary>Bot records, in roster order.</summary>
    public List<PlayerInstance> Bots = new();

    /// <summary>The room had a bot roster when the scene started.</summary>
    public bool HasBots;

    /// <summary>Bot names as last read from the room.</summary>
    public List<string> BotNames = new();

    /// <summary>Bot counters (kills, deaths, other score) as last read from the room.</summary>
    public List<Vector3> BotScores = new();

    /// <summary>Bot characters as last read from the room.</summary>
    public List<int> BotChars = new();

    /// <summary>Bot hats as last read from the room.</summary>
    public List<int> BotHats = new();

    /// <summary>The service's player list, copied at the start and whenever a player enters or leaves.</summary>
    public List<INetworkPlayer> NetworkPlayersAll = new();

    /// <summary>
    /// Records of players who left during the match, as they were when they left. A hit or a death that
    /// names a leaver still finds its name here, though the leaver no longer ranks.
    /// </summary>
    public List<PlayerInstance> DepartedPlayers = new();

    /// <summary>The local player's current character.</summary>
    public NetworkView? OurPlayer;

    /// <summary>The local player's character has died and the respawn is pending (set by the character).</summary>
    public bool Dead;

    /// <summary>Seconds until the local player respawns.</summary>
    public float CurRespawnTime;

    /// <summary>Server time of the local respawn; 0 = not fixed yet.</summary>
    public double DeathTime;

    /// <summary>The countdown has begun ("gameStartsIn" seen).</summary>
    public bool StartingCountdownStarted;

    /// <summary>Server time at which the countdown ends.</summary>
    public double GameStartsIn;

    /// <summary>This client, as master, has sent the start.</summary>
    public bool DoneGameStart;

    /// <summary>Server time the match started ("gameStartTime"); 0 until then.</summary>
    public double StartTime;

    /// <summary>Server time minus <see cref="StartTime"/>, each frame.</summary>
    public double ElapsedTime;

    /// <summary><see cref="GameLength"/> minus elapsed time modulo the length, each frame.</summary>
    public double RemainingTime;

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

    /// <summary>The countdown has begun.</summary>
    public bool CountdownStarted => StartingCountdownStarted;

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

    // ----- lifecycle -----

    /// <inheritdoc />
    protected override void Awake()
    {
        context = EngineContext.RequireCurrent();
        context.Services.Set(this);
        Bots = new List<PlayerInstance>();
        Players = new List<PlayerInstance>();
        var network = Network;
        if (network is null || network.CurrentRoom is null)
        {
            Helper.LogError(this, "the game scene started outside a room; the match has no participants.");
        }

        NetworkPlayersAll = network is null ? new List<INetworkPlayer>() : new List<INetworkPlayer>(network.PlayerList);
        var roomProperties = Room?.Properties ?? new Properties();
        HasBots = roomProperties.ContainsKey(RoomKeys.BotNames);
        if (HasBots)
        {
            BotNames = PropertyReader.ReadStringList(roomProperties, RoomKeys.BotNames, PropertyReader.RoomTable);
            BotScores = PropertyReader.ReadFloatTripleList(roomProperties, RoomKeys.BotScores, PropertyReader.RoomTable);
            BotChars = PropertyReader.ReadIntList(roomProperties, RoomKeys.BotCharacters, PropertyReader.RoomTable);
            BotHats = PropertyReader.ReadIntList(roomProperties, RoomKeys.BotHats, PropertyReader.RoomTable);
            Bots = GenerateBotPlayerInstances();
        }

        Players = GeneratePlayerInstances(true);

        // Keep the screen on for the match; this stays in force afterwards, as a device setting does.
        context.SleepTimeout = -1;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        IsDraw = false;
        if (ControlsManager)
        {
            ControlsManager!.MobileControls = UseMobileControls;
        }

        if (GameCam)
        {
            GameCam!.GameManager = this;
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
            DeadZone = map.DeadZone;
            DeadZoneOffset = map.DeadZoneOffset;
        }

        // A client that loads late finds the countdown, the start or even the end already published.
        var published = new Properties();
        foreach (var key in new[] { RoomKeys.GameStartsIn, RoomKeys.Started, RoomKeys.GameStartTime, RoomKeys.Rankings, RoomKeys.Draw })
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
                DeathTime = ServerTime + RespawnTime;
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
        if (master && !IsGameOver && (startTimeCleared || (GameStarted && StartTime > 0 && ElapsedTime + 1 >= GameLength)))
        {
            IsDraw = true;
            var sorted = SortPlayersByScore();
            var names = sorted.Select(p => p.PlayerName).ToArray();
            if (names.Length < 2)
            {
                IsDraw = false;
            }

            network!.SetRoomProperties(new Properties { [RoomKeys.Rankings] = names, [RoomKeys.Draw] = IsDraw });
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
        if (HasBots && network is { IsMasterClient: true })
        {
            for (int i = 0; i < Bots.Count; i++)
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

        bool timedOut = ReadinessTimeout > 0 && ServerTime - readinessSince >= ReadinessTimeout;
        var network = Network;
        foreach (var p in NetworkPlayersAll)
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
                Log.Warning($"{p.NickName} (player {p.Number}) has not loaded the match within {ReadinessTimeout} s; the countdown goes on without them.");
            }
        }

        if (network is { IsMasterClient: true })
        {
            network.SetRoomProperties(new Properties { [RoomKeys.GameStartsIn] = network.ServerTime + PreparationTime });
        }
    }

    private void UpdateClock()
    {
        ElapsedTime = ServerTime - StartTime;

        // The remainder takes the sign of the elapsed time, as C#'s % does.
        RemainingTime = GameLength - (GameLength == 0 ? 0 : ElapsedTime % GameLength);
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
        var dyingRecord = GetPlayerInstance(dying);
        var killerRecord = GetParticipantRecord(killer);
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
            if (!suicide && !DepartedPlayers.Contains(killerRecord))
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
        if (GetPlayerList().Count <= 1 && Capacity >= 2)
        {
            Log.Info("GAME OVER!");
            Network?.SetRoomProperties(new Properties { [RoomKeys.GameStartTime] = 0.0 });
        }
    }

    /// <summary>Plays emote <paramref name="id"/> on the local character, if it exists and is alive.</summary>
    public void DoEmote(int id)
    {
        if (OurPlayer && !Dead)
        {
            OurPlayer!.RPC("Emote", RpcTarget.All, id);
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

        if (changed.ContainsKey(RoomKeys.BotNames))
        {
            BotNames = PropertyReader.ReadStringList(current, RoomKeys.BotNames, Table);
            Bots = GenerateBotPlayerInstances();
        }

        if (changed.ContainsKey(RoomKeys.BotScores))
        {
            BotScores = PropertyReader.ReadFloatTripleList(current, RoomKeys.BotScores, Table);
            Bots = GenerateBotPlayerInstances();
        }

        if (changed.ContainsKey(RoomKeys.BotCharacters))
        {
            BotChars = PropertyReader.ReadIntList(current, RoomKeys.BotCharacters, Table);
            Bots = GenerateBotPlayerInstances();
        }
    }

    /// <inheritdoc />
    public override void OnPlayerPropertiesUpdate(INetworkPlayer player, Properties changed)
    {
        SetPlayerInstance(player);
        Ui?.UpdateBoards();
    }

    /// <inheritdoc />
    public override void OnPlayerEnteredRoom(INetworkPlayer player)
    {
        NetworkPlayersAll = CurrentPlayerList();
        Players = GeneratePlayerInstances(false);
    }

    /// <inheritdoc />
    public override void OnPlayerLeftRoom(INetworkPlayer player)
    {
        NetworkPlayersAll = CurrentPlayerList();
        foreach (var record in Players)
        {
            if (!NetworkPlayersAll.Any(p => p.Number == record.PlayerId) && !DepartedPlayers.Contains(record))
            {
                DepartedPlayers.Add(record);
            }
        }

        Players = GeneratePlayerInstances(true);
        Ui?.DisplayMessage(player.NickName + " left the match", MessageType.LeftTheGame);
        if (HasBots)
        {
            Bots = GenerateBotPlayerInstances();
        }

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

    /// <summary>
    /// Builds (<paramref name="fresh"/>, or when there are none yet) or refreshes the human records.
    /// </summary>
    /// <remarks>
    /// A build makes one record per player of <see cref="NetworkPlayersAll"/>, in that order, read from the
    /// player's properties. A player who already had a record keeps that same record object, re-read, so
    /// characters holding it stay linked to the participant after someone else leaves.
    /// A refresh re-reads the counters of every existing record from the player with the same player
    /// number (the list may have been reordered by a sort) and publishes them; records are neither added
    /// nor removed.
    /// </remarks>
    public List<PlayerInstance> GeneratePlayerInstances(bool fresh)
    {
        if (fresh || Players.Count == 0)
        {
            var previous = Players.ToDictionary(p => p.PlayerId);
            var built = new List<PlayerInstance>(NetworkPlayersAll.Count);
            foreach (var p in NetworkPlayersAll)
            {
                string table = PropertyReader.PlayerTable(p);
                var props = p.Properties;
                int character = PropertyReader.ReadInt(props, PlayerKeys.Character, 0, table);
                var cosmetics = PropertyReader.ReadIntList(props, PlayerKeys.Cosmetics, table);
                int hat = cosmetics.Count > 0 ? cosmetics[0] : -1;
                int k = PropertyReader.ReadInt(props, PlayerKeys.Kills, 0, table);
                int d = PropertyReader.ReadInt(props, PlayerKeys.Deaths, 0, table);
                int o = PropertyReader.ReadInt(props, PlayerKeys.OtherScore, 0, table);
                if (previous.TryGetValue(p.Number, out var record))
                {
                    record.PlayerName = p.NickName;
                    record.IsMine = p.IsLocal;
                    record.IsBot = false;
                    record.NetworkPlayer = p;
                    record.Character = character;
                    record.CosmeticItems = new Cosmetics(hat, -1);
                    record.SetStats(k, d, o, false);
                }
                else
                {
                    record = new PlayerInstance(p.Number, p.NickName, p.IsLocal, false, character, new Cosmetics(hat, -1), k, d, o, p);
                }

                built.Add(record);
            }

            return built;
        }

        foreach (var record in Players)
        {
            var p = NetworkPlayersAll.FirstOrDefault(n => n.Number == record.PlayerId);
            if (p is null)
            {
                continue;
            }

            string table = PropertyReader.PlayerTable(p);
            record.SetStats(
                PropertyReader.ReadInt(p.Properties, PlayerKeys.Kills, 0, table),
                PropertyReader.ReadInt(p.Properties, PlayerKeys.Deaths, 0, table),
                PropertyReader.ReadInt(p.Properties, PlayerKeys.OtherScore, 0, table),
                true);
        }

        return Players;
    }

    /// <summary>Builds (when there are none yet) or refreshes the bot records from the raw bot lists.</summary>
    public List<PlayerInstance> GenerateBotPlayerInstances()
    {
        if (!HasBots)
        {
            return Bots;
        }

        if (Bots.Count == 0)
        {
            var built = new List<PlayerInstance>(BotNames.Count);
            for (int i = 0; i < BotNames.Count; i++)
            {
                var s = ScoreOf(i);
                built.Add(new PlayerInstance(
                    BotNumbers.Of(i),
                    BotNames[i],
                    false,
                    true,
                    EntryOf(BotChars, i, 0, RoomKeys.BotCharacters),
                    new Cosmetics(EntryOf(BotHats, i, -1, RoomKeys.BotHats), -1),
                    GameRandom.RoundToInt(s.X),
                    GameRandom.RoundToInt(s.Y),
                    GameRandom.RoundToInt(s.Z),
                    null));
            }

            return built;
        }

        for (int i = 0; i < Bots.Count; i++)
        {
            var s = ScoreOf(i);
            Bots[i].SetStats(GameRandom.RoundToInt(s.X), GameRandom.RoundToInt(s.Y), GameRandom.RoundToInt(s.Z), false);
        }

        return Bots;
    }

    /// <summary>
    /// Refreshes one human record from its player's properties. The record is found by player number:
    /// two players may share a nickname, and a lookup by name would write one's counters into the other.
    /// </summary>
    public void SetPlayerInstance(INetworkPlayer forPlayer)
    {
        var record = Players.FirstOrDefault(p => p.PlayerId == forPlayer.Number);
        if (record is null)
        {
            return;
        }

        string table = PropertyReader.PlayerTable(forPlayer);
        var props = forPlayer.Properties;
        record.SetStats(
            PropertyReader.ReadInt(props, PlayerKeys.Kills, 0, table),
            PropertyReader.ReadInt(props, PlayerKeys.Deaths, 0, table),
            PropertyReader.ReadInt(props, PlayerKeys.OtherScore, 0, table),
            false);
    }

    /// <summary>Publishes the counters of every bot as the room's "botScores" (master client only).</summary>
    public void UpdateBotStats()
    {
        var triples = Bots.Select(b => new Vector3(b.Kills, b.Deaths, b.OtherScore)).ToList();
        BotScores = triples;
        var network = Network;
        if (network is { IsMasterClient: true })
        {
            network.SetRoomProperties(new Properties { [RoomKeys.BotScores] = triples.ToArray() });
        }
    }

    /// <summary>All participants: humans, then bots. Without bots this is <see cref="Players"/> itself.</summary>
    public List<PlayerInstance> GetPlayerList()
    {
        if (!HasBots)
        {
            return Players;
        }

        var all = new List<PlayerInstance>(Players.Count + Bots.Count);
        all.AddRange(Players);
        all.AddRange(Bots);
        return all;
    }

    /// <summary>The participant list sorted by score, highest first (without bots, <see cref="Players"/> is sorted in place).</summary>
    public List<PlayerInstance> SortPlayersByScore()
    {
        var list = GetPlayerList();
        list.Sort(SortPlayers());
        return list;
    }

    /// <summary>A new comparer by score.</summary>
    public PlayerSorter SortPlayers() => new();

    /// <summary>The record with participant number <paramref name="playerID"/>; humans are searched first.</summary>
    public PlayerInstance? GetPlayerInstance(int playerID)
    {
        var found = Players.FirstOrDefault(p => p.PlayerId == playerID);
        if (found is null && HasBots)
        {
            found = Bots.FirstOrDefault(p => p.PlayerId == playerID);
        }

        return found;
    }

    /// <summary>
    /// The record of participant <paramref name="playerID"/>, or of a player of that number who has left
    /// the match (see <see cref="DepartedPlayers"/>): for naming who dealt a hit or a kill.
    /// </summary>
    public PlayerInstance? GetParticipantRecord(int playerID) =>
        GetPlayerInstance(playerID) ?? DepartedPlayers.FirstOrDefault(p => p.PlayerId == playerID);

    /// <summary>The first record named <paramref name="playerName"/> (ordinal); humans are searched first.</summary>
    public PlayerInstance? GetPlayerInstance(string playerName)
    {
        var found = Players.FirstOrDefault(p => string.Equals(p.PlayerName, playerName, StringComparison.Ordinal));
        if (found is null && HasBots)
        {
            found = Bots.FirstOrDefault(p => string.Equals(p.PlayerName, playerName, StringComparison.Ordinal));
        }

        return found;
    }

    /// <summary>Adds a kill, a death and other points to a record and publishes.</summary>
    public void AddScore(PlayerInstance player, bool kill, bool death, int others)
    {
        player.AddStats(kill ? 1 : 0, death ? 1 : 0, others, true);
    }

    /// <summary>The kill zone as a half-transparent red box, for the developer view.</summary>
    public void CollectDebugShapes(List<DebugShape> into)
    {
        if (DeadZone)
        {
            into.Add(new DebugShape(new Vector2(0, DeadZoneOffset - 50), new Vector2(1000, 100), new Vector4(1, 0, 0, 0.5f), Filled: true));
        }
    }

    private List<INetworkPlayer> CurrentPlayerList() => Network is { } n ? new List<INetworkPlayer>(n.PlayerList) : new List<INetworkPlayer>();

    private Vector3 ScoreOf(int i)
    {
        if (i < BotScores.Count)
        {
            return BotScores[i];
        }

        Helper.LogError(this, $"room property \"botScores\" has {BotScores.Count} entries, bot {i} has none; its counters read 0.");
        return Vector3.Zero;
    }

    private int EntryOf(List<int> list, int i, int fallback, string key)
    {
        if (i < list.Count)
        {
            return list[i];
        }

        Helper.LogError(this, $"room property \"{key}\" has {list.Count} entries, bot {i} has none; using {fallback}.");
        return fallback;
    }

    private sealed class SharedFlags
    {
        public bool IsDraw;
    }
}
