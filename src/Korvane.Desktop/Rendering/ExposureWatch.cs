using System.Runtime.InteropServices;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Notices when the window system says the window's contents were lost and must be shown again (the
/// window uncovered on a desktop without a compositor, restored, moved to another screen): the window
/// then draws its next frame even when it is the same as the last one. It listens to the window
/// library's events beside the framework, which reads them itself and does not pass this one on.
/// </summary>
/// <remarks>
/// Where the window library cannot be reached, <see cref="Listening"/> is false and nothing is noticed;
/// the window's regular redraw still puts its frame back on the screen.
/// </remarks>
public sealed class ExposureWatch : IDisposable
{
    // The window library's event numbers: a window event, and its "exposed" and "restored" kinds.
    private const uint WindowEvent = 0x200;
    private const byte Shown = 1;
    private const byte Exposed = 3;
    private const byte Restored = 9;

    // Offsets in the library's event record: the type (first field), and a window event's kind.
    private const int KindOffset = 12;

    private static readonly string[] LibraryNames = ["libSDL2-2.0.so.0", "libSDL2-2.0.0.dylib", "SDL2.dll"];

    private readonly EventFilter filter;
    private IntPtr remove;
    private int exposed;

    private ExposureWatch()
    {
        filter = OnEvent;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr user, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatch(IntPtr filter, IntPtr user);

    /// <summary>Whether events are being listened to.</summary>
    public bool Listening { get; private set; }

    /// <summary>
    /// Starts listening, once the framework has loaded the window library (after the window exists).
    /// The watch must be kept alive as long as the window lives: the library holds its callback.
    /// </summary>
    public static ExposureWatch Start()
    {
        var watch = new ExposureWatch();
        foreach (string name in LibraryNames)
        {
            // The framework has loaded it already: this finds the same library, not a second copy.
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var library) &&
                NativeLibrary.TryGetExport(library, "SDL_AddEventWatch", out var add))
            {
                Marshal.GetDelegateForFunctionPointer<AddEventWatch>(add)(Marshal.GetFunctionPointerForDelegate(watch.filter), IntPtr.Zero);
                watch.Listening = true;
                watch.remove = NativeLibrary.TryGetExport(library, "SDL_DelEventWatch", out var del) ? del : IntPtr.Zero;
                break;
            }
        }

        return watch;
    }

    /// <summary>Stops listening (before the window library goes).</summary>
    public void Dispose()
    {
        if (Listening && remove != IntPtr.Zero)
        {
            Marshal.GetDelegateForFunctionPointer<AddEventWatch>(remove)(Marshal.GetFunctionPointerForDelegate(filter), IntPtr.Zero);
        }

        Listening = false;
        remove = IntPtr.Zero;
    }

    /// <summary>Whether the window was exposed since the last call (and forgets it).</summary>
    public bool TakeExposed() => Interlocked.Exchange(ref exposed, 0) != 0;

    private int OnEvent(IntPtr user, IntPtr sdlEvent)
    {
        if ((uint)Marshal.ReadInt32(sdlEvent) == WindowEvent && Marshal.ReadByte(sdlEvent, KindOffset) is Shown or Exposed or Restored)
        {
            Interlocked.Exchange(ref exposed, 1);
        }

        // An event watch's answer is ignored; the event goes on to the framework as always.
        return 1;
    }
}
