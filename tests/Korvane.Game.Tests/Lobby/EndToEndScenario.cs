/*
 * Takes two in-process clients through a whole session: lobby, quick match, bot fill, match,
 * rankings and back to the menu. The test is one ordered chain, in which each wait establishes the
 * state that the next step relies on. Actions run inside a client through As, and the assertions
 * compare what the two clients see of the same room and match.
 */
using Korvane.Game.Tests.Scenarios;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Game.Tests.Lobby;

/// <summary>From the main menu through a match with bots and back, for two players, in one process.</summary>
public sealed class EndToEndScenario
{
    [Fact]
    public void Two_players_quick_match_bots_fill_the_room_the_match_ends_in_rankings_and_both_return_to_the_menu()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.MenuClient("ann", match: gm => gm.Rules = gm.Rules with { GameLength = 20 });
        var bob = h.MenuClient("bob", match: gm => gm.Rules = gm.Rules with { GameLength = 20 });
        h.UntilInLobby(ann, bob);

        ann.As(() => { ann.Menu!.FindMatch(); return 0; });
        // Ann must hold a room before bob searches. Otherwise both could find no open room and
        // create one each, and the names below would differ.
        h.Until(() => ann.Service.InRoom, "ann makes a room");
        bob.As(() => { bob.Menu!.FindMatch(); return 0; });
        h.Until(() => bob.Service.InRoom, "bob joins it");
        Assert.Equal(ann.Service.CurrentRoom!.Name, bob.Service.CurrentRoom!.Name);

        h.Until(() => ann.Gm is not null && bob.Gm is not null, "the room fills with bots and the game scene loads on both", timeout: 20);
        Assert.Equal(GameScene.Name, ann.SceneName);
        Assert.Equal(GameScene.Name, bob.SceneName);
        // The Quick settings ask for 4 players, so two humans leave 4 − 2 = 2 bots.
        Assert.Equal(2, ((string[])bob.Service.CurrentRoom!.Properties[RoomKeys.BotNames]!).Length);

        h.Until(() => ann.Gm!.GameStarted && bob.Gm!.GameStarted, "the match starts");
        Assert.Equal(4, bob.Gm!.Roster.GetPlayerList().Count);
        h.UntilRankings(40, ann, bob);
        Assert.Equal(4, ann.Gm!.PlayerRankings.Count);
        Assert.Equal(ann.Gm.PlayerRankings, bob.Gm.PlayerRankings);

        // Both leave the finished match and are back in the menu, connected and idle again.
        ann.As(() => { ann.Gm!.QuitMatch(); return 0; });
        bob.As(() => { bob.Gm!.QuitMatch(); return 0; });
        h.UntilMenuOpened(ann);
        h.UntilMenuOpened(bob);
        h.Until(() => ann.Service.InLobby && bob.Service.InLobby, "both are back in the lobby", timeout: 8);
        // The buttons follow the connection state when the menu runs a frame, so one more passes
        // before they are read.
        h.Frame();
        Assert.True(ann.Menu!.FindMatchBTN!.Interactable);
        Assert.True(bob.Menu!.FindMatchBTN!.Interactable);
        Assert.Equal("", ann.MenuMessage);
    }
}
