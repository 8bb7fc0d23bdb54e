using Korvane.Engine.Presentation;
using Korvane.Game.Tests.Scenarios;
using Korvane.Lobby;
using static Korvane.Game.Tests.Lobby.ChatSteps;

namespace Korvane.Game.Tests.Lobby;

/// <summary>The room chat of the real menu: real chat clients against the real room server's chat service.</summary>
public sealed class RoomChatScenarios
{
    [Fact]
    public void Two_players_in_a_custom_game_exchange_lines_in_their_own_colours_with_markup_shown_as_typed()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.MenuClient("ann");
        var bob = h.MenuClient("bob");
        h.UntilInLobby(ann, bob);
        ann.Do(k => k.CreateCustomGame(0, 4, allowBots: false));
        h.Until(() => bob.Connector()!.Rooms.Count == 1, "bob lists ann's game");
        bob.Do(k => k.JoinCustomGame(k.Rooms[0]));
        h.Until(() => CanChat(ann) && CanChat(bob), "both chats are connected");
        Assert.True(ann.Chat().SendButton!.Interactable);
        Assert.False(ann.Chat().LoadingIndicator!.ActiveSelf);

        // Ann types a line with markup and a line break, and sends it with Enter.
        var input = ann.Chat().InputField!;
        ann.As(() =>
        {
            input.Text = "hi <color=#FF0000>red</color>\nbob joined the game.";
            input.Submit();
            return 0;
        });
        Assert.Equal("", input.Text);
        h.Until(() => Log(bob).Contains("hi", StringComparison.Ordinal) && Log(ann).Contains("hi", StringComparison.Ordinal), "the line reaches both");

        var chat = ann.Chat();
        string own = LastLine(ann);
        string seen = LastLine(bob);
        Assert.StartsWith("<color=" + chat.OurColor.ToHex() + ">ann</color>: <color=" + chat.OurChatColor.ToHex() + ">", own, StringComparison.Ordinal);
        Assert.StartsWith("<color=" + chat.OthersColor.ToHex() + ">ann</color>: <color=" + chat.OthersChatColor.ToHex() + ">", seen, StringComparison.Ordinal);

        // On screen: the markup as written, on the same line, in the others' text colour throughout.
        var parsed = bob.Chat().MessageDisplay!.Parsed;
        Assert.EndsWith("ann: hi <color=#FF0000>red</color> bob joined the game.", parsed.Plain, StringComparison.Ordinal);
        Assert.DoesNotContain(parsed.Runs, r => r.Color == new Color(1f, 0f, 0f) * Color.White);

        // The join notice is local to ann, in the positive colour; bob never saw it.
        Assert.Contains("<color=" + chat.PositiveNotifColor.ToHex() + ">bob joined the game.</color>", Log(ann), StringComparison.Ordinal);
        Assert.DoesNotContain("<color=" + chat.PositiveNotifColor.ToHex() + ">", Log(bob), StringComparison.Ordinal);

        // An empty field sends nothing.
        int before = Log(ann).Length;
        bob.As(() =>
        {
            bob.Chat().SendChatMessage();
            return 0;
        });
        h.Run(0.5);
        Assert.Equal(before, Log(ann).Length);
    }

    [Fact]
    public void Leaving_disconnects_the_chat_the_others_see_a_notice_and_a_late_joiner_sees_only_the_newest_history_line()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.MenuClient("ann");
        var bob = h.MenuClient("bob");
        var cyd = h.MenuClient("cyd");
        h.UntilInLobby(ann, bob, cyd);
        ann.Do(k => k.CreateCustomGame(0, 6, allowBots: false));
        h.Until(() => bob.Connector()!.Rooms.Count == 1, "bob lists ann's game");
        bob.Do(k => k.JoinCustomGame(k.Rooms[0]));
        h.Until(() => CanChat(ann) && CanChat(bob), "both chats are connected");
        foreach (var text in new[] { "one", "two", "three" })
        {
            Say(ann, text);
            h.Until(() => Log(bob).Contains(text, StringComparison.Ordinal), $"bob reads {text}");
        }

        // Bob leaves: his chat hangs up and keeps its log; ann is told in the negative colour.
        bob.Do(k => k.CancelMatchmaking());
        h.Until(() => !bob.Service.InRoom, "bob is out");
        h.Until(() => !bob.Chat().ChatClient!.CanChat, "bob's chat is disconnected");
        h.Frame();
        Assert.False(bob.Chat().SendButton!.Interactable);
        Assert.True(bob.Chat().LoadingIndicator!.ActiveSelf);
        Assert.Contains("three", Log(bob), StringComparison.Ordinal);
        h.Until(() => Log(ann).Contains("bob left the game.", StringComparison.Ordinal), "ann sees bob leave");
        Assert.Contains("<color=" + ann.Chat().NegativeNotifColor.ToHex() + ">bob left the game.</color>", Log(ann), StringComparison.Ordinal);
        Say(ann, "after");
        h.Run(0.5);
        Assert.DoesNotContain("after", Log(bob), StringComparison.Ordinal);

        // Cyd joins later: the history batch on subscribing shows its newest line only.
        h.Until(() => cyd.Connector()!.Rooms.Count == 1, "cyd lists the game");
        cyd.Do(k => k.JoinCustomGame(k.Rooms[0]));
        h.Until(() => Log(cyd).Contains("after", StringComparison.Ordinal), "cyd gets the history");
        h.Run(0.3);
        Assert.DoesNotContain("three", Log(cyd), StringComparison.Ordinal);

        // Bob comes back: a clean log for the new visit.
        h.Until(() => bob.Connector()!.Rooms.Count == 1, "bob lists the game again");
        bob.Do(k => k.JoinCustomGame(k.Rooms[0]));
        h.Until(() => bob.Service.InRoom, "bob is back");
        Assert.DoesNotContain("three", Log(bob), StringComparison.Ordinal);
    }
}

/// <summary>Steps of the chat scenarios.</summary>
internal static class ChatSteps
{
    public static ChatSystem Chat(this GameClient c) => c.Context.SceneManager.ActiveScene.FindObjectOfType<ChatSystem>()!;

    public static bool CanChat(GameClient c) => c.Chat().SendButton!.Interactable;

    public static string Log(GameClient c) => c.Chat().MessageDisplay!.Text;

    public static void Say(GameClient c, string text) => c.As(() =>
    {
        c.Chat().InputField!.Text = text;
        c.Chat().SendChatMessage();
        return 0;
    });

    public static string LastLine(GameClient c) => Log(c)[(Log(c).LastIndexOf('\n') + 1)..];
}
