using System.Reflection;
using System.Text;

namespace Stackwell.Desktop.Host;

/// <summary>
/// What start-up makes by code (the painted atlas, the synthesized music) kept on disk between starts, each
/// under the hash of everything that decides its content: the game's own build (its module version id),
/// the libraries that make it, and the entry's own inputs. A file that is missing, short, damaged or from
/// another build is never used: the caller makes the thing afresh and the file is written again. Files are
/// written whole to a temporary name and renamed, so a reader never sees half of one; the last few entries
/// of each kind are kept.
/// </summary>
internal sealed class StartCache
{
    private const uint Magic = 0x31435753; // "SWC1"
    private const int HeaderBytes = 4 + 32 + 8;

    /// <summary>Entries of one kind kept at once: the ones last used.</summary>
    public const int KeptPerKind = 3;

    /// <summary>Nothing larger than this is read or written.</summary>
    public const long MaxBytes = 256L << 20;

    private StartCache(string directory) => Directory = directory;

    public string Directory { get; }

    /// <summary>The cache in XDG_CACHE_HOME (or ~/.cache) under Stackwell; null without a usable home folder.</summary>
    public static StartCache? Default() => Default(Environment.GetEnvironmentVariable);

    internal static StartCache? Default(Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (env("STACKWELL_NO_CACHE") is { Length: > 0 }) return null;
        if (OperatingSystem.IsWindows())
        {
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return string.IsNullOrEmpty(local) ? null : new StartCache(Path.Combine(local, "Stackwell", "cache"));
        }
        // a relative XDG_CACHE_HOME is ignored, as if it were unset
        if (env("XDG_CACHE_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg)) return new StartCache(Path.Combine(xdg, "Stackwell"));
        string? home = env("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) || !System.IO.Directory.Exists(home)) return null;
        return new StartCache(Path.Combine(home, ".cache", "Stackwell"));
    }

    /// <summary>A cache in a folder of the caller's choosing (tests).</summary>
    internal static StartCache In(string directory) => new(directory);

    /// <summary>
    /// The drawing library for keys, told without loading it (a start whose art is all kept then maps none of its
    /// code): its name and version as the game was built against it, and the size and time of its file.
    /// </summary>
    public static string DrawingLibrary => _drawingLibrary ??= LibraryOnDisk("SkiaSharp");

    private static string? _drawingLibrary;

    internal static string LibraryOnDisk(string name)
    {
        var built = typeof(StartCache).Assembly.GetReferencedAssemblies().FirstOrDefault(a => a.Name == name);
        var text = new StringBuilder(built?.FullName ?? name);
        var file = new FileInfo(Path.Combine(AppContext.BaseDirectory, name + ".dll"));
        if (file.Exists) text.Append(' ').Append(file.Length).Append(' ').Append(file.LastWriteTimeUtc.Ticks);
        return text.ToString();
    }

    /// <summary>The key of an entry: its kind, the build and libraries that make it, and its own inputs.</summary>
    public static byte[] Key(string kind, IEnumerable<Assembly> makers, string inputs)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(makers);
        ArgumentNullException.ThrowIfNull(inputs);
        var text = new StringBuilder(kind).Append('\n');
        foreach (var a in makers) text.Append(a.ManifestModule.ModuleVersionId.ToString("N")).Append(' ').Append(a.GetName().Version).Append('\n');
        text.Append(inputs);
        return Digest(Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>
    /// 32 bytes from four FNV-1a passes with different seeds: a cache key, not a seal (a wrong file is caught by
    /// its shape, and only ever costs a repaint), and it spares start-up the cryptography library.
    /// </summary>
    internal static byte[] Digest(ReadOnlySpan<byte> data)
    {
        const ulong Prime = 1099511628211UL;
        var key = new byte[32];
        for (int pass = 0; pass < 4; pass++)
        {
            ulong h = 14695981039346656037UL ^ ((ulong)(pass + 1) * 0x9E3779B97F4A7C15UL);
            foreach (byte b in data) h = (h ^ b) * Prime;
            // a final mix so that nearby inputs spread over every byte
            h ^= h >> 33;
            h *= 0xFF51AFD7ED558CCDUL;
            h ^= h >> 33;
            BitConverter.TryWriteBytes(key.AsSpan(pass * 8), h);
        }
        return key;
    }

    private string PathOf(string kind, byte[] key) => Path.Combine(Directory, $"{kind}-{Convert.ToHexString(key, 0, 8).ToLowerInvariant()}.bin");

    /// <summary>
    /// Opens the entry's payload for reading, or null when there is no usable entry. <paramref name="length"/>
    /// is the payload's length as written; the stream is positioned at its start.
    /// </summary>
    public FileStream? Open(string kind, byte[] key, out long length)
    {
        ArgumentNullException.ThrowIfNull(key);
        length = 0;
        FileStream? file = null;
        try
        {
            string path = PathOf(kind, key);
            var info = new FileInfo(path);
            // only a regular file, and never one so large it could not be ours
            if (!info.Exists || info.LinkTarget is not null || info.Length < HeaderBytes || info.Length > MaxBytes + HeaderBytes) return null;
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderBytes];
            file.ReadExactly(header);
            if (BitConverter.ToUInt32(header) != Magic || !header.Slice(4, 32).SequenceEqual(key)) return Close(file);
            length = BitConverter.ToInt64(header[36..]);
            if (length < 0 || length != file.Length - HeaderBytes) return Close(file);
            Touch(path);
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Close(file);
        }
    }

    private static FileStream? Close(FileStream? file)
    {
        file?.Dispose();
        return null;
    }

    /// <summary>
    /// Writes an entry whole (temporary file, then rename) and removes all but the last used entries of its kind; a cache
    /// that cannot be written is simply not kept. Returns whether the entry was written.
    /// </summary>
    public bool Write(string kind, byte[] key, long length, Action<Stream> payload)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(payload);
        if (length < 0 || length > MaxBytes) return false;
        string path = PathOf(kind, key);
        string temp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                BitConverter.TryWriteBytes(header, Magic);
                key.AsSpan(0, 32).CopyTo(header[4..]);
                BitConverter.TryWriteBytes(header[36..], length);
                file.Write(header);
                payload(file);
                if (file.Length != HeaderBytes + length) throw new IOException("the entry's length is not what was promised");
            }
            File.Move(temp, path, overwrite: true);
            // a few builds' entries stay (two builds started in turn would otherwise throw each other's out); older ones go
            var stale = new DirectoryInfo(Directory).EnumerateFiles(kind + "-*.bin")
                .OrderByDescending(f => f.LastWriteTimeUtc).Skip(KeptPerKind);
            foreach (var old in stale)
                if (!string.Equals(old.FullName, path, StringComparison.Ordinal)) TryDelete(old.FullName);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>Marks an entry as just used, so it is among the last to go.</summary>
    private static void Touch(string path)
    {
        try
        {
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a read-only cache is still read
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // another process may hold it; it is replaced or removed next time
        }
    }
}
