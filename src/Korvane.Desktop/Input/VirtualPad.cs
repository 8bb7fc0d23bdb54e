using System.Runtime.InteropServices;
using Korvane.Engine;

namespace Korvane.Desktop.Input;

/// <summary>
/// A gamepad made by SDL itself (its virtual joystick, of the game-controller kind): the window library
/// finds it as it finds a pad plugged in, and reads its buttons and sticks through the same calls and
/// events as a real one's. A pad script (<see cref="PadScript"/>) presses its buttons, so a whole run
/// can be played with nothing but a pad and checked on a machine that has none.
/// </summary>
public sealed class VirtualPad : IDisposable
{
    // SDL_JOYSTICK_TYPE_GAMECONTROLLER; the buttons and axes in SDL's game-controller order, which
    // SDL maps one to one for a virtual pad of this kind.
    private const int GameControllerType = 1;
    private const int ButtonCount = 15;
    private const int AxisCount = 6;

    private readonly IntPtr joystick;
    private readonly int deviceIndex;
    private readonly SetButton setButton;
    private readonly SetAxis setAxis;
    private readonly Detach detach;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int Attach(int type, int axes, int buttons, int hats);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr Open(int deviceIndex);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetButton(IntPtr joystick, int button, byte value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetAxis(IntPtr joystick, int axis, short value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int Detach(int deviceIndex);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetError();

    /// <summary>SDL's button numbers of a game controller.</summary>
    public enum Button
    {
        /// <summary>South face button.</summary>
        A = 0,

        /// <summary>East face button.</summary>
        B = 1,

        /// <summary>West face button.</summary>
        X = 2,

        /// <summary>North face button.</summary>
        Y = 3,

        /// <summary>Back (select).</summary>
        Back = 4,

        /// <summary>Start.</summary>
        Start = 6,

        /// <summary>Left shoulder.</summary>
        LeftShoulder = 9,

        /// <summary>Right shoulder.</summary>
        RightShoulder = 10,

        /// <summary>D-pad up.</summary>
        Up = 11,

        /// <summary>D-pad down.</summary>
        Down = 12,

        /// <summary>D-pad left.</summary>
        Left = 13,

        /// <summary>D-pad right.</summary>
        Right = 14,
    }

    /// <summary>SDL's axis numbers of a game controller.</summary>
    public enum Axis
    {
        /// <summary>Left stick, x.</summary>
        LeftX = 0,

        /// <summary>Left stick, y (down is positive).</summary>
        LeftY = 1,

        /// <summary>Right stick, x.</summary>
        RightX = 2,

        /// <summary>Right stick, y (down is positive).</summary>
        RightY = 3,

        /// <summary>Left trigger.</summary>
        LeftTrigger = 4,

        /// <summary>Right trigger.</summary>
        RightTrigger = 5,
    }

    private VirtualPad(IntPtr joystick, int deviceIndex, SetButton setButton, SetAxis setAxis, Detach detach)
    {
        this.joystick = joystick;
        this.deviceIndex = deviceIndex;
        this.setButton = setButton;
        this.setAxis = setAxis;
        this.detach = detach;

        // A trigger's axis at rest is at the low end of its range (a centred axis would read half pressed).
        Set(Axis.LeftTrigger, -1f);
        Set(Axis.RightTrigger, -1f);
    }

    /// <summary>Plugs in a virtual pad, or returns null (with the reason in <paramref name="error"/>) when SDL cannot make one.</summary>
    public static VirtualPad? TryAttach(out string? error)
    {
        var library = SdlEventWatch.FindLibrary();
        if (library == IntPtr.Zero)
        {
            error = "the SDL library was not found";
            return null;
        }

        if (!NativeLibrary.TryGetExport(library, "SDL_JoystickAttachVirtual", out var attach)
            || !NativeLibrary.TryGetExport(library, "SDL_JoystickOpen", out var open)
            || !NativeLibrary.TryGetExport(library, "SDL_JoystickSetVirtualButton", out var button)
            || !NativeLibrary.TryGetExport(library, "SDL_JoystickSetVirtualAxis", out var axis)
            || !NativeLibrary.TryGetExport(library, "SDL_JoystickDetachVirtual", out var detach)
            || !NativeLibrary.TryGetExport(library, "SDL_GetError", out var getError))
        {
            error = "this SDL has no virtual joysticks (SDL 2.0.14 or later has)";
            return null;
        }

        string LastError() => Marshal.PtrToStringUTF8(Marshal.GetDelegateForFunctionPointer<GetError>(getError)()) ?? "";
        int index = Marshal.GetDelegateForFunctionPointer<Attach>(attach)(GameControllerType, AxisCount, ButtonCount, 0);
        if (index < 0)
        {
            error = $"SDL could not make a virtual pad: {LastError()}";
            return null;
        }

        var handle = Marshal.GetDelegateForFunctionPointer<Open>(open)(index);
        if (handle == IntPtr.Zero)
        {
            error = $"SDL could not open its virtual pad: {LastError()}";
            return null;
        }

        error = null;
        return new VirtualPad(handle, index,
            Marshal.GetDelegateForFunctionPointer<SetButton>(button),
            Marshal.GetDelegateForFunctionPointer<SetAxis>(axis),
            Marshal.GetDelegateForFunctionPointer<Detach>(detach));
    }

    /// <summary>Presses (true) or releases a button.</summary>
    public void Set(Button button, bool down) => setButton(joystick, (int)button, down ? (byte)1 : (byte)0);

    /// <summary>Moves an axis: -1..1 for a stick (y down is positive, as SDL has it), -1 (rest) to 1 (full) for a trigger.</summary>
    public void Set(Axis axis, float value) => setAxis(joystick, (int)axis, (short)Math.Clamp(MathF.Round(value * 32767f), -32768f, 32767f));

    /// <inheritdoc />
    public void Dispose() => detach(deviceIndex);
}
