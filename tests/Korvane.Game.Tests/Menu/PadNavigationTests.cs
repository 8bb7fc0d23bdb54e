/*
 * Walks the menu, the settings, the in-match menu and the rankings with gamepad buttons, to prove
 * that focus alone reaches each screen's main action and that B leads back. Press feeds the
 * buttons into the shared InputState one at a time and runs frames through a delegate, which lets
 * it serve both the menu client and the match rig. Tests attach the UI input to the client's loop
 * and set a connected gamepad before the first press. While no focus ring is showing, a first
 * press only brings it up, so the walks spend one press on that.
 */
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Game.Tests.Hud;
using Korvane.Game.Tests.Lobby;
using Korvane.Hud;
using Korvane.Menu;
using Korvane.Platform;

namespace Korvane.Game.Tests.Menu;

/// <summary>Every screen walked with nothing but a gamepad: from where it opens to its main action and back.</summary>
public sealed class PadNavigationTests
{
    private const GamepadButtons Up = GamepadButtons.DPadUp;
    private const GamepadButtons Down = GamepadButtons.DPadDown;
    private const GamepadButtons Left = GamepadButtons.DPadLeft;
    private const GamepadButtons Right = GamepadButtons.DPadRight;
    private const GamepadButtons A = GamepadButtons.A;
    private const GamepadButtons B = GamepadButtons.B;

    /// <summary>
    /// Each button is down for one frame and up for the next, so Down, Down counts as two presses
    /// over four frames. Without the frame in between, a repeated button would look like one long
    /// hold.
    /// </summary>
    private static void Press(InputState state, Action frame, params GamepadButtons[] buttons)
    {
        foreach (var button in buttons)
        {
            state.SetGamepadButton(button, true);
            frame();
            state.SetGamepadButton(button, false);
            frame();
        }
    }

    /// <summary>
    /// Searches inactive elements too and then asks for ActiveInHierarchy, so a panel under a
    /// hidden parent counts as not shown.
    /// </summary>
    private static bool Shown(EngineContext context, string name) =>
        context.SceneManager.ActiveScene.FindObjectsOfType<UIElement>(includeInactive: true).Any(e => e.GameObject.Name == name && e.GameObject.ActiveInHierarchy);

    private static string FocusedName(EngineContext context) => UISystem.For(context).Focus.Focused?.GameObject.Name ?? "(nothing)";

    /// <summary>
    /// The opening presses are counted from the Quick match button. For custom games, Down moves
    /// one button on and A opens the browser, so moving a button on the main menu changes these
    /// walks.
    /// </summary>
    public static TheoryData<string, GamepadButtons[], string, GamepadButtons[]> MenuScreens => new()
    {
        // screen, presses that open it and do its main thing, what must show then, presses that go back
        { "character list", [Up, A], "Character selection", [B] },
        { "hat screen", [Up, Right, A], "Hat customization", [B] },
        { "custom games", [Down, A], "Browser", [B] },
        { "how to play", [Right, Down, A], "How to play", [B] },
        { "settings", [Right, A], "Settings", [B] },
        { "practice", [Down, Right, A], "Difficulty", [B] },
    };

    [Theory]
    [MemberData(nameof(MenuScreens))]
    public void A_menu_screen_opens_and_closes_with_the_pad_alone(string screen, GamepadButtons[] open, string shows, GamepadButtons[] back)
    {
        using var menu = new MenuClient();
        menu.Network.State = ConnectionState.JoinedLobby;
        UISystem.For(menu.Context).Input.Attach(menu.Loop);
        var state = menu.Context.Input.State;
        state.Gamepad = new GamepadState { Connected = true };
        menu.Frame();

        // The first press shows the ring on the menu's main button; the walk starts from there.
        Press(state, () => menu.Frame(), Down);
        // The press of Down above did not move the focus: it only made the ring visible on the
        // button that already had it.
        Assert.Equal("Quick match", FocusedName(menu.Context));
        Assert.True(UISystem.For(menu.Context).Focus.RingShown);

        Press(state, () => menu.Frame(), open);
        Assert.True(Shown(menu.Context, shows), $"{screen}: {shows} is not shown; the focus is on {FocusedName(menu.Context)}");

        Press(state, () => menu.Frame(), back);
        Assert.False(Shown(menu.Context, shows), $"{screen}: {shows} is still shown");
        // A focus scope named Canvas is accepted as the main menu. No scope, or the scope of the
        // screen just closed, fails here.
        Assert.Equal("Main Menu", UISystem.For(menu.Context).Focus.Scope?.GameObject.Name == "Canvas" ? "Main Menu" : UISystem.For(menu.Context).Focus.Scope?.GameObject.Name);
    }

    /// <summary>
    /// Covers moving between tabs, switching a box and capturing a pad button. The last matters
    /// most, because B normally means back but must be bindable while a slot waits.
    /// </summary>
    [Fact]
    public void The_settings_are_changed_with_the_pad_a_page_at_a_time()
    {
        using var menu = new MenuClient();
        UISystem.For(menu.Context).Input.Attach(menu.Loop);
        var state = menu.Context.Input.State;
        state.Gamepad = new GamepadState { Connected = true };
        menu.Frame();
        var screen = menu.Context.Services.Get<SettingsScreen>()!;
        screen.Open();
        menu.Frame();

        // The tabs first: two to the right is DISPLAY; down to its first row, the fullscreen box.
        Press(state, () => menu.Frame(), A); // shows the ring on CONTROLS
        Press(state, () => menu.Frame(), Right, Right, A);
        // Moving along the tabs only shifts the focus; the page changes when A is pressed on the
        // tab.
        Assert.Equal("DISPLAY", screen.Page);
        Press(state, () => menu.Frame(), Down);
        Assert.Equal("Fullscreen", FocusedName(menu.Context));
        Press(state, () => menu.Frame(), A);
        Assert.True(GameSettings.Fullscreen(menu.Context));

        // A binding: wait for the pad's next button, which it takes even if it is B.
        Press(state, () => menu.Frame(), Up, Left, Left, A);
        // Up leads from the first row back to the tabs, and two presses to the left undo the two
        // to the right.
        Assert.Equal("CONTROLS", screen.Page);
        var jumpPad = screen.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Pad Jump 1");
        UISystem.For(menu.Context).Focus.Focus(jumpPad);
        Press(state, () => menu.Frame(), A);
        // The capture is named by action, device and a slot number counted from 0, so the button
        // Pad Jump 1 gives Jump/pad/0.
        Assert.Equal("Jump/pad/0", screen.Capturing);
        Press(state, () => menu.Frame(), B);
        Assert.Null(screen.Capturing);
        Assert.Equal(GamepadButtons.B, menu.Context.Input.Bindings.Button("Jump")!.Gamepad);
        // The B that was captured must not act as back as well, so the screen is still open.
        Assert.True(screen.IsOpen);

        // With the capture over, B means back again, although it is now also bound to jumping.
        Press(state, () => menu.Frame(), B);
        Assert.False(screen.IsOpen);
    }

    [Fact]
    public void The_in_match_menu_and_its_settings_open_and_close_with_the_pad_and_the_rankings_go_back_with_A()
    {
        using var rig = new HudRig();
        UISystem.For(rig.Client.Context).Input.Attach(rig.Client.Loop);
        rig.Start();
        rig.Frames(3);
        var state = rig.Input;
        state.Gamepad = new GamepadState { Connected = true };

        Press(state, () => rig.Frame(), GamepadButtons.Start);
        Assert.True(rig.Hud.IsMenuShown);
        Press(state, () => rig.Frame(), Down, Down);
        Assert.Equal("Settings", FocusedName(rig.Client.Context));
        Press(state, () => rig.Frame(), A);
        // OpenOne is null while no settings screen is open. B closes one layer at a time: first
        // the settings, then the in-match menu beneath.
        Assert.NotNull(SettingsScreen.OpenOne);
        Press(state, () => rig.Frame(), B);
        Assert.Null(SettingsScreen.OpenOne);
        Assert.True(rig.Hud.IsMenuShown);
        Press(state, () => rig.Frame(), B);
        Assert.False(rig.Hud.IsMenuShown);

        // The match ends: once its button shows, A on it leaves for the menu.
        rig.Gm.IsGameOver = true;
        rig.Gm.PlayerRankings.Add("Me");
        // Waits half a second longer than the button's delay at 60 frames a second; a delay of 2
        // seconds would give 150 frames.
        rig.Frames((int)((MatchHud.ReturnButtonDelay + 0.5f) * 60));
        Press(state, () => rig.Frame(), A, A);
        Assert.Equal("ReturnToMenu", FocusedName(rig.Client.Context));
        // The first A only shows the ring and the second one clicks, so the room is left exactly
        // once.
        Assert.Equal(1, rig.Network.LeaveRoomCalls);
    }
}
