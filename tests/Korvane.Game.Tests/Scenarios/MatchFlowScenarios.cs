using System.Numerics;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Game.Tests.Scenarios;

public sealed class MatchFlowScenarios
{
    private static bool Has(Properties change, string key) => change.ContainsKey(key);

    [Fact]
    public void Every_client_sees_the_phases_in_order_waiting_countdown_playing_over()
    {
        using var h = MatchHarness.InMemory();
        static void Short(GameManager g) => g.Rules = g.Rules with { GameLength = 4, PreparationTime = 1 };
        var ann = h.NewClient("ann", Short);
        var bob = h.NewClient("bob", Short);
        h.JoinRoom(2, joining: [ann, bob]);
        bob.Service.AutomaticallySyncScene = false;
        h.LoadGame(ann, ann);

        var seen = new Dictionary<GameClient, List<MatchPhase>> { [ann] = [], [bob] = [] };
        void Note()
        {
            foreach (var (c, phases) in seen)
            {
                if (c.Gm is { } gm && (phases.Count == 0 || phases[^1] != gm.Phase))
                {
                    phases.Add(gm.Phase);
                }
            }
        }

        // Bob not loading yet holds the match in its waiting phase.
        for (int i = 0; i < 120; i++)
        {
            h.Frame();
            Note();
        }

        Assert.Equal([MatchPhase.Waiting], seen[ann]);
        bob.Context.SceneManager.LoadScene(GameScene.Name);
        h.Until(
            () =>
            {
                Note();
                return ann.Gm!.Phase == MatchPhase.Over && bob.Gm is { Phase: MatchPhase.Over };
            },
            "both clients see the match over",
            timeout: 20);

        MatchPhase[] all = [MatchPhase.Waiting, MatchPhase.Countdown, MatchPhase.Playing, MatchPhase.Over];
        Assert.Equal(all, seen[ann]);
        Assert.Equal(all, seen[bob]);
    }

    [Fact]
    public void Two_clients_play_a_match_from_readiness_to_rankings()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.NewClient("ann");
        var bob = h.NewClient("bob");
        h.JoinRoom(2, joining: [ann, bob]);

        // Bob does not follow the room's scene yet, so his "score" stays −1 and holds everybody back.
        bob.Service.AutomaticallySyncScene = false;
        h.LoadGame(ann, ann);
        h.Run(3);
        Assert.False(ann.Gm!.StartingCountdownStarted);
        Assert.DoesNotContain(ann.Heard.RoomChanges, c => Has(c, RoomKeys.GameStartsIn));

        // Bob loads: readiness holds, the master publishes the countdown's end = server time + 3.
        bob.Context.SceneManager.LoadScene(GameScene.Name);
        h.Until(() => bob.Gm is not null, "bob has the game scene");
        double published = 0, masterTimeThen = 0;
        h.Until(
            () =>
            {
                if (ann.Heard.RoomChanges.FirstOrDefault(c => Has(c, RoomKeys.GameStartsIn)) is { } change && published == 0)
                {
                    published = (double)change[RoomKeys.GameStartsIn]!;
                    masterTimeThen = ann.Service.ServerTime;
                }

                return published != 0;
            },
            "the countdown is published");
        Assert.InRange(published - masterTimeThen, 2.8, 3.0);
        h.Until(() => bob.Gm!.StartingCountdownStarted, "bob sees the countdown");

        // The start: "started" alone, then "gameStartTime" alone, both after the countdown's end.
        h.Until(() => ann.Gm!.GameStarted && bob.Gm!.GameStarted && bob.Gm.StartTime > 0, "both clients see the start");
        var changes = bob.Heard.RoomChanges;
        int started = changes.FindIndex(c => Has(c, RoomKeys.Started) && (bool)c[RoomKeys.Started]!);
        int startTime = changes.FindIndex(c => Has(c, RoomKeys.GameStartTime));
        Assert.True(started >= 0 && startTime == started + 1, string.Join(" | ", changes));
        Assert.Single(changes[started]);
        Assert.Single(changes[startTime]);
        Assert.True((double)changes[startTime][RoomKeys.GameStartTime]! >= published);
        Assert.Equal(ann.Gm!.StartTime, bob.Gm!.StartTime);
        Assert.InRange(bob.Gm.RemainingGameTime, 119, 120); // 120 at the start instant; bob hears of it a few ms later

        // The end: the master publishes rankings and draw together, one second early, and hides the room.
        var arrived = new Dictionary<GameClient, int>();
        var over = new Dictionary<GameClient, int>();
        int frame = 0;
        double deadline = h.Now + 130;
        while (over.Count < 2)
        {
            Assert.True(h.Now < deadline, "the match never ended");
            h.Frame();
            frame++;
            foreach (var c in new[] { ann, bob })
            {
                if (!arrived.ContainsKey(c) && c.Heard.RoomChanges.Any(x => Has(x, RoomKeys.Rankings)))
                {
                    arrived[c] = frame;
                }

                if (!over.ContainsKey(c) && c.Gm!.IsGameOver)
                {
                    over[c] = frame;
                }
            }
        }

        // Over in the first frame that runs after the rankings arrived, and not before.
        Assert.Equal(arrived[ann], over[ann]);
        Assert.Equal(arrived[bob], over[bob]);

        // Published once: the round trip of the master's change spans frames, and none of them sends it again.
        h.Run(2);
        Assert.Single(ann.Heard.RoomChanges, c => Has(c, RoomKeys.Rankings));
        var end = bob.Heard.RoomChanges.Single(c => Has(c, RoomKeys.Rankings));
        Assert.True(Has(end, RoomKeys.Draw));
        Assert.True((bool)end[RoomKeys.Draw]!); // 0 to 0
        Assert.Equal(2, ((string[])end[RoomKeys.Rankings]!).Length);
        Assert.InRange(bob.Gm.ElapsedTime, 118.9, 119.3);
        Assert.False(ann.Service.CurrentRoom!.IsVisible);
    }
}
