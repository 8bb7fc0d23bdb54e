using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Game.Tests.Hud;
using Korvane.Game.Tests.Lobby;
using Korvane.Hud;
using Korvane.Lobby;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Game.Tests.Menu;

/// <summary>
/// The menus and the HUD laid out at every window shape the game is played in, with a 24-character
/// name: no control or HUD box over another, none past the window's edge (the layout model's check;
/// the window test photographs the same screens).
/// </summary>
public sealed class ScreenShapeTests
{
    private const string LongName = "Alexandria_Longname_24ch";

    /// <summary>16:9 twice, 4:3 twice, 9:16 and 2:3 portrait, 21:9 wide.</summary>
    public static TheoryData<int, int> Shapes => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 800, 600 }, { 720, 1280 }, { 720, 1080 }, { 2560, 1080 } };

    private static void AssertFits(EngineContext context, int width, int height, string what, int fewestBoxes = 4)
    {
        // Where the camera may put the own character counts too: no touch button or stick over it.
        var screen = new Vector2(width, height);
        var report = UILayoutCheck.Find(context, screen, CameraController.CharacterPlacesOnScreen(context, screen));
        Assert.True(report.Boxes.Count >= fewestBoxes, $"{what} at {width}x{height}: only {report.Boxes.Count} boxes were found");
        Assert.True(report.Problems.Count == 0, $"{what} at {width}x{height}:\n{string.Join('\n', report.Problems)}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_main_menu_and_every_settings_page_fit(int width, int height)
    {
        foreach (string scene in new[] { MainMenuScene.Name, "Settings", "Settings:sound", "Settings:display", "Settings:gameplay" })
        {
            using var menu = new MenuClient(settings: s => s.SetString(SampleMainMenu.NameKey, LongName));
            menu.Network.State = ConnectionState.JoinedLobby;
            menu.Context.Input.State.ScreenSize = new Vector2(width, height);
            if (scene != MainMenuScene.Name)
            {
                menu.Context.SceneManager.LoadScene(scene);
            }

            menu.Run(0.2);
            AssertFits(menu.Context, width, height, scene);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_playing_hud_fits_with_keyboard_and_with_touch_controls(int width, int height)
    {
        foreach (bool touch in new[] { false, true })
        {
            using var rig = new HudRig(mobile: touch);
            rig.Input.ScreenSize = new Vector2(width, height);
            rig.Gm.Roster.GetPlayerInstance(1)!.PlayerName = LongName;
            rig.Start();
            rig.Frames(5);

            // Chat lines under the kill feed, as many as it shows.
            var chat = rig.Client.Context.SceneManager.ActiveScene.FindObjectsOfType<MatchChat>().Single();
            for (int i = 0; i < MatchChat.FeedLines; i++)
            {
                chat.Notice($"{LongName}: a line of chat number {i}");
            }

            rig.Frames(2);
            Assert.True(rig.Camera.CamWidth > 0, "the camera has no view");
            AssertFits(rig.Client.Context, width, height, touch ? "touch hud" : "hud");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_rankings_fit_with_a_long_winner_name(int width, int height)
    {
        using var rig = new HudRig();
        rig.Input.ScreenSize = new Vector2(width, height);
        rig.Gm.Roster.GetPlayerInstance(1)!.PlayerName = LongName;
        rig.Start();
        rig.Frames(3);
        rig.Gm.IsGameOver = true;
        rig.Gm.PlayerRankings.Add(LongName);
        rig.Frames((int)((MatchHud.ReturnButtonDelay + 0.5f) * 60));
        var winner = rig.Hud.WinningPlayerText!;
        Assert.StartsWith("Alexandria", winner.Text, StringComparison.Ordinal);
        AssertFits(rig.Client.Context, width, height, "rankings", fewestBoxes: 1);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_settings_screen_is_laid_out_for_the_window_not_drawn_smaller_and_every_row_is_reached_by_the_pad(int width, int height)
    {
        using var menu = new MenuClient();
        UISystem.For(menu.Context).Input.Attach(menu.Loop);
        var state = menu.Context.Input.State;
        state.ScreenSize = new Vector2(width, height);
        state.Gamepad = new GamepadState { Connected = true };
        menu.Frame();
        var screen = menu.Context.Services.Get<SettingsScreen>()!;
        screen.Open();
        menu.Run(0.1);

        // Drawn at its own size, its text as large as everywhere else; stacked in a portrait window.
        var canvas = screen.GetComponent<UIElement>()!.Canvas!;
        foreach (var element in screen.GetComponentsInChildren<UIElement>())
        {
            Assert.True(MathF.Abs(element.ScaleInCanvas - 1f) < 0.001f, $"{UILayoutCheck.PathOf(element)} is drawn at {element.ScaleInCanvas:P0}");
        }

        Assert.Equal(canvas.Size.X < SettingsScreen.NarrowWidth + 16f, screen.Stacked);

        // Down from the first tab to the last slot of the controls page: the list scrolls to each focused row.
        var focus = UISystem.For(menu.Context).Focus;
        var view = screen.GetComponentsInChildren<ScrollList>().Single(l => l.GameObject.Name == "CONTROLS");
        void Press(GamepadButtons b)
        {
            state.SetGamepadButton(b, true);
            menu.Frame();
            state.SetGamepadButton(b, false);
            menu.Frame();
        }

        Press(GamepadButtons.DPadDown);
        for (int i = 0; i < 80 && focus.Focused?.GameObject.Name != "Keys Chat 1"; i++)
        {
            Press(GamepadButtons.DPadDown);
            if (focus.Focused?.GetComponentInParent<ScrollList>() != view)
            {
                continue;
            }

            var shown = view.GetComponent<UIElement>()!.Rect;
            var at = focus.Focused!.Element!.Rect;
            Assert.True(at.Y >= shown.Y - 1f && at.Y + at.Height <= shown.Y + shown.Height + 1f,
                $"{focus.Focused.GameObject.Name} is focused but scrolled out of view at {width}x{height}");
        }

        Assert.Equal("Keys Chat 1", focus.Focused?.GameObject.Name);
        Assert.True(view.MaxScroll <= 0f || view.ScrollOffset > 0f, "the list did not scroll");
    }
}
