using Korvane.Game.Tests.Scenarios;
using Korvane.Lobby;
using Korvane.Match;
using static Korvane.Game.Tests.Lobby.ChatSteps;

namespace Korvane.Game.Tests.Lobby;

/// <summary>A custom game from the menus' buttons to the game scene, over loopback UDP with the real chat.</summary>
public sealed class CustomGameEndToEnd
{
    [Fact]
    public void The_host_creates_the_other_finds_and_joins_it_they_chat_and_the_host_starts_with_bots()
    {
        using var h = MatchHarness.OverUdp();
        var ann = h.MenuClient("ann");
        var bob = h.MenuClient("bob");
        h.UntilInLobby(ann, bob);

        // Ann opens the browser and hosts a game on the second map for four, bots allowed.
        Click(ann, s => ann.Menu!.CustomMatchBTN!);
        h.Frame();
        Click(ann, s => s.MapSelector!.NextButton!);
        h.Frame();
        Click(ann, s => s.CreateBTN!);
        h.Until(() => ann.Menu!.CustomGameRoomPanel!.ActiveSelf, "ann is in her room");

        // Bob sees it in his browser and joins from its row.
        Click(bob, s => bob.Menu!.CustomMatchBTN!);
        h.Until(() => Screen(bob).RoomItemHandler!.Transform.ChildCount == 1, "bob's browser lists ann's game");
        var row = Screen(bob).RoomItemHandler!.Transform.GetChild(0).GameObject.GetComponent<RoomItem>()!;
        Assert.Equal(("ann", "Tower", "1/4"), (row.NameText!.Text, row.MapText!.Text, row.PlayerNumberText!.Text));
        Click(bob, _ => row.JoinBTN!);
        h.Until(() => bob.Menu!.CustomGameRoomPanel!.ActiveSelf && Screen(ann).CurrentNumberOfPlayersInRoomText!.Text == "Players (2/4)", "bob is in ann's room");
        Assert.False(Screen(bob).StartBTN!.Interactable);

        // A line from bob reaches ann through the chat service.
        h.Until(() => CanChat(ann) && CanChat(bob), "both chats are connected");
        bob.As(() =>
        {
            bob.Chat().InputField!.Text = "ready when you are";
            return 0;
        });
        Click(bob, _ => bob.Chat().SendButton!);
        h.Until(() => Log(ann).Contains("ready when you are", StringComparison.Ordinal), "ann reads bob's line");
        Assert.Contains("bob joined the game.", Log(ann), StringComparison.Ordinal);

        // Ann starts: two bots take the free places and both load the game scene on the chosen map.
        Assert.True(Screen(ann).StartBTN!.Interactable);
        var annChat = ann.Chat();
        Click(ann, s => s.StartBTN!);
        h.Until(() => ann.Gm is { ChosenMap: >= 0 } && bob.Gm is { ChosenMap: >= 0 }, "both are in the game scene", timeout: 15);
        Assert.Equal(GameScene.Name, bob.SceneName);
        Assert.Equal(1, bob.Gm!.ChosenMap);
        Assert.Equal(2, bob.Gm.Roster.Bots.Count);

        // The menu went with its chat, and the chat's connection with it: nothing stays open through the match.
        Assert.Null(annChat.ChatClient);
    }

    private static LobbyBrowserUI Screen(GameClient c) => c.Context.SceneManager.ActiveScene.FindObjectOfType<LobbyBrowserUI>()!;

    private static void Click(GameClient c, Func<LobbyBrowserUI, Korvane.Engine.UI.Button> button) => c.As(() =>
    {
        var b = button(Screen(c));
        Assert.True(b.Click(), $"{b.GameObject.Name} of {c.Nick} does not take the click");
        return 0;
    });
}
