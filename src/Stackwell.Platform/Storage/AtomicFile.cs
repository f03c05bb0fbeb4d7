using System.Text;

namespace Stackwell.Platform;

/// <summary>
/// Whole-file writes a reader never sees half done: the text goes to a temporary file next to the
/// target (named for this process, so two processes never share one), is flushed to disk and then
/// renamed over the target, and the folder is flushed so the rename itself survives a power cut.
/// A symbolic link is written through: the file it points to is replaced, the link stays. Failures
/// throw (IO or access errors) and leave the target as it was, with no temporary file behind.
/// </summary>
public static class AtomicFile
{
    private const int MaxNameBytes = 255;

    /// <param name="keepBackup">Keep the replaced copy as <c>path + ".bak"</c>.</param>
    public static void Write(string path, string text, bool keepBackup = false) =>
        Write(path, text, keepBackup ? Path.GetFullPath(path) + ".bak" : null);

    /// <param name="backupPath">Where the replaced copy is kept, or null to keep none.</param>
    public static void Write(string path, string text, string? backupPath)
    {
        ArgumentNullException.ThrowIfNull(text);
        Write(path, new UTF8Encoding(false).GetBytes(text), backupPath);
    }

    /// <param name="backupPath">Where the replaced copy is kept, or null to keep none.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? backupPath)
    {
        string target = ResolveLinks(Path.GetFullPath(path));
        string dir = Path.GetDirectoryName(target) ?? throw new IOException($"'{path}' has no folder");
        Directory.CreateDirectory(dir);
        if (!IsReplaceable(target)) throw new IOException($"'{target}' is not a regular file; it is left alone");
        string temp = TempPath(target);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (backupPath is not null && File.Exists(target)) File.Replace(temp, target, backupPath, ignoreMetadataErrors: true);
            else File.Move(temp, target, overwrite: true);
            FlushFolder(dir);
            if (backupPath is not null && Path.GetDirectoryName(Path.GetFullPath(backupPath)) is { } backupDir && backupDir != dir)
                FlushFolder(backupDir);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>
    /// Whether a write may put a file at <paramref name="path"/>: nothing is there yet, or a regular file
    /// (through links). A device, a pipe or a folder is never replaced.
    /// </summary>
    public static bool IsReplaceable(string path)
    {
        if (Posix.Available) return Posix.KindOf(path) is null or Posix.Kind.Regular;
        return !Directory.Exists(path);
    }

    /// <summary>The file a chain of symbolic links ends at (the path itself when it is no link).</summary>
    public static string ResolveLinks(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is null) return path;
        return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
    }

    /// <summary>Flushes a folder's entries (a rename, a new file) to disk where the system allows it.</summary>
    public static void FlushFolder(string directory)
    {
        if (Posix.Available) Posix.FlushDirectory(directory);
    }

    /// <summary>The name a write of <paramref name="target"/> by this process uses while it is under way.</summary>
    internal static string TempPath(string target)
    {
        string name = Path.GetFileName(target);
        string suffix = $".{Environment.ProcessId}-{Random.Shared.Next():x8}.tmp";
        // keep the whole name within the file system's limit, however long the target's own name is
        while (name.Length > 1 && Encoding.UTF8.GetByteCount(name) + suffix.Length > MaxNameBytes) name = name[..^1];
        return Path.Combine(Path.GetDirectoryName(target)!, name + suffix);
    }

    /// <summary>Whether <paramref name="fileName"/> is a temporary file left by a write of <paramref name="targetName"/>.</summary>
    internal static bool IsTempOf(string fileName, string targetName) =>
        fileName.StartsWith(targetName + ".", StringComparison.Ordinal) && fileName.EndsWith(".tmp", StringComparison.Ordinal);
}
