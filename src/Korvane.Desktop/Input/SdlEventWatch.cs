using System.Reflection;
using System.Runtime.InteropServices;
using Korvane.Engine;

namespace Korvane.Desktop.Input;

/// <summary>
/// SDL's event watch over the SDL library the window runs on: every mouse-button and game-controller
/// button event is handed to <see cref="DeviceEvents"/> as SDL queues it, before the window library
/// reads the queue.
/// </summary>
internal sealed class SdlEventWatch : IDisposable
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const uint ControllerButtonDown = 0x651;
    private const uint ControllerButtonUp = 0x652;

    // SDL_GameControllerButton order.
    private static readonly GamepadButtons[] ControllerButtons =
    [
        GamepadButtons.A, GamepadButtons.B, GamepadButtons.X, GamepadButtons.Y,
        GamepadButtons.Back, GamepadButtons.None, GamepadButtons.Start,
        GamepadButtons.LeftStick, GamepadButtons.RightStick,
        GamepadButtons.LeftShoulder, GamepadButtons.RightShoulder,
        GamepadButtons.DPadUp, GamepadButtons.DPadDown, GamepadButtons.DPadLeft, GamepadButtons.DPadRight,
    ];

    private readonly DeviceEvents events;
    private readonly EventFilter filter;
    private readonly IntPtr filterPointer;
    private readonly DelEventWatch remove;

    private SdlEventWatch(DeviceEvents events, AddEventWatch add, DelEventWatch remove)
    {
        this.events = events;
        this.remove = remove;

        // The delegate is kept in a field: SDL holds only its pointer.
        filter = OnEvent;
        filterPointer = Marshal.GetFunctionPointerForDelegate(filter);
        add(filterPointer, IntPtr.Zero);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatch(IntPtr filter, IntPtr userData);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void DelEventWatch(IntPtr filter, IntPtr userData);

    /// <summary>Installs the watch, or returns null (with one log line) when the SDL library is not to be found.</summary>
    public static SdlEventWatch? TryInstall(DeviceEvents events, EngineLogger? log)
    {
        var library = FindLibrary();
        if (library == IntPtr.Zero
            || !NativeLibrary.TryGetExport(library, "SDL_AddEventWatch", out var add)
            || !NativeLibrary.TryGetExport(library, "SDL_DelEventWatch", out var del))
        {
            log?.Warning("input: SDL's event watch is not available; mouse and pad buttons are read once a frame");
            return null;
        }

        return new SdlEventWatch(events,
            Marshal.GetDelegateForFunctionPointer<AddEventWatch>(add),
            Marshal.GetDelegateForFunctionPointer<DelEventWatch>(del));
    }

    /// <inheritdoc />
    public void Dispose() => remove(filterPointer, IntPtr.Zero);

    /// <summary>The SDL library the window library loaded (the same instance, so the watch sees its events).</summary>
    internal static IntPtr FindLibrary()
    {
        var sdl = typeof(Microsoft.Xna.Framework.Game).Assembly.GetType("Sdl");
        if (sdl?.GetField("NativeLibrary", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(null) is IntPtr handle
            && handle != IntPtr.Zero)
        {
            return handle;
        }

        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib" })
        {
            if (NativeLibrary.TryLoad(name, out var loaded))
            {
                return loaded;
            }
        }

        return IntPtr.Zero;
    }

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), then button and state.
        // SDL_ControllerButtonEvent: type, timestamp, which (4 bytes each), then button and state.
        uint type = (uint)Marshal.ReadInt32(e, 0);
        switch (type)
        {
            case MouseButtonDown or MouseButtonUp:
                int button = Marshal.ReadByte(e, 16) switch
                {
                    1 => 0, // left
                    2 => 2, // middle
                    3 => 1, // right
                    4 => 3,
                    5 => 4,
                    _ => -1,
                };
                if (button >= 0)
                {
                    events.MouseButton(button, type == MouseButtonDown);
                }

                break;
            case ControllerButtonDown or ControllerButtonUp:
                int index = Marshal.ReadByte(e, 12);
                if (index < ControllerButtons.Length && ControllerButtons[index] != GamepadButtons.None)
                {
                    events.GamepadButton(ControllerButtons[index], type == ControllerButtonDown);
                }

                break;
        }

        return 1;
    }
}
