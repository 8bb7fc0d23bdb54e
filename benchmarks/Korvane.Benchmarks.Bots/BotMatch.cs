using System.Diagnostics;
using System.Numerics;
using Korvane.Bots;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Match;
using Korvane.Network;
using Korvane.Network.Protocol;
using Korvane.Online;
using Korvane.Platform;
using Korvane.Player;
using Korvane.Server;

namespace Korvane.Benchmarks.Bots;

/// <summary>
/// One whole match on the simulated clock: seven bots and the reference player, the master client's own
/// character played by the bot brain held back to a beginner's pace. Watches every bot every frame.
/// </summary>
internal static class BotMatch
{
    private const int Bots = 7;
    private const int Capacity = 8;

    /// <summary>The reference player's temperament: slow to aim, react and re-think, short-sighted.</summary>
    public const int ReferenceAggressiveness = 3;

    /// <summary>The reference player's base sight distance, world units (its brain plays at the normal level's aim and reactions).</summary>
    public const float ReferenceSight = 8;

    /// <summary>
    /// The reference player's aim and reactions: fixed here, not taken from a bot level, so that retuning
    /// the levels never changes the player they are measured against.
    /// </summary>
    public static readonly BotDifficulty ReferenceLevel = new()
    {
        Level = -1, Name = "REFERENCE", ReactionScale = 0.85f, AimError = 10f, AimErrorFloor = 2.5f, AimRecovery = 1.2f, SightScale = 1f, GrenadeChance = 0.3f, GrenadePause = 20f,
    };

    /// <summary>Horizontal speed under which a grounded bot counts as standing, world units per second.</summary>
    private const float StandingSpeed = 0.1f;

    public static BotFigures Run(int mapIndex, string mapName, BotSettings settings, int seed, int difficulty)
    {
        double frame = 1.0 / settings.FrameRate;
        var memory = new MemoryNetwork(seed) { Latency = 0.02 };
        var server = new RoomServer(new ServerOptions { Region = "bench" }, new MemoryTransport(memory), memory.Clock);
        server.Start(5055);
        var log = new CapturingLogSink();
        var context = new EngineContext(new SimulatedClock(memory), seed, logger: new EngineLogger(log));
        var loop = new EngineLoop(context);
        var client = new NetworkClient(new ConnectionSettings { Host = "127.0.0.1", Port = 5055 }, () => new MemoryTransport(memory), memory.Clock) { NickName = "Reference", SendRate = 0 };
        var service = OnlineClient.Install(context, loop, client, g => { g.Rules = g.Rules with { GameLength = settings.Seconds, RespawnTime = 3 }; });
        EngineContext.Current = null;

        void Step()
        {
            server.Poll();
            loop.Frame();
            memory.Clock.Advance(frame);
        }

        void Until(Func<bool> condition, string what, double timeout)
        {
            double end = memory.Clock.Now + timeout;
            while (!condition())
            {
                if (memory.Clock.Now > end)
                {
                    throw new TimeoutException($"{mapName}: timed out waiting until {what}");
                }

                Step();
            }
        }

        service.AutomaticallySyncScene = true;
        service.Connect();
        Until(() => service.IsConnectedAndReady, "connected", 10);
        var props = Roster();
        props[RoomKeys.Started] = false;
        props[RoomKeys.Map] = mapIndex;
        props[RoomKeys.IsInMatchmaking] = false;
        props[RoomKeys.BotDifficulty] = difficulty;
        service.CreateRoom("bench", new RoomSettings { MaxPlayers = Capacity, CustomRoomProperties = props, CustomRoomPropertiesForLobby = RoomKeys.ListedInLobby });
        Until(() => service.InRoom, "in the room", 10);
        service.SetPlayerProperties(service.LocalPlayer!, new Properties
        {
            [PlayerKeys.Score] = -1, [PlayerKeys.Kills] = 0, [PlayerKeys.Deaths] = 0, [PlayerKeys.OtherScore] = 0,
            [PlayerKeys.Character] = 0, [PlayerKeys.Cosmetics] = new[] { -1 },
        });
        Until(() => service.LocalPlayer!.Properties.ContainsKey(PlayerKeys.Cosmetics), "joining keys", 10);
        service.LoadLevel(GameScene.Name);
        Until(() => context.Services.Get<GameManager>() is { GameStarted: true, StartTime: > 0 }, "the match starts", 30);

        var gm = context.Services.Get<GameManager>()!;
        var f = new BotFigures { Map = mapName };
        var measured = new HashSet<AIController>();
        var shortcuts = new Dictionary<AIController, int>();
        var wasDead = new Dictionary<PlayerController, bool>();
        var grenades = new Dictionary<PlayerController, int>();
        var offered = new HashSet<PowerUpPickup>();
        double tickMicros = 1e6 / Stopwatch.Frequency;
        double simStart = memory.Clock.Now;
        while (!gm.IsGameOver)
        {
            if (memory.Clock.Now - simStart > settings.Seconds + 30)
            {
                throw new TimeoutException($"{mapName}: the match did not end");
            }

            Step();
            f.Frames++;
            using var scope = context.MakeCurrent();
            DriveReference(gm);
            foreach (var pc in gm.Roster.PlayerControllers)
            {
                if (!pc || !pc.IsBot || pc.Ai is not AIController brain || !brain.Enabled)
                {
                    continue;
                }

                shortcuts[brain] = brain.ShortcutsTaken;
                if (measured.Add(brain))
                {
                    brain.MeasureCost = true;
                }
                else
                {
                    f.PerBotMicros.Add(brain.MeasuredTicks * tickMicros);
                }

                bool dead = pc.IsDead;
                if (dead && !wasDead.GetValueOrDefault(pc))
                {
                    f.BotDeaths++;
                    if (pc.DoneDeadZone)
                    {
                        f.Falls++;
                        f.FallPlaces.Add(pc.Transform.Position);
                    }
                }

                wasDead[pc] = dead;
                if (dead)
                {
                    continue;
                }

                f.AliveBotFrames++;
                if (grenades.TryGetValue(pc, out int had) && pc.CurGrenadeCount < had)
                {
                    f.Grenades += had - pc.CurGrenadeCount;
                }

                grenades[pc] = pc.CurGrenadeCount;
                var mc = pc.MovementController;
                bool armed = pc.CurWeapon is { } w && w;
                bool standing = mc is not null && mc && mc.IsGrounded && MathF.Abs(mc.Velocity.X) < StandingSpeed;
                if (armed && standing && !brain.DoShoot && !brain.DoMeleeAttack)
                {
                    f.ArmedIdleFrames++;
                    if (brain.DoMoveDir == 0)
                    {
                        f.IdleStillFrames++;
                    }
                    else if (brain.XMovement == 0)
                    {
                        f.IdleBracedFrames++;
                    }
                }
            }

            CountPowerUps(gm, context, offered, f);
        }

        var me = gm.Roster.Players.FirstOrDefault();
        f.ReferenceKills = me?.Kills ?? 0;
        f.ReferenceDeaths = me?.Deaths ?? 0;
        f.ReferenceMatches.Add((f.ReferenceKills, f.ReferenceDeaths));
        f.BotKills = gm.Roster.Bots.Sum(b => b.Kills);
        f.FrameSeconds = frame;
        f.Shortcuts = shortcuts.Values.Sum();
        f.ErrorLines = log.Lines(LogLevel.Error).Count;
        client.Dispose();
        server.Stop();
        return f;
    }

    /// <summary>The master client's own character is played by the brain, held back to the reference pace.</summary>
    private static void DriveReference(GameManager gm)
    {
        var mine = gm.OurPlayer ? gm.OurPlayer!.GetComponent<PlayerController>() : null;
        if (mine is null || mine.Ai is not AIController brain)
        {
            return;
        }

        mine.Autopilot = true;
        brain.Enabled = true;
        brain.Aggressiveness = ReferenceAggressiveness;
        brain.SightRange = ReferenceSight;

        // The same player whatever the room's bots play at, and whatever the levels are tuned to.
        brain.Difficulty = ReferenceLevel;
    }

    /// <summary>A power-up that stops being offered was taken: counted when a bot is the nearest character to it.</summary>
    private static void CountPowerUps(GameManager gm, EngineContext context, HashSet<PowerUpPickup> offered, BotFigures f)
    {
        foreach (var pickup in context.SceneManager.ActiveScene.FindObjectsOfType<PowerUpPickup>())
        {
            if (pickup.AllowPickup)
            {
                offered.Add(pickup);
                continue;
            }

            if (!offered.Remove(pickup))
            {
                continue;
            }

            PlayerController? nearest = null;
            float best = float.PositiveInfinity;
            foreach (var pc in gm.Roster.PlayerControllers)
            {
                if (!pc || pc.IsDead)
                {
                    continue;
                }

                float d = Vector2.Distance(pc.Transform.Position, pickup.Transform.Position);
                if (d < best)
                {
                    best = d;
                    nearest = pc;
                }
            }

            if (nearest is not null && nearest.IsBot)
            {
                f.PowerUps++;
            }
        }
    }

    private static Properties Roster()
    {
        string[] names = ["Ada", "Bruno", "Cleo", "Dario", "Edda", "Felix", "Greta"];
        return new Properties
        {
            [RoomKeys.BotNames] = names,
            [RoomKeys.BotScores] = Enumerable.Range(0, Bots).Select(_ => Vector3.Zero).ToArray(),
            [RoomKeys.BotCharacters] = Enumerable.Range(0, Bots).Select(i => i % 4).ToArray(),
            [RoomKeys.BotHats] = Enumerable.Range(0, Bots).Select(_ => -1).ToArray(),
        };
    }

    private sealed class SimulatedClock(MemoryNetwork memory) : Korvane.Engine.IClock
    {
        public double Now => memory.Clock.Now;
    }
}
