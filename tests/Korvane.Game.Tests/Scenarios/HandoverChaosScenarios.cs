using Korvane.Bots;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Match;
using Korvane.Player;

namespace Korvane.Game.Tests.Scenarios;

/// <summary>
/// Three players and three bots on a lossy, jittery network; the master client leaves (or drops) at a
/// seeded random moment of the match, once or twice. Whatever the moment, the others must play on as if
/// nothing happened: one roster everywhere, exactly one character per bot, moving under its brain, no
/// pickup gone, every slot filled or due within its interval, and one ranking at the end for everybody.
/// </summary>
public sealed class HandoverChaosScenarios
{
    private const int GameLength = 40;
    private const int Preparation = 3;
    private const int RespawnTime = 3;
    private const double LossRate = 0.10;
    private const double Jitter = 0.015;

    public enum Moment
    {
        Countdown,
        Early,
        Mid,
        LastSeconds,
    }

    [Theory]
    [InlineData(Moment.Countdown, 1)]
    [InlineData(Moment.Countdown, 2)]
    [InlineData(Moment.Early, 3)]
    [InlineData(Moment.Early, 4)]
    [InlineData(Moment.Mid, 5)]
    [InlineData(Moment.Mid, 6)]
    [InlineData(Moment.LastSeconds, 7)]
    [InlineData(Moment.LastSeconds, 8)]
    public void The_master_client_leaves_and_the_match_goes_on_for_everyone(Moment moment, int seed) =>
        new Chaos(seed).Play(moment);

    [Theory]
    [InlineData(Moment.Countdown, Moment.Mid, 11)]
    [InlineData(Moment.Early, Moment.LastSeconds, 12)]
    [InlineData(Moment.Mid, Moment.LastSeconds, 13)]
    public void The_master_client_leaves_twice_and_the_last_player_plays_on_with_the_bots(Moment first, Moment second, int seed) =>
        new Chaos(seed).Play(first, second);

    private sealed class Chaos(int seed)
    {
        private static readonly string[] BotNames = ["Rex", "Ivy", "Max"];
        private readonly Random random = new(seed);
        private readonly List<string> problems = new();

        public void Play(params Moment[] departures)
        {
            using var h = MatchHarness.InMemory(seed, LossRate, Jitter);
            var clients = new[] { "ann", "bob", "cyd" }.Select(n => h.NewClient(n, Settings)).ToList();
            var roster = MatchSteps.Roster(BotNames.Select((n, i) => (n, new Vector3Like(0, 0, 0), i % 2, -1)).ToArray());
            h.JoinRoom(6, roster, joining: [.. clients]);
            h.LoadGame(clients[0], [.. clients]);
            h.Until(() => clients.All(c => c.Gm!.startingCountdownStarted), "the countdown has begun everywhere", timeout: 15);

            var left = new List<GameClient>();
            double previous = 0;
            foreach (var moment in departures)
            {
                var master = clients.Single(c => c.Service.IsMasterClient);
                double at = LeaveTime(h, master, moment, previous);
                h.Until(() => master.Service.ServerTime >= at, $"the moment for {master.Nick} to leave ({moment})", timeout: GameLength + 15);
                previous = master.Gm!.gameStarted ? master.Service.ServerTime - master.Gm.startTime : 0;
                Leave(h, master, clients);
                left.Add(master);
            }

            h.UntilRankings(GameLength + 20, [.. clients]);
            var rankings = clients[0].Gm!.playerRankings;
            foreach (var c in clients)
            {
                Assert.Equal(rankings, c.Gm!.playerRankings);
                Assert.Equal(c.As(() => GameManager.isDraw), clients[0].As(() => GameManager.isDraw));
            }

            Assert.Equal(clients.Select(c => c.Nick).Concat(BotNames).Order(), rankings.Order());
            Assert.DoesNotContain(rankings, n => left.Any(l => l.Nick == n));
            Assert.True(problems.Count == 0, string.Join("\n", problems));
            foreach (var c in clients)
            {
                Assert.Empty(c.Log.Lines(LogLevel.Error));
            }
        }

        private static void Settings(GameManager gm)
        {
            gm.gameLength = GameLength;
            gm.preparationTime = Preparation;
            gm.respawnTime = RespawnTime;
        }

        /// <summary>Server time at which the master leaves: a seeded moment inside the phase asked for.</summary>
        private double LeaveTime(MatchHarness h, GameClient master, Moment moment, double after)
        {
            var gm = master.Gm!;
            if (moment == Moment.Countdown)
            {
                return gm.gameStartsIn - Preparation + 0.3 + (random.NextDouble() * (Preparation - 0.6));
            }

            h.Until(() => gm.gameStarted && gm.startTime > 0, "the match has started", timeout: 15);
            (double from, double to) = moment switch
            {
                Moment.Early => (1.5, 8.0),
                Moment.Mid => (15.0, 25.0),
                _ => (GameLength - 6.0, GameLength - 2.5),
            };
            from = Math.Max(from, after + 4);
            return gm.startTime + from + (random.NextDouble() * Math.Max(0, to - from));
        }

        /// <summary>The master quits or drops; the others are checked through the handover that follows.</summary>
        private void Leave(MatchHarness h, GameClient master, List<GameClient> clients)
        {
            var stay = clients.Where(c => c != master).ToList();
            var before = stay.ToDictionary(c => c, Pickups);
            double leftAt = master.Service.ServerTime;
            if (random.Next(2) == 0)
            {
                master.As(() => { master.Gm!.QuitMatch(); return 0; });
            }
            else
            {
                master.As(() => { master.Service.Disconnect(); return 0; });
            }

            clients.Remove(master);
            h.Until(() => stay.Count(c => c.Service.IsMasterClient) == 1 && stay.All(c => c.Service.PlayerList.Count == stay.Count), "a new master client, seen by everyone", timeout: 5);
            master.Running = false;
            var newMaster = stay.Single(c => c.Service.IsMasterClient);
            CheckPickups(stay, before, leftAt);

            // Characters per bot on every client, frame by frame, from the handover to a respawn time later.
            var seenLive = stay.ToDictionary(c => c, _ => new HashSet<int>());
            var packetsAt = new Dictionary<PlayerController, int>();
            double watchUntil = h.Now + RespawnTime + 3;
            while (h.Now < watchUntil && !stay.Any(c => c.Gm!.isGameOver))
            {
                h.Frame();
                foreach (var c in stay)
                {
                    foreach (var group in LiveBots(c).GroupBy(p => p.playerInstance!.playerID))
                    {
                        seenLive[c].Add(group.Key);
                        if (group.Count() > 1)
                        {
                            problems.Add($"{c.Nick} has {group.Count()} live characters of bot {group.Key} at {h.Now:F2}");
                        }
                    }
                }
            }

            bool over = stay.Any(c => c.Gm!.isGameOver);
            if (!over)
            {
                foreach (var c in stay)
                {
                    Assert.True(seenLive[c].Count == BotNames.Length, $"{c.Nick} saw live characters of bots [{string.Join(", ", seenLive[c])}] only");
                    Assert.Equal(newMaster.Gm!.bNames, c.Gm!.bNames);
                    Assert.Equal(stay.Select(s => s.Service.LocalPlayer!.Number).Order(), c.Gm.players.Select(p => p.playerID).Order());
                    Assert.Equal(BotNames.Length, c.Gm.bots.Count);
                }

                CheckSlots(newMaster);
                CheckBotsMove(h, newMaster, stay, packetsAt);
            }
        }

        private static List<PlayerController> LiveBots(GameClient c) =>
            c.Gm!.playerControllers.Where(p => p && p.isBot && !p.isDead && p.playerInstance is not null).ToList();

        private static Dictionary<int, (int Slot, bool Weapon)> Pickups(GameClient c)
        {
            var scene = c.Context.SceneManager.ActiveScene;
            var found = new Dictionary<int, (int, bool)>();
            foreach (var w in scene.FindObjectsOfType<WeaponPickup>())
            {
                found[w.view!.ViewId] = (PickupRules.Int(w.data, 2, -1), true);
            }

            foreach (var p in scene.FindObjectsOfType<PowerUpPickup>())
            {
                found[p.view!.ViewId] = (PickupRules.Int(p.data, 2, -1), false);
            }

            return found;
        }

        /// <summary>A pickup that lay before the handover is still there, unless someone took it since (its slot was rescheduled).</summary>
        private void CheckPickups(List<GameClient> stay, Dictionary<GameClient, Dictionary<int, (int Slot, bool Weapon)>> before, double leftAt)
        {
            foreach (var c in stay)
            {
                var now = Pickups(c);
                var spawner = c.Gm!.itemSpawner!;
                foreach (var (viewId, (slot, weapon)) in before[c])
                {
                    double interval = weapon ? spawner.weaponSpawnTime : spawner.powerUpSpawnTime;
                    double due = weapon ? spawner.nextWeaponSpawnIn[slot] : spawner.nextPowerUpSpawnIn[slot];
                    if (!now.ContainsKey(viewId) && due < leftAt + interval - 0.5)
                    {
                        problems.Add($"{c.Nick}: the {(weapon ? "weapon" : "power-up")} pickup of slot {slot} vanished with the master client");
                    }
                }
            }
        }

        /// <summary>On the new master client every slot holds a pickup or is due within its interval.</summary>
        private void CheckSlots(GameClient master)
        {
            var spawner = master.Gm!.itemSpawner!;
            double now = master.Service.ServerTime;
            for (int i = 0; i < spawner.nextWeaponSpawnIn.Count; i++)
            {
                if (!spawner.currentWeaponSpawns[i] && spawner.nextWeaponSpawnIn[i] > now + spawner.weaponSpawnTime + 0.1)
                {
                    problems.Add($"weapon slot {i} is empty and not due for {spawner.nextWeaponSpawnIn[i] - now:F1} s");
                }
            }

            for (int i = 0; i < spawner.nextPowerUpSpawnIn.Count; i++)
            {
                if (!spawner.currentPowerUpSpawns[i] && spawner.nextPowerUpSpawnIn[i] > now + spawner.powerUpSpawnTime + 0.1)
                {
                    problems.Add($"power-up slot {i} is empty and not due for {spawner.nextPowerUpSpawnIn[i] - now:F1} s");
                }
            }
        }

        /// <summary>
        /// Once the match runs, each live bot character on the new master is driven (its own physics, the
        /// brain's aim moving) and streams, and the other clients' copies follow the stream.
        /// </summary>
        private void CheckBotsMove(MatchHarness h, GameClient master, List<GameClient> stay, Dictionary<PlayerController, int> packetsAt)
        {
            h.Until(() => master.Gm!.gameStarted && master.Gm.startTime > 0, "the match runs", timeout: 10);
            if (master.Gm!.isGameOver)
            {
                return;
            }

            var bots = LiveBots(master);
            var start = bots.ToDictionary(b => b, b => (Pos: b.movementController!.position, Aim: b.mousePos, Packets: b.packetsWritten));
            foreach (var c in stay.Where(c => c != master))
            {
                foreach (var copy in LiveBots(c))
                {
                    packetsAt[copy] = copy.packetsRead;
                }
            }

            h.Run(1.5);
            foreach (var b in bots.Where(b => b && !b.isDead))
            {
                var mc = b.movementController!;
                var (pos, aim, packets) = start[b];
                if (!mc.isMine || mc.rg!.Mass == MovementController.RemoteMass)
                {
                    problems.Add($"bot {b.playerInstance!.playerName} on the new master is still a weightless remote copy");
                }

                // A bot may stand and stare on purpose (idling while armed); anything else must show.
                bool idling = b.ai is AIController { doIdle: true } && mc.isGrounded;
                if (!idling && System.Numerics.Vector2.Distance(pos, mc.position) < 0.01f && System.Numerics.Vector3.Distance(aim, b.mousePos) < 0.01f)
                {
                    problems.Add($"bot {b.playerInstance!.playerName} on the new master neither moved nor aimed in 1.5 s");
                }

                if (b.packetsWritten <= packets)
                {
                    problems.Add($"bot {b.playerInstance!.playerName} on the new master streams nothing");
                }
            }

            foreach (var (copy, read) in packetsAt)
            {
                if (copy && !copy.isDead && copy.packetsRead <= read)
                {
                    problems.Add($"a copy of bot {copy.playerInstance!.playerName} receives no stream after the handover");
                }
            }
        }
    }
}
