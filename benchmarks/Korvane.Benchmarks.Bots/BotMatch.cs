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
        var log = new CapturingLogSink();
        var room = new SimulatedRoom(new MemoryNetwork(seed) { Latency = 0.02 }, 5055, 1.0 / settings.FrameRate, mapName);
        var reference = room.AddClient("Reference", seed, g => { g.Rules = g.Rules with { GameLength = settings.Seconds, RespawnTime = 3 }; }, log);
        var context = reference.Context;
        var memory = room.Memory;
        var props = SimulatedRoom.MatchProperties(mapIndex, ["Ada", "Bruno", "Cleo", "Dario", "Edda", "Felix", "Greta"]);
        props[RoomKeys.BotDifficulty] = difficulty;
        room.StartMatch(reference, "bench", Capacity, props);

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

            room.Step();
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
        f.FrameSeconds = room.FrameSeconds;
        f.Shortcuts = shortcuts.Values.Sum();
        f.ErrorLines = log.Lines(LogLevel.Error).Count;
        reference.Dispose();
        room.Server.Stop();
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
}
