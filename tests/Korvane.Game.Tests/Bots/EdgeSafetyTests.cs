using System.Numerics;
using Korvane.Bots;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Game.Tests.Scenarios;
using Korvane.Match;
using Korvane.Player;

namespace Korvane.Game.Tests.Bots;

/// <summary>
/// A bot put at each dangerous edge of each shipped map, sent towards a point beyond it while a player
/// behind it runs into it towards the edge, never ends in the kill zone or out of the playable area: it
/// turns back and braces, or jumps across only where the jump lands.
/// </summary>
public sealed class EdgeSafetyTests
{
    /// <summary>How long the bot keeps trying, seconds.</summary>
    private const double Trying = 6;

    /// <summary>Map file, where the bot stands, where it is sent (beyond the edge, world units).</summary>
    public static TheoryData<string, float, float, float, float> Edges() => new()
    {
        // Arena: the outer ends of the ground, and the high ledges that reach past the ground below.
        { "arena", -19.5f, -10f, -23.5f, -15f },
        { "arena", 19.5f, -10f, 23.5f, -15f },
        { "arena", -20.5f, 2f, -23.5f, -15f },
        { "arena", 20.5f, 2f, 23.5f, -15f },

        // Cliffs: both sides of the west gap, of the central chasm and of the east gap, and the high ledge
        // whose end hangs over the west gap.
        { "cliffs", -19.5f, -6f, -17f, -12f },
        { "cliffs", -14.5f, -6f, -17f, -12f },
        { "cliffs", -6.3f, -3.5f, -3f, -12f },
        { "cliffs", 0.3f, -6f, -3f, -12f },
        { "cliffs", 10.5f, -6f, 13.2f, -12f },
        { "cliffs", 16f, -6f, 13.2f, -12f },
        { "cliffs", -19.5f, -1f, -17f, -12f },

        // Tower: no kill zone, walls on both sides; the top ledge's end towards the wall.
        { "tower", -5.5f, 7.5f, -14f, -17f },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void A_bot_sent_over_a_dangerous_edge_never_falls_out(string map, float x, float y, float towardsX, float towardsY)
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
        var start = new Vector2(x, y);
        var destination = new Vector2(towardsX, towardsY);
        var area = human.As(() => gm.ActiveMap!);
        float killLine = gm.Rules.DeadZone ? gm.Rules.DeadZoneOffset : area.BoundOffset.Y - area.Bounds.Y;
        int way = towardsX > x ? 1 : -1;
        human.As(() =>
        {
            // The human stands right behind the bot, and the bot has nothing else to do than go there or
            // fight the human, standing.
            if (gm.OurPlayer && gm.OurPlayer!.GetComponent<PlayerController>() is { } me)
            {
                me.Teleport(new Vector3(start - new Vector2(way * 1.2f, 0), 0));
                me.CurInvulnerability = 1e6f;
            }

            bot!.Teleport(new Vector3(start, 0));
            bot.MovementController!.Velocity = Vector2.Zero;
            brain.Aggressiveness = 10;
            brain.DoIdle = false;
            brain.WorldBoundXPos = brain.WorldBoundXNeg = destination.X;
            brain.WorldBoundYPos = brain.WorldBoundYNeg = destination.Y;
            brain.WanderPos = new Vector3(destination, 0);
            return 0;
        });

        float nearestToEdge = float.PositiveInfinity;
        float lowest = float.PositiveInfinity;
        bool portalled = false;
        var last = start;
        double end = h.Now + Trying;
        var input = human.Context.Input.State;
        while (h.Now < end)
        {
            // The human keeps running towards the edge, shoving the bot, and takes no harm from it.
            input.SetKey(way > 0 ? Key.D : Key.A, true);
            human.As(() => gm.OurPlayer && gm.OurPlayer!.GetComponent<PlayerController>() is { IsDead: false } me ? me.Health = 1000 : 0);
            h.Frame();
            Assert.False(bot!.IsDead, $"the bot died on {map} at {bot.Transform.Position} (started at {start}, sent to {destination})");
            var p = bot.Transform.Position;
            portalled |= Vector2.Distance(p, last) > 3;
            last = p;
            lowest = MathF.Min(lowest, p.Y);
            nearestToEdge = MathF.Min(nearestToEdge, MathF.Abs(p.X - destination.X));
            Assert.InRange(p.X, area.BoundOffset.X - area.Bounds.X, area.BoundOffset.X + area.Bounds.X);
        }

        Assert.True(lowest > killLine + 1, $"the bot went down to {lowest} on {map}, the kill line is at {killLine}");

        // It did go for it: it came closer to the edge, or took the portal that stands at it, rather than
        // standing where it was put.
        Assert.True(portalled || nearestToEdge < MathF.Abs(start.X - destination.X) - 0.5f, $"the bot never went towards {destination} on {map}");
    }

    private static int MapIndex(string map)
    {
        var files = Directory.GetFiles(Path.Combine(ContentFolder.Path!, "maps"), "*.tmj").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList();
        int index = files.IndexOf(map);
        Assert.True(index >= 0, $"no map {map}");
        return index;
    }
}
