/*
 * Plays an emote from key press to bubble across two in-memory clients. Ann's key reaches her own
 * character, and the test then waits for bob's copy of that character to open its bubble before
 * comparing both sides.
 */
using Korvane.Engine;
using Korvane.Hud;
using Korvane.Match;
using Korvane.Player;

namespace Korvane.Game.Tests.Scenarios;

public sealed class EmoteScenario
{
    [Fact]
    public void An_emote_key_on_one_client_opens_the_bubble_over_that_character_on_the_other()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.NewClient("ann");
        var bob = h.NewClient("bob");
        h.JoinRoom(2, joining: [ann, bob]);
        h.LoadGame(ann, ann, bob);
        h.Until(() => ann.Gm!.GameStarted && bob.Gm!.GameStarted, "the match starts");

        // Each client holds its own object for ann's character, so the lookup goes through that
        // client's roster and runs in its context.
        PlayerController AnnOn(GameClient client) => client.As(() =>
            client.Gm!.Roster.PlayerControllers.Single(p => p.PlayerInstance?.PlayerName == "ann"));
        h.Until(() => bob.As(() => bob.Gm!.Roster.PlayerControllers.Any(p => p.PlayerInstance?.PlayerName == "ann")), "bob sees ann's character");

        var keys = ann.Context.Input.State;
        // The key is down for exactly one frame. Digit3 must select the third picture, index 2.
        keys.SetKey(Key.Digit3, true);
        h.Frame();
        keys.SetKey(Key.Digit3, false);

        EmotePopup BubbleOn(GameClient client) => AnnOn(client).CurEmote!.GetComponent<EmotePopup>()!;
        h.Until(() => bob.As(() => BubbleOn(bob).RootFlipper!.ActiveSelf), "bob sees ann's bubble");
        foreach (var client in new[] { ann, bob })
        {
            client.As(() =>
            {
                var bubble = BubbleOn(client);
                Assert.Equal(EmotePopup.Pictures[2], bubble.EmoteRend!.Sprite!.Name);
                // The bubble counts as our own only on ann's client, although both clients show
                // the same picture.
                Assert.Equal(client == ann, bubble.IsOurOwn);
                return 0;
            });
        }

        Assert.Empty(ann.Log.Lines(LogLevel.Error).Concat(bob.Log.Lines(LogLevel.Error)));
    }
}
