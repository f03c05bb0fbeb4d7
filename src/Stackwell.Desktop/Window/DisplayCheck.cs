using System.Runtime.InteropServices;

namespace Stackwell.Desktop.Window;

/// <summary>
/// Finds out, before the framework opens anything, whether a window can be shown at all: without a display
/// the framework would fall back to running with no window and never say so.
/// </summary>
internal static class DisplayCheck
{
    public const string NoDisplayLine = "no display found: set DISPLAY, or run with --headless";

    private const string Sdl = "libSDL2-2.0.so.0";

    // drivers that show nothing on screen; only taken when the player named them in SDL_VIDEODRIVER
    private static readonly string[] Invisible = { "dummy", "offscreen", "evdev" };

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_VideoInit([MarshalAs(UnmanagedType.LPUTF8Str)] string? driver);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_VideoQuit();

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GetCurrentVideoDriver();

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GetError();

    /// <summary>Null when a window can open; otherwise why not (for the log, the player sees <see cref="NoDisplayLine"/>).</summary>
    public static string? Problem(Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(env("DISPLAY")) && string.IsNullOrEmpty(env("WAYLAND_DISPLAY")))
            return "DISPLAY and WAYLAND_DISPLAY are unset";
        string? requested = env("SDL_VIDEODRIVER");
        // without a Wayland display only X can answer; asking Wayland too would print its own complaint
        string? probe = !string.IsNullOrEmpty(requested) ? null : string.IsNullOrEmpty(env("WAYLAND_DISPLAY")) ? "x11" : null;
        return ProbeVideo(requested, probe);
    }

    private static string? ProbeVideo(string? requested, string? probe)
    {
        try
        {
            if (SDL_VideoInit(probe) != 0)
                return "video could not start: " + (Marshal.PtrToStringUTF8(SDL_GetError()) ?? "unknown error");
            try
            {
                string driver = Marshal.PtrToStringUTF8(SDL_GetCurrentVideoDriver()) ?? "";
                bool chosen = !string.IsNullOrEmpty(requested) && requested.Contains(driver, StringComparison.OrdinalIgnoreCase);
                if (driver.Length == 0 || (Invisible.Contains(driver, StringComparer.OrdinalIgnoreCase) && !chosen))
                    return $"only the '{driver}' video driver is available";
                return null;
            }
            finally
            {
                SDL_VideoQuit();
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // without the library the framework fails on its own, and that failure is reported by name
            return null;
        }
    }
}
