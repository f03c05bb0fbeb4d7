using System.Runtime.InteropServices;

namespace Stackwell.Desktop.Input;

/// <summary>
/// Counts left-button presses as SDL delivers them, so a click shorter than one frame (a touchpad tap)
/// is not lost between two polls of the mouse state.
/// </summary>
internal static class MouseClickWatch
{
    private const string Sdl = "libSDL2-2.0.so.0";
    private const uint MouseButtonDown = 0x401;
    private const uint TouchMouseId = uint.MaxValue;
    private const byte LeftButton = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(EventFilter filter, IntPtr userData);

    // held for the life of the process: SDL calls it from native code
    private static EventFilter? _filter;
    private static int _presses;

    public static bool Installed { get; private set; }

    public static void Install(Action<string> log)
    {
        if (Installed || !OperatingSystem.IsLinux()) return;
        try
        {
            _filter = OnEvent;
            SDL_AddEventWatch(_filter, IntPtr.Zero);
            Installed = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log($"short clicks may be missed: {ex.GetType().Name}");
        }
    }

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern uint SDL_GetMouseState(out int x, out int y);

    private const uint LeftMask = 1u << (LeftButton - 1);

    /// <summary>
    /// Where the pointer is in the window while the left button is held, as SDL follows it, or null (no SDL,
    /// or the button is not down). MonoGame's own state may stay where the press began until the release.
    /// </summary>
    public static (int X, int Y)? HeldPointer()
    {
        if (!Installed) return null;
        try
        {
            uint buttons = SDL_GetMouseState(out int x, out int y);
            return (buttons & LeftMask) != 0 ? (x, y) : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Left presses since the last call.</summary>
    public static int TakePresses() => Interlocked.Exchange(ref _presses, 0);

    private static int OnEvent(IntPtr userData, IntPtr e)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (uint32 each), then button (uint8)
        if ((uint)Marshal.ReadInt32(e) == MouseButtonDown
            && (uint)Marshal.ReadInt32(e, 12) != TouchMouseId
            && Marshal.ReadByte(e, 16) == LeftButton)
            Interlocked.Increment(ref _presses);
        return 1;
    }
}
