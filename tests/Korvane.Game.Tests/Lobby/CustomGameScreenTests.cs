/*
 * Checks the custom-game screens of the menu scene against a scripted network service, with no
 * server behind it. Each test makes a BrowserClient, feeds events in through its Network (room
 * lists, players arriving or leaving, failures) and clicks the real buttons. Results are read from
 * the texts and button states on screen and from the requests the network records in Calls and
 * Created. Some of the screen's state follows only on the next frame, so a Frame call usually
 * stands between a change and the assertion on it.
 */
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Lobby;
using Korvane.Match;
using Korvane.Menu;
using Korvane.Platform;

namespace Korvane.Game.Tests.Lobby;

/// <summary>The custom-game screens of the real menu scene over a scripted network service.</summary>
public sealed class CustomGameScreenTests
{
    /// <summary>
    /// Shared by the tests, so those that need more keys build a new Properties from it instead of
    /// adding to it. Map 1 is shown as "Tower", the false matchmaking flag gets the room into the
    /// list, and without a Host key the row shows the room's own name.
    /// </summary>
    private static readonly Properties Custom = new() { [RoomKeys.Map] = 1, [RoomKeys.IsInMatchmaking] = false };

    [Fact]
    public void The_custom_games_screen_covers_the_menus_side_buttons()
    {
        using var c = new BrowserClient("ann");
        c.Frame();
        var fit = c.Context.SceneManager.ActiveScene.FindObjectOfType<TitleScreenFit>()!;
        var input = UISystem.For(c.Context).Input;
        var quit = fit.SideButtons![^1];
        // Proves first that the button can be hit while the menu is bare; otherwise the check
        // after opening the screen could pass for a button that was never reachable.
        Assert.Same(quit, input.HitTest(Centre(quit.ScreenRect)));

        c.Menu.CustomMatchBTN!.Click();
        c.Frame();
        foreach (var button in fit.SideButtons)
        {
            var hit = input.HitTest(Centre(button.ScreenRect));
            // Two conditions: something must be hit, so the spot is really covered, and it must
            // not belong to the button. The hit may be a child such as a caption, hence the walk
            // up the parents in Within.
            Assert.True(hit is not null && !Within(hit.Transform, button.Transform), $"{button.GameObject.Name} is still on top of the custom games screen");
        }
    }

    private static System.Numerics.Vector2 Centre(ScreenRect r) => new(r.X + (r.Width / 2), r.Y + (r.Height / 2));

    /// <summary>
    /// Climbs from t to the root and compares by reference. An object counts as within itself, and
    /// a null t gives false.
    /// </summary>
    private static bool Within(Transform? t, Transform ancestor)
    {
        for (; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void The_form_creates_a_game_named_after_the_player_with_the_chosen_map_capacity_and_bot_option()
    {
        using var c = new BrowserClient("ann");
        c.Menu.CustomMatchBTN!.Click();
        c.Frame();
        var s = c.Screen;
        Assert.Equal("Arena", s.MapNameText!.Text);
        Assert.Equal(4, s.PlayerNumberSelector!.GetSelectedItem!.Value); // the form starts at four places

        // One click moves the map from 0 to 1, "Arena" to "Tower", and two clicks on the other
        // selector take the capacity from 4 to 6. The settings asserted below come from these
        // clicks.
        s.MapSelector!.NextButton!.Click();
        s.PlayerNumberSelector.NextButton!.Click();
        s.PlayerNumberSelector.NextButton.Click();
        s.EnableBotsOption!.Click(); // on by default: now off
        c.Frame();
        Assert.Equal("Tower", s.MapNameText.Text);
        Assert.True(s.CreateBTN!.Interactable);
        s.CreateBTN.Click();

        var (name, settings) = Assert.Single(c.Network.Created);
        Assert.Equal("ann", name);
        Assert.Equal(6, settings.MaxPlayers);
        Assert.Equal(0, settings.EmptyRoomTtl);
        Assert.True(settings.IsVisible);
        // Values and keys pair up by position: not started, map 1, bots off because of the click
        // above, and not a matchmaking room.
        Assert.Equal(new object?[] { false, 1, false, false }, new[] { RoomKeys.Started, RoomKeys.Map, RoomKeys.CustomAllowBots, RoomKeys.IsInMatchmaking }.Select(k => settings.CustomRoomProperties![k]));
        // Only these keys are published to the lobby, so a row can rely on them, while the bot
        // option is known only inside the room. The order is compared too.
        Assert.Equal([RoomKeys.Map, RoomKeys.IsInMatchmaking, RoomKeys.Host], settings.CustomRoomPropertiesForLobby);
        Assert.Equal("ann", settings.CustomRoomProperties![RoomKeys.Host]);

        // Inside a room, or without a connection, there is nothing to create.
        c.Network.State = ConnectionState.ConnectingToMaster;
        c.Frame();
        Assert.False(s.CreateBTN.Interactable);
    }

    /// <summary>
    /// Three rooms arrive but two rows appear, since quick-1 is flagged as matchmaking. An open
    /// room reads "OPEN" and can be joined; a closed one reads "IN GAME" and its button is off.
    /// </summary>
    [Fact]
    public void The_list_is_rebuilt_on_every_room_list_update_and_a_row_joins_its_room_by_name()
    {
        using var c = new BrowserClient();
        var s = c.Screen;
        c.Menu.CustomMatchBTN!.Click();
        c.Frame();
        Assert.Empty(c.Rows<RoomItem>(s.RoomItemHandler));

        c.Network.SendRoomList(
            new RoomListing("bob", 2, 4, true, Custom),
            new RoomListing("quick-1", 3, 6, true, new Properties { [RoomKeys.Map] = 0, [RoomKeys.IsInMatchmaking] = true }),
            new RoomListing("<color=red>eve</color>", 4, 4, false, new Properties { [RoomKeys.Map] = 2, [RoomKeys.IsInMatchmaking] = false }));
        var rows = c.Rows<RoomItem>(s.RoomItemHandler);
        Assert.Equal(2, rows.Count);
        Assert.Equal("", s.ListStatusText!.Text);
        Assert.Equal(("OPEN", "bob", "Tower", "2/4", true), (rows[0].StatusText!.Text, rows[0].NameText!.Text, rows[0].MapText!.Text, rows[0].PlayerNumberText!.Text, rows[0].JoinBTN!.Interactable));
        Assert.Equal(("IN GAME", "Ice", "4/4", false), (rows[1].StatusText!.Text, rows[1].MapText!.Text, rows[1].PlayerNumberText!.Text, rows[1].JoinBTN!.Interactable));
        // Strip removes markup, so a name put into the label unescaped would come back as plain
        // "eve". The typed tags survive only if the row escaped them.
        Assert.Equal("<color=red>eve</color>", RichText.Strip(rows[1].NameText!.Text)); // shown as typed, not painted

        rows[0].JoinBTN!.Click();
        // Calls is a running record, so its last entry is the request this click made.
        Assert.Equal("JoinRoom bob", c.Network.Calls[^1]);
        Assert.True(c.Connector.TryingToJoinCustom);

        // The next update replaces every row; a game whose host has changed shows the new host, and is
        // still joined by its name. An empty update says so.
        c.Network.SendRoomList(new RoomListing("cyd", 1, 2, true, new Properties(Custom) { [RoomKeys.Host] = "dan" }));
        var moved = Assert.Single(c.Rows<RoomItem>(s.RoomItemHandler));
        Assert.Equal("dan", moved.NameText!.Text);
        moved.JoinBTN!.Click();
        Assert.Equal("JoinRoom cyd", c.Network.Calls[^1]);
        c.Network.SendRoomList();
        // The rows and the status text are checked after a frame, so leftovers of the previous
        // update are gone by then.
        c.Frame();
        Assert.Empty(c.Rows<RoomItem>(s.RoomItemHandler));
        Assert.Equal(LobbyBrowserUI.NoGamesText, s.ListStatusText.Text);
    }

    [Fact]
    public void The_room_panel_lists_the_host_first_and_only_the_host_kicks_and_starts()
    {
        using var c = new BrowserClient("ann");
        var s = c.Screen;
        var net = c.Network;
        // The host and the other player are set up before EnterRoom, so the panel meets a room
        // that already holds bob as number 2 and the host, and ann as number 3.
        net.MasterNumber = 2;
        net.Present(2, "bob");
        net.EnterRoom("bob", 4, new Properties(Custom) { [RoomKeys.CustomAllowBots] = false }, me: 3);
        c.Frame();
        Assert.True(c.Menu.CustomGameRoomPanel!.ActiveSelf);
        Assert.Equal(("Tower", "4", "No", "Players (2/4)"), (s.ChosenMapText!.Text, s.ChosenPlayerNumberText!.Text, s.EnableBotsText!.Text, s.CurrentNumberOfPlayersInRoomText!.Text));

        // A guest: the host on top with its mark, its own name in its colour, no kick button, no start.
        var rows = c.Rows<CustomGamePlayerItem>(s.PlayerItemHandler);
        Assert.Equal(["bob", "ann"], rows.Select(r => r.PlayerNameText!.Text));
        Assert.Equal([true, false], rows.Select(r => r.HostIndicator!.ActiveSelf));
        Assert.Equal(rows[1].OwnerColor, rows[1].PlayerNameText!.Color);
        Assert.All(rows, r => Assert.False(r.KickBTN!.GameObject.ActiveSelf));
        Assert.False(s.StartBTN!.Interactable);
        // Calls Kick on the row itself, which gets past the hidden button and reaches the service.
        // The player list must still hold two afterwards.
        rows[0].Kick(); // the button is hidden, and the service refuses anyway
        Assert.Equal("Kick refused bob", net.Calls[^1]);
        Assert.Equal(2, net.PlayerList.Count);

        // The host leaves: ann is host now and sees kick buttons on the others' rows.
        net.Arrive(4, "cyd");
        // The new master is set before the departure is announced, so when the panel rebuilds its
        // rows for bob's leaving, ann is already host and gets the kick buttons.
        net.MasterNumber = 3;
        net.Depart(net.GetPlayer(2)!);
        rows = c.Rows<CustomGamePlayerItem>(s.PlayerItemHandler);
        Assert.Equal(["ann", "cyd"], rows.Select(r => r.PlayerNameText!.Text));
        Assert.Equal([false, true], rows.Select(r => r.KickBTN!.GameObject.ActiveSelf));
        Assert.True(s.StartBTN.Interactable); // two players, bots off
        rows[1].KickBTN!.Click();
        Assert.Equal("Kick cyd", net.Calls[^1]);
        // The kick takes cyd out of the scripted room, so the count drops from 2 to 1. That also
        // turns the start button off, as a game without bots needs a second player to be started.
        Assert.Equal("Players (1/4)", s.CurrentNumberOfPlayersInRoomText.Text);
        Assert.False(s.StartBTN.Interactable); // alone without bots

        // Notices in the chat: joined in the positive colour, left in the negative one.
        string log = s.ChatSystem!.MessageDisplay!.Text;
        Assert.Contains("<color=" + c.Chat.PositiveNotifColor.ToHex() + ">cyd joined the game.</color>", log, StringComparison.Ordinal);
        Assert.Contains("<color=" + c.Chat.NegativeNotifColor.ToHex() + ">bob left the game.</color>", log, StringComparison.Ordinal);
        Assert.Contains("<color=" + c.Chat.NegativeNotifColor.ToHex() + ">cyd left the game.</color>", log, StringComparison.Ordinal);

        // Leave.
        var leave = c.Menu.CustomGameRoomPanel.GetComponentInChildren<Korvane.Engine.UI.Button>()!;
        // GetComponentInChildren returns the first button it finds under the panel, so the name is
        // checked before the click in case the scene's order changes.
        Assert.Equal("Close", leave.GameObject.Name);
        leave.Click();
        Assert.Equal("LeaveRoom", net.Calls[^1]);
        c.Frame();
        Assert.False(c.Menu.CustomGameRoomPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 1, 0, true)] // alone with bots: three bots fill the room and it loads at once
    [InlineData(false, 2, 2, false)] // two of four without bots: nothing loads until two more come
    public void Start_fills_the_room_with_bots_or_waits_for_players(bool bots, int humans, int later, bool loadsAtOnce)
    {
        using var c = new BrowserClient("ann");
        var net = c.Network;
        // humans includes ann, so the loop starts at 2: with 1 human it adds nobody, with 2 it
        // adds p2 alone.
        for (int i = 2; i <= humans; i++)
        {
            net.Present(i, "p" + i);
        }

        net.EnterRoom("ann", 4, new Properties(Custom) { [RoomKeys.CustomAllowBots] = bots });
        c.Frame();
        Assert.True(c.Screen.StartBTN!.Interactable);
        c.Screen.StartBTN.Click();
        c.Frame();
        Assert.Equal(loadsAtOnce, net.Calls.Contains("LoadLevel " + GameScene.Name));
        // With bots, 4 - 1 = 3 places are filled by the start. Without bots the list stays empty,
        // however long the room waits.
        Assert.Equal(bots ? 4 - humans : 0, c.Connector.CurBots.Count);

        for (int i = 0; i < later; i++)
        {
            // Numbers go on after those present: with two humans the late ones are 3 and 4, and
            // the second of them fills the room.
            net.Arrive(humans + 1 + i, "late" + i);
            c.Frame();
        }

        // Exactly one load is allowed. Frames keep running after the room is full and each arrival
        // is handled anew, so a start that fired again would show up as a second call.
        Assert.Single(net.Calls, call => call == "LoadLevel " + GameScene.Name);
        Assert.False(net.Room!.IsOpen);
    }

    [Fact]
    public void A_failed_creation_and_a_failed_join_show_their_messages_in_the_menus_pop_up()
    {
        using var c = new BrowserClient();
        c.Network.RaiseCreateFailed("server full");
        c.Frame();
        Assert.Equal("Custom game creation failed.", c.PopupText);

        // Closes the pop-up between the two failures, so the second has to bring its own message.
        c.Menu.MessagePopupObj!.SetActive(false);
        // Joins through the screen, as a row's button does, so the failure is treated as that of a
        // custom game and no random join follows.
        c.Screen.Join(new RoomListing("gone", 1, 4, true, Custom));
        c.Network.RaiseJoinFailed("Game does not exist");
        c.Frame();
        Assert.Equal("Game does not exist", c.PopupText);
        Assert.DoesNotContain("JoinRandomRoom", c.Network.Calls); // a custom-game join tries nothing else
    }

    [Fact]
    public void Without_a_chat_service_the_log_is_cleared_on_joining_and_nothing_connects_and_the_log_keeps_its_newest_lines()
    {
        using var c = new BrowserClient();
        var chat = c.Chat;
        // Puts a line in the log before entering, so the empty text afterwards shows that joining
        // cleared it.
        chat.SendSystemChatMessage("from before", negative: false);
        c.Network.EnterRoom("ann", 4, Custom);
        Assert.Equal("", chat.MessageDisplay!.Text);
        Assert.False(chat.HasChatAppID);
        Assert.Null(chat.ChatClient);

        // A flood scrolls the oldest lines away for good; each line still starts with its break.
        for (int i = 0; i < ChatSystem.MaxLogLines + 5; i++)
        {
            chat.SendSystemChatMessage("line " + i, negative: i % 2 == 1);
        }

        // The text begins with a line break, so Split yields an empty first piece, which the range
        // drops before counting.
        string[] lines = chat.MessageDisplay.Text.Split('\n')[1..];
        Assert.Equal(ChatSystem.MaxLogLines, lines.Length);
        Assert.Equal("<color=" + chat.NegativeNotifColor.ToHex() + ">line 5</color>", lines[0]);
        Assert.Equal("<color=" + chat.PositiveNotifColor.ToHex() + ">line " + (ChatSystem.MaxLogLines + 4) + "</color>", lines[^1]);
    }

    [Fact]
    public void A_disabled_screen_reacts_to_nothing()
    {
        using var c = new BrowserClient();
        c.Screen.Enabled = false;
        c.Network.SendRoomList(new RoomListing("bob", 1, 4, true, Custom));
        Assert.Empty(c.Rows<RoomItem>(c.Screen.RoomItemHandler));
        c.Screen.Enabled = true;
        // Sends the same update again with the screen enabled. The row that now appears shows that
        // the earlier silence came from disabling and not from a listing the screen would have
        // filtered out.
        c.Network.SendRoomList(new RoomListing("bob", 1, 4, true, Custom));
        Assert.Single(c.Rows<RoomItem>(c.Screen.RoomItemHandler));
    }
}
