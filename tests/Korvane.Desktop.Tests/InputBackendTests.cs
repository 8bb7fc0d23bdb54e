/*
 * Feeds hand-built XNA device states to InputBackend and checks what arrives in the engine's
 * InputState, with no window or device involved. Apply takes a whole snapshot of keyboard, mouse,
 * gamepad and touches per poll, while Events collects presses between polls and Drain hands them
 * to the state before Apply runs. The backend remembers the previous poll, which wheel and touch
 * movement are measured against, so tests of movement call Apply more than once on the same
 * backend.
 */
using Korvane.Desktop.Input;
using Korvane.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using NumericsVector2 = System.Numerics.Vector2;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Korvane.Desktop.Tests;

public class InputBackendTests
{
    private static readonly Point Screen = new(1280, 720);

    /// <summary>
    /// Builds a snapshot in which whatever is not named is zero or released. MouseState takes its
    /// buttons as left, middle, right, unlike the parameters here, so the order in the call
    /// matters.
    /// </summary>
    private static MouseState Mouse(int x = 0, int y = 0, int wheel = 0, bool left = false, bool right = false, bool middle = false) =>
        new(x, y, wheel, Pressed(left), Pressed(middle), Pressed(right), ButtonState.Released, ButtonState.Released);

    private static ButtonState Pressed(bool down) => down ? ButtonState.Pressed : ButtonState.Released;

    [Theory]
    [InlineData(XnaKeys.A, Key.A)]
    [InlineData(XnaKeys.Z, Key.Z)]
    [InlineData(XnaKeys.D0, Key.Digit0)]
    [InlineData(XnaKeys.D3, Key.Digit3)]
    [InlineData(XnaKeys.NumPad9, Key.Keypad9)]
    [InlineData(XnaKeys.F1, Key.F1)]
    [InlineData(XnaKeys.F12, Key.F12)]
    [InlineData(XnaKeys.Space, Key.Space)]
    [InlineData(XnaKeys.Back, Key.Backspace)]
    [InlineData(XnaKeys.Escape, Key.Escape)]
    [InlineData(XnaKeys.Tab, Key.Tab)]
    [InlineData(XnaKeys.Left, Key.Left)]
    [InlineData(XnaKeys.RightShift, Key.RightShift)]
    [InlineData(XnaKeys.OemMinus, Key.Minus)]
    [InlineData(XnaKeys.OemTilde, Key.Backquote)]
    [InlineData(XnaKeys.OemQuestion, Key.Slash)]
    public void Keys_map_to_the_engine_key_of_the_same_meaning(XnaKeys from, Key to)
    {
        var state = new InputState();

        new InputBackend().Apply(state, new KeyboardState(from), Mouse(), default, [], false, Screen);

        Assert.True(state.IsKeyHeld(to));
        // Counting over the whole enum shows that the key sets its own engine key and no other,
        // Key.None included.
        Assert.Equal(1, Enum.GetValues<Key>().Count(state.IsKeyHeld));
    }

    [Fact]
    public void Every_key_the_engine_names_has_a_device_key()
    {
        var mapped = Enum.GetValues<XnaKeys>().Select(KeyMap.ToEngine).ToHashSet();
        // Works backwards from the engine: a key is unmapped when no XNA key converts to it.
        // Key.None stands for no key, and KeypadEnter is excepted because XNA's Keys has a single
        // Enter for both.
        var unmapped = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k) && k != Key.KeypadEnter).ToList();

        Assert.Empty(unmapped);
    }

    [Fact]
    public void Released_keys_and_buttons_read_released_on_the_next_frame()
    {
        var state = new InputState();
        var backend = new InputBackend();
        backend.Apply(state, new KeyboardState(XnaKeys.W, XnaKeys.Space), Mouse(left: true), default, [], false, Screen);

        // No release is reported as such: Space and the left button are merely absent from this
        // snapshot, and that alone must clear them, while W stays held because it is still listed.
        backend.Apply(state, new KeyboardState(XnaKeys.W), Mouse(), default, [], false, Screen);

        Assert.True(state.IsKeyHeld(Key.W));
        Assert.False(state.IsKeyHeld(Key.Space));
        Assert.False(state.IsMouseButtonHeld(0));
    }

    [Fact]
    public void Mouse_position_buttons_and_wheel_notches_arrive_in_screen_pixels()
    {
        var state = new InputState();
        var backend = new InputBackend();
        // XNA's wheel value is a running total, so this poll sets the total of 240 that the next
        // one is compared with.
        backend.Apply(state, default, Mouse(wheel: 240), default, [], false, Screen);

        // The wheel goes from 240 to 120, and at 120 units a notch that is (120 - 240) / 120 = -1.
        // The different screen size shows that ScreenSize follows the latest call.
        backend.Apply(state, default, Mouse(x: 640, y: 100, wheel: 120, right: true, middle: true), default, [], false, new Point(800, 600));

        Assert.Equal(new NumericsVector2(640, 100), state.MousePosition);
        Assert.Equal(-1f, state.MouseScroll);
        Assert.False(state.IsMouseButtonHeld(0));
        // The engine numbers the buttons 0 left, 1 right, 2 middle.
        Assert.True(state.IsMouseButtonHeld(1));
        Assert.True(state.IsMouseButtonHeld(2));
        Assert.Equal(new NumericsVector2(800, 600), state.ScreenSize);
    }

    [Fact]
    public void Touches_carry_their_phase_and_movement_since_the_last_frame()
    {
        var state = new InputState();
        var backend = new InputBackend();

        // A touch seen for the first time has no earlier position, so its movement is zero.
        backend.Apply(state, default, Mouse(), default, [new TouchLocation(7, TouchLocationState.Pressed, new Vector2(100, 200))], true, Screen);
        Assert.True(state.TouchSupported);
        Assert.Equal([new Touch(7, new NumericsVector2(100, 200), NumericsVector2.Zero, TouchPhase.Began)], state.Touches);

        // Touches are matched by id across polls: 7 went from (100, 200) to (130, 190), a movement
        // of (30, -10), while 8 is new and starts at zero.
        backend.Apply(state, default, Mouse(), default,
            [new TouchLocation(7, TouchLocationState.Moved, new Vector2(130, 190)), new TouchLocation(8, TouchLocationState.Pressed, new Vector2(5, 5))],
            true, Screen);
        Assert.Equal(
            [new Touch(7, new NumericsVector2(130, 190), new NumericsVector2(30, -10), TouchPhase.Moved),
             new Touch(8, new NumericsVector2(5, 5), NumericsVector2.Zero, TouchPhase.Began)],
            state.Touches);

        // Touch 7 lifts where it last was, so it ends with zero movement. Touch 8 is reported as
        // Moved but its position is unchanged, and the engine must see it as Stationary.
        backend.Apply(state, default, Mouse(), default,
            [new TouchLocation(7, TouchLocationState.Released, new Vector2(130, 190)), new TouchLocation(8, TouchLocationState.Moved, new Vector2(5, 5))],
            true, Screen);
        Assert.Equal(
            [new Touch(7, new NumericsVector2(130, 190), NumericsVector2.Zero, TouchPhase.Ended),
             new Touch(8, new NumericsVector2(5, 5), NumericsVector2.Zero, TouchPhase.Stationary)],
            state.Touches);
    }

    [Fact]
    public void A_gamepad_reports_sticks_triggers_and_buttons()
    {
        // The d-pad's arguments run up, down, left, right, so the second one pressed is DPadDown,
        // which the engine keeps among the ordinary button flags.
        var pad = new GamePadState(
            new GamePadThumbSticks(new Vector2(0.5f, -1f), new Vector2(0f, 0.25f)),
            new GamePadTriggers(0.75f, 1f),
            new GamePadButtons(Buttons.A | Buttons.RightShoulder | Buttons.Start),
            new GamePadDPad(ButtonState.Released, ButtonState.Pressed, ButtonState.Released, ButtonState.Released));

        var engine = InputBackend.ToEngine(pad);

        Assert.True(engine.Connected);
        // Stick values pass through unchanged, with no flip of the Y axis and no dead zone applied
        // to these values.
        Assert.Equal(new NumericsVector2(0.5f, -1f), engine.LeftStick);
        Assert.Equal(new NumericsVector2(0f, 0.25f), engine.RightStick);
        Assert.Equal(0.75f, engine.LeftTrigger);
        Assert.Equal(1f, engine.RightTrigger);
        Assert.Equal(GamepadButtons.A | GamepadButtons.RightShoulder | GamepadButtons.Start | GamepadButtons.DPadDown, engine.Buttons);
        // The default pad state is a disconnected one and must convert to the engine's default
        // value.
        Assert.Equal(default, InputBackend.ToEngine(GamePadState.Default));
    }

    [Fact]
    public void Device_events_between_two_polls_leave_their_presses_for_the_next_frame()
    {
        // The state comes from an engine context, not from a bare InputState, because the loop run
        // later has to advance this very state to its next frame.
        var context = new EngineContext();
        var state = context.Input.State;
        var backend = new InputBackend();

        // A key, the left mouse button and the pad's A each went down and up again before the poll,
        // which then finds them all released; the right mouse button went down and stays held.
        backend.Events.Key(XnaKeys.Escape, true);
        backend.Events.MouseButton(0, true);
        backend.Events.GamepadButton(GamepadButtons.A, true);
        backend.Events.Key(XnaKeys.Escape, false);
        backend.Events.MouseButton(0, false);
        backend.Events.GamepadButton(GamepadButtons.A, false);
        backend.Events.MouseButton(1, true);
        // Draining first records the presses, and the poll that follows then settles what is held.
        // The poll must not wipe out a press just because it finds the key up again.
        backend.Events.Drain(state);
        backend.Apply(state, default, Mouse(right: true), default, [], false, Screen);

        // Pressed and held are separate facts: Escape was pressed in this frame yet is no longer
        // down.
        Assert.True(state.WasKeyPressed(Key.Escape));
        Assert.False(state.IsKeyHeld(Key.Escape));
        Assert.True(state.WasMouseButtonPressed(0));
        Assert.True(state.WasMouseButtonReleased(0));
        Assert.True(state.GamepadPressed.HasFlag(GamepadButtons.A));
        Assert.True(state.IsMouseButtonHeld(1));

        // The next poll reports the right button still held: that is no second press.
        new EngineLoop(context).Frame();
        // The loop's frame has ended the earlier presses, so only a change from up to down could
        // raise a new one. The right button was already held, and Escape's press must not be
        // reported twice.
        backend.Apply(state, default, Mouse(right: true), default, [], false, Screen);
        Assert.False(state.WasMouseButtonPressed(1));
        Assert.False(state.WasKeyPressed(Key.Escape));
    }
}
