using System.Runtime.InteropServices;

namespace Stackwell.Desktop.Audio;

/// <summary>
/// Keeps the sound libraries' own chatter off the terminal. OpenAL Soft reads its log level from
/// the process environment when it loads, and the system sound libraries it tries (ALSA, JACK…)
/// print their failures straight to the error stream; the device is opened with that stream
/// pointed at the null device for the moment it takes. Does nothing where there is no libc.
/// </summary>
internal static class QuietNative
{
    private const int WriteOnly = 1;
    private const int StandardError = 2;

    /// <summary>
    /// Sets a variable where native code reads it (the runtime keeps a copy of its own), unless it
    /// is already set; false when the user had set it.
    /// </summary>
    public static bool SetDefaultEnvironment(string name, string value)
    {
        if (Environment.GetEnvironmentVariable(name) is not null) return false;
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows()) return true;
        try { _ = NativeMethods.setenv(name, value, 0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // no libc to tell: the library keeps its default
        }
        return true;
    }

    /// <summary>Runs <paramref name="action"/> with the process's error stream silenced, then restores it.</summary>
    public static T WithoutStderr<T>(Func<T> action, bool silence = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        int saved = -1, sink = -1;
        if (silence && !OperatingSystem.IsWindows())
        {
            try
            {
                saved = NativeMethods.dup(StandardError);
                sink = saved < 0 ? -1 : NativeMethods.open("/dev/null", WriteOnly);
                if (sink < 0 || NativeMethods.dup2(sink, StandardError) < 0)
                {
                    if (saved >= 0) _ = NativeMethods.close(saved);
                    saved = -1;
                }
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                saved = -1;
            }
        }
        try
        {
            return action();
        }
        finally
        {
            if (saved >= 0)
            {
                _ = NativeMethods.dup2(saved, StandardError);
                _ = NativeMethods.close(saved);
            }
            if (sink >= 0) _ = NativeMethods.close(sink);
        }
    }

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int dup(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int dup2(int fd, int target);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
    }
}
