using System.Numerics;
using Korvane.Bots;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Game.Tests.Scenarios;
using Korvane.Match;
using Korvane.Player;

namespace Korvane.Game.Tests.Bots;

/// <summary>
/// On the shipped maps, a bot whose goal a jump pad or portal brings much nearer heads for it and comes
/// through, and one whose goal is as near on foot walks.
/// </summary>
public sealed class ShortcutTests
{
    /// <summary>How long the bot has, seconds.</summary>
    private const double Trying = 8;

    /// <summary>Map, where the bot stands, its goal, and whether a pad or portal should take it there.</summary>
    public static TheoryData<string, float, float, float, float, bool> Ways() => new()
    {
        // Tower: four floors straight up from the foot of the west shaft, whose pad throws a character up.
        { "tower", -9f, -14.95f, -9f, -4.9f, true },

        // Tower: along the ground to the other side; the pads lead up, not there.
        { "tower", -9f, -14.95f, 9f, -14.95f, false },

        // Arena: from beside the west portal to the far east end, which its pair opens onto.
        { "arena", -19f, 2.05f, 18f, 2.05f, true },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_bot_takes_a_pad_or_portal_when_it_leads_much_nearer_its_goal_and_walks_otherwise(string map, float x, float y, float goalX, float goalY, bool shortcut)
    {
        using var h = MatchHarness.InMemory();
        h.FrameStep = 1.0 / 60;
        var human = h.NewClient("Human", g => { g.Rules = g.Rules with { GameLength = 60, RespawnTime = 3 }; });
        var roster = MatchSteps.Roster(("Ada", new Vector3Like(0, 0, 0), 0, -1));
        roster[RoomKeys.Map] = MapIndex(map);
        h.UntilStarted(2, [human], roster);
        var gm = human.Gm!;
        PlayerController? bot = null;
        h.Until(() => (bot = human.As(() => gm.Roster.PlayerControllers.FirstOrDefault(p => p && p.IsBot && !p.IsDead && p.Ai is AIController { Enabled: true }))) is not null, "the bot is in the match");
        var brain = (AIController)bot!.Ai!;
        var goal = new Vector2(goalX, goalY);
        human.As(() =>
        {
            // The human is out of the way and shielded, so the bot has nothing to do but go.
            if (gm.OurPlayer && gm.OurPlayer!.GetComponent<PlayerController>() is { } me)
            {
                me.Teleport(new Vector3(x + 3, y + 30, 0));
                me.CurInvulnerability = 0;
                me.Autopilot = false;
            }

            bot!.Teleport(new Vector3(x, y, 0));
            bot.MovementController!.Velocity = Vector2.Zero;
            brain.Aggressiveness = 10;
            brain.DoIdle = false;
            brain.WorldBoundXPos = brain.WorldBoundXNeg = goal.X;
            brain.WorldBoundYPos = brain.WorldBoundYNeg = goal.Y;
            brain.WanderPos = new Vector3(goal, 0);
            return 0;
        });

        bool chose = false;
        float nearest = float.PositiveInfinity;
        double end = h.Now + Trying;
        double through = double.PositiveInfinity;
        while (h.Now < end && h.Now < through)
        {
            if (brain.ShortcutsTaken > 0 && double.IsPositiveInfinity(through))
            {
                // Through: give the flight or the arrival a moment to settle.
                through = h.Now + 2;
            }

            // Roaming may pick an item or a character instead: the goal stays the goal.
            brain.WanderPos = new Vector3(goal, 0);
            h.Frame();
            chose |= brain.CurShortcut is not null;
            nearest = MathF.Min(nearest, Vector2.Distance(bot!.Transform.Position, goal));
        }

        string ways = string.Join("; ", brain.Shortcuts.Select(s => $"{(s.IsPad ? "pad" : "portal")} {s.Entry} -> {s.Exit}"));
        if (shortcut)
        {
            Assert.True(brain.ShortcutsTaken >= 1, $"the bot at {bot!.Transform.Position} did not come through a pad or portal on {map} (chose one: {chose}); ways: {ways}");
            Assert.True(Vector2.Distance(bot.Transform.Position, goal) < Vector2.Distance(new Vector2(x, y), goal) - 4, $"the bot came through, but ended at {bot.Transform.Position}, far from {goal}");
        }
        else
        {
            Assert.False(chose, $"the bot headed for a pad or portal on {map}; ways: {ways}");
            Assert.True(nearest < Vector2.Distance(new Vector2(x, y), goal) / 2, $"the bot came no nearer than {nearest} to {goal} on {map}");
        }
    }

    private static int MapIndex(string map)
    {
        var files = Directory.GetFiles(Path.Combine(ContentFolder.Path!, "maps"), "*.tmj").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList();
        int index = files.IndexOf(map);
        Assert.True(index >= 0, $"no map {map}");
        return index;
    }
}
