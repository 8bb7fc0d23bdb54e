/*
 * Tests the path from raw device state to the static Input queries. A test plays the host: it
 * writes keys, mouse, gamepad or touches into State, then runs a world frame, which takes a
 * snapshot and works out held, down and up for that frame. Queries read this snapshot, so nothing
 * written to State shows until the next frame. Bindings map button and axis names to devices, and
 * suspending input silences those names while raw keys keep reading.
 */
using System.Numerics;

namespace Korvane.Engine.Tests.Services;

public class InputTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test inherits held keys or
    /// bindings from another. Building the world also makes its context current, which the static
    /// Input calls depend on.
    /// </summary>
    private readonly TestWorld world = new();

    private InputState State => world.Context.Input.State;

    [Fact]
    public void Keys_report_held_and_the_frame_they_went_down_or_up()
    {
        State.SetKey(Key.A, true);
        world.Frame();
        Assert.True(Input.GetKey(Key.A));
        Assert.True(Input.GetKeyDown(Key.A));
        Assert.False(Input.GetKeyUp(Key.A));

        // Nothing was written since the last frame, so the key stays held but its down edge has
        // passed.
        world.Frame();
        Assert.True(Input.GetKey(Key.A));
        Assert.False(Input.GetKeyDown(Key.A));

        State.SetKey(Key.A, false);
        world.Frame();
        Assert.False(Input.GetKey(Key.A));
        Assert.True(Input.GetKeyUp(Key.A));
    }

    /// <summary>
    /// Jump appears twice because either of its keys must trigger it on its own.
    /// </summary>
    [Theory]
    [InlineData("Jump", Key.Space)]
    [InlineData("Jump", Key.W)]
    [InlineData("Fire3", Key.G)]
    [InlineData("Scoreboard", Key.Tab)]
    [InlineData("Menu", Key.Escape)]
    [InlineData("Emote2", Key.Digit2)]
    public void Default_buttons_follow_their_keys(string button, Key key)
    {
        State.SetKey(key, true);
        world.Frame();
        Assert.True(Input.GetButton(button));
        Assert.True(Input.GetButtonDown(button));
        State.SetKey(key, false);
        world.Frame();
        Assert.True(Input.GetButtonUp(button));
        Assert.False(Input.GetButton(button));
    }

    [Theory]
    [InlineData("Fire1", 0)]
    [InlineData("Fire2", 1)]
    [InlineData("Fire3", 2)]
    public void Default_fire_buttons_follow_the_mouse(string button, int mouseButton)
    {
        State.SetMouseButton(mouseButton, true);
        State.MousePosition = new(640, 360);
        world.Frame();
        Assert.True(Input.GetButtonDown(button));
        Assert.True(Input.GetMouseButtonDown(mouseButton));
        Assert.Equal(new Vector2(640, 360), Input.MousePosition);
    }

    [Fact]
    public void Axes_are_raw_at_once_and_smoothed_over_time()
    {
        State.SetKey(Key.D, true);
        world.Frame(0.1);
        Assert.Equal(1, Input.GetAxisRaw("Horizontal"));
        // The smoothed axis moves 3 units per second, so one 0.1 s frame gives 0.3.
        Assert.Equal(0.3f, Input.GetAxis("Horizontal"), 3);
        // Six frames would add up to 1.8, so the value must stop at 1.
        world.Frames(5, 0.1);
        Assert.Equal(1, Input.GetAxis("Horizontal"));

        // Pressing the opposite way snaps through zero.
        State.SetKey(Key.D, false);
        State.SetKey(Key.Left, true);
        world.Frame(0.1);
        Assert.Equal(-1, Input.GetAxisRaw("Horizontal"));
        // The axis stood at 1; without the snap it would only have come down to 0.7.
        Assert.Equal(-0.3f, Input.GetAxis("Horizontal"), 3);

        // Both ways at once cancel out.
        State.SetKey(Key.Right, true);
        // Left is still held from the step before, so the two directions sum to zero.
        world.Frame(0.1);
        Assert.Equal(0, Input.GetAxisRaw("Horizontal"));

        State.SetKey(Key.Up, true);
        world.Frame(0.1);
        Assert.Equal(1, Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void Suspended_input_releases_what_is_held_and_a_key_held_past_the_end_reads_released_until_let_go()
    {
        var input = world.Context.Input;
        State.SetKey(Key.D, true);
        State.SetMouseButton(0, true);
        // One second is enough to bring the smoothed axis to its full value before input is
        // suspended.
        world.Frames(10, 0.1);
        Assert.True(Input.GetButton("Fire1"));
        Assert.Equal(1, Input.GetAxis("Horizontal"));

        // A text box takes the keyboard: what was held goes up once, axes drop to 0, raw keys still read.
        input.Suspended = true;
        world.Frame(0.1);
        Assert.False(Input.GetButton("Fire1"));
        Assert.True(Input.GetButtonUp("Fire1"));
        Assert.Equal(0, Input.GetAxis("Horizontal"));
        Assert.Equal(0, Input.GetAxisRaw("Horizontal"));
        Assert.True(Input.GetKey(Key.D));

        // Keys typed into the box act as nothing.
        State.SetKey(Key.Space, true);
        State.SetKey(Key.Escape, true);
        world.Frame(0.1);
        Assert.False(Input.GetButtonDown("Jump"));
        Assert.False(Input.GetButtonDown("Menu"));
        // The mouse button is still physically down, but its release was already reported in the
        // first suspended frame and must not repeat.
        Assert.False(Input.GetButtonUp("Fire1"));
        Assert.True(Input.GetKeyDown(Key.Escape));

        // The box closes while Escape and Space are still down: neither acts until pressed anew.
        input.Suspended = false;
        world.Frame(0.1);
        Assert.False(Input.GetButton("Menu"));
        Assert.False(Input.GetButtonDown("Menu"));
        Assert.False(Input.GetButton("Jump"));
        State.SetKey(Key.Escape, false);
        // A frame has to pass with Escape up, since that is what ends the hold-back and lets the
        // next press count.
        world.Frame(0.1);
        State.SetKey(Key.Escape, true);
        world.Frame(0.1);
        Assert.True(Input.GetButtonDown("Menu"));

        // A key pressed in the very frame the box closes is held back too (Enter sends and must not reopen it).
        input.Suspended = true;
        world.Frame(0.1);
        State.SetKey(Key.G, true);
        // G goes down before input resumes, but both happen between the same two frames, so the
        // press is treated as belonging to the text box.
        input.Suspended = false;
        world.Frame(0.1);
        Assert.False(Input.GetButtonDown("Fire3"));

        // Axes come back at once: the player means the direction held after typing.
        Assert.Equal(1, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void The_gamepad_feeds_the_same_names()
    {
        State.Gamepad = new GamepadState
        {
            Connected = true,
            LeftStick = new(-0.6f, 0.1f),
            RightTrigger = 0.9f,
            Buttons = GamepadButtons.A,
        };
        world.Frame();

        // The remaining travel is stretched to the full range: (0.6 - 0.2) / (1 - 0.2) = 0.5. The
        // smoothed value equals the raw one after a single frame, so a stick isn't ramped as keys
        // are.
        Assert.Equal(-0.5f, Input.GetAxis("Horizontal"), 3);  // rescaled beyond the 0.2 dead zone
        Assert.Equal(-0.5f, Input.GetAxisRaw("Horizontal"), 3);
        Assert.Equal(0, Input.GetAxis("Vertical"));           // inside the dead zone
        Assert.True(Input.GetButtonDown("Jump"));
        // Fire1 comes from the right trigger at 0.9, while Jump comes from the A button.
        Assert.True(Input.GetButton("Fire1"));
        Assert.False(Input.GetButton("Fire2"));

        // The copy still carries the stick, trigger and button values, so this shows that a
        // disconnected pad is ignored whatever it holds.
        State.Gamepad = State.Gamepad with { Connected = false };
        world.Frame();
        Assert.False(Input.GetButton("Jump"));
        Assert.Equal(0, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Bindings_load_from_JSON_on_top_of_the_defaults()
    {
        // An entry replaces the default of the same name, a new name is added, and names not
        // mentioned keep their defaults, as Fire3 does with G.
        world.Context.Input.Bindings = InputBindings.FromJson("""
            { "buttons": [ { "name": "Jump", "keys": ["K"] }, { "name": "Dash", "keys": ["LeftShift"], "gamepad": "B, X" } ],
              "axes": [ { "name": "Horizontal", "positive": ["L"], "negative": ["J"] } ] }
            """);
        State.SetKey(Key.K, true);
        State.SetKey(Key.L, true);
        State.SetKey(Key.G, true);
        State.Gamepad = new GamepadState { Connected = true, Buttons = GamepadButtons.X };
        world.Frame();

        Assert.True(Input.GetButton("Jump"));
        // Dash lists two pad buttons and X alone is pressed, so any one of them is enough.
        Assert.True(Input.GetButton("Dash"));
        Assert.True(Input.GetButton("Fire3"));
        Assert.Equal(1, Input.GetAxisRaw("Horizontal"));

        var roundTrip = InputBindings.FromJson(world.Context.Input.Bindings.ToJson());
        Assert.Equal(world.Context.Input.Bindings.Buttons.Count, roundTrip.Buttons.Count);
        // Single throws if Jump occurs twice, so this also proves the override replaced the
        // default entry instead of joining it.
        Assert.Equal([Key.K], roundTrip.Buttons.Single(b => b.Name == "Jump").Keys);
    }

    [Fact]
    public void Broken_bindings_and_unknown_names_are_logged_and_read_as_idle()
    {
        var bindings = InputBindings.FromJson("{ nope", world.Context.Logger);
        // Unreadable JSON yields the shared default instance, not a copy, along with one warning.
        Assert.Same(InputBindings.Default, bindings);
        Assert.Single(world.Log.Lines(LogLevel.Warning));

        world.Frame();
        Assert.False(Input.GetButton("Teleport"));
        Assert.Equal(0, Input.GetAxis("Teleport"));
        // The button and axis lookups use the same unknown name and leave one error between them.
        Assert.Single(world.Errors);
    }

    [Fact]
    public void Touches_are_copied_once_a_frame()
    {
        State.TouchSupported = true;
        State.Touches.Add(new Touch(3, new(10, 20), Vector2.Zero, TouchPhase.Began));
        world.Frame();
        // Clearing the host's list after the frame must not affect the snapshot, which still holds
        // finger 3 until the next frame runs.
        State.Touches.Clear();

        Assert.True(Input.TouchSupported);
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(3, Input.GetTouch(0).FingerId);
        world.Frame();
        Assert.Equal(0, Input.TouchCount);
    }

    /// <summary>
    /// Each row pairs a way to press a device with the raw query for it and the button name bound
    /// to it. The lambdas call Input only when invoked, so they read the world of the running test,
    /// not the one current when the rows were built.
    /// </summary>
    public static TheoryData<string, Action<InputState, bool>, Func<bool>, string> Taps => new()
    {
        { "key", (s, down) => s.SetKey(Key.Space, down), () => Input.GetKeyDown(Key.Space), "Jump" },
        { "mouse button", (s, down) => s.SetMouseButton(0, down), () => Input.GetMouseButtonDown(0), "Fire1" },
        { "pad button", (s, down) => s.SetGamepadButton(GamepadButtons.Start, down), () => Input.GetGamepadButtonDown(GamepadButtons.Start), "Menu" },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_press_and_release_between_two_frames_is_one_press(string device, Action<InputState, bool> set, Func<bool> wentDown, string button)
    {
        var downs = new List<int>();
        var buttonDowns = new List<int>();
        var ups = new List<int>();
        // Records the frame number of each edge seen, so the lists show both when an edge was
        // reported and how often.
        void Count(int frame)
        {
            if (wentDown())
            {
                downs.Add(frame);
            }

            if (Input.GetButtonDown(button))
            {
                buttonDowns.Add(frame);
            }

            if (Input.GetButtonUp(button))
            {
                ups.Add(frame);
            }
        }

        // An idle frame first, so the tap is measured against a settled released state.
        world.Frame();
        set(State, true);
        set(State, false);
        // The tap reads as down in frame 1 and up in frame 2; frames 3 and 4 prove that neither
        // edge repeats.
        for (int frame = 1; frame <= 4; frame++)
        {
            world.Frame();
            Count(frame);
        }

        // Two taps in frames running are two presses, not one long hold.
        set(State, true);
        set(State, false);
        world.Frame();
        Count(5);
        set(State, true);
        set(State, false);
        world.Frame();
        Count(6);

        // A failure here names the device, since the three rows share this code.
        Assert.True(downs.SequenceEqual([1, 5, 6]), $"{device}: went down in frames {string.Join(", ", downs)}");
        Assert.Equal([1, 5, 6], buttonDowns);
        world.Frame();
        Count(7);
        // Each release comes one frame after its press, so frame 6 reports both the end of the
        // fifth frame's tap and the start of the next.
        Assert.Equal([2, 6, 7], ups);
    }

    [Fact]
    public void A_held_key_goes_down_once_however_often_the_host_reports_it_held()
    {
        int downs = 0;
        for (int frame = 0; frame < 30; frame++)
        {
            // A polling host writes the whole device state every frame; a key that repeats sends more
            // "down" events while held. Neither is a new press.
            State.SetKey(Key.Escape, true);
            State.SetKey(Key.Escape, true);
            State.Gamepad = new GamepadState { Connected = true, Buttons = GamepadButtons.A };
            world.Frame();
            Assert.True(Input.GetButton("Menu"));
            // Each query adds to its own decimal digit: 1 for the raw key, 10 for Menu and 100 for
            // Jump. A total of 111 after 30 frames therefore means one press of each, and a repeat
            // would change its digit.
            downs += (Input.GetKeyDown(Key.Escape) ? 1 : 0) + (Input.GetButtonDown("Menu") ? 10 : 0) + (Input.GetButtonDown("Jump") ? 100 : 0);
        }

        Assert.Equal(111, downs);
        State.SetKey(Key.Escape, false);
        world.Frame();
        Assert.True(Input.GetButtonUp("Menu"));
        // The up edge lasts a single frame, just like the down edge.
        world.Frame();
        Assert.False(Input.GetButtonUp("Menu"));
    }
}
