using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// The raw input of one client, written by the host before each frame (tests write it directly): keys
/// held, mouse, touches, gamepad and screen size. <see cref="InputManager"/> turns it into named axes and
/// buttons and into the went-down/went-up edges of the frame.
/// </summary>
/// <remarks>
/// Besides what is held, the state remembers every press and release written since the last frame began,
/// so a host that reports its device events as they come (a key going down, then up again before the next
/// frame) has the press seen once rather than lost. Writing the same held state again records nothing, so
/// a host that also writes the whole device state every frame adds no presses of its own.
/// </remarks>
public sealed class InputState
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    internal const int MouseButtonCount = 5;

    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] mouse = new bool[MouseButtonCount];
    private readonly bool[] keysPressed = new bool[KeyCount];
    private readonly bool[] keysReleased = new bool[KeyCount];
    private readonly bool[] mousePressed = new bool[MouseButtonCount];
    private readonly bool[] mouseReleased = new bool[MouseButtonCount];
    private GamepadState gamepad;
    private GamepadButtons padPressed;
    private GamepadButtons padReleased;

    /// <summary>Mouse position in screen pixels (origin top left).</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel movement since the last frame, in notches (positive away from the user).</summary>
    public float MouseScroll { get; set; }

    /// <summary>Fingers on the screen this frame; the host replaces the list's contents each frame.</summary>
    public List<Touch> Touches { get; } = new();

    /// <summary>True when the device has a touch screen.</summary>
    public bool TouchSupported { get; set; }

    /// <summary>The first gamepad; buttons that change are remembered as pressed or released until the next frame.</summary>
    public GamepadState Gamepad
    {
        get => gamepad;
        set
        {
            padPressed |= value.Buttons & ~gamepad.Buttons;
            padReleased |= gamepad.Buttons & ~value.Buttons;
            gamepad = value;
        }
    }

    /// <summary>Gamepad buttons that went down since the last frame began (even if already up again).</summary>
    public GamepadButtons GamepadPressed => padPressed;

    /// <summary>Gamepad buttons that went up since the last frame began.</summary>
    public GamepadButtons GamepadReleased => padReleased;

    /// <summary>Size of the screen or window in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Marks <paramref name="key"/> held or released.</summary>
    public void SetKey(Key key, bool held)
    {
        if ((uint)key < (uint)keys.Length)
        {
            Record(keys, keysPressed, keysReleased, (int)key, held);
        }
    }

    /// <summary>True when <paramref name="key"/> went down since the last frame began (even if already up again).</summary>
    public bool WasKeyPressed(Key key) => (uint)key < (uint)keys.Length && keysPressed[(int)key];

    /// <summary>True when <paramref name="key"/> went up since the last frame began.</summary>
    public bool WasKeyReleased(Key key) => (uint)key < (uint)keys.Length && keysReleased[(int)key];

    /// <summary>True when <paramref name="key"/> is held.</summary>
    public bool IsKeyHeld(Key key) => (uint)key < (uint)keys.Length && keys[(int)key];

    /// <summary>Marks mouse button <paramref name="button"/> (0 left, 1 right, 2 middle) held or released.</summary>
    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button < MouseButtonCount)
        {
            Record(mouse, mousePressed, mouseReleased, button, held);
        }
    }

    /// <summary>True when mouse button <paramref name="button"/> went down since the last frame began (even if already up again).</summary>
    public bool WasMouseButtonPressed(int button) => (uint)button < MouseButtonCount && mousePressed[button];

    /// <summary>True when mouse button <paramref name="button"/> went up since the last frame began.</summary>
    public bool WasMouseButtonReleased(int button) => (uint)button < MouseButtonCount && mouseReleased[button];

    /// <summary>Marks gamepad <paramref name="button"/> held or released, as a device event reports it.</summary>
    public void SetGamepadButton(GamepadButtons button, bool held) =>
        Gamepad = gamepad with { Connected = true, Buttons = held ? gamepad.Buttons | button : gamepad.Buttons & ~button };

    /// <summary>True when mouse button <paramref name="button"/> is held.</summary>
    public bool IsMouseButtonHeld(int button) => (uint)button < MouseButtonCount && mouse[button];

    /// <summary>Releases every key and button (for example when the window loses focus).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < keys.Length; i++)
        {
            Record(keys, keysPressed, keysReleased, i, false);
        }

        for (int i = 0; i < mouse.Length; i++)
        {
            Record(mouse, mousePressed, mouseReleased, i, false);
        }

        Gamepad = Gamepad with { Buttons = GamepadButtons.None, LeftStick = default, RightStick = default, LeftTrigger = 0, RightTrigger = 0 };
    }

    /// <summary>Copies what was held and what went down and up since the last frame began.</summary>
    internal void CopyKeysTo(bool[] held, bool[] pressed, bool[] released)
    {
        Array.Copy(keys, held, keys.Length);
        Array.Copy(keysPressed, pressed, keys.Length);
        Array.Copy(keysReleased, released, keys.Length);
    }

    /// <summary>Copies what was held and what went down and up since the last frame began.</summary>
    internal void CopyMouseTo(bool[] held, bool[] pressed, bool[] released)
    {
        Array.Copy(mouse, held, mouse.Length);
        Array.Copy(mousePressed, pressed, mouse.Length);
        Array.Copy(mouseReleased, released, mouse.Length);
    }

    /// <summary>Forgets the presses and releases of the frame that has begun.</summary>
    internal void ClearEdges()
    {
        Array.Clear(keysPressed);
        Array.Clear(keysReleased);
        Array.Clear(mousePressed);
        Array.Clear(mouseReleased);
        padPressed = padReleased = GamepadButtons.None;
    }

    private static void Record(bool[] held, bool[] pressed, bool[] released, int i, bool down)
    {
        if (down && !held[i])
        {
            pressed[i] = true;
        }
        else if (!down && held[i])
        {
            released[i] = true;
        }

        held[i] = down;
    }
}
