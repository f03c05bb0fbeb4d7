using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Stackwell.Platform;

/// <summary>
/// The few Linux calls .NET does not offer: opening a file without blocking (a named pipe would
/// otherwise hang the open), asking what kind of file an open handle is, and flushing a directory
/// so a rename survives a power cut.
/// </summary>
internal static partial class Posix
{
    private const int O_RDONLY = 0;
    private const int O_NOCTTY = 0x100;
    private const int O_NONBLOCK = 0x800;
    private const int O_CLOEXEC = 0x80000;
    private const int AT_EMPTY_PATH = 0x1000;
    private const int AT_FDCWD = -100;
    private const uint STATX_TYPE = 0x1;
    private const uint STATX_SIZE = 0x200;
    private const int S_IFMT = 0xF000;
    private const int S_IFREG = 0x8000;
    private const int S_IFDIR = 0x4000;
    private const int StatxSize = 256;
    private const int X_OK = 1;

    public static bool Available => OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "access", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Access(string path, int mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    public enum Kind { Regular, Directory, Other }

    /// <summary>
    /// Opens <paramref name="path"/> (links followed) for reading without ever waiting for a writer,
    /// and says what it is and how long. Throws the usual IO exceptions when it cannot be opened.
    /// </summary>
    public static unsafe SafeFileHandle OpenNonBlocking(string path, out Kind kind, out long length)
    {
        int fd = Open(path, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC);
        if (fd < 0) throw Failure(path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        byte* buffer = stackalloc byte[StatxSize];
        if (Statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            throw Failure(path, errno);
        }
        kind = KindOfMode(*(ushort*)(buffer + 28));
        length = *(long*)(buffer + 40);
        return handle;
    }

    /// <summary>What <paramref name="path"/> is (links followed), or null when it does not exist.</summary>
    public static unsafe Kind? KindOf(string path)
    {
        byte* buffer = stackalloc byte[StatxSize];
        if (Statx(AT_FDCWD, path, 0, STATX_TYPE, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 2) return null;
            throw Failure(path, errno);
        }
        return KindOfMode(*(ushort*)(buffer + 28));
    }

    private static Kind KindOfMode(int mode) => (mode & S_IFMT) switch
    {
        S_IFREG => Kind.Regular,
        S_IFDIR => Kind.Directory,
        _ => Kind.Other,
    };

    /// <summary>Flushes a directory's entries to disk; false when it could not (some file systems refuse).</summary>
    public static bool FlushDirectory(string directory)
    {
        int fd = Open(directory, O_RDONLY | O_CLOEXEC);
        if (fd < 0) return false;
        bool ok = Fsync(fd) == 0;
        Close(fd);
        return ok;
    }

    /// <summary>Whether this process may enter <paramref name="directory"/>.</summary>
    public static bool CanEnter(string directory) => Access(directory, X_OK) == 0;

    private static Exception Failure(string path, int errno) => errno switch
    {
        2 => new FileNotFoundException($"'{path}' does not exist", path),
        13 or 1 => new UnauthorizedAccessException($"no permission to read '{path}'"),
        20 => new DirectoryNotFoundException($"a part of '{path}' is not a directory"),
        36 => new PathTooLongException($"'{path}' is too long"),
        40 => new IOException($"'{path}' is a loop of links"),
        _ => new IOException($"'{path}' cannot be opened (error {errno})"),
    };
}
