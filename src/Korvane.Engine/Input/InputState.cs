using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// The raw input of one client, written by the host each frame before the loop runs (tests write it
/// directly): keys held, mouse, touches, gamepad and screen size. <see cref="InputManager"/> turns it into
/// named axes and buttons and into the went-down/went-up edges of the frame.
/// </summary>
public sealed class InputState
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    internal const int MouseButtonCount = 5;

    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] mouse = new bool[MouseButtonCount];

    /// <summary>Mouse position in screen pixels (origin top left).</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel movement since the last frame, in notches (positive away from the user).</summary>
    public float MouseScroll { get; set; }

    /// <summary>Fingers on the screen this frame; the host replaces the list's contents each frame.</summary>
    public List<Touch> Touches { get; } = new();

    /// <summary>True when the device has a touch screen.</summary>
    public bool TouchSupported { get; set; }

    /// <summary>The first gamepad.</summary>
    public GamepadState Gamepad { get; set; }

    /// <summary>Size of the screen or window in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Marks <paramref name="key"/> held or released.</summary>
    public void SetKey(Key key, bool held)
    {
        if ((uint)key < (uint)keys.Length)
        {
            keys[(int)key] = held;
        }
    }

    /// <summary>True when <paramref name="key"/> is held.</summary>
    public bool IsKeyHeld(Key key) => (uint)key < (uint)keys.Length && keys[(int)key];

    /// <summary>Marks mouse button <paramref name="button"/> (0 left, 1 right, 2 middle) held or released.</summary>
    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button < MouseButtonCount)
        {
            mouse[button] = held;
        }
    }

    /// <summary>True when mouse button <paramref name="button"/> is held.</summary>
    public bool IsMouseButtonHeld(int button) => (uint)button < MouseButtonCount && mouse[button];

    /// <summary>Releases every key and button (for example when the window loses focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(mouse);
        Gamepad = Gamepad with { Buttons = GamepadButtons.None, LeftStick = default, RightStick = default, LeftTrigger = 0, RightTrigger = 0 };
    }

    internal void CopyKeysTo(bool[] into) => Array.Copy(keys, into, keys.Length);

    internal void CopyMouseTo(bool[] into) => Array.Copy(mouse, into, mouse.Length);
}
