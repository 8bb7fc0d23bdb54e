/*
 * Covers what happens to a match when someone leaves it or the server goes: in the countdown, in
 * mid match and after the end. Each test builds its own in-memory harness, brings the clients to
 * the phase it needs, triggers the departure and waits on conditions seen by those who remain.
 * Room changes and events recorded per client let the tests check order and repetition as well as
 * the final state.
 */
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Lobby;
using Korvane.Match;

namespace Korvane.Game.Tests.Scenarios;

public sealed class LeavingScenarios
{
    [Fact]
    public void The_master_leaves_during_the_countdown_and_the_new_master_starts_the_match()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.NewClient("ann");
        var bob = h.NewClient("bob");
        var cyd = h.NewClient("cyd");
        h.JoinRoom(3, joining: [ann, bob, cyd]);
        h.LoadGame(ann, ann, bob, cyd);
        h.Until(() => bob.Gm!.StartingCountdownStarted && cyd.Gm!.StartingCountdownStarted, "the countdown has begun");
        // Read before ann leaves, so the later checks prove that the new master keeps the
        // countdown already announced and neither restarts nor shortens it.
        double countdownEnd = bob.Gm!.GameStartsIn;

        ann.As(() => { ann.Gm!.QuitMatch(); return 0; });
        h.Until(() => bob.Service.IsMasterClient || cyd.Service.IsMasterClient, "a new master client");
        var master = bob.Service.IsMasterClient ? bob : cyd;
        // The match has not begun at the handover, so DoneGameStart further down can only come
        // from the new master's own start.
        Assert.False(master.Gm!.GameStarted);

        h.Until(() => bob.Gm.GameStarted && cyd.Gm!.GameStarted, "the new master starts the match", timeout: 6);
        Assert.True(master.Gm.DoneGameStart);
        Assert.True(master.Service.ServerTime >= countdownEnd);
        // Waited for separately, because GameStarted may be seen before the shared start time
        // arrives. The two values must be exactly equal.
        h.Until(() => bob.Gm.StartTime >= countdownEnd && cyd.Gm!.StartTime == bob.Gm.StartTime, "both take the new start time");

        // The leaver went back to the menu through the loading scene, with nothing to show.
        h.UntilMenuOpened(ann);
        Assert.Equal("", ann.MenuMessage);
        Assert.Contains("left room", ann.Heard.Events);
    }

    [Fact]
    public void One_participant_left_in_a_room_for_two_ends_the_match_at_once()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.NewClient("ann");
        var bob = h.NewClient("bob");
        h.UntilStarted(2, [ann, bob]);
        h.Run(5);

        bob.As(() => { bob.Gm!.QuitMatch(); return 0; });
        h.Until(() => ann.Gm!.IsGameOver, "ann's match is over on the master's next frames", timeout: 1);

        // The master publishes the end once, not again on each frame its own change takes to come back.
        h.Run(2);

        Assert.Contains("GAME OVER!", ann.Log.Lines(LogLevel.Info));
        // Single fails on a second publication as well as on none, which is what the extra 2 s of
        // running are for. ContainsKey comes first, as most changes need not carry the key.
        var zero = ann.Heard.RoomChanges.Single(c => c.ContainsKey(RoomKeys.GameStartTime) && (double)c[RoomKeys.GameStartTime]! == 0);
        int zeroAt = ann.Heard.RoomChanges.IndexOf(zero);
        var end = ann.Heard.RoomChanges.Single(c => c.ContainsKey(RoomKeys.Rankings));
        // The start time must be zeroed before the rankings go out.
        Assert.True(ann.Heard.RoomChanges.IndexOf(end) > zeroAt);
        // Bob quit before the end, so he is not ranked and ann wins without a draw.
        Assert.Equal(["ann"], (string[])end[RoomKeys.Rankings]!);
        Assert.False((bool)end[RoomKeys.Draw]!);
        Assert.Equal(["ann"], ann.Gm!.PlayerRankings);
    }

    [Fact]
    public void A_room_for_one_plays_its_full_time()
    {
        using var h = MatchHarness.InMemory();
        var solo = h.NewClient("solo");
        h.UntilStarted(1, [solo]);
        Assert.DoesNotContain("GAME OVER!", solo.Log.Lines(LogLevel.Info));

        // Being alone must not end this match, unlike in a room for two. After 100 s it still
        // runs, and the further 25 s allowed reach past the expected end at about 119 s.
        h.Run(100);
        Assert.False(solo.Gm!.IsGameOver);
        h.UntilRankings(25, solo);

        Assert.InRange(solo.Gm.ElapsedTime, 118.9, 119.3);
        Assert.Equal(["solo"], solo.Gm.PlayerRankings);
        Assert.False(GameManagerDraw(solo));
    }

    [Fact]
    public void Losing_the_server_mid_match_returns_to_the_menu_with_the_reason_and_the_players_choices_kept()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.NewClient("ann");
        // The choices are set inside ann's context, and read back there after the disconnect.
        ann.As(() =>
        {
            ann.Context.Settings.SetString(SampleMainMenu.NameKey, "ann");
            DataCarrier.ChosenCharacter = 2;
            DataCarrier.ChosenHat = 1;
            return 0;
        });
        h.UntilStarted(1, [ann]);

        h.Server.Stop();
        h.UntilMenuOpened(ann, timeout: 30);

        Assert.Contains("disconnected", ann.Heard.Events);
        Assert.Equal("Connection to the server lost (server shutting down).", ann.MenuMessage);
        Assert.Equal((2, 1), ann.As(() => (DataCarrier.ChosenCharacter, DataCarrier.ChosenHat)));
        h.Frame();
        Assert.Equal("ann", ann.Menu!.PlayerNameInput!.Text);
    }

    [Fact]
    public void A_player_who_leaves_once_the_match_is_over_is_still_among_its_ranked_participants()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.NewClient("ann");
        var bob = h.NewClient("bob");
        var cyd = h.NewClient("cyd");
        var all = new[] { ann, bob, cyd };
        h.UntilStarted(3, all);
        foreach (var c in all)
        {
            // Rules are held per client, so each one is shortened to 10 s; changing only the
            // master's would leave the others with a different length.
            c.As(() => c.Gm!.Rules = c.Gm.Rules with { GameLength = 10 });
        }

        h.UntilRankings(30, all);
        cyd.As(() => { cyd.Gm!.QuitMatch(); return 0; });
        // The live player list must shrink to two first. Otherwise the three names below could
        // come from a roster that had not yet noticed the leave.
        h.Until(() => ann.Gm!.Roster.GetPlayerList().Count == 2 && bob.Gm!.Roster.GetPlayerList().Count == 2, "cyd's leave seen by both");

        foreach (var c in new[] { ann, bob })
        {
            // Sorted by name, since the test asks who is listed and not in which place.
            var ranked = c.As(() => c.Gm!.Roster.RankedParticipants(c.Gm.PlayerRankings).Select(p => p.PlayerName).Order().ToList());
            Assert.Equal(["ann", "bob", "cyd"], ranked);
            Assert.Equal(3, c.Gm!.PlayerRankings.Count);
        }
    }

    /// <summary>
    /// IsDraw is static, so it is read in the client's own context.
    /// </summary>
    private static bool GameManagerDraw(GameClient c) => c.As(() => GameManager.IsDraw);
}
