/*
 * Feeds simulated touches, keys, mouse buttons and gamepad states into a HudRig and checks what
 * the controls report and what the local character does with it. Input is set first and frames are
 * run afterwards, because the outputs change only while the frame loop runs. Values pass from
 * stick to controls to character, possibly a frame later at each stage, which is why many checks
 * wait for two or three frames. Touch tests begin with Touch and place the finger with Deflected.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Game.Tests.Hud;
using Korvane.Player;

namespace Korvane.Game.Tests.Player;

public sealed class ControlsTests
{
    /// <summary>
    /// Down, move and up must carry the same id to count as one finger.
    /// </summary>
    private const int Finger = 3;

    /// <summary>Screen pixels per canvas unit of the rig's 1280x720 screen.</summary>
    private static float Scale(HudRig rig) => rig.Hud.RootPanel!.Canvas!.ScaleFactor;

    /// <summary>A touch rig with the match running, so the playing HUD and its sticks are shown.</summary>
    private static HudRig Touch()
    {
        var rig = new HudRig(mobile: true);
        rig.Start();
        rig.Frames(5);
        // Stops here if the stick is hidden, rather than letting a later check fail for a less
        // obvious reason.
        Assert.True(rig.Controls.MoveStick!.IsActiveAndEnabled);
        return rig;
    }

    /// <summary>
    /// Gives the screen point that pushes the stick to (x, y), where 1 is its full travel. The
    /// travel is in canvas units, hence the scale to pixels, and y is negated because screen y
    /// grows downwards while up on the stick is positive. With a travel of 100 and a scale of 2,
    /// (0.3, 0) lies 60 pixels right of the centre.
    /// </summary>
    private static Vector2 Deflected(HudRig rig, Joystick stick, float x, float y) =>
        HudRig.CentreOf(stick.TouchArea!) + (new Vector2(x, -y) * stick.Restriction * Scale(rig));

    [Fact]
    public void A_touch_move_stick_at_three_tenths_moves_at_three_tenths_with_a_whole_raw_value()
    {
        using var rig = Touch();
        var stick = rig.Controls.MoveStick!;
        Assert.True(rig.Controls.MobileControls);

        // The stick and the controls update in no fixed order, so the controls may read the stick a frame late.
        rig.Pointer.PointerDown(Finger, Deflected(rig, stick, 0.3f, 0));
        rig.Frames(2);

        Assert.Equal(0.3f, rig.Controls.Horizontal, 3);
        Assert.Equal(1f, rig.Controls.HorizontalRaw);
        Assert.Equal(0f, rig.Controls.Vertical, 3);
        Assert.Equal(0f, rig.Controls.VerticalRaw);

        // Beyond the stick's travel the knob stops at its edge; the left side reads negative.
        rig.Pointer.PointerMove(Finger, Deflected(rig, stick, -3f, 0));
        rig.Frames(2);
        Assert.Equal(-1f, rig.Controls.Horizontal, 3);
        Assert.Equal(-1f, rig.Controls.HorizontalRaw);
        Assert.Equal(1f, stick.Progress, 3);

        // The local character walks with the smoothed touch value, not the raw one.
        rig.Pointer.PointerMove(Finger, Deflected(rig, stick, 0.3f, 0));
        // One frame more than the controls were given, since the character reads its input from
        // them in turn.
        rig.Frames(3);
        Assert.Equal(0.3f, rig.Mine.XInput, 3);
    }

    [Fact]
    public void The_shoot_stick_fires_only_while_held_past_the_threshold()
    {
        using var rig = Touch();
        var controls = rig.Controls;
        var stick = controls.ShootStick!;
        // The knob must stay out after release, so that the check below shows firing depends on
        // the finger and not on the deflection alone.
        stick.SnapsBack = false;
        float below = controls.ShootingThreshold - 0.1f, past = controls.ShootingThreshold + 0.1f;

        rig.Pointer.PointerDown(Finger, Deflected(rig, stick, below, 0));
        rig.Frame();
        Assert.False(controls.Shoot);

        rig.Pointer.PointerMove(Finger, Deflected(rig, stick, 0, past));
        rig.Frames(2);
        Assert.True(controls.Shoot);
        Assert.Equal(past, controls.AimY, 3);

        // Let go without snapping back: the knob keeps its deflection (and the aim), but the fire stops.
        rig.Pointer.PointerUp(Finger, Deflected(rig, stick, 0, past));
        rig.Frame();
        Assert.False(controls.Shoot);
        Assert.Equal(past, stick.Progress, 3);
        Assert.Equal(past, controls.AimY, 3);

        // A stick that snaps back is centred again.
        stick.SnapsBack = true;
        // Changing the setting is enough: the knob returns on the next frame without a new touch.
        rig.Frame();
        Assert.Equal(0f, stick.Progress);
    }

    [Fact]
    public void Shoot_is_worked_out_after_the_frame_updates_so_the_character_reads_the_previous_frame()
    {
        using var rig = new HudRig();
        rig.Start();
        rig.Frame();

        rig.Input.SetMouseButton(0, true);
        rig.Frame();
        // The controls already report the shot, but the character ran earlier in this frame with
        // the old value and picks it up in the next one. Working Shoot out before the updates
        // would break the second check.
        Assert.True(rig.Controls.Shoot);
        Assert.False(rig.Mine.Shooting);
        rig.Frame();
        Assert.True(rig.Mine.Shooting);
    }

    [Fact]
    public void Pushing_the_touch_move_stick_up_far_enough_jumps_every_frame()
    {
        using var rig = Touch();
        var controls = rig.Controls;
        int jumps = 0;
        controls.JumpPressed.Add(() => jumps++);
        var stick = controls.MoveStick!;

        // Pushed far to the side but a tenth short of the height at which jumping starts.
        rig.Pointer.PointerDown(Finger, Deflected(rig, stick, 0.8f, controls.JumpingYStart - 0.1f));
        rig.Frames(3);
        Assert.Equal(0, jumps);

        rig.Pointer.PointerMove(Finger, Deflected(rig, stick, 0, 0.9f));
        rig.Frame();
        // Whether the frame just run saw the new stick position depends on the update order, so
        // its jump is not counted; the next three must give one each.
        jumps = 0;
        rig.Frames(3);
        Assert.Equal(3, jumps);

        // Far enough up but barely pushed: below the deflection threshold.
        rig.Pointer.PointerMove(Finger, Deflected(rig, stick, 0, controls.JumpingThreshold - 0.05f));
        rig.Frame();
        jumps = 0;
        rig.Frames(3);
        Assert.Equal(0, jumps);
        // The stick goes back to where it jumps, so that the zero below can only come from the
        // switch.
        rig.Pointer.PointerMove(Finger, Deflected(rig, stick, 0, 0.9f));
        rig.Frames(2);

        controls.EnableMoveStickJumping = false;
        jumps = 0;
        rig.Frames(2);
        Assert.Equal(0, jumps);
    }

    [Fact]
    public void Tab_shows_the_scoreboard_only_with_keyboard_and_mouse()
    {
        // Each kind of control gets its own rig, and the first is disposed before the second is
        // built.
        using (var rig = new HudRig())
        {
            rig.Input.SetKey(Key.Tab, true);
            rig.Frames(2);
            Assert.True(rig.Controls.ShowScoreboard);
            Assert.True(rig.Hud.ScoreboardObj!.GameObject.ActiveSelf);
            rig.Input.SetKey(Key.Tab, false);
            rig.Frames(2);
            Assert.False(rig.Hud.ScoreboardObj.GameObject.ActiveSelf);
        }

        using (var rig = Touch())
        {
            rig.Input.SetKey(Key.Tab, true);
            rig.Frames(2);
            Assert.False(rig.Controls.ShowScoreboard);
            Assert.False(rig.Hud.ScoreboardObj!.GameObject.ActiveSelf);

            // With touch the on-screen scoreboard button holds it.
            var button = rig.Hud.MobileControlsPanel!.Transform.Find("Scoreboard")!.GameObject.GetComponent<UIElement>()!;
            rig.Pointer.PointerDown(Finger, HudRig.CentreOf(button));
            rig.Frames(2);
            Assert.True(rig.Controls.ShowScoreboard);
            Assert.True(rig.Hud.ScoreboardObj.GameObject.ActiveSelf);
            rig.Pointer.PointerUp(Finger, HudRig.CentreOf(button));
            rig.Frames(2);
            Assert.False(rig.Controls.ShowScoreboard);
        }
    }

    public static TheoryData<string> Actions => new() { "move", "jump", "fire", "scoreboard" };

    [Theory]
    [MemberData(nameof(Actions))]
    public void A_gamepad_produces_the_same_outputs_as_the_keyboard_and_mouse(string action)
    {
        (float H, float Raw, int Jumps, bool Shoot, bool Board) Run(bool pad)
        {
            using var rig = new HudRig();
            int jumps = 0;
            rig.Controls.JumpPressed.Add(() => jumps++);
            // The gamepad is connected in both runs, so the keyboard run also shows that an idle
            // pad does not disturb the result.
            var state = new GamepadState { Connected = true };
            switch (action)
            {
                // In each pair the guarded case comes first; the plain one below it takes the
                // keyboard run.
                case "move" when pad: state = state with { LeftStick = new Vector2(1, 0) }; break;
                case "move": rig.Input.SetKey(Key.D, true); break;
                case "jump" when pad: state = state with { Buttons = GamepadButtons.A }; break;
                case "jump": rig.Input.SetKey(Key.Space, true); break;
                case "fire" when pad: state = state with { RightTrigger = 1 }; break;
                case "fire": rig.Input.SetMouseButton(0, true); break;
                case "scoreboard" when pad: state = state with { Buttons = GamepadButtons.Back }; break;
                case "scoreboard": rig.Input.SetKey(Key.Tab, true); break;
            }

            rig.Input.Gamepad = state;
            // Both runs last equally long, so the jump counts can be compared too, and a smoothed
            // Horizontal has time to settle.
            rig.Frames(30);
            return (rig.Controls.Horizontal, rig.Controls.HorizontalRaw, jumps, rig.Controls.Shoot, rig.Controls.ShowScoreboard);
        }

        var keyboard = Run(pad: false);
        var gamepad = Run(pad: true);
        Assert.Equal(keyboard, gamepad);
        // Two runs in which nothing happened would also be equal, so at least one output has to
        // differ from rest.
        Assert.NotEqual((0f, 0f, 0, false, false), keyboard);
    }

    [Fact]
    public void The_right_stick_aims_the_character_and_the_mouse_takes_over_when_it_moves()
    {
        using var rig = new HudRig();
        rig.Start();
        rig.Frames(2);
        var me = rig.Mine;

        rig.Input.Gamepad = new GamepadState { Connected = true, RightStick = new Vector2(0, 1) };
        rig.Frames(2);
        Assert.True(rig.Controls.GamepadAiming);
        var up = new Vector2(me.MousePos.X, me.MousePos.Y) - me.Transform.Position;
        Assert.True(up.Y > 1 && MathF.Abs(up.X) < 0.01f, $"aim offset {up}");

        // The stick is released as the pointer moves, so the aim has to pass from one device to
        // the other.
        rig.Input.Gamepad = new GamepadState { Connected = true };
        rig.Input.MousePosition = new Vector2(1200, 360);
        rig.Frames(2);
        Assert.False(rig.Controls.GamepadAiming);
        Assert.True(rig.Controls.MouseAiming);
        // The pointer near the right edge, half way down: far to the right of the character, about level.
        var offset = new Vector2(me.MousePos.X, me.MousePos.Y) - rig.Camera.Transform.Position;
        float halfWidth = rig.Camera.CamWidth / 2;
        // 1200 of 1280 pixels is 560 right of the centre, or 0.875 of the half width, which falls
        // between the two limits.
        Assert.InRange(offset.X, halfWidth * 0.8f, halfWidth);
        Assert.InRange(offset.Y, -1f, 1f);
    }

    [Fact]
    public void The_bindings_file_changes_a_button_and_keeps_the_others()
    {
        string json = File.ReadAllText(ContentFolder.File(ControlBindings.FileName)!);
        var bindings = InputBindings.FromJson(json);
        Assert.Equal(InputBindings.Default.Buttons.Count, bindings.Buttons.Count);
        // The file may add keys to a button but must keep the stock ones, and its gamepad buttons
        // must match exactly. Single fails on a name that is missing or listed twice.
        foreach (var stock in InputBindings.Default.Buttons)
        {
            var read = bindings.Buttons.Single(b => b.Name == stock.Name);
            Assert.True(stock.Keys.All(read.Keys.Contains), $"{stock.Name} lost a key");
            Assert.Equal(stock.Gamepad, read.Gamepad);
        }

        // The loop lets extra keys pass unnoticed, so this one is checked by itself.
        Assert.Contains(Key.F, bindings.Buttons.Single(b => b.Name == "Fire2").Keys);
    }
}
