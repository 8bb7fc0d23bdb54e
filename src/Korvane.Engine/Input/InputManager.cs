using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// The input of one client as gameplay reads it: a snapshot of <see cref="InputState"/> taken once a
/// frame (after the pre-update hooks, before Start and Update), with the edges of the frame (went down,
/// went up) and the named axes and buttons of <see cref="Bindings"/>. Unknown axis or button names read
/// as idle and are logged once.
/// </summary>
/// <remarks>
/// <para>A key, mouse button or pad button pressed and released again between two frames reads as held and went
/// down in the next frame, and went up in the one after: a quick tap is one press, never none.</para>
/// <para>While <see cref="Suspended"/> is set (a text box has the keyboard), the named axes read 0 and the named
/// buttons read released: a button held when the suspension begins reads as went up once, so nothing stays
/// held. A button still held (or pressed in the very frame) when the suspension ends reads released until it
/// is let go, so the key that closed the box neither acts nor reopens it. Raw keys, mouse buttons and pad
/// buttons are not affected.</para>
/// </remarks>
public sealed class InputManager
{
    private readonly bool[] keys = new bool[InputState.KeyCount];
    private readonly bool[] previousKeys = new bool[InputState.KeyCount];
    private readonly bool[] keysDown = new bool[InputState.KeyCount];
    private readonly bool[] keysUp = new bool[InputState.KeyCount];
    private readonly bool[] mouse = new bool[InputState.MouseButtonCount];
    private readonly bool[] previousMouse = new bool[InputState.MouseButtonCount];
    private readonly bool[] mouseDown = new bool[InputState.MouseButtonCount];
    private readonly bool[] mouseUp = new bool[InputState.MouseButtonCount];
    private readonly Dictionary<string, int> axisIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> buttonIndex = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);
    private readonly List<Touch> touches = new();
    private InputBindings bindings = InputBindings.Default;
    private float[] axisValues = [];
    private bool[] buttons = [];
    private bool[] previousButtons = [];
    private bool[] buttonsDown = [];
    private bool[] buttonsUp = [];
    private bool[] ignoredUntilReleased = [];
    private bool suspended;
    private bool justResumed;
    private GamepadState gamepad;
    private GamepadButtons previousPad;
    private GamepadButtons padDown;
    private GamepadButtons padUp;
    private Vector2 lastMousePosition;

    /// <summary>Creates the input of a client reading <paramref name="state"/>.</summary>
    public InputManager(InputState state, InputBindings bindings)
    {
        State = state;
        Bindings = bindings;
    }

    /// <summary>The raw state the host writes.</summary>
    public InputState State { get; }

    /// <summary>The named axes and buttons; replacing them resets the smoothed axes.</summary>
    public InputBindings Bindings
    {
        get => bindings;
        set
        {
            bindings = value ?? throw new ArgumentNullException(nameof(value));
            axisIndex.Clear();
            buttonIndex.Clear();
            for (int i = 0; i < bindings.Axes.Count; i++)
            {
                axisIndex[bindings.Axes[i].Name] = i;
            }

            for (int i = 0; i < bindings.Buttons.Count; i++)
            {
                buttonIndex[bindings.Buttons[i].Name] = i;
            }

            axisValues = new float[bindings.Axes.Count];
            buttons = new bool[bindings.Buttons.Count];
            previousButtons = new bool[bindings.Buttons.Count];
            buttonsDown = new bool[bindings.Buttons.Count];
            buttonsUp = new bool[bindings.Buttons.Count];
            ignoredUntilReleased = new bool[bindings.Buttons.Count];
        }
    }

    /// <summary>The named axes and buttons read idle (see the remarks); set while typing.</summary>
    public bool Suspended
    {
        get => suspended;
        set
        {
            if (suspended && !value)
            {
                justResumed = true;
            }

            suspended = value;
        }
    }

    /// <summary>The kind of device the player used last (a key or the mouse, the pad, a finger), for button prompts.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.KeyboardMouse;

    /// <summary>Mouse position in screen pixels this frame.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement this frame.</summary>
    public float MouseScroll { get; private set; }

    /// <summary>Fingers on the screen this frame.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Number of fingers on the screen.</summary>
    public int TouchCount => touches.Count;

    /// <summary>True when the device has a touch screen.</summary>
    public bool TouchSupported { get; private set; }

    /// <summary>The gamepad this frame.</summary>
    public GamepadState Gamepad => gamepad;

    /// <summary>Screen or window size in pixels.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>The smoothed value of axis <paramref name="name"/>, −1..1.</summary>
    public float GetAxis(string name) => !axisIndex.TryGetValue(name, out int i) ? Unknown(name) : suspended ? 0 : Combine(axisValues[i], StickValue(bindings.Axes[i]));

    /// <summary>The unsmoothed value of axis <paramref name="name"/>: −1, 0 or 1 from keys, or the stick when it is further out.</summary>
    public float GetAxisRaw(string name)
    {
        if (!axisIndex.TryGetValue(name, out int i))
        {
            return Unknown(name);
        }

        if (suspended)
        {
            return 0;
        }

        var axis = bindings.Axes[i];
        return Combine(KeyTarget(axis), StickValue(axis));
    }

    /// <summary>True while button <paramref name="name"/> is held.</summary>
    public bool GetButton(string name) => buttonIndex.TryGetValue(name, out int i) ? buttons[i] : Unknown(name) != 0;

    /// <summary>True in the frame button <paramref name="name"/> went down.</summary>
    public bool GetButtonDown(string name) => buttonIndex.TryGetValue(name, out int i) ? buttonsDown[i] : Unknown(name) != 0;

    /// <summary>True in the frame button <paramref name="name"/> was released.</summary>
    public bool GetButtonUp(string name) => buttonIndex.TryGetValue(name, out int i) ? buttonsUp[i] : Unknown(name) != 0;

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool GetKey(Key key) => (uint)key < (uint)keys.Length && keys[(int)key];

    /// <summary>True in the frame <paramref name="key"/> went down.</summary>
    public bool GetKeyDown(Key key) => (uint)key < (uint)keys.Length && keysDown[(int)key];

    /// <summary>True in the frame <paramref name="key"/> was released.</summary>
    public bool GetKeyUp(Key key) => (uint)key < (uint)keys.Length && keysUp[(int)key];

    /// <summary>True while mouse button <paramref name="button"/> (0 left, 1 right, 2 middle) is held.</summary>
    public bool GetMouseButton(int button) => (uint)button < (uint)mouse.Length && mouse[button];

    /// <summary>True in the frame mouse button <paramref name="button"/> went down.</summary>
    public bool GetMouseButtonDown(int button) => (uint)button < (uint)mouse.Length && mouseDown[button];

    /// <summary>True in the frame mouse button <paramref name="button"/> was released.</summary>
    public bool GetMouseButtonUp(int button) => (uint)button < (uint)mouse.Length && mouseUp[button];

    /// <summary>True while gamepad <paramref name="button"/> is held (or was tapped since the last frame).</summary>
    public bool GetGamepadButton(GamepadButtons button) => (gamepad.Buttons & button) != 0;

    /// <summary>True in the frame gamepad <paramref name="button"/> went down.</summary>
    public bool GetGamepadButtonDown(GamepadButtons button) => (padDown & button) != 0;

    /// <summary>True in the frame gamepad <paramref name="button"/> was released.</summary>
    public bool GetGamepadButtonUp(GamepadButtons button) => (padUp & button) != 0;

    /// <summary>The touch at <paramref name="index"/> (0..<see cref="TouchCount"/>−1).</summary>
    public Touch GetTouch(int index) => touches[index];

    /// <summary>True when any key, mouse button or gamepad button is held.</summary>
    public bool AnyKey => Array.IndexOf(keys, true) >= 0 || Array.IndexOf(mouse, true) >= 0 || gamepad.Buttons != GamepadButtons.None;

    /// <summary>Takes this frame's snapshot; the loop calls it after the pre-update hooks.</summary>
    internal void BeginFrame(float unscaledDeltaTime)
    {
        Array.Copy(keys, previousKeys, keys.Length);
        Array.Copy(mouse, previousMouse, mouse.Length);
        Array.Copy(buttons, previousButtons, buttons.Length);
        previousPad = gamepad.Buttons;

        // Held this frame = held now, or pressed since the last frame and already let go again; what was
        // held in the last frame went up when it is no longer held or was let go in between.
        State.CopyKeysTo(keys, keysDown, keysUp);
        State.CopyMouseTo(mouse, mouseDown, mouseUp);
        Merge(keys, keysDown, keysUp, previousKeys);
        Merge(mouse, mouseDown, mouseUp, previousMouse);
        var pad = State.Gamepad;
        var padPressed = State.GamepadPressed;
        gamepad = pad with { Buttons = pad.Buttons | padPressed };
        padDown = padPressed | (gamepad.Buttons & ~previousPad);
        padUp = previousPad & (~gamepad.Buttons | State.GamepadReleased);
        MousePosition = State.MousePosition;
        MouseScroll = State.MouseScroll;
        TouchSupported = State.TouchSupported;
        ScreenSize = State.ScreenSize;
        touches.Clear();
        touches.AddRange(State.Touches);

        bool holdBack = suspended || justResumed;
        justResumed = false;
        for (int i = 0; i < buttons.Length; i++)
        {
            bool raw = IsHeld(bindings.Buttons[i]);
            if (holdBack)
            {
                ignoredUntilReleased[i] = raw;
            }
            else if (!raw)
            {
                ignoredUntilReleased[i] = false;
            }

            buttons[i] = raw && !suspended && !ignoredUntilReleased[i];
            buttonsDown[i] = buttons[i] && (!previousButtons[i] || WentDown(bindings.Buttons[i]));
            buttonsUp[i] = previousButtons[i] && (!buttons[i] || buttonsDown[i]);
        }

        for (int i = 0; i < axisValues.Length; i++)
        {
            axisValues[i] = suspended ? 0 : Smooth(bindings.Axes[i], axisValues[i], unscaledDeltaTime);
        }

        NoteDevice();
        State.ClearEdges();
    }

    private void NoteDevice()
    {
        if (touches.Count > 0)
        {
            LastDevice = InputDevice.Touch;
        }
        else if (padDown != GamepadButtons.None || (gamepad.Connected && (gamepad.LeftStick.Length() > 0.5f || gamepad.RightStick.Length() > 0.5f || gamepad.LeftTrigger > 0.5f || gamepad.RightTrigger > 0.5f)))
        {
            LastDevice = InputDevice.Gamepad;
        }
        else if (Array.IndexOf(keysDown, true) >= 0 || Array.IndexOf(mouseDown, true) >= 0 || MousePosition != lastMousePosition)
        {
            LastDevice = InputDevice.KeyboardMouse;
        }

        lastMousePosition = MousePosition;
    }

    // In: held now, pressed and released since the last frame. Out: held, went down, went up this frame.
    private static void Merge(bool[] held, bool[] down, bool[] up, bool[] previous)
    {
        for (int i = 0; i < held.Length; i++)
        {
            held[i] |= down[i];
            up[i] = previous[i] && (!held[i] || up[i]);
            down[i] = held[i] && (down[i] || !previous[i]);
        }
    }

    // One of the button's inputs was pressed since the last frame. Without this, a button tapped in two
    // frames running would read as held through both and its second press would be lost.
    private bool WentDown(ButtonBinding button)
    {
        var keyList = button.Keys;
        for (int i = 0; i < keyList.Count; i++)
        {
            if (GetKeyDown(keyList[i]))
            {
                return true;
            }
        }

        var mouseList = button.MouseButtons;
        for (int i = 0; i < mouseList.Count; i++)
        {
            if (GetMouseButtonDown(mouseList[i]))
            {
                return true;
            }
        }

        return gamepad.Connected && (padDown & button.Gamepad) != 0;
    }

    private bool IsHeld(ButtonBinding button)
    {
        // Indexed rather than foreach: the bindings are read-only lists, whose enumerators would be
        // allocated for every binding on every frame.
        var keyList = button.Keys;
        for (int i = 0; i < keyList.Count; i++)
        {
            if (GetKey(keyList[i]))
            {
                return true;
            }
        }

        var mouse = button.MouseButtons;
        for (int i = 0; i < mouse.Count; i++)
        {
            if (GetMouseButton(mouse[i]))
            {
                return true;
            }
        }

        return gamepad.Connected && ((gamepad.Buttons & button.Gamepad) != 0 || (button.GamepadAxis != GamepadAxis.None && gamepad.Read(button.GamepadAxis) > 0.5f));
    }

    private float KeyTarget(AxisBinding axis)
    {
        float target = 0;
        if (AnyHeld(axis.Positive))
        {
            target += 1;
        }

        if (AnyHeld(axis.Negative))
        {
            target -= 1;
        }

        return target;
    }

    private bool AnyHeld(IReadOnlyList<Key> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (GetKey(list[i]))
            {
                return true;
            }
        }

        return false;
    }

    private float StickValue(AxisBinding axis)
    {
        if (!gamepad.Connected || axis.Gamepad == GamepadAxis.None)
        {
            return 0;
        }

        float v = gamepad.Read(axis.Gamepad);
        if (MathF.Abs(v) <= axis.DeadZone)
        {
            return 0;
        }

        // Rescale so the value starts from 0 at the edge of the dead zone instead of jumping to it.
        return MathF.Sign(v) * Math.Clamp((MathF.Abs(v) - axis.DeadZone) / (1 - axis.DeadZone), 0, 1);
    }

    private float Smooth(AxisBinding axis, float value, float dt)
    {
        float target = KeyTarget(axis);
        if (target != 0)
        {
            if (axis.Snap && MathF.Sign(target) != MathF.Sign(value) && value != 0)
            {
                value = 0;
            }

            return MoveTowards(value, target, axis.Sensitivity * dt);
        }

        return MoveTowards(value, 0, axis.Gravity * dt);
    }

    private static float Combine(float keys, float stick) => MathF.Abs(stick) > MathF.Abs(keys) ? stick : keys;

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    private float Unknown(string name)
    {
        if (reportedUnknown.Add(name))
        {
            EngineContext.Current?.Logger.Error($"<color=magenta>(Input)</color> <color=red>no axis or button named \"{name}\".</color>");
        }

        return 0;
    }
}
