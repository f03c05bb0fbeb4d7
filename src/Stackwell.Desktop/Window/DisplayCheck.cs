using System.Runtime.InteropServices;

namespace Stackwell.Desktop.Window;

/// <summary>
/// Finds out, before the framework opens anything, whether a window can be shown at all: without a display
/// the framework would fall back to running with no window and never say so.
/// </summary>
internal static class DisplayCheck
{
    public const string NoDisplayLine = "no display found: set DISPLAY, or run with --headless";

    public enum Outcome
    {
        Ready,
        NoDisplay,
        NoOpenGl,
    }

    private const uint WindowOpenGl = 0x2;
    private const uint WindowHidden = 0x8;
    private const string X11 = "libX11.so.6";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XErrorHandler(IntPtr display, IntPtr errorEvent);

    // an X error while trying OpenGL is an answer, not a reason to end the process as Xlib's own handler would
    private static readonly XErrorHandler QuietErrors = static (_, _) => 0;

    [DllImport(X11, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr XSetErrorHandler(IntPtr handler);

    [DllImport(X11, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11, CallingConvention = CallingConvention.Cdecl)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl, EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl, EntryPoint = "dup")]
    private static extern int Dup(int fd);

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl, EntryPoint = "dup2")]
    private static extern int Dup2(int from, int to);

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl, EntryPoint = "open")]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl, EntryPoint = "close")]
    private static extern int Close(int fd);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_CreateWindow([MarshalAs(UnmanagedType.LPUTF8Str)] string title, int x, int y, int w, int h, uint flags);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DestroyWindow(IntPtr window);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GL_CreateContext(IntPtr window);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_GL_DeleteContext(IntPtr context);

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

    /// <summary>Whether a window with OpenGL can open, and if not, why not.</summary>
    public static (Outcome Outcome, string Detail) Check(Func<string, string?> env) => Check(env, openGl: true);

    /// <summary>
    /// Whether a window can open, and if not, why not; with <paramref name="openGl"/> false only the display is
    /// checked, and the window's own GL context is made with <see cref="CreateQuietly"/> (no second context).
    /// </summary>
    public static (Outcome Outcome, string Detail) Check(Func<string, string?> env, bool openGl)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return (Outcome.Ready, "");
        if (string.IsNullOrEmpty(env("DISPLAY")) && string.IsNullOrEmpty(env("WAYLAND_DISPLAY")))
            return (Outcome.NoDisplay, "DISPLAY and WAYLAND_DISPLAY are unset");
        string? requested = env("SDL_VIDEODRIVER");
        // without a Wayland display only X can answer; asking Wayland too would print its own complaint
        string? probe = !string.IsNullOrEmpty(requested) ? null : string.IsNullOrEmpty(env("WAYLAND_DISPLAY")) ? "x11" : null;
        // the GL loader's own complaints would add lines to the one this check gives
        if (env("LIBGL_DEBUG") is null) Quietly(() => _ = SetEnv("LIBGL_DEBUG", "quiet", 0));
        // the plain X case, as the window opens it: asking the X server itself is much quicker than starting
        // the whole video layer once more just to ask
        if (!openGl && probe == "x11" && ReachX() is bool reached)
            return reached ? (Outcome.Ready, "") : (Outcome.NoDisplay, "video could not start: the X server cannot be reached");
        return ProbeVideo(requested, probe, openGl);
    }

    /// <summary>Whether the X server named by DISPLAY answers; null when the X library itself is missing.</summary>
    private static bool? ReachX()
    {
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    private static (Outcome, string) ProbeVideo(string? requested, string? probe, bool openGl)
    {
        try
        {
            if (SDL_VideoInit(probe) != 0)
                return (Outcome.NoDisplay, "video could not start: " + SdlError());
            try
            {
                string driver = Marshal.PtrToStringUTF8(SDL_GetCurrentVideoDriver()) ?? "";
                bool chosen = !string.IsNullOrEmpty(requested) && requested.Contains(driver, StringComparison.OrdinalIgnoreCase);
                if (driver.Length == 0 || (Invisible.Contains(driver, StringComparer.OrdinalIgnoreCase) && !chosen))
                    return (Outcome.NoDisplay, $"only the '{driver}' video driver is available");
                return openGl ? ProbeOpenGl(driver == "x11") : (Outcome.Ready, "");
            }
            finally
            {
                SDL_VideoQuit();
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // without the library the framework fails on its own, and that failure is reported by name
            return (Outcome.Ready, "");
        }
    }

    /// <summary>
    /// A hidden 1 × 1 window with an OpenGL context, made and dropped at once. The GL loader writes its complaints
    /// straight to the error stream; they are kept out of it while trying, as the failure is told in one line.
    /// </summary>
    private static (Outcome, string) ProbeOpenGl(bool x11) => Silenced(() => TryOpenGl(x11));

    /// <summary>
    /// Makes the window's graphics device with the GL loader's complaints and X errors kept quiet; a failure is
    /// one line (<see cref="Host.StartupException"/>) naming what could not be made.
    /// </summary>
    public static void CreateQuietly(Action create)
    {
        ArgumentNullException.ThrowIfNull(create);
        bool linux = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();
        if (!linux)
        {
            create();
            return;
        }
        Exception? failure = Silenced(() =>
        {
            IntPtr previous = IntPtr.Zero;
            bool quiet = Quietly(() => previous = XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(QuietErrors)));
            try
            {
                create();
                return null;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                return ex;
            }
            finally
            {
                if (quiet) XSetErrorHandler(previous);
            }
        });
        if (failure is not null)
        {
            string why = string.Join(' ', failure.Message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            throw new Host.StartupException("cannot start: no OpenGL context: " + (why.Length > 0 ? why : failure.GetType().Name));
        }
    }

    private static T Silenced<T>(Func<T> call)
    {
        int savedErr = -1;
        Quietly(() =>
        {
            int devNull = Open("/dev/null", 1);
            if (devNull < 0) return;
            savedErr = Dup(2);
            if (savedErr >= 0) _ = Dup2(devNull, 2);
            _ = Close(devNull);
        });
        try
        {
            return call();
        }
        finally
        {
            if (savedErr >= 0)
            {
                _ = Dup2(savedErr, 2);
                _ = Close(savedErr);
            }
        }
    }

    private static (Outcome, string) TryOpenGl(bool x11)
    {
        IntPtr previous = IntPtr.Zero;
        bool quiet = x11 && Quietly(() => previous = XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(QuietErrors)));
        try
        {
            IntPtr window = SDL_CreateWindow("", 0, 0, 1, 1, WindowOpenGl | WindowHidden);
            if (window == IntPtr.Zero) return (Outcome.NoOpenGl, "no OpenGL window: " + SdlError());
            try
            {
                IntPtr context = SDL_GL_CreateContext(window);
                if (context == IntPtr.Zero) return (Outcome.NoOpenGl, "no OpenGL context: " + SdlError());
                SDL_GL_DeleteContext(context);
                return (Outcome.Ready, "");
            }
            finally
            {
                SDL_DestroyWindow(window);
            }
        }
        finally
        {
            if (quiet) XSetErrorHandler(previous);
        }
    }

    private static string SdlError() => Marshal.PtrToStringUTF8(SDL_GetError()) is { Length: > 0 } e ? e : "unknown error";

    private static bool Quietly(Action call)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }
}
