/*
 * Drives the match HUD through a HudRig: a test sets match, room, network or input state, runs
 * frames, then reads texts, colours, sounds and panel states back. Tests that depend on the match
 * clock move the rig's server time or start time by hand, while fades and delays are run off by
 * counting frames at 60 to the second. Roster player 1 is the local "Me" and player 2 is "Other".
 * The clock text and kill pitch helpers are static and are checked without a rig. Where one test
 * covers several cases, it builds and disposes a fresh rig per case so no HUD state carries over.
 */
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Hud;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Game.Tests.Hud;

public sealed class UIManagerTests
{
    /// <summary>
    /// The remaining seconds supply the digits: 119 splits into 1 minute and 59 seconds. Elapsed
    /// time against the length decides whether the match is over, so 130 of 120 reads 0:00 although
    /// the remaining value passed in is 110.
    /// </summary>
    [Theory]
    [InlineData(1.0, 120, 119, "1:59")]
    [InlineData(60.0, 120, 60, "1:00")]
    [InlineData(111.0, 120, 9, "0:09")]
    [InlineData(115.0, 120, 5, "0:05")]
    [InlineData(120.0, 120, 0, "0:00")]
    [InlineData(130.0, 120, 110, "0:00")] // past the end the remainder wraps; the clock still reads 0:00
    [InlineData(0.5, 600, 599, "9:59")]
    public void Timer_texts(double elapsed, int length, int remaining, string expected) =>
        Assert.Equal(expected, UIManager.TimerText(elapsed, length, remaining));

    /// <summary>
    /// The expected texts rest on a 120-second match: 61 elapsed leaves 59, and 109.5 elapsed
    /// leaves 10.5, shown as 0:10 because the fraction is dropped.
    /// </summary>
    [Fact]
    public void The_clock_on_screen_follows_the_match_and_turns_red_with_a_tick_each_last_second()
    {
        using var rig = new HudRig();
        rig.Start(elapsed: 61);
        rig.Frame();
        var timer = rig.Hud.GameTimerText!;
        Assert.Equal("0:59", timer.Text);
        Assert.NotEqual(UIManager.TimerWarningColor, timer.Color);

        // 10.5 seconds left: the warning starts (fewer than 10 + 1 remain), one tick per whole second.
        rig.Gm.StartTime = rig.Network.ServerTime - 109.5;
        rig.Frame();
        Assert.Equal("0:10", timer.Text);
        Assert.Equal(UIManager.TimerWarningColor, timer.Color);
        // The scale is checked as a range because the pulse starts shrinking at once, so a single
        // frame may already have taken a little off the peak.
        Assert.InRange(timer.Transform.LocalScale.X, UIManager.TimerPulseScale - 0.1f, UIManager.TimerPulseScale);
        Assert.Equal(1, rig.Audio.PlayedNames.Count(n => n == "tick"));
        // Four quarter seconds take the clock from 10.5 to 9.5 left. That crosses one whole-second
        // boundary, so four frames add a single tick and the total becomes two; a tick per frame
        // would give five.
        for (int i = 0; i < 4; i++)
        {
            rig.Network.ServerTime += 0.25;
            rig.Frame();
        }

        Assert.Equal(2, rig.Audio.PlayedNames.Count(n => n == "tick"));
        // Half a second of frames lets the pulse settle back to normal size. The warning colour
        // has to outlast it, since it belongs to the last seconds and not to the pulse.
        rig.Frames(30);
        Assert.Equal(1f, timer.Transform.LocalScale.X, 3);
        Assert.Equal(UIManager.TimerWarningColor, timer.Color);
    }

    [Fact]
    public void A_countdown_of_three_with_two_sounds_leaves_the_first_numbers_silent_and_without_a_board_refresh()
    {
        using var rig = new HudRig();
        var beep = AssetCatalog.Current.GetSound("countdown.beep");
        var fight = AssetCatalog.Current.GetSound("countdown.fight");
        // Sounds are indexed by the number still to go: entry 0 plays with "Fight!" and entry 1
        // with "1". Numbers past the end of the array, here 3 and 2, have no entry and stay
        // silent.
        rig.Hud.CountDownSFX = [fight, beep];
        var other = rig.Gm.Roster.GetPlayerInstance(2)!;
        string OtherScore() => rig.Hud.LeaderboardItems.First(s => s.PlayerName!.Text == "Other").Score!.Text;
        Assert.True(rig.Hud.WaitingForPlayersPanel!.GameObject.ActiveSelf);

        rig.StartCountdown(3);
        rig.Frame();
        Assert.False(rig.Hud.WaitingForPlayersPanel.GameObject.ActiveSelf);
        Assert.False(rig.Hud.MainPanel!.GameObject.ActiveSelf);
        other.Kills = 4;
        var heard = new List<string>();
        var boards = new List<string>();
        // The first frame already showed "3", so the steps show "2", "1" and "Fight!". Kills go up
        // after each reading, which makes the scores at those moments 4, 5 and 6; the board still
        // reading 0 at "2" proves that it was not rebuilt then.
        for (int step = 0; step < 3; step++)
        {
            rig.Network.ServerTime += 1;
            rig.Frame();
            heard.Add(string.Join(",", rig.Audio.PlayedNames));
            boards.Add(OtherScore());
            other.Kills += 1;
        }

        var texts = HudRig.LabelsUnder(rig.Hud.RootPanel!, "Countdown").Select(l => l.Text);
        Assert.Equal(["3", "2", "1", "Fight!"], texts);
        Assert.Equal(["", "countdown.beep", "countdown.beep,countdown.fight"], heard);

        // "3" and "2" left the boards alone; "1" and "Fight!" rebuilt them with the scores of the moment.
        Assert.Equal(["0", "5", "6"], boards);
        Assert.True(rig.Hud.MainPanel.GameObject.ActiveSelf);
        // -1 is the resting value once the countdown is over, distinct from 0, the step that shows
        // "Fight!".
        Assert.Equal(-1, rig.Hud.CurCountdown);
    }

    /// <summary>
    /// Columns are the dying player, the killer, the expected line, its type and its sound. The
    /// same name twice means suicide, which takes the Death type only when it is the local player's
    /// own; events between others are Normal and silent, even when "Other" is the victim.
    /// </summary>
    public static TheoryData<string, string, string, MessageType, string?> Deaths => new()
    {
        { "Me", "Other", "You've been killed by Other", MessageType.Death, "death" },
        { "Me", "Me", "You've committed suicide!", MessageType.Death, "death" },
        { "Other", "Me", "You killed Other!", MessageType.Kill, "kill" },
        { "Bot A", "Bot B", "Bot B killed Bot A", MessageType.Normal, null },
        { "Bot A", "Bot A", "Bot A committed suicide", MessageType.Normal, null },
        { "Other", "Bot A", "Bot A killed Other", MessageType.Normal, null },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void Kill_feed_lines_with_their_colour_and_sound(string dying, string killer, string line, MessageType type, string? sound)
    {
        using var rig = new HudRig();
        // The bots are made here and never join the roster, so the feed line has to come from the
        // two records passed in. A suicide passes the same record as both arguments.
        var records = new Dictionary<string, PlayerInstance>
        {
            ["Me"] = rig.Gm.Roster.GetPlayerInstance(1)!,
            ["Other"] = rig.Gm.Roster.GetPlayerInstance(2)!,
            ["Bot A"] = new PlayerInstance(10, "Bot A", false, true, 0, new Cosmetics(-1, -1), null),
            ["Bot B"] = new PlayerInstance(11, "Bot B", false, true, 0, new Cosmetics(-1, -1), null),
        };

        rig.Hud.SomeoneKilledSomeone(records[dying], records[killer]);

        var shown = Assert.Single(HudRig.LabelsUnder(rig.Hud.MessagePanel!, "Message"));
        Assert.Equal(line, shown.Text);
        Assert.Equal(rig.Hud.ColorOf(type), shown.Color);
        // A null sound expects an empty list, so a silent event fails if anything at all was
        // played. The other cases likewise allow exactly one sound.
        Assert.Equal(sound is null ? [] : new[] { sound }, rig.Audio.PlayedNames);
    }

    [Fact]
    public void Message_colours_by_type_and_a_name_cannot_paint_the_feed()
    {
        using var rig = new HudRig();
        rig.Start();
        rig.Frames(5);
        var hud = rig.Hud;
        var colours = new[] { MessageType.Death, MessageType.Kill, MessageType.LeftTheGame, MessageType.Normal }.Select(hud.ColorOf).ToList();
        Assert.Equal(4, colours.Distinct().Count());
        // A value outside the enum falls back to white instead of throwing.
        Assert.Equal(Color.White, hud.ColorOf((MessageType)9));

        // The name is a markup tag for a fully transparent colour. If it were parsed as markup,
        // the tag would vanish from the plain text and the line would be drawn invisible.
        var sly = new PlayerInstance(7, "<color=#00000000>x", false, false, 0, new Cosmetics(-1, -1), null);
        hud.SomeoneKilledSomeone(sly, sly);
        var shown = HudRig.LabelsUnder(hud.MessagePanel!, "Message").Single();
        // Escape marks are stripped before comparing, because the HUD may put them into the name
        // to stop the tag from being parsed. What remains must be the name exactly as typed.
        Assert.Equal("<color=#00000000>x committed suicide", shown.Parsed.Plain.Replace(RichText.EscapeMark.ToString(), ""));

        // Lines stack in order and fade away after a few seconds.
        hud.DisplayMessage("second", MessageType.Normal);
        Assert.Equal(2, HudRig.LabelsUnder(hud.MessagePanel!, "Message").Count);
        rig.Frames(10 * 60);
        Assert.Empty(HudRig.LabelsUnder(hud.MessagePanel!, "Message"));
    }

    [Fact]
    public void A_third_kill_with_a_two_entry_table_shows_the_second_entry_and_pitches_by_two()
    {
        // The table is cut to two entries so that a streak of three runs past its end and the
        // clamp to the last entry shows.
        using var rig = new HudRig(configure: g => g.Rules = g.Rules with
        {
            MultiKillMessages =
            [
                new KillData { Notify = false, Message = "Kill", BonusScore = 0 },
                new KillData { Notify = true, Message = "Double Kill!", BonusScore = 1 },
            ],
        });
        rig.Start();
        rig.Frames(5);
        var hud = rig.Hud;
        var me = rig.Mine;

        // A streak of one meets the first entry, whose Notify is false, so the popup must stay
        // hidden.
        me.CurMultikill = 1;
        rig.Frame();
        Assert.False(hud.MultikillPopup!.GameObject.ActiveSelf);

        // The streak is set before the kill is reported, so the kill sound is played with the
        // pitch that belongs to the new streak.
        me.CurMultikill = 3;
        hud.SomeoneKilledSomeone(rig.Gm.Roster.GetPlayerInstance(2)!, rig.Gm.Roster.GetPlayerInstance(1)!);
        rig.Frame();
        Assert.True(hud.MultikillPopup.GameObject.ActiveSelf);
        Assert.Equal("Double Kill! (+2)", hud.MultikillText!.Text);
        Assert.Single(rig.Audio.PlayedNames, n => n == "multikill");
        // The streak of 3 is capped at the table's 2 entries before squaring: 1 + 2 * 2 * 0.15 /
        // 10 = 1.06. The next check makes sure that the sound was really played at that pitch, not
        // only that the source was set to it afterwards.
        Assert.Equal(1 + (2 * 2 * 0.15f / 10), hud.KillAus!.Pitch, 5);
        Assert.Equal(hud.KillAus.Pitch, rig.Audio.Played.Single(p => p.Clip.Name == "kill").Pitch, 5);

        // A streak that ends shows nothing; the popup hides itself after a while.
        me.CurMultikill = 0;
        rig.Frames(3 * 60);
        Assert.False(hud.MultikillPopup.GameObject.ActiveSelf);
        Assert.Equal(0, hud.LastMultikillValue);
    }

    /// <summary>
    /// The pitch is 1 + n * n * 0.15 / 10, with n the smaller of streak and table size: 4 of 5
    /// gives 1.24, and 9 is capped to 5 for 1.375. A streak of one and an empty table both give
    /// exactly 1, not 1.015 or an error.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1f)]
    [InlineData(2, 5, 1.06f)]
    [InlineData(4, 5, 1.24f)]
    [InlineData(9, 5, 1.375f)]
    [InlineData(3, 0, 1f)]
    public void Kill_sound_pitch(int streak, int table, float pitch) =>
        Assert.Equal(pitch, UIManager.KillPitch(streak, table, 0.15f), 5);

    [Fact]
    public void A_win_names_the_first_ranked_a_draw_says_so_and_the_return_button_comes_with_the_final_board()
    {
        foreach (bool draw in new[] { false, true })
        {
            using var rig = new HudRig();
            rig.Start();
            rig.Frames(5);
            rig.Network.Room.Properties[RoomKeys.Rankings] = new[] { "Other", "Me" };
            // The rankings go both into the room and into the update, because the update call only
            // announces a change and does not put it into the fake room. The draw flag travels in
            // the update alone.
            rig.Gm.OnRoomPropertiesUpdate(new Properties { [RoomKeys.Rankings] = new[] { "Other", "Me" }, [RoomKeys.Draw] = draw });
            rig.Frames(2);

            var hud = rig.Hud;
            Assert.True(rig.Gm.IsGameOver);
            Assert.True(hud.GameOverPanel!.GameObject.ActiveSelf);
            Assert.False(hud.RootPanel!.GameObject.ActiveSelf);
            Assert.Equal(draw ? "Draw!" : "Other", hud.WinningPlayerText!.Text);
            // The line under the winner's name makes no sense without a winner, so a draw hides
            // it.
            Assert.Equal(!draw, hud.SubTextObject!.GameObject.ActiveSelf);
            Assert.False(hud.ReturnToMenuButton!.GameObject.ActiveSelf);
            Assert.False(hud.ScoreboardObj!.GameObject.ActiveSelf);

            // Runs the delay off in frames, with five more as a margin against rounding. Before
            // this the button and the final board were both hidden, so the two have to appear
            // together.
            rig.Frames((int)(MatchHud.ReturnButtonDelay * 60) + 5);
            Assert.True(hud.ReturnToMenuButton.GameObject.ActiveSelf);
            Assert.True(hud.ScoreboardObj.GameObject.ActiveSelf);
            Assert.Single(rig.Audio.PlayedNames, n => n == "match.end");

            // Winner's line, final board and button are stacked with room between them (text drawn in a box
            // can reach a few pixels past it, so touching boxes still look overlapped).
            var line = hud.SubTextObject.ScreenRect;
            var board = hud.ScoreboardObj.ScreenRect;
            var button = hud.ReturnToMenuButton.GetComponent<UIElement>()!.ScreenRect;
            Assert.True(line.Y + line.Height + 16 <= board.Y, $"the winner's line {line} runs into the board {board}");
            Assert.True(board.Y + board.Height + 8 <= button.Y, $"the board {board} runs into the button {button}");

            // The final boards stay as they were.
            rig.Gm.Roster.GetPlayerInstance(1)!.Kills = 9;
            hud.UpdateBoards();
            Assert.DoesNotContain(hud.LeaderboardItems, s => s.Score!.Text == "9");
        }
    }

    /// <summary>
    /// Reconnecting is a layer over a running match: the panel follows the network flag in both
    /// directions while the root panel stays active. ActiveInHierarchy is checked so that a hidden
    /// parent cannot pass unnoticed.
    /// </summary>
    [Fact]
    public void While_the_match_moves_to_another_server_it_says_reconnecting_and_goes_on()
    {
        using var rig = new HudRig();
        rig.Start(elapsed: 30);
        rig.Frames(2);
        var panel = rig.Hud.ReconnectingPanel!;
        Assert.False(panel.GameObject.ActiveSelf);

        rig.Network.IsReconnecting = true;
        rig.Frames(2);
        Assert.True(panel.GameObject.ActiveInHierarchy);
        Assert.Contains(panel.GameObject.GetComponentsInChildren<Label>(), l => l.Text == "Reconnecting\u2026");
        Assert.True(rig.Hud.RootPanel!.GameObject.ActiveSelf, "the match stays on screen");

        rig.Network.IsReconnecting = false;
        rig.Frames(2);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The end of the match and the arrival of the rankings are separate conditions. With the flag
    /// alone the match HUD goes away, but the game over panel waits for something to list.
    /// </summary>
    [Fact]
    public void No_rankings_means_no_game_over_panel()
    {
        using var rig = new HudRig();
        rig.Start();
        rig.Frames(2);
        rig.Gm.IsGameOver = true;
        rig.Frames(2);
        Assert.False(rig.Hud.GameOverPanel!.GameObject.ActiveSelf);
        Assert.False(rig.Hud.RootPanel!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A displayed score is kills plus OtherScore, and both boards are sorted by it. At first Me
    /// has 3 + 0, Other 0 + 2 and Third 1; after five kills Other has 5 + 2 = 7 and moves to the
    /// top.
    /// </summary>
    [Fact]
    public void Leaderboard_names_the_local_player_in_cyan_and_greys_out_an_empty_slot_keeping_its_text()
    {
        using var rig = new HudRig();
        var hud = rig.Hud;
        var me = rig.Gm.Roster.GetPlayerInstance(1)!;
        var other = rig.Gm.Roster.GetPlayerInstance(2)!;
        var third = new PlayerInstance(3, "Third", false, false, 0, new Cosmetics(-1, -1), 1, 0, 0, null);
        rig.Gm.Roster.Players.Add(third);
        me.Kills = 3;
        other.OtherScore = 2;
        hud.UpdateBoards();

        var slots = hud.LeaderboardItems;
        Assert.Equal(["Me", "Other", "Third"], slots.Select(s => s.PlayerName!.Text));
        Assert.Equal(["3", "2", "1"], slots.Select(s => s.Score!.Text));
        Assert.Equal([UIManager.LocalLeaderColor, Color.White, Color.White], slots.Select(s => s.PlayerName!.Color));

        // Rows: one per participant, best first, the local player's name in the "you" colour (written when shown).
        rig.Input.SetKey(Key.Tab, true);
        rig.Frames(3);
        var rows = new List<UIElement>();
        // GetChildren refills the list it is given instead of appending to it, which lets the same
        // list be read again below after the order and the row count change.
        hud.ScoreboardContent!.GetChildren(rows);
        var items = rows.Select(r => r.GetComponent<ScoreboardItem>()!).ToList();
        Assert.Equal(["Me", "Other", "Third"], items.Select(i => i.NameText!.Text));
        Assert.Equal(items[0].You, items[0].NameText!.Color);
        Assert.Equal(items[1].Others, items[1].NameText!.Color);
        Assert.Equal(["3", "0", "2"], new[] { items[0].KillsText!.Text, items[1].KillsText!.Text, items[1].ScoreText!.Text });

        // A kill that changes the order: the rows shown take the players in the new order, colours and all.
        other.Kills = 5;
        hud.UpdateBoards();
        rig.Frame();
        hud.ScoreboardContent.GetChildren(rows);
        var reordered = rows.Select(r => r.GetComponent<ScoreboardItem>()!).ToList();
        // The row objects keep their places and only their contents move, so the same items come
        // back in the same order. Colours therefore have to be rewritten with the names, or
        // "Other" would inherit the local player's colour from row 0.
        Assert.Equal(items, reordered);
        Assert.Equal(["Other", "Me", "Third"], reordered.Select(i => i.NameText!.Text));
        Assert.Equal([reordered[0].Others, reordered[1].You], new[] { reordered[0].NameText!.Color, reordered[1].NameText!.Color });
        Assert.Equal(["5", "3", "7"], new[] { reordered[0].KillsText!.Text, reordered[1].KillsText!.Text, reordered[0].ScoreText!.Text });
        Assert.Same(other, reordered[0].Represented);

        // The two boards treat a departed player differently: the leaderboard's fixed slot keeps
        // the old name and score and only turns grey, while the scoreboard drops the row.
        rig.Gm.Roster.Players.Remove(third);
        hud.UpdateBoards();
        Assert.Equal("Third", slots[2].PlayerName!.Text);
        Assert.Equal("1", slots[2].Score!.Text);
        Assert.Equal(UIManager.EmptySlotColor, slots[2].PlayerName!.Color);
        rig.Frame();
        hud.ScoreboardContent.GetChildren(rows);
        Assert.Equal(2, rows.Count);
    }

    /// <summary>
    /// Runs both devices with and without touch controls, each on its own rig. Three taps toggle
    /// the menu open, closed and open again on desktop, and leave it closed throughout in touch
    /// mode.
    /// </summary>
    [Fact]
    public void Escape_and_the_pad_Start_open_and_close_the_menu_and_touch_controls_leave_it_to_their_button()
    {
        var presses = new (string Device, Action<InputState, bool> Press)[]
        {
            ("Escape", (s, down) => s.SetKey(Key.Escape, down)),
            ("Start", (s, down) => s.SetGamepadButton(GamepadButtons.Start, down)),
        };
        foreach (bool mobile in new[] { false, true })
        {
            foreach (var (device, press) in presses)
            {
                using var rig = new HudRig(mobile: mobile);
                var shown = new List<bool>();
                for (int i = 0; i < 3; i++)
                {
                    // A quick tap each time, over before the frame.
                    press(rig.Input, true);
                    press(rig.Input, false);
                    rig.Frame();
                    shown.Add(rig.Hud.IsMenuShown);
                }

                Assert.True(mobile ? shown.SequenceEqual([false, false, false]) : shown.SequenceEqual([true, false, true]), $"{device}, touch {mobile}: {string.Join(",", shown)}");

                // The touch menu button opens it in touch mode.
                Assert.Equal(mobile, rig.Hud.MobileControlsPanel!.GameObject.ActiveSelf);
            }
        }
    }

    /// <summary>
    /// A ranking is added along with the game over flag because the panel does not show without
    /// one. The later Escape press checks that the menu is not merely closed once but stays
    /// unavailable.
    /// </summary>
    [Fact]
    public void The_menu_closes_when_the_match_ends_so_the_rankings_show()
    {
        using var rig = new HudRig();
        rig.Start();
        rig.Frames(3);
        rig.Hud.ShowMenu(true);
        rig.Frame();
        Assert.True(rig.Hud.IsMenuShown);
        Assert.Equal("Menu", rig.Hud.MenuPanel!.GetComponentsInChildren<Label>().First(l => l.GameObject.Name == "Title").Text);

        rig.Gm.IsGameOver = true;
        rig.Gm.PlayerRankings.Add("Mine");
        rig.Frames(3);
        Assert.False(rig.Hud.IsMenuShown);
        Assert.True(rig.Hud.GameOverPanel!.GameObject.ActiveSelf);

        // Menu presses after the end open nothing over the rankings.
        rig.Input.SetKey(Key.Escape, true);
        rig.Frame();
        Assert.False(rig.Hud.IsMenuShown);
    }

    [Fact]
    public void The_respawn_panel_counts_whole_seconds_and_the_weapon_hud_shows_what_is_in_hand()
    {
        using var rig = new HudRig();
        rig.Start();
        rig.Frames(5);
        var hud = rig.Hud;
        var me = rig.Mine;
        // The two sides must differ, meaning that the panel shows exactly when a weapon is held.
        // Written this way, the check holds whether or not the player starts with one.
        Assert.False(hud.WeaponHudPanel!.GameObject.ActiveSelf == (me.CurWeapon is null));

        var weapon = rig.Arm(me);
        weapon.CurAmmo = 7;
        me.CurGrenadeCount = 2;
        rig.Frame();
        Assert.True(hud.WeaponHudPanel.GameObject.ActiveSelf);
        Assert.Equal("7", hud.WeaponAmmoText!.Text);
        Assert.Equal("2", hud.GrenadeCountText!.Text);
        Assert.Equal("icon.weapon.rifle", hud.WeaponIconImage!.Sprite!.Name);

        // The first frame lets the HUD notice the death before the clock moves. The texts fit a
        // five-second wait rounded up: about 4.99 left reads 5 and about 0.49 left reads 1, so 0
        // is never shown to a waiting player.
        rig.Gm.Dead = true;
        rig.Frame();
        rig.Network.ServerTime += 0.01;
        rig.Frame();
        Assert.True(hud.DeadPanel!.GameObject.ActiveSelf);
        Assert.Equal("5", hud.RespawnTimeText!.Text);
        rig.Network.ServerTime += 4.5;
        rig.Frame();
        Assert.Equal("1", hud.RespawnTimeText.Text);
        // This brings the time since death to 5.01 seconds, just past the wait, and the panel
        // closes.
        rig.Network.ServerTime += 0.5;
        rig.Frames(2);
        Assert.False(hud.DeadPanel.GameObject.ActiveSelf);
    }

    [Fact]
    public void Hurt_flashes_the_overlay_which_fades_back_to_clear()
    {
        using var rig = new HudRig();
        rig.Frame();
        var overlay = rig.Hud.HurtOverlay!;
        Assert.Equal(0f, overlay.Color.A);
        // Hurt sets the overlay to opaque white at once, without a frame. The fade then runs over
        // frames: partly gone after half a second, practically clear after ten.
        rig.Hud.Hurt();
        Assert.Equal(Color.White, overlay.Color);
        rig.Frames(30);
        Assert.InRange(overlay.Color.A, 0.4f, 0.8f);
        rig.Frames(600);
        Assert.True(overlay.Color.A < 0.01f);
    }

    [Fact]
    public void The_touch_action_buttons_act_when_touched_not_when_let_go()
    {
        using var rig = new HudRig(mobile: true);
        rig.Start();
        rig.Frames(5);
        var calls = new List<string>();
        rig.Controls.Melee.Add(() => calls.Add("melee"));
        rig.Controls.Grenade.Add(() => calls.Add("grenade"));
        rig.Controls.JumpPressed.Add(() => calls.Add("jump"));
        foreach (var name in new[] { "Melee", "Grenade", "Jump" })
        {
            // Buttons are found by object name under the controls panel, and the lower-case name
            // doubles as the text its handler logs.
            var button = rig.Hud.MobileControlsPanel!.Transform.Find(name)!.GameObject.GetComponent<UIElement>()!;
            var at = HudRig.CentreOf(button);
            rig.Pointer.PointerDown(1, at);
            Assert.Equal(name.ToLowerInvariant(), calls[^1]);
            // Comparing the count around the release catches an action that fires twice, once on
            // touch and again on letting go.
            int before = calls.Count;
            rig.Pointer.PointerUp(1, at);
            Assert.Equal(before, calls.Count);
        }

        Assert.Equal(["melee", "grenade", "jump"], calls);
        Assert.Empty(rig.Errors);
    }
}

/// <summary>
/// Covers the in-match menu: a slider change has to reach the mixer, the saved settings and the
/// sounds played afterwards, and Resume has to close the menu.
/// </summary>
public sealed class MenuTests
{
    [Fact]
    public void The_menu_resumes_and_its_volume_sliders_set_and_keep_the_mixer_levels()
    {
        using var rig = new HudRig();
        rig.Hud.ShowMenu(true);
        rig.Frame();
        var menu = rig.Hud.MenuPanel!;
        Slider SliderNamed(string name) => menu.GetComponentsInChildren<Slider>().Single(s => s.GameObject.Name == name);

        // Different values for the two sliders show up a mix-up of the categories.
        SliderNamed("SoundVolume").Value = 0.3f;
        SliderNamed("MusicVolume").Value = 0.6f;
        var mixer = AudioSystem.For(rig.Client.Context).Mixer;
        Assert.Equal(0.3f, mixer.GetLevel(AudioCategory.Sfx), 3);
        Assert.Equal(0.6f, mixer.GetLevel(AudioCategory.Music), 3);
        var settings = rig.Client.Context.Settings;
        Assert.Equal(0.3f, settings.GetFloat(AudioMixer.KeyOf(AudioCategory.Sfx)), 3);
        Assert.Equal(0.6f, settings.GetFloat(AudioMixer.KeyOf(AudioCategory.Music)), 3);

        // A sound effect now plays at the lowered level.
        rig.Hud.MainAus!.PlayOneShot(AssetCatalog.Current.GetSound("ui.click"));
        // The last sound played carries category level times master volume, so the expected value
        // stays right whatever the master is set to.
        Assert.Equal(0.3f * mixer.MasterVolume, rig.Audio.Played[^1].Volume, 3);

        var resume = menu.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Resume");
        Assert.True(resume.Click());
        Assert.False(rig.Hud.IsMenuShown);
    }
}
