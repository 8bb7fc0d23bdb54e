using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Game.Tests.Scenarios;
using Korvane.Hud;
using Korvane.Player;
using Korvane.Server;

namespace Korvane.Game.Tests.Hud;

/// <summary>The chat inside a match: real chat clients in the game scene against the real room server's chat service.</summary>
public sealed class MatchChatScenarios
{
    [Fact]
    public void Typing_a_line_lets_go_of_held_inputs_keys_typed_do_not_act_and_the_line_reaches_the_others_escaped()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.NewClient("ann");
        var bob = h.NewClient("bob");
        Keyboard(ann, bob);
        h.UntilStarted(2, [ann, bob]);
        h.Until(() => ann.Chat() is { CanSend: true } && bob.Chat() is { CanSend: true }, "both match chats are in the room's channel");
        h.Until(() => ann.As(() => ann.Gm!.OurPlayer is not null), "ann has a character");
        var me = ann.As(() => ann.Gm!.OurPlayer!.GetComponent<PlayerController>()!);
        var keys = ann.Context.Input.State;

        // Ann runs right with the trigger held.
        keys.SetKey(Key.D, true);
        keys.SetMouseButton(0, true);
        h.Run(0.3);
        Assert.Equal(1, me.XInput);
        Assert.True(me.Shooting);

        // Enter opens the box: she stops and lets go, though D and the mouse button are still down.
        Tap(h, keys, Key.Enter);
        Assert.True(ann.Chat().IsOpen);
        h.Run(0.2);
        Assert.Equal(0, me.XInput);
        Assert.False(me.Shooting);
        Assert.True(ann.Hud().ScoreboardObj!.GameObject.ActiveSelf);

        // Gameplay keys pressed while typing do nothing: no grenade, no menu.
        int grenades = me.CurGrenadeCount;
        foreach (var key in new[] { Key.G, Key.Space, Key.Digit1, Key.Tab })
        {
            Tap(h, keys, key);
        }

        Tap(h, keys, Key.Escape, release: false);
        Assert.False(ann.Chat().IsOpen);
        Assert.Equal(grenades, me.CurGrenadeCount);
        h.Frame();
        Assert.False(ann.Hud().IsMenuShown);
        keys.SetKey(Key.Escape, false);
        h.Frame();

        // A line with markup goes with Enter; the Enter that sent it does not open the box again.
        keys.SetMouseButton(0, false);
        Tap(h, keys, Key.T);
        Assert.True(ann.Chat().IsOpen);
        ann.As(() =>
        {
            UISystem.For(ann.Context).TypeText("hi <color=#FF0000>red</color>/c[#FF0000]");
            return 0;
        });
        Tap(h, keys, Key.Enter, release: false);
        Assert.False(ann.Chat().IsOpen);
        h.Run(0.2);
        Assert.False(ann.Chat().IsOpen);
        keys.SetKey(Key.Enter, false);
        keys.SetKey(Key.D, false);

        h.Until(() => FeedText(bob).Contains("hi", StringComparison.Ordinal) && FeedText(ann).Contains("hi", StringComparison.Ordinal), "the line reaches both");
        string expected = "ann: hi <color=#FF0000>red</color>/c[#FF0000]";
        Assert.Equal(expected, FeedText(bob));
        Assert.Contains(expected, bob.Chat().ScrollBack!.Parsed.Plain, StringComparison.Ordinal);
        var runs = bob.Chat().Lines!.GetComponentsInChildren<Label>().Single().Parsed.Runs;
        Assert.DoesNotContain(runs, r => r.Color.R > 0.95f && r.Color.G < 0.05f && r.Color.B < 0.05f);

        // Ann's name is in the accent on her screen and in her room colour on bob's.
        Assert.Contains("<color=" + HudStyle.Accent.ToHex() + ">ann</color>", FeedMarkup(ann), StringComparison.Ordinal);
        Assert.Contains("<color=" + bob.As(() => MatchChat.NameColor("ann")).ToHex() + ">ann</color>", FeedMarkup(bob), StringComparison.Ordinal);
        Assert.NotEqual(HudStyle.Accent, bob.As(() => MatchChat.NameColor("ann")));
        Assert.Empty(ann.Log.Lines(LogLevel.Error).Concat(bob.Log.Lines(LogLevel.Error)));
    }

    [Fact]
    public void A_player_muted_from_the_scoreboard_is_not_heard_again_in_the_session_and_a_flood_is_refused_by_the_server()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.NewClient("ann");
        var bob = h.NewClient("bob");
        var cyd = h.NewClient("cyd");
        h.UntilStarted(3, [ann, bob, cyd]);
        h.Until(() => new[] { ann, bob, cyd }.All(c => c.Chat() is { CanSend: true }), "every match chat is in the room's channel");

        // Bob's scoreboard offers a mute button for each other human, none for himself.
        var rows = bob.As(() => bob.Hud().ScoreboardContent!.GetComponentsInChildren<ScoreboardItem>(includeInactive: true));
        Assert.Equal(3, rows.Count);
        Assert.All(rows, r => Assert.Equal(r.Represented!.PlayerName != "bob", r.MuteButton!.GameObject.ActiveSelf));
        var annRow = rows.Single(r => r.Represented!.PlayerName == "ann");
        bob.As(() =>
        {
            annRow.MuteButton!.OnClick.Raise();
            return 0;
        });
        Assert.Equal("Muted", annRow.MuteText!.Text);

        Say(h, ann, "can you hear me");
        h.Until(() => FeedText(cyd).Contains("can you hear me", StringComparison.Ordinal), "cyd hears ann");
        Say(h, cyd, "cyd here");
        h.Until(() => FeedText(bob).Contains("cyd here", StringComparison.Ordinal), "bob hears cyd");
        Assert.DoesNotContain("can you hear me", bob.Chat().ScrollBack!.Text, StringComparison.Ordinal);

        // The boards are rebuilt on every kill: the new rows still know.
        bob.As(() =>
        {
            bob.Hud().UpdateBoards();
            return 0;
        });
        h.Frame();
        var rebuilt = bob.As(() => bob.Hud().ScoreboardContent!.GetComponentsInChildren<ScoreboardItem>(includeInactive: true).Single(r => r.Represented!.PlayerName == "ann"));
        Assert.Equal("Muted", rebuilt.MuteText!.Text);

        // Ann floods: past the service's burst her lines are refused, and she is told so for each.
        int sent = (int)new ServerOptions().ChatMessageBurst + 3;
        for (int i = 0; i < sent; i++)
        {
            ann.As(() =>
            {
                ann.Chat().Send($"spam {i}");
                return 0;
            });
        }

        h.Until(() => ann.Chat().ScrollBack!.Text.Contains(RoomServer.ChatTooFast, StringComparison.Ordinal), "ann is told she is too fast");
        h.Run(0.5);
        int Count(GameClient c, string what) => c.Chat().ScrollBack!.Text.Split('\n').Count(l => l.Contains(what, StringComparison.Ordinal));
        int refused = Count(ann, RoomServer.ChatTooFast);
        Assert.InRange(refused, 3, sent - 1);
        Assert.Equal(sent - refused, Count(cyd, "spam"));
        Assert.Equal(sent - refused, Count(ann, "spam"));
        Assert.Equal(0, Count(cyd, RoomServer.ChatTooFast));

        // The mute outlives the match: back in the menu, bob still does not hear ann.
        bob.As(() =>
        {
            bob.Gm!.QuitMatch();
            return 0;
        });
        h.UntilMenuOpened(bob);
        Assert.True(bob.As(() => MatchChat.IsMuted("ann")));
        Assert.False(cyd.As(() => MatchChat.IsMuted("ann")));
    }

    /// <summary>The clients' UI reads keys as the window's does (Enter submits the focused field).</summary>
    private static void Keyboard(params GameClient[] clients)
    {
        foreach (var c in clients)
        {
            UISystem.For(c.Context).Input.Attach(c.Loop);
        }
    }

    private static void Tap(MatchHarness h, InputState keys, Key key, bool release = true)
    {
        keys.SetKey(key, true);
        h.Frame();
        if (release)
        {
            keys.SetKey(key, false);
            h.Frame();
        }
    }

    private static void Say(MatchHarness h, GameClient c, string text)
    {
        c.As(() =>
        {
            c.Chat().Open();
            UISystem.For(c.Context).TypeText(text + "\r");
            return 0;
        });
        h.Frame();
    }

    private static string FeedMarkup(GameClient c) =>
        string.Join("\n", c.Chat().Lines!.GetComponentsInChildren<Label>().Select(l => l.Text));

    private static string FeedText(GameClient c) =>
        string.Join("\n", c.Chat().Lines!.GetComponentsInChildren<Label>().Select(l => l.Parsed.Plain));
}

internal static class MatchChatSteps
{
    public static MatchChat Chat(this GameClient c) => c.Context.SceneManager.ActiveScene.FindObjectOfType<MatchChat>()!;

    public static UIManager Hud(this GameClient c) => c.Context.SceneManager.ActiveScene.FindObjectOfType<UIManager>()!;
}
