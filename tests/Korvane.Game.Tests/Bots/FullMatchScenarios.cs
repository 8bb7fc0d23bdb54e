using System.Diagnostics;
using System.Numerics;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Game.Tests.Scenarios;
using Korvane.Match;
using Korvane.Player;
using Xunit.Abstractions;

namespace Korvane.Game.Tests.Bots;

/// <summary>
/// Whole matches on every shipped map: one human client whose player runs and fires on a script, and
/// seven bots, over the real room server on the simulated clock.
/// </summary>
public sealed class FullMatchScenarios(ITestOutputHelper output)
{
    /// <summary>Seconds of a test match.</summary>
    private const int MatchSeconds = 90;

    /// <summary>Bot kills a match must reach: bots that do not find, chase and shoot each other stay far below.</summary>
    private const int LeastBotKills = 15;

    /// <summary>How far across a bot must get from where it appeared to count as crossing, world units.</summary>
    private const float CrossingDistance = 10;

    /// <summary>How far above where it appeared a bot must get to count as climbing: two steps or ledges.</summary>
    private const float ClimbHeight = 4.5f;

    public static TheoryData<int> Maps()
    {
        var data = new TheoryData<int>();
        int count = Directory.GetFiles(Path.Combine(ContentFolder.Path!, "maps"), "*.tmj").Length;
        for (int i = 0; i < count; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Seven_bots_and_a_scripted_player_play_a_whole_match_to_its_rankings(int map)
    {
        using var h = MatchHarness.InMemory();
        h.FrameStep = 1.0 / 30;
        var human = h.NewClient("Human", g => { g.Rules = g.Rules with { GameLength = MatchSeconds, RespawnTime = 3 }; });
        var roster = MatchSteps.Roster(Enumerable.Range(0, 7).Select(i => ($"Bot{i}", new Vector3Like(0, 0, 0), i % 4, i % 3 - 1)).ToArray());
        roster[RoomKeys.Map] = map;
        var watch = Stopwatch.StartNew();
        h.UntilStarted(8, [human], roster);

        var gm = human.Gm!;
        var mapData = human.As(() => gm.ActiveMap!);
        string mapName = mapData.MapId;
        var bounds = (Min: mapData.BoundOffset - mapData.Bounds, Max: mapData.BoundOffset + mapData.Bounds);
        const int Cells = 4;
        var visited = new bool[Cells, Cells];
        int grabs = 0;
        var armedWith = new Dictionary<PlayerController, int>();
        var start = new Dictionary<PlayerController, Vector2>();
        var travel = new Dictionary<PlayerController, (float Across, float Up)>();
        int frame = 0;
        var input = human.Context.Input.State;
        h.Until(() =>
        {
            frame++;

            // The human runs one way for two seconds, then the other, firing and jumping now and then.
            bool right = frame / 60 % 2 == 0;
            input.SetKey(Key.D, right);
            input.SetKey(Key.A, !right);
            input.SetKey(Key.Space, frame % 45 == 0);
            input.SetMouseButton(0, frame % 90 < 30);

            // It aims up and to the left, where a pointer resting in the window's top-left corner points,
            // but with the pad's right stick: an aim that does not hang on where the camera happens to
            // put the pointer in the world.
            input.Gamepad = new GamepadState { Connected = true, RightStick = Vector2.Normalize(new Vector2(-1, 1)) };

            foreach (var pc in human.As(() => gm.Roster.PlayerControllers.ToList()))
            {
                if (!pc || !pc.IsBot || pc.IsDead)
                {
                    continue;
                }

                var p = pc.Transform.Position;
                int cx = Math.Clamp((int)((p.X - bounds.Min.X) / (bounds.Max.X - bounds.Min.X) * Cells), 0, Cells - 1);
                int cy = Math.Clamp((int)((p.Y - bounds.Min.Y) / (bounds.Max.Y - bounds.Min.Y) * Cells), 0, Cells - 1);
                visited[cx, cy] = true;
                if (pc.LastWeaponId >= 0 && (!armedWith.TryGetValue(pc, out int had) || had != pc.LastWeaponId))
                {
                    grabs++;
                }

                armedWith[pc] = pc.LastWeaponId;
                if (!start.TryGetValue(pc, out var from))
                {
                    start[pc] = from = p;
                }

                var so = travel.GetValueOrDefault(pc);
                travel[pc] = (MathF.Max(so.Across, MathF.Abs(p.X - from.X)), MathF.Max(so.Up, p.Y - from.Y));
            }

            return gm.IsGameOver;
        }, "the match ends", MatchSeconds + 30);
        watch.Stop();

        int botKills = gm.Roster.Bots.Sum(b => b.Kills);
        int columns = Enumerable.Range(0, Cells).Count(x => Enumerable.Range(0, Cells).Any(y => visited[x, y]));
        int rows = Enumerable.Range(0, Cells).Count(y => Enumerable.Range(0, Cells).Any(x => visited[x, y]));
        int crossings = travel.Values.Count(t => t.Across >= CrossingDistance);
        int climbs = travel.Values.Count(t => t.Up >= ClimbHeight);
        output.WriteLine($"{mapName}: {watch.ElapsedMilliseconds} ms for {MatchSeconds} s; bot kills {botKills}, deaths {gm.Roster.Bots.Sum(b => b.Deaths)}, " +
                         $"weapons picked {grabs}, columns {columns}/{Cells}, rows {rows}/{Cells}, {travel.Count} bot lives, {crossings} went {CrossingDistance} across, " +
                         $"{climbs} climbed {ClimbHeight} up; rankings {string.Join(", ", gm.PlayerRankings)}");
        foreach (var b in gm.Roster.Bots)
        {
            output.WriteLine($"  {b.PlayerName}: {b.Kills} kills, {b.Deaths} deaths, {b.OtherScore} other");
        }

        Assert.Equal(8, gm.PlayerRankings.Count);
        Assert.True(human.Log.Lines(LogLevel.Error).Count == 0, string.Join("\n", human.Log.Lines(LogLevel.Error).Take(5)));
        Assert.True(botKills >= LeastBotKills, $"bots scored {botKills} kills on {mapName}");
        Assert.True(grabs >= 3, $"bots picked up {grabs} weapons on {mapName}");
        Assert.True(columns == Cells, $"bots reached {columns} of {Cells} columns of {mapName}");
        Assert.True(crossings >= 7, $"{crossings} bot lives went {CrossingDistance} units across {mapName}");
        // Sound bots climb on every map in every network realisation: each connection draws its own
        // losses and delays, so this match does not hang on how much the other links happen to send.
        Assert.True(climbs >= 3, $"{climbs} bot lives climbed {ClimbHeight} units on {mapName}");
    }

    [Fact]
    public void A_local_character_on_autopilot_is_played_by_the_bot_brain()
    {
        using var h = MatchHarness.InMemory();
        h.FrameStep = 1.0 / 30;
        var human = h.NewClient("Auto", g => { g.Rules = g.Rules with { GameLength = 40, RespawnTime = 3 }; });
        var roster = MatchSteps.Roster(Enumerable.Range(0, 3).Select(i => ($"Bot{i}", new Vector3Like(0, 0, 0), i % 4, -1)).ToArray());
        h.UntilStarted(4, [human], roster);
        var gm = human.Gm!;
        float travelled = 0;
        int shots = 0;
        Vector2? last = null;
        h.Until(() =>
        {
            // What the headless player does for its character, life after life.
            var mine = gm.OurPlayer ? gm.OurPlayer!.GetComponent<PlayerController>() : null;
            if (mine is null || mine.IsDead)
            {
                last = null;
                return gm.IsGameOver;
            }

            if (!mine.Autopilot)
            {
                mine.Autopilot = true;
                mine.Ai!.Enabled = true;
            }

            var p = mine.Transform.Position;
            travelled += last is { } l ? Vector2.Distance(l, p) : 0;
            last = p;
            shots += mine.Shooting ? 1 : 0;
            return gm.IsGameOver;
        }, "the match ends", 60);

        output.WriteLine($"autopilot: travelled {travelled:0.0}, frames firing {shots}, kills {gm.Roster.Players[0].Kills}, deaths {gm.Roster.Players[0].Deaths}");
        Assert.True(travelled > 5, $"the character moved {travelled} units");
        Assert.True(shots > 0, "the character never pulled the trigger");
        Assert.Empty(human.Log.Lines(LogLevel.Error));
    }
}
