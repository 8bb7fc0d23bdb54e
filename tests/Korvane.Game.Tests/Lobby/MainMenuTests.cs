/*
 * Exercises the real main menu scene on a manual clock, with a fake network whose connection state
 * the test sets. Each test builds a MenuClient, which returns with the scene already started, then
 * changes an input, a message or the network state. The menu reacts when a frame runs, so Frame
 * comes between most changes and their assertions. Stored names are checked in both the settings
 * and the network nickname.
 */
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Lobby;
using Korvane.Platform;

namespace Korvane.Game.Tests.Lobby;

/// <summary>The main menu's own rules: the stored name, the pop-up and the frame-rate switch.</summary>
public sealed class MainMenuTests
{
    [Fact]
    public void The_first_run_name_is_generated_and_stored_at_once_and_a_stored_empty_name_stays_empty()
    {
        using (var first = new MenuClient())
        {
            string name = first.Menu.PlayerNameInput!.Text;
            // The pattern accepts 0 or up to four digits without a leading zero, so "Player007"
            // fails. It would still let 9999 through, which the range check below excludes.
            Assert.Matches("^Player(0|[1-9][0-9]{0,3})$", name);
            Assert.InRange(int.Parse(name["Player".Length..], System.Globalization.CultureInfo.InvariantCulture), 0, 9998);
            Assert.Equal(name, first.Context.Settings.GetString(SampleMainMenu.NameKey));
            Assert.Equal(name, first.Network.NickName);
        }

        using var empty = new MenuClient(settings: s => s.SetString(SampleMainMenu.NameKey, ""));
        Assert.Equal("", empty.Menu.PlayerNameInput!.Text);
        Assert.Equal("", empty.Network.NickName);
        // An empty string under the key counts as a stored name, unlike a missing key, which leads
        // to a generated one.
        Assert.True(empty.Context.Settings.HasKey(SampleMainMenu.NameKey));
    }

    [Fact]
    public void A_typed_name_is_stored_untrimmed_when_editing_ends()
    {
        using var c = new MenuClient(settings: s => s.SetString(SampleMainMenu.NameKey, "Ann"));
        var input = c.Menu.PlayerNameInput!;
        input.Focus();
        c.Frame();
        input.InsertText(" Bo");
        c.Frame();
        Assert.Equal("Ann", c.Context.Settings.GetString(SampleMainMenu.NameKey)); // still typing
        input.Submit();
        c.Frame();
        Assert.Equal("Ann Bo", c.Context.Settings.GetString(SampleMainMenu.NameKey));
        Assert.Equal("Ann Bo", c.Network.NickName);
    }

    [Fact]
    public void Two_messages_in_one_frame_show_the_later_one_once()
    {
        using var c = new MenuClient();
        Assert.False(c.Menu.MessagePopupObj!.ActiveSelf);
        // Both messages are set before a frame runs, so the menu finds only the second. Showing it
        // empties the carrier, which keeps it from appearing again.
        DataCarrier.Message = "first";
        DataCarrier.Message = "second <b>";
        c.Frame();
        Assert.True(c.Menu.MessagePopupObj.ActiveSelf);
        // The label interprets markup, so "<b>" must arrive escaped to be shown as typed.
        Assert.Equal(RichText.Escape("second <b>"), c.Menu.MessagePopupText!.Text);
        Assert.Equal("", DataCarrier.Message);
    }

    [Fact]
    public void The_frame_rate_switch_sets_60_with_a_message_and_30_silently()
    {
        using var c = new MenuClient();
        var toggle = c.Menu.FrameRateSetting!;
        Assert.False(toggle.IsOn); // the target was not 60 when the menu opened

        toggle.IsOn = true;
        Assert.Equal(60, Application.TargetFrameRate);
        c.Frame();
        Assert.Equal(SampleMainMenu.FrameRateMessage, c.Menu.MessagePopupText!.Text);

        // The pop-up is hidden by hand. Left open from the switch to 60, it would hide whether the
        // switch to 30 stays silent.
        c.Menu.MessagePopupObj!.SetActive(false);
        toggle.IsOn = false;
        Assert.Equal(30, Application.TargetFrameRate);
        c.Frame();
        Assert.False(c.Menu.MessagePopupObj.ActiveSelf);

        // Reopening the menu at 60 shows the switch on without announcing it again.
        Application.TargetFrameRate = 60;
        c.Context.SceneManager.LoadScene(MainMenuScene.Name);
        // Loading takes two frames: the scene is put in place at the end of the first and starts
        // in the second.
        c.Frame();
        c.Frame();
        Assert.True(c.Menu.FrameRateSetting!.IsOn);
        Assert.Equal("", c.Menu.MessagePopupText!.Text);
    }

    /// <summary>
    /// The region "eu" and the ping 23 in the connected row are the defaults of MenuFakeNetwork, so
    /// changing them there breaks this text.
    /// </summary>
    [Theory]
    [InlineData(ConnectionState.JoinedLobby, true, "Connected! (eu) | Ping: 23", true)]
    [InlineData(ConnectionState.ConnectingToGameServer, false, "Connecting...", false)]
    [InlineData(ConnectionState.ConnectingToMaster, false, "Finding network...", false)]
    [InlineData(ConnectionState.Disconnected, false, "Finding network...", false)]
    public void The_status_line_and_the_entry_buttons_follow_the_connection(ConnectionState state, bool green, string text, bool buttons)
    {
        using var c = new MenuClient();
        c.Network.State = state;
        c.Frame();
        var m = c.Menu;
        Assert.Equal(text, m.ConnectionStatusText!.Text);
        Assert.Equal(green ? SampleMainMenu.ConnectedColour : SampleMainMenu.ConnectingColour, m.ConnectionStatusText.Color);
        Assert.Equal(buttons, m.FindMatchBTN!.Interactable);
        Assert.Equal(buttons, m.CustomMatchBTN!.Interactable);
        Assert.Equal(state == ConnectionState.ConnectingToGameServer, m.LoadingPanel!.ActiveSelf);
        Assert.False(m.FindMatchCancelButtonObj!.ActiveSelf);
        Assert.Equal("Matchmaking...", m.MatchmakingPlayerCountText!.Text);
    }
}
