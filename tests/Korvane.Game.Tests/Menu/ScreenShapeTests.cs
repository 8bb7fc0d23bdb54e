using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Game.Tests.Hud;
using Korvane.Game.Tests.Lobby;
using Korvane.Lobby;
using Korvane.Platform;

namespace Korvane.Game.Tests.Menu;

/// <summary>
/// The menus and the HUD laid out at every window shape the game is played in, with a 24-character
/// name: no control or HUD box over another, none past the window's edge (the layout model's check;
/// the window test photographs the same screens).
/// </summary>
public sealed class ScreenShapeTests
{
    private const string LongName = "Alexandria_Longname_24ch";

    public static TheoryData<int, int> Shapes => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 800, 600 }, { 720, 1280 } };

    private static void AssertFits(EngineContext context, int width, int height, string what)
    {
        var report = UILayoutCheck.Find(context, new Vector2(width, height));
        Assert.True(report.Boxes.Count > 3, $"{what} at {width}x{height}: only {report.Boxes.Count} boxes were found");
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
            AssertFits(rig.Client.Context, width, height, touch ? "touch hud" : "hud");
        }
    }
}
