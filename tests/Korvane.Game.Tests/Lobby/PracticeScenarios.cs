/*
 * Drives the real menu against an in-memory room server to check how a chosen bot difficulty
 * travels from a selector into a room. The practice test follows the choice from the screen
 * through the room properties to the running bots' AI. The custom game test compares a room made
 * from the lobby form with a quick-match room, which has no difficulty property. UI work runs
 * inside As for the client concerned, and h.Until advances the harness until the server's answers
 * have arrived.
 */
using Korvane.Bots;
using Korvane.Game.Tests.Scenarios;
using Korvane.Lobby;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Game.Tests.Lobby;

/// <summary>Practice from the menu and the bots' difficulty of a custom game, with the real menu and room server.</summary>
public sealed class PracticeScenarios
{
    [Fact]
    public void Practice_from_the_menu_plays_the_chosen_map_against_bots_of_the_chosen_difficulty()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.MenuClient("ann");
        h.UntilInLobby(ann);
        h.Frame();
        var practice = ann.As(() => ann.Context.SceneManager.ActiveScene.FindObjectOfType<PracticeScreen>()!);
        Assert.True(practice.OpenButton!.Interactable);

        ann.As(() =>
        {
            practice.OpenButton!.OnClick.Raise();
            // One step on each selector makes the choice visible in the result: the match gets map
            // 1 and the bots Hard.
            practice.MapSelector!.Next();
            practice.DifficultySelector!.Next();
            practice.PlayButton!.OnClick.Raise();
            return 0;
        });
        Assert.False(practice.Panel!.ActiveSelf);
        h.Until(() => ann.Gm is { GameStarted: true }, "the practice match runs", timeout: 20);

        var room = ann.Service.CurrentRoom!;
        Assert.Equal(BotDifficulty.HardLevel, room.Properties[RoomKeys.BotDifficulty]);
        Assert.Equal(1, ann.Gm!.ChosenMap);
        Assert.Equal(PracticeScreen.PracticeCapacity - 1, ann.Gm.Roster.Bots.Count);
        // The roster can name the bots before their characters exist, so this waits for the
        // controllers; the test on p itself skips controllers that are missing or destroyed.
        h.Until(() => ann.As(() => ann.Gm!.Roster.PlayerControllers.Count(p => p && p.IsBot)) == PracticeScreen.PracticeCapacity - 1, "the bots are in");
        Assert.All(ann.As(() => ann.Gm!.Roster.PlayerControllers.Where(p => p && p.IsBot).ToList()), b => Assert.Same(BotDifficulty.Hard, ((AIController)b.Ai!).Difficulty));
    }

    [Theory]
    [InlineData(0, BotDifficulty.NormalLevel)]
    [InlineData(1, BotDifficulty.HardLevel)]
    [InlineData(2, BotDifficulty.EasyLevel)]
    public void A_custom_game_carries_the_difficulty_chosen_in_its_form_and_a_quick_match_none(int clicks, int level)
    {
        using var h = MatchHarness.InMemory();
        var ann = h.MenuClient("ann");
        var bob = h.MenuClient("bob");
        h.UntilInLobby(ann, bob);
        ann.As(() =>
        {
            var form = ann.Context.SceneManager.ActiveScene.FindObjectOfType<LobbyBrowserUI>()!;
            // Starting from entry 0 ties the clicks to the levels: 0 clicks give Normal, 1 gives
            // Hard and 2 give Easy.
            form.DifficultySelector!.CurSelected = 0;
            for (int i = 0; i < clicks; i++)
            {
                form.DifficultySelector.Next();
            }

            form.Create();
            return 0;
        });
        h.Until(() => ann.Service.InRoom, "ann hosts");
        Assert.Equal(level, ann.Service.CurrentRoom!.Properties[RoomKeys.BotDifficulty]);

        bob.As(() => { bob.Menu!.FindMatch(); return 0; });
        h.Until(() => bob.Service.InRoom, "bob is in a quick-match room");
        Assert.False(bob.Service.CurrentRoom!.Properties.ContainsKey(RoomKeys.BotDifficulty));
        // With the key absent, Of falls back to Normal.
        Assert.Same(BotDifficulty.Normal, BotDifficulty.Of(bob.Service.CurrentRoom.Properties));
    }
}
