/*
 * Gives gameplay code static access to input by forwarding each call to the InputManager of the
 * current engine context, holding no state of its own. The answers come from the snapshot that
 * InputManager.BeginFrame copies out of InputState, so reading an edge such as GetButtonDown does
 * not consume it, and it reads the same until the next BeginFrame. Touches hands out the manager's
 * own list, which is cleared and refilled each frame, so copy it to keep it longer. GetTouch
 * throws for an index outside the list, whereas an out-of-range mouse button just reads false.
 * Rebinding and suspending are done on the InputManager itself.
 */
using System.Numerics;

namespace Korvane.Engine;

/// <summary>The input of the current context (see <see cref="InputManager"/>).</summary>
public static class Input
{
    /// <summary>
    /// Looked up on every access and not cached in a static field, so once another context becomes
    /// current the next call reads that context's manager; a stored reference would keep answering
    /// from the old one's snapshot. A context must therefore be current before any member here is
    /// used.
    /// </summary>
    private static InputManager Manager => EngineContext.RequireCurrent().Input;

    /// <inheritdoc cref="InputManager.GetAxis"/>
    public static float GetAxis(string name) => Manager.GetAxis(name);

    /// <inheritdoc cref="InputManager.GetAxisRaw"/>
    public static float GetAxisRaw(string name) => Manager.GetAxisRaw(name);

    /// <inheritdoc cref="InputManager.GetButton"/>
    public static bool GetButton(string name) => Manager.GetButton(name);

    /// <inheritdoc cref="InputManager.GetButtonDown"/>
    public static bool GetButtonDown(string name) => Manager.GetButtonDown(name);

    /// <inheritdoc cref="InputManager.GetButtonUp"/>
    public static bool GetButtonUp(string name) => Manager.GetButtonUp(name);

    /// <inheritdoc cref="InputManager.GetKey"/>
    public static bool GetKey(Key key) => Manager.GetKey(key);

    /// <inheritdoc cref="InputManager.GetKeyDown"/>
    public static bool GetKeyDown(Key key) => Manager.GetKeyDown(key);

    /// <inheritdoc cref="InputManager.GetKeyUp"/>
    public static bool GetKeyUp(Key key) => Manager.GetKeyUp(key);

    /// <inheritdoc cref="InputManager.MousePosition"/>
    public static Vector2 MousePosition => Manager.MousePosition;

    /// <inheritdoc cref="InputManager.MouseScroll"/>
    public static float MouseScroll => Manager.MouseScroll;

    /// <inheritdoc cref="InputManager.GetMouseButton"/>
    public static bool GetMouseButton(int button) => Manager.GetMouseButton(button);

    /// <inheritdoc cref="InputManager.GetMouseButtonDown"/>
    public static bool GetMouseButtonDown(int button) => Manager.GetMouseButtonDown(button);

    /// <inheritdoc cref="InputManager.GetMouseButtonUp"/>
    public static bool GetMouseButtonUp(int button) => Manager.GetMouseButtonUp(button);

    /// <inheritdoc cref="InputManager.LastDevice"/>
    public static InputDevice LastDevice => Manager.LastDevice;

    /// <inheritdoc cref="InputManager.GetGamepadButton"/>
    public static bool GetGamepadButton(GamepadButtons button) => Manager.GetGamepadButton(button);

    /// <inheritdoc cref="InputManager.GetGamepadButtonDown"/>
    public static bool GetGamepadButtonDown(GamepadButtons button) => Manager.GetGamepadButtonDown(button);

    /// <inheritdoc cref="InputManager.GetGamepadButtonUp"/>
    public static bool GetGamepadButtonUp(GamepadButtons button) => Manager.GetGamepadButtonUp(button);

    /// <inheritdoc cref="InputManager.Touches"/>
    public static IReadOnlyList<Touch> Touches => Manager.Touches;

    /// <inheritdoc cref="InputManager.TouchCount"/>
    public static int TouchCount => Manager.TouchCount;

    /// <inheritdoc cref="InputManager.GetTouch"/>
    public static Touch GetTouch(int index) => Manager.GetTouch(index);

    /// <inheritdoc cref="InputManager.TouchSupported"/>
    public static bool TouchSupported => Manager.TouchSupported;

    /// <inheritdoc cref="InputManager.Gamepad"/>
    public static GamepadState Gamepad => Manager.Gamepad;

    /// <inheritdoc cref="InputManager.ScreenSize"/>
    public static Vector2 ScreenSize => Manager.ScreenSize;

    /// <inheritdoc cref="InputManager.AnyKey"/>
    public static bool AnyKey => Manager.AnyKey;
}
