using System.Collections.Concurrent;
using Korvane.Engine;
using Microsoft.Xna.Framework;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Korvane.Desktop.Input;

/// <summary>
/// Presses and releases of keys, mouse buttons and gamepad buttons as the window library reports them,
/// one by one, between two frames. Reading only what the devices hold at the start of a frame loses a
/// press that was let go before it (a quick key tap, a touchpad tap, a click at 30 frames a second);
/// replayed into the input state in order, each of them is one press.
/// </summary>
/// <remarks>
/// Keys come from the window's key events. Mouse and gamepad buttons come from SDL's event watch, which
/// sees every event as SDL queues it (on the thread that pumps the window's events); where SDL is not
/// there to watch, only the polled state is read and a tap shorter than a frame can still be lost.
/// </remarks>
public sealed class DeviceEvents : IDisposable
{
    private readonly ConcurrentQueue<DeviceEvent> queue = new();
    private GameWindow? window;
    private SdlEventWatch? watch;

    /// <summary>True when mouse and pad buttons are collected as events (SDL's event watch is installed).</summary>
    public bool WatchesButtons => watch is not null;

    /// <summary>Listens to <paramref name="gameWindow"/>'s key events and, where SDL runs the window, to its mouse and pad buttons.</summary>
    public void Attach(GameWindow gameWindow, EngineLogger? log = null)
    {
        ArgumentNullException.ThrowIfNull(gameWindow);
        window = gameWindow;
        window.KeyDown += OnKeyDown;
        window.KeyUp += OnKeyUp;
        watch = SdlEventWatch.TryInstall(this, log);
    }

    /// <summary>A key went down (a repeat of a held key changes nothing).</summary>
    public void Key(XnaKeys key, bool down) => queue.Enqueue(new DeviceEvent(DeviceEventKind.Key, (int)key, down));

    /// <summary>Mouse button <paramref name="button"/> (0 left, 1 right, 2 middle, 3 and 4 the side buttons) went down or up.</summary>
    public void MouseButton(int button, bool down) => queue.Enqueue(new DeviceEvent(DeviceEventKind.Mouse, button, down));

    /// <summary>Gamepad <paramref name="button"/> went down or up.</summary>
    public void GamepadButton(GamepadButtons button, bool down) => queue.Enqueue(new DeviceEvent(DeviceEventKind.Pad, (int)button, down));

    /// <summary>Writes every event since the last call into <paramref name="state"/>, in the order they came.</summary>
    public void Drain(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        while (queue.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case DeviceEventKind.Key:
                    var key = KeyMap.ToEngine((XnaKeys)e.Code);
                    if (key != Engine.Key.None)
                    {
                        state.SetKey(key, e.Down);
                    }

                    break;
                case DeviceEventKind.Mouse:
                    state.SetMouseButton(e.Code, e.Down);
                    break;
                case DeviceEventKind.Pad:
                    state.SetGamepadButton((GamepadButtons)e.Code, e.Down);
                    break;
            }
        }
    }

    /// <summary>Forgets what came since the last <see cref="Drain"/> (the window is in the background).</summary>
    public void Discard() => queue.Clear();

    /// <inheritdoc />
    public void Dispose()
    {
        if (window is not null)
        {
            window.KeyDown -= OnKeyDown;
            window.KeyUp -= OnKeyUp;
            window = null;
        }

        watch?.Dispose();
        watch = null;
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e) => Key(e.Key, true);

    private void OnKeyUp(object? sender, InputKeyEventArgs e) => Key(e.Key, false);

    private enum DeviceEventKind : byte
    {
        Key,
        Mouse,
        Pad,
    }

    private readonly record struct DeviceEvent(DeviceEventKind Kind, int Code, bool Down);
}
