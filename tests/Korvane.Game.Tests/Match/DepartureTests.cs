using Korvane.Engine;
using Korvane.Game.Tests.Fakes;
using Korvane.Game.Tests.Scenarios;
using Korvane.Match;

namespace Korvane.Game.Tests.Match;

/// <summary>Players who leave, or never arrive, must not stall or falsify the match of those who stay.</summary>
public sealed class DepartureTests
{
    [Fact]
    public void A_death_dealt_by_a_player_who_has_left_counts_and_names_the_leaver()
    {
        using var client = new FakeClient();
        var net = client.Network;
        net.AddJoinedPlayer(1, "ann", local: true, score: 0);
        var bob = net.AddJoinedPlayer(2, "bob", score: 0);
        net.AddJoinedPlayer(3, "cyd", score: 0);
        var hud = new RecordingHud();
        var gm = client.AddGameManager(g => g.Ui = hud);
        var bobsRecord = gm.Roster.GetPlayerInstance(2);

        net.RemovePlayer(bob);
        Assert.Null(gm.Roster.GetPlayerInstance(2)); // no longer in the match
        Assert.Same(bobsRecord, gm.Roster.GetParticipantRecord(2)); // but still known by number, for hits in flight

        gm.SomeoneDied(3, 2);
        net.Deliver();

        var cyd = gm.Roster.GetPlayerInstance(3)!;
        Assert.Equal((0, 1, 0), (cyd.Kills, cyd.Deaths, cyd.OtherScore));
        Assert.Contains(net.PlayerWrites, w => w.Player == 3 && w.Changes.ContainsKey(PlayerKeys.Deaths));
        Assert.DoesNotContain(net.PlayerWrites, w => w.Player == 2);
        Assert.Equal("kill cyd by bob", hud.Lines.Last(l => l.StartsWith("kill", StringComparison.Ordinal)));
        Assert.Empty(client.Errors);
    }

    [Fact]
    public void A_client_stuck_loading_holds_the_countdown_back_only_until_the_readiness_time_out()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.NewClient("ann", g => g.Rules = g.Rules with { ReadinessTimeout = 8 });
        var bob = h.NewClient("bob", g => g.Rules = g.Rules with { ReadinessTimeout = 8 });
        var cyd = h.NewClient("cyd");
        h.JoinRoom(3, joining: [ann, bob, cyd]);
        cyd.Service.AutomaticallySyncScene = false; // cyd never gets to the game scene
        h.LoadGame(ann, ann, bob);
        double loaded = h.Now;

        h.Run(6);
        Assert.False(ann.Gm!.StartingCountdownStarted);
        Assert.DoesNotContain(ann.Log.Lines(LogLevel.Warning), l => l.Contains("has not loaded the match", StringComparison.Ordinal));

        h.Until(() => ann.Gm.GameStarted && bob.Gm!.GameStarted, "the match starts without cyd", timeout: 10);
        Assert.InRange(ann.Gm.GameStartsIn - ann.Gm.Rules.PreparationTime - loaded, 8 - 0.3, 8 + 1.5); // server time runs a latency behind the harness clock
        Assert.Single(ann.Log.Lines(LogLevel.Warning), l => l.Contains("cyd (player 3) has not loaded the match within 8 s", StringComparison.Ordinal));
        Assert.DoesNotContain(bob.Log.Lines(LogLevel.Warning), l => l.Contains("has not loaded the match", StringComparison.Ordinal)); // the master decides

        // Should cyd get there after all, it joins the running match instead of waiting for a countdown.
        h.Run(2);
        cyd.As(() => { cyd.Context.SceneManager.LoadScene(GameScene.Name); return 0; });
        h.Until(() => cyd.Gm is { GameStarted: true }, "cyd is in the running match", timeout: 5);
        Assert.Equal(ann.Gm.StartTime, cyd.Gm!.StartTime);
        Assert.True(cyd.Gm.RemainingGameTime < ann.Gm.Rules.GameLength - 1);
    }

    [Fact]
    public void A_player_left_alone_before_the_countdown_in_a_room_without_bots_ends_the_match_at_once()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.NewClient("ann");
        var bob = h.NewClient("bob");
        h.JoinRoom(2, joining: [ann, bob]);
        bob.Service.AutomaticallySyncScene = false; // still loading
        h.LoadGame(ann, ann);
        h.Run(2);
        Assert.False(ann.Gm!.StartingCountdownStarted);

        bob.As(() => bob.Service.LeaveRoom());
        h.Until(() => ann.Gm.IsGameOver, "ann's match ends", timeout: 2);
        Assert.False(ann.Gm.GameStarted);
        Assert.Equal(["ann"], ann.Gm.PlayerRankings);
        Assert.Contains("GAME OVER!", ann.Log.Lines(LogLevel.Info));

        // Over for good: the readiness poll no longer starts a countdown for the lone player.
        h.Run(5);
        Assert.False(ann.Gm.StartingCountdownStarted);
    }
}
