/*
 * Runs whole matches in which the master client goes away, and checks the survivors after each
 * handover. Play sets up the room and, for each departure, has LeaveTime pick the moment and Leave
 * carry it out. Leave removes the leaver from the shared client list, so the next round and the
 * final ranking check see only those who stayed. Findings that need not stop the run gather in a
 * problem list, asserted empty at the end, while broken preconditions assert at once.
 */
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
    /// <summary>
    /// Settings puts these three values, in seconds, into every client's rules. The phase windows
    /// and watch times below are derived from them, so changing one shifts the others.
    /// </summary>
    private const int GameLength = 40;
    private const int Preparation = 3;
    private const int RespawnTime = 3;
    private const double LossRate = 0.10;
    private const double Jitter = 0.015;

    /// <summary>
    /// Countdown is measured back from the planned start, the other phases forward from the actual
    /// start time.
    /// </summary>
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

    /// <summary>
    /// With three players, two departures leave one human, so the second handover has no other
    /// client on which to compare copies.
    /// </summary>
    [Theory]
    [InlineData(Moment.Countdown, Moment.Mid, 11)]
    [InlineData(Moment.Early, Moment.LastSeconds, 12)]
    [InlineData(Moment.Mid, Moment.LastSeconds, 13)]
    public void The_master_client_leaves_twice_and_the_last_player_plays_on_with_the_bots(Moment first, Moment second, int seed) =>
        new Chaos(seed).Play(first, second);

    private sealed class Chaos(int seed)
    {
        private static readonly string[] BotNames = ["Rex", "Ivy", "Max"];
        /// <summary>
        /// One generator decides both when and how each master leaves. Adding a draw or reordering
        /// the draws changes which situation every seed covers.
        /// </summary>
        private readonly Random random = new(seed);
        private readonly List<string> problems = new();

        public void Play(params Moment[] departures)
        {
            using var h = MatchHarness.InMemory(seed, LossRate, Jitter);
            var clients = new[] { "ann", "bob", "cyd" }.Select(n => h.NewClient(n, Settings)).ToList();
            var roster = MatchSteps.Roster(BotNames.Select((n, i) => (n, new Vector3Like(0, 0, 0), i % 2, -1)).ToArray());
            h.JoinRoom(6, roster, joining: [.. clients]);
            h.LoadGame(clients[0], [.. clients]);
            h.Until(() => clients.All(c => c.Gm!.StartingCountdownStarted), "the countdown has begun everywhere", timeout: 15);

            var left = new List<GameClient>();
            // Match time of the last departure, passed to LeaveTime to keep two handovers apart.
            // It stays 0 when the master left before the start.
            double previous = 0;
            foreach (var moment in departures)
            {
                // Looked up anew each round, since the previous handover chose another master.
                // Single also fails if two clients both claim the role.
                var master = clients.Single(c => c.Service.IsMasterClient);
                double at = LeaveTime(h, master, moment, previous);
                h.Until(() => master.Service.ServerTime >= at, $"the moment for {master.Nick} to leave ({moment})", timeout: GameLength + 15);
                previous = master.Gm!.GameStarted ? master.Service.ServerTime - master.Gm.StartTime : 0;
                Leave(h, master, clients);
                left.Add(master);
            }

            h.UntilRankings(GameLength + 20, [.. clients]);
            var rankings = clients[0].Gm!.PlayerRankings;
            foreach (var c in clients)
            {
                Assert.Equal(rankings, c.Gm!.PlayerRankings);
                Assert.Equal(c.As(() => GameManager.IsDraw), clients[0].As(() => GameManager.IsDraw));
            }

            // Both sides are sorted, so this compares who is ranked and not the places. Bots must
            // all be there, and players who left early must not.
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
            gm.Rules = gm.Rules with { GameLength = GameLength, PreparationTime = Preparation, RespawnTime = RespawnTime };
        }

        /// <summary>Server time at which the master leaves: a seeded moment inside the phase asked for.</summary>
        private double LeaveTime(MatchHarness h, GameClient master, Moment moment, double after)
        {
            var gm = master.Gm!;
            // GameStartsIn is the server time at which the countdown ends. With 3 s of preparation
            // the result lies between 2.7 s and 0.3 s before it, clear of both edges of the phase.
            if (moment == Moment.Countdown)
            {
                return gm.GameStartsIn - Preparation + 0.3 + (random.NextDouble() * (Preparation - 0.6));
            }

            // StartTime is the base of the sum below. While it is still 0 the result would lie in
            // the past and the master would leave at once, so GameStarted alone is not enough.
            h.Until(() => gm.GameStarted && gm.StartTime > 0, "the match has started", timeout: 15);
            (double from, double to) = moment switch
            {
                Moment.Early => (1.5, 8.0),
                Moment.Mid => (15.0, 25.0),
                _ => (GameLength - 6.0, GameLength - 2.5),
            };
            // Leaves at least 4 s of match time between two departures. With no earlier one, after
            // is 0 and the Early window becomes 4 to 8 s; Mid and LastSeconds already begin later
            // than that.
            from = Math.Max(from, after + 4);
            // If the floor has passed the end of the window, the span is cut to 0 and the master
            // leaves exactly at from.
            return gm.StartTime + from + (random.NextDouble() * Math.Max(0, to - from));
        }

        /// <summary>The master quits or drops; the others are checked through the handover that follows.</summary>
        private void Leave(MatchHarness h, GameClient master, List<GameClient> clients)
        {
            var stay = clients.Where(c => c != master).ToList();
            // Pickups and time are recorded before the departure, as CheckPickups needs the state
            // the old master left behind.
            var before = stay.ToDictionary(c => c, Pickups);
            double leftAt = master.Service.ServerTime;
            // Half the draws quit through the game and half cut the connection, so both ways of
            // losing a master are covered.
            if (random.Next(2) == 0)
            {
                master.As(() => { master.Gm!.QuitMatch(); return 0; });
            }
            else
            {
                master.As(() => { master.Service.Disconnect(); return 0; });
            }

            clients.Remove(master);
            // Waits for agreement as well as election: one master, and a player list of the right
            // length on every client. The Single lookup and the checks after it rely on this.
            h.Until(() => stay.Count(c => c.Service.IsMasterClient) == 1 && stay.All(c => c.Service.PlayerList.Count == stay.Count), "a new master client, seen by everyone", timeout: 5);
            master.Running = false;
            var newMaster = stay.Single(c => c.Service.IsMasterClient);
            CheckPickups(stay, before, leftAt);

            // Characters per bot on every client, frame by frame, from the handover to a respawn time later.
            var seenLive = stay.ToDictionary(c => c, _ => new HashSet<int>());
            var packetsAt = new Dictionary<PlayerController, int>();
            // Respawn time plus 3 s makes 6 s, so that a bot that was dead at the handover has
            // time to come back and be counted in seenLive.
            double watchUntil = h.Now + RespawnTime + 3;
            while (h.Now < watchUntil && !stay.Any(c => c.Gm!.IsGameOver))
            {
                h.Frame();
                foreach (var c in stay)
                {
                    foreach (var group in LiveBots(c).GroupBy(p => p.PlayerInstance!.PlayerId))
                    {
                        seenLive[c].Add(group.Key);
                        // LiveBots leaves out the dead, so a body lying beside its respawned
                        // successor is no duplicate; two living characters with one id are.
                        if (group.Count() > 1)
                        {
                            problems.Add($"{c.Nick} has {group.Count()} live characters of bot {group.Key} at {h.Now:F2}");
                        }
                    }
                }
            }

            bool over = stay.Any(c => c.Gm!.IsGameOver);
            // The checks below expect a running match. A master leaving in the last seconds goes
            // at 34 s or later of 40, so the 6 s watch usually runs into the end and they are
            // skipped.
            if (!over)
            {
                foreach (var c in stay)
                {
                    Assert.True(seenLive[c].Count == BotNames.Length, $"{c.Nick} saw live characters of bots [{string.Join(", ", seenLive[c])}] only");
                    Assert.Equal(newMaster.Gm!.Roster.BotNames, c.Gm!.Roster.BotNames);
                    // The roster must hold exactly the connected players' numbers, so a leaver who
                    // lingers fails here just as a lost player does.
                    Assert.Equal(stay.Select(s => s.Service.LocalPlayer!.Number).Order(), c.Gm.Roster.Players.Select(p => p.PlayerId).Order());
                    Assert.Equal(BotNames.Length, c.Gm.Roster.Bots.Count);
                }

                CheckSlots(newMaster);
                CheckBotsMove(h, newMaster, stay, packetsAt);
            }
        }

        /// <summary>
        /// The object's own truth test comes first, so the flags are read only on characters that
        /// pass it. Callers use PlayerInstance without a check and rely on the last condition. The
        /// list is a snapshot, and its members may die or go while frames run.
        /// </summary>
        private static List<PlayerController> LiveBots(GameClient c) =>
            c.Gm!.Roster.PlayerControllers.Where(p => p && p.IsBot && !p.IsDead && p.PlayerInstance is not null).ToList();

        /// <summary>
        /// Keyed by view id, so a new pickup in the same slot does not pass for the old one. The
        /// slot must be a valid index, because CheckPickups uses it on the spawner's lists.
        /// </summary>
        private static Dictionary<int, (int Slot, bool Weapon)> Pickups(GameClient c)
        {
            var scene = c.Context.SceneManager.ActiveScene;
            var found = new Dictionary<int, (int, bool)>();
            foreach (var w in scene.FindObjectsOfType<WeaponPickup>())
            {
                found[w.View!.ViewId] = (PickupRules.Int(w.Data, 2, -1), true);
            }

            foreach (var p in scene.FindObjectsOfType<PowerUpPickup>())
            {
                found[p.View!.ViewId] = (PickupRules.Int(p.Data, 2, -1), false);
            }

            return found;
        }

        /// <summary>A pickup that lay before the handover is still there, unless someone took it since (its slot was rescheduled).</summary>
        private void CheckPickups(List<GameClient> stay, Dictionary<GameClient, Dictionary<int, (int Slot, bool Weapon)>> before, double leftAt)
        {
            foreach (var c in stay)
            {
                var now = Pickups(c);
                var spawner = c.Gm!.ItemSpawner!;
                foreach (var (viewId, (slot, weapon)) in before[c])
                {
                    double interval = weapon ? spawner.WeaponSpawnTime : spawner.PowerUpSpawnTime;
                    double due = weapon ? spawner.NextWeaponSpawnIn[slot] : spawner.NextPowerUpSpawnIn[slot];
                    // A pickup taken after the handover has its slot rescheduled to the time taken
                    // plus the interval. With leftAt 100 and an interval of 10, a due time of
                    // 109.5 or later counts as taken, half a second being slack; an earlier one
                    // means it vanished.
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
            var spawner = master.Gm!.ItemSpawner!;
            double now = master.Service.ServerTime;
            for (int i = 0; i < spawner.NextWeaponSpawnIn.Count; i++)
            {
                // A due time already past is accepted, since the spawner may be about to fill the
                // slot. Only one further off than a full interval, plus 0.1 s of slack, is a
                // problem.
                if (!spawner.CurrentWeaponSpawns[i] && spawner.NextWeaponSpawnIn[i] > now + spawner.WeaponSpawnTime + 0.1)
                {
                    problems.Add($"weapon slot {i} is empty and not due for {spawner.NextWeaponSpawnIn[i] - now:F1} s");
                }
            }

            for (int i = 0; i < spawner.NextPowerUpSpawnIn.Count; i++)
            {
                if (!spawner.CurrentPowerUpSpawns[i] && spawner.NextPowerUpSpawnIn[i] > now + spawner.PowerUpSpawnTime + 0.1)
                {
                    problems.Add($"power-up slot {i} is empty and not due for {spawner.NextPowerUpSpawnIn[i] - now:F1} s");
                }
            }
        }

        /// <summary>
        /// Once the match runs, each live bot character on the new master is driven (its own physics, the
        /// brain's aim moving) and streams, and the other clients' copies follow the stream.
        /// </summary>
        private void CheckBotsMove(MatchHarness h, GameClient master, List<GameClient> stay, Dictionary<PlayerController, int> packetsAt)
        {
            h.Until(() => master.Gm!.GameStarted && master.Gm.StartTime > 0, "the match runs", timeout: 10);
            if (master.Gm!.IsGameOver)
            {
                return;
            }

            var bots = LiveBots(master);
            // Position, aim and packet count are taken before the 1.5 s run, to be compared with
            // the values after it.
            var start = bots.ToDictionary(b => b, b => (Pos: b.MovementController!.Position, Aim: b.MousePos, Packets: b.PacketsWritten));
            // The new master is left out because its bots write the stream; only the other
            // clients' copies read it.
            foreach (var c in stay.Where(c => c != master))
            {
                foreach (var copy in LiveBots(c))
                {
                    packetsAt[copy] = copy.PacketsRead;
                }
            }

            h.Run(1.5);
            // Bots that died or went during the run are skipped, as they have no reason to move or
            // stream.
            foreach (var b in bots.Where(b => b && !b.IsDead))
            {
                var mc = b.MovementController!;
                var (pos, aim, packets) = start[b];
                // Taking over needs both ownership and a real mass. A character that is owned but
                // keeps the remote mass is still reported.
                if (!mc.IsMine || mc.Rg!.Mass == MovementController.RemoteMass)
                {
                    problems.Add($"bot {b.PlayerInstance!.PlayerName} on the new master is still a weightless remote copy");
                }

                // A bot may stand and stare on purpose (idling while armed); anything else must show.
                bool idling = b.Ai is AIController { DoIdle: true } && mc.IsGrounded;
                // Either a change of position or a change of aim is enough, each measured from
                // start to end of the run.
                if (!idling && System.Numerics.Vector2.Distance(pos, mc.Position) < 0.01f && System.Numerics.Vector3.Distance(aim, b.MousePos) < 0.01f)
                {
                    problems.Add($"bot {b.PlayerInstance!.PlayerName} on the new master neither moved nor aimed in 1.5 s");
                }

                if (b.PacketsWritten <= packets)
                {
                    problems.Add($"bot {b.PlayerInstance!.PlayerName} on the new master streams nothing");
                }
            }

            foreach (var (copy, read) in packetsAt)
            {
                // The count must have risen during the run. Packets read before the handover prove
                // nothing, which is why the earlier count is kept.
                if (copy && !copy.IsDead && copy.PacketsRead <= read)
                {
                    problems.Add($"a copy of bot {copy.PlayerInstance!.PlayerName} receives no stream after the handover");
                }
            }
        }
    }
}
