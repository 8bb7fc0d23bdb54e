using Korvane.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using EngineTouch = Korvane.Engine.Touch;
using EngineTouchPhase = Korvane.Engine.TouchPhase;

namespace Korvane.Desktop.Input;

/// <summary>
/// Fills the engine's <see cref="InputState"/> from MonoGame's devices once a frame, in window pixels:
/// first the presses and releases that came as events since the last frame (<see cref="Events"/>), then
/// what the devices hold now. Reading the devices (<see cref="Poll"/>) is kept apart from translating
/// what they report (<see cref="Apply"/>) so the translation can be checked without a window.
/// </summary>
public sealed class InputBackend
{
    private readonly bool[] keysHeld = new bool[Enum.GetValues<Key>().Length];

    /// <summary>Mouse wheel units per notch.</summary>
    private const float WheelUnitsPerNotch = 120f;

    private readonly Dictionary<int, Vector2> lastTouchPositions = new();
    private readonly List<EngineTouch> touches = new();
    private int lastWheel;
    private bool wheelKnown;

    /// <summary>The device events replayed before each poll.</summary>
    public DeviceEvents Events { get; } = new();

    /// <summary>Reads keyboard, mouse, touch and the first gamepad, and writes them into <paramref name="state"/>.</summary>
    /// <param name="state">The client's input state.</param>
    /// <param name="screenSize">Size of the drawing surface in pixels.</param>
    /// <param name="focused">False while the window is in the background: everything reads as released.</param>
    public void Poll(InputState state, Point screenSize, bool focused)
    {
        if (!focused)
        {
            Events.Discard();
            state.ReleaseAll();
            state.Touches.Clear();
            lastTouchPositions.Clear();
            state.MouseScroll = 0;
            wheelKnown = false;
            state.ScreenSize = new System.Numerics.Vector2(screenSize.X, screenSize.Y);
            return;
        }

        Events.Drain(state);
        var capabilities = TouchPanel.GetCapabilities();
        var touchState = capabilities.IsConnected ? TouchPanel.GetState() : default;
        Apply(state, Keyboard.GetState(), Mouse.GetState(), GamePad.GetState(PlayerIndex.One), touchState, capabilities.IsConnected, screenSize);
    }

    /// <summary>Writes one frame of device states into <paramref name="state"/>.</summary>
    public void Apply(InputState state, KeyboardState keyboard, MouseState mouse, GamePadState pad,
        IEnumerable<TouchLocation> touchLocations, bool touchSupported, Point screenSize)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.ScreenSize = new System.Numerics.Vector2(screenSize.X, screenSize.Y);

        // What the devices hold now is written over what the events left; a key already marked as the
        // device reports it records no new press or release.
        Array.Clear(keysHeld);
        foreach (var key in keyboard.GetPressedKeys())
        {
            keysHeld[(int)KeyMap.ToEngine(key)] = true;
        }

        for (int k = 1; k < keysHeld.Length; k++)
        {
            state.SetKey((Key)k, keysHeld[k]);
        }

        state.MousePosition = new System.Numerics.Vector2(mouse.X, mouse.Y);
        state.SetMouseButton(0, mouse.LeftButton == ButtonState.Pressed);
        state.SetMouseButton(1, mouse.RightButton == ButtonState.Pressed);
        state.SetMouseButton(2, mouse.MiddleButton == ButtonState.Pressed);
        state.SetMouseButton(3, mouse.XButton1 == ButtonState.Pressed);
        state.SetMouseButton(4, mouse.XButton2 == ButtonState.Pressed);
        state.MouseScroll = wheelKnown ? (mouse.ScrollWheelValue - lastWheel) / WheelUnitsPerNotch : 0;
        lastWheel = mouse.ScrollWheelValue;
        wheelKnown = true;

        state.TouchSupported = touchSupported;
        ApplyTouches(state, touchLocations);
        state.Gamepad = ToEngine(pad);
    }

    /// <summary>The engine's view of a MonoGame gamepad state (sticks with y up, triggers 0..1).</summary>
    public static GamepadState ToEngine(GamePadState pad)
    {
        if (!pad.IsConnected)
        {
            return default;
        }

        var buttons = GamepadButtons.None;
        void Set(ButtonState s, GamepadButtons b)
        {
            if (s == ButtonState.Pressed)
            {
                buttons |= b;
            }
        }

        Set(pad.Buttons.A, GamepadButtons.A);
        Set(pad.Buttons.B, GamepadButtons.B);
        Set(pad.Buttons.X, GamepadButtons.X);
        Set(pad.Buttons.Y, GamepadButtons.Y);
        Set(pad.Buttons.LeftShoulder, GamepadButtons.LeftShoulder);
        Set(pad.Buttons.RightShoulder, GamepadButtons.RightShoulder);
        Set(pad.Buttons.Back, GamepadButtons.Back);
        Set(pad.Buttons.Start, GamepadButtons.Start);
        Set(pad.Buttons.LeftStick, GamepadButtons.LeftStick);
        Set(pad.Buttons.RightStick, GamepadButtons.RightStick);
        Set(pad.DPad.Up, GamepadButtons.DPadUp);
        Set(pad.DPad.Down, GamepadButtons.DPadDown);
        Set(pad.DPad.Left, GamepadButtons.DPadLeft);
        Set(pad.DPad.Right, GamepadButtons.DPadRight);

        return new GamepadState
        {
            Connected = true,
            LeftStick = new System.Numerics.Vector2(pad.ThumbSticks.Left.X, pad.ThumbSticks.Left.Y),
            RightStick = new System.Numerics.Vector2(pad.ThumbSticks.Right.X, pad.ThumbSticks.Right.Y),
            LeftTrigger = pad.Triggers.Left,
            RightTrigger = pad.Triggers.Right,
            Buttons = buttons,
        };
    }

    private void ApplyTouches(InputState state, IEnumerable<TouchLocation> locations)
    {
        touches.Clear();
        foreach (var location in locations)
        {
            var position = location.Position;
            var delta = lastTouchPositions.TryGetValue(location.Id, out var last) ? position - last : Vector2.Zero;
            EngineTouchPhase phase;
            switch (location.State)
            {
                case TouchLocationState.Pressed:
                    phase = EngineTouchPhase.Began;
                    delta = Vector2.Zero;
                    break;
                case TouchLocationState.Moved:
                    phase = delta == Vector2.Zero ? EngineTouchPhase.Stationary : EngineTouchPhase.Moved;
                    break;
                case TouchLocationState.Released:
                    phase = EngineTouchPhase.Ended;
                    break;
                default:
                    phase = EngineTouchPhase.Canceled;
                    break;
            }

            if (phase is EngineTouchPhase.Ended or EngineTouchPhase.Canceled)
            {
                lastTouchPositions.Remove(location.Id);
            }
            else
            {
                lastTouchPositions[location.Id] = position;
            }

            touches.Add(new EngineTouch(location.Id, new System.Numerics.Vector2(position.X, position.Y),
                new System.Numerics.Vector2(delta.X, delta.Y), phase));
        }

        state.Touches.Clear();
        state.Touches.AddRange(touches);
    }
}
