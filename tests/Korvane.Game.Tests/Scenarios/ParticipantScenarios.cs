/*
 * Checks that the clients of one match agree on who takes part and on their scores, for human
 * players and for bots. Each scenario builds an in-memory harness, brings ann and bob (and in one
 * case cyd) to a started match, then causes deaths or roster changes and steps frames until the
 * result has spread. The first client passed to UntilStarted creates the room and loads the game,
 * so ann acts as master and bob's view shows what travelled over the network. Deaths are reported
 * on the clients in turn, which is what exposes double counting.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Game.Tests.Scenarios;

public sealed class ParticipantScenarios
{
    [Fact]
    public void Bot_records_come_from_the_roster_and_botScores_alone_refreshes_them_on_every_client()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.NewClient("ann");
        var bob = h.NewClient("bob");
        // The half values are deliberate test input: they show how float scores become whole
        // counters.
        var roster = MatchSteps.Roster(("Rex", new(2.5f, 1.5f, 0.5f), 1, 3), ("Ivy", new(0, 0, -0.5f), 2, -1));
        h.UntilStarted(4, [ann, bob], roster);

        foreach (var c in new[] { ann, bob })
        {
            var gm = c.Gm!;
            Assert.True(gm.Roster.HasBots);
            // Bot ids run downwards from -1 in roster order. Scores round to the nearest integer
            // with halves going to the even one: 2.5 gives 2, 1.5 gives 2, and 0.5 and -0.5 give
            // 0; truncation would have made Rex's deaths 1.
            Assert.Equal([(-1, "Rex", 1, 3, 2, 2, 0), (-2, "Ivy", 2, -1, 0, 0, 0)], gm.Roster.Bots.Select(b => (b.PlayerId, b.PlayerName, b.Character, b.CosmeticItems.Hat, b.Kills, b.Deaths, b.OtherScore)));
            Assert.Equal(["ann", "bob", "Rex", "Ivy"], gm.Roster.GetPlayerList().Select(p => p.PlayerName));
        }

        // The master created one bot character per record as a room object carrying its number.
        List<NetworkView> BotCharacters() => bob.Context.SceneManager.ActiveScene.FindObjectsOfType<NetworkView>()
            .Where(v => v.IsRoomObject && v.Object!.TemplateName == bob.Gm!.PlayerTemplate).ToList();
        h.Until(() => BotCharacters().Count == 2, "bob sees both bot characters");
        // The first instantiation value is the bot's id, so sorting ascending puts Ivy's -2 before
        // Rex's -1.
        Assert.Equal([-2, -1], BotCharacters().Select(v => (int)v.InstantiationData[0]!).Order());

        // Rex kills Ivy; every client reports the death, the master alone counts it.
        var rex = bob.Gm!.Roster.Bots[0];
        foreach (var c in new[] { ann, bob })
        {
            // The arguments are the dying id, then the killer's. The returned 0 only satisfies As,
            // which takes a function with a result.
            c.As(() => { c.Gm!.SomeoneDied(-2, -1); return 0; });
        }

        // Rex goes from 2 kills to 3 and Ivy from 0 deaths to 1; counting both reports would leave
        // Rex at 4.
        h.Until(() => bob.Gm!.Roster.Bots[0].Kills == 3 && bob.Gm.Roster.Bots[1].Deaths == 1, "bob sees the published bot scores");
        // A score update must change the existing record in place, since a reference taken earlier
        // has to stay valid.
        Assert.Same(rex, bob.Gm!.Roster.Bots[0]);
        Assert.Equal(2, bob.Gm.Roster.Bots.Count);
        Assert.Equal((3, 2, 0), (ann.Gm!.Roster.Bots[0].Kills, ann.Gm.Roster.Bots[0].Deaths, ann.Gm.Roster.Bots[0].OtherScore));
        var lastScores = bob.Heard.RoomChanges.Last(x => x.ContainsKey(RoomKeys.BotScores));
        // One key in the change means the scores travelled without names, characters or hats.
        Assert.Single(lastScores);
    }

    [Fact]
    public void A_player_joining_mid_match_and_a_bot_added_mid_match_get_records_everywhere_with_no_error_line()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.NewClient("ann");
        var bob = h.NewClient("bob");
        h.UntilStarted(4, [ann, bob], MatchSteps.Roster(("Rex", new(0, 0, 0), 1, -1)));
        h.Run(1);

        // Cyd joins the room while the match runs and loads straight into it.
        var cyd = h.NewClient("cyd");
        cyd.Service.AutomaticallySyncScene = true;
        Assert.True(cyd.Service.Connect());
        h.Until(() => cyd.Service.IsConnectedAndReady, "cyd is connected");
        Assert.True(cyd.Service.JoinRoom("match"));
        h.Until(() => cyd.Service.InRoom, "cyd is in the room");
        // Cyd bypasses JoinRoom, so her joining keys are set by hand; character 2 differs from the
        // others' 0 and is checked below.
        cyd.Service.SetPlayerProperties(cyd.Service.LocalPlayer!, new Properties
        {
            [PlayerKeys.Score] = -1, [PlayerKeys.Kills] = 0, [PlayerKeys.Deaths] = 0, [PlayerKeys.OtherScore] = 0,
            [PlayerKeys.Character] = 2, [PlayerKeys.Cosmetics] = new[] { -1 },
        });
        int cydNumber = cyd.Service.LocalPlayer!.Number;
        var everyone = new[] { ann, bob, cyd };
        // Needs both a record for cyd's number and a live controller holding that same instance;
        // an equal copy does not count.
        bool CydPlays(GameClient c) => c.Gm is { } gm && gm.Roster.GetPlayerInstance(cydNumber) is { } record
            && c.As(() => gm.Roster.PlayerControllers.Any(pc => pc && ReferenceEquals(pc.PlayerInstance, record)));
        h.Until(() => everyone.All(CydPlays), "every client shows cyd's character bound to her record", 20);
        Assert.All(everyone, c => Assert.Equal(2, c.Gm!.Roster.GetPlayerInstance(cydNumber)!.Character));

        // The master adds a second bot to the roster in one update, as the menu does.
        var rex = bob.Gm!.Roster.Bots[0];
        // The arrays replace the old ones whole, so Rex is repeated at index 0 to keep his id.
        ann.Service.SetRoomProperties(MatchSteps.Roster(("Rex", new(0, 0, 0), 1, -1), ("Ivy", new(0, 0, 0), 3, -1)));
        h.Until(() => everyone.All(c => c.Gm!.Roster.Bots.Count == 2), "every client has Ivy's record");
        Assert.Same(rex, bob.Gm.Roster.Bots[0]);
        Assert.All(everyone, c => Assert.Equal(("Ivy", 3), (c.Gm!.Roster.Bots[1].PlayerName, c.Gm.Roster.Bots[1].Character)));
        // Gives late errors a second to reach the logs before they are checked.
        h.Run(1);

        Assert.All(everyone, c => Assert.Empty(c.Log.Lines(LogLevel.Error)));
    }

    [Fact]
    public void Kills_deaths_and_suicides_are_counted_once_on_the_master_and_every_client_agrees()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.NewClient("ann");
        var bob = h.NewClient("bob");
        var cyd = h.NewClient("cyd");
        var all = new[] { ann, bob, cyd };
        h.UntilStarted(3, all);
        int n(GameClient c) => c.Service.LocalPlayer!.Number;
        int annNo = n(ann), bobNo = n(bob), cydNo = n(cyd);
        void Died(int dying, int killer)
        {
            foreach (var c in all)
            {
                c.As(() => { c.Gm!.SomeoneDied(dying, killer); return 0; });
            }
        }

        // An upload of all-zero counters sends no key: nobody hears of it.
        int players = bob.Heard.PlayerChanges.Count;
        ann.As(() => { ann.Gm!.Roster.GetPlayerInstance(cydNo)!.UploadStats(); return 0; });
        h.Run(0.5);
        Assert.Equal(players, bob.Heard.PlayerChanges.Count);

        Died(bobNo, annNo);
        Died(cydNo, annNo);
        // Same id for both arguments is a suicide: bob gains a death and loses one OtherScore, and
        // nobody gains a kill.
        Died(bobNo, bobNo);
        h.Until(() => all.All(c => c.Gm!.Roster.GetPlayerInstance(bobNo)!.Deaths == 2 && c.Gm.Roster.GetPlayerInstance(cydNo)!.Deaths == 1 && c.Gm.Roster.GetPlayerInstance(annNo)!.Kills == 2), "every client has the counts");
        // The wait above ends as soon as the counts match; the extra half second lets a repeated
        // count show, and OtherScore, which it does not test, arrive.
        h.Run(0.5);

        foreach (var c in all)
        {
            var gm = c.Gm!;
            // Nine reports, three from each client, must add up to three deaths and two kills.
            Assert.Equal((2, 0, 0), Stats(gm.Roster.GetPlayerInstance(annNo)!));
            Assert.Equal((0, 2, -1), Stats(gm.Roster.GetPlayerInstance(bobNo)!));
            Assert.Equal((0, 1, 0), Stats(gm.Roster.GetPlayerInstance(cydNo)!));
        }
    }

    private static (int, int, int) Stats(PlayerInstance p) => (p.Kills, p.Deaths, p.OtherScore);
}
