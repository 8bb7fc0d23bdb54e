/*
 * Follows a cosmetic choice from the menu screens into a running two-player match. Ann picks a
 * character and a hat while Bob touches nothing, both find the same room, and then each client is
 * asked what both characters wear. Calls for one player run inside As, which makes that client the
 * current one, and frames are run between steps so that screens can open and fill before they are
 * used.
 */
using Korvane.Characters;
using Korvane.Game.Tests.Lobby;
using Korvane.Game.Tests.Scenarios;
using Korvane.Match;
using Korvane.Menu;
using Korvane.Player;

namespace Korvane.Game.Tests.Menu;

/// <summary>A character and hat picked on the menu's screens arrive on the character in the match, on every client.</summary>
public sealed class ChoiceInMatchScenario
{
    [Fact]
    public void The_picked_character_and_hat_are_worn_in_the_match_and_a_player_without_a_hat_wears_nothing()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.MenuClient("ann", k => k.RequiredPlayers = 2);
        var bob = h.MenuClient("bob", k => k.RequiredPlayers = 2);
        h.Frame();
        h.Frame();

        // Ann picks through the screens as a player does; Bob keeps the first character and no hat.
        ann.As(() =>
        {
            ann.Menu!.OpenCharacterSelection();
            return 0;
        });
        h.Frame();
        h.Frame();
        string hatTemplate = ann.As(() =>
        {
            var menu = ann.Menu!;
            menu.CharacterSelector!.Content!.GetComponentsInChildren<CharacterSelectorItem>().Single(e => e.Data!.Name == "Volt").Select();
            menu.OpenCustomization();
            // The template name is carried out of the menu because the hat object spawned in the
            // match is recognised by that name.
            return ItemDatabase.Instance!.Hats[7].ObjectTemplate;
        });
        h.Frame();
        h.Frame();
        ann.As(() =>
        {
            ann.Menu!.CharacterCustomizer!.CurSlots[7].Select();
            return 0;
        });
        // Volt is character 3 and the hat is slot 7. Checking the carried choice here separates a
        // menu failure from one in the match.
        Assert.Equal((3, 7), ann.As(() => (DataCarrier.ChosenCharacter, DataCarrier.ChosenHat)));

        h.UntilInLobby(ann, bob);
        ann.As(() => { ann.Menu!.FindMatch(); return 0; });
        // Ann's room must exist before Bob searches, so that he finds it instead of both searching
        // at once.
        h.Until(() => ann.Service.InRoom, "ann makes a room");
        bob.As(() => { bob.Menu!.FindMatch(); return 0; });
        h.Until(() => ann.Gm is { GameStarted: true } && bob.Gm is { GameStarted: true }, "the match starts on both", timeout: 20);
        // A started match does not yet mean that characters are there. A controller counts once it
        // is alive and has its record, and both clients must reach two.
        h.Until(() => new[] { ann, bob }.All(c => c.Gm!.Roster.PlayerControllers.Count(pc => pc && pc.PlayerInstance is not null) == 2), "both characters are on both clients", timeout: 10);
        h.Run(0.5);

        foreach (var client in new[] { ann, bob })
        {
            var characters = client.Gm!.Roster.PlayerControllers.Where(pc => pc && pc.PlayerInstance is not null).ToList();
            var anns = characters.Single(pc => pc.PlayerInstance!.PlayerName == "ann");
            var bobs = characters.Single(pc => pc.PlayerInstance!.PlayerName == "bob");

            Assert.Equal("Volt", anns.CurCharacter!.Data!.Name);
            // The filter skips empty or destroyed entries, so exactly one live item may remain.
            var worn = Assert.Single(anns.CosmeticsManager!.SpawnedItems, o => o);
            Assert.Equal(hatTemplate, worn.Name);
            Assert.Same(anns.CurCharacter.HatPoint, worn.Transform.Parent);

            Assert.Equal("Rookie", bobs.CurCharacter!.Data!.Name);
            Assert.Equal(-1, bobs.PlayerInstance!.CosmeticItems.Hat);
            // Bob's bare head is checked twice: no live spawned item, and no hat sprite anywhere
            // under his character, which would catch one drawn by another route.
            Assert.DoesNotContain(bobs.CosmeticsManager!.SpawnedItems, o => o);
            Assert.DoesNotContain(bobs.GetComponentsInChildren<SpriteLook>(), l => l.Sprite.StartsWith("hat.", StringComparison.Ordinal));
        }
    }
}
