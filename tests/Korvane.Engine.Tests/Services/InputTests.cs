using System.Numerics;

namespace Korvane.Engine.Tests.Services;

public class InputTests
{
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

        world.Frame();
        Assert.True(Input.GetKey(Key.A));
        Assert.False(Input.GetKeyDown(Key.A));

        State.SetKey(Key.A, false);
        world.Frame();
        Assert.False(Input.GetKey(Key.A));
        Assert.True(Input.GetKeyUp(Key.A));
    }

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
        Assert.Equal(0.3f, Input.GetAxis("Horizontal"), 3);
        world.Frames(5, 0.1);
        Assert.Equal(1, Input.GetAxis("Horizontal"));

        // Pressing the opposite way snaps through zero.
        State.SetKey(Key.D, false);
        State.SetKey(Key.Left, true);
        world.Frame(0.1);
        Assert.Equal(-1, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(-0.3f, Input.GetAxis("Horizontal"), 3);

        // Both ways at once cancel out.
        State.SetKey(Key.Right, true);
        world.Frame(0.1);
        Assert.Equal(0, Input.GetAxisRaw("Horizontal"));

        State.SetKey(Key.Up, true);
        world.Frame(0.1);
        Assert.Equal(1, Input.GetAxisRaw("Vertical"));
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

        Assert.Equal(-0.5f, Input.GetAxis("Horizontal"), 3);  // rescaled beyond the 0.2 dead zone
        Assert.Equal(-0.5f, Input.GetAxisRaw("Horizontal"), 3);
        Assert.Equal(0, Input.GetAxis("Vertical"));           // inside the dead zone
        Assert.True(Input.GetButtonDown("Jump"));
        Assert.True(Input.GetButton("Fire1"));
        Assert.False(Input.GetButton("Fire2"));

        State.Gamepad = State.Gamepad with { Connected = false };
        world.Frame();
        Assert.False(Input.GetButton("Jump"));
        Assert.Equal(0, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Bindings_load_from_JSON_on_top_of_the_defaults()
    {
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
        Assert.True(Input.GetButton("Dash"));
        Assert.True(Input.GetButton("Fire3"));
        Assert.Equal(1, Input.GetAxisRaw("Horizontal"));

        var roundTrip = InputBindings.FromJson(world.Context.Input.Bindings.ToJson());
        Assert.Equal(world.Context.Input.Bindings.Buttons.Count, roundTrip.Buttons.Count);
        Assert.Equal([Key.K], roundTrip.Buttons.Single(b => b.Name == "Jump").Keys);
    }

    [Fact]
    public void Broken_bindings_and_unknown_names_are_logged_and_read_as_idle()
    {
        var bindings = InputBindings.FromJson("{ nope", world.Context.Logger);
        Assert.Same(InputBindings.Default, bindings);
        Assert.Single(world.Log.Lines(LogLevel.Warning));

        world.Frame();
        Assert.False(Input.GetButton("Teleport"));
        Assert.Equal(0, Input.GetAxis("Teleport"));
        Assert.Single(world.Errors);
    }

    [Fact]
    public void Touches_are_copied_once_a_frame()
    {
        State.TouchSupported = true;
        State.Touches.Add(new Touch(3, new(10, 20), Vector2.Zero, TouchPhase.Began));
        world.Frame();
        State.Touches.Clear();

        Assert.True(Input.TouchSupported);
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(3, Input.GetTouch(0).FingerId);
        world.Frame();
        Assert.Equal(0, Input.TouchCount);
    }
}
