using System.Text;
using Stackwell.Desktop.Input;
using Stackwell.Platform;

namespace Stackwell.Desktop.Host;

/// <summary>
/// Checks the command line's paths before a run starts, so that a run never plays for minutes and then
/// fails to write what it was asked for, nor writes over the player's own files. Nothing is created.
/// </summary>
public static class PathChecks
{
    private const int MaxNameBytes = 255;
    private const int MaxPathBytes = 4095;

    /// <summary>The first problem with the paths of <paramref name="o"/>, as one line, or null.</summary>
    /// <param name="defaultDataDir">The player's usual data folder (or null without one), whose files are never written over either.</param>
    public static string? Check(HostOptions o, string? defaultDataDir)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (o.DataDir is { } dataDir && DataDirProblem(dataDir) is { } d) return $"--data-dir {dataDir}: {d}";
        var kept = KeptFiles(o.DataDir).Concat(KeptFiles(defaultDataDir)).ToList();
        if (o.Report is { } report && OutputProblem(report, kept) is { } r) return $"--report {report}: {r}";
        if (o.Screenshot is { } shot && OutputProblem(shot, kept) is { } s) return $"--screenshot {shot}: {s}";
        if (o.Record is { } rec && OutputProblem(rec, kept) is { } p) return $"--record {rec}: {p}";
        return null;
    }

    /// <summary>Why <paramref name="dir"/> cannot hold the settings, or null.</summary>
    public static string? DataDirProblem(string dir)
    {
        ArgumentNullException.ThrowIfNull(dir);
        if (LengthProblem(dir) is { } tooLong) return tooLong;
        string full = Path.GetFullPath(dir);
        if (File.Exists(full)) return "is a file, not a folder";
        return WritableFolderProblem(full);
    }

    /// <summary>Why a file cannot be written at <paramref name="file"/> (or must not be: it is one of <paramref name="kept"/>), or null.</summary>
    public static string? OutputProblem(string file, IReadOnlyCollection<string> kept)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(kept);
        if (LengthProblem(file) is { } tooLong) return tooLong;
        string full = Path.GetFullPath(file);
        if (Directory.Exists(full)) return "is a folder, not a file";
        string real = RealPath(full);
        foreach (var k in kept)
            if (string.Equals(RealPath(k), real, StringComparison.Ordinal))
                return $"would overwrite the game's own file {k}";
        if (File.Exists(full))
        {
            if (!IsReplaceable(real)) return "is not a regular file";
            try
            {
                // opened for writing, not truncated: the file stays as it is until the run has ended
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
            }
            catch (Exception ex) when (SettingsStore.IsFileError(ex))
            {
                return $"cannot be written ({ex.Message})";
            }
        }
        return WritableFolderProblem(Path.GetDirectoryName(real) ?? full);
    }

    /// <summary>The files the game keeps in a data folder.</summary>
    public static IEnumerable<string> KeptFiles(string? dataDir)
    {
        if (dataDir is null) yield break;
        string full = Path.GetFullPath(dataDir);
        yield return Path.Combine(full, SettingsStore.FileName);
        yield return Path.Combine(full, SettingsStore.FileName + SettingsStore.BackupSuffix);
        yield return Path.Combine(full, SettingsStore.LockFileName);
        yield return Path.Combine(full, Bindings.FileName);
    }

    private static string? LengthProblem(string path)
    {
        if (path.Contains('\0', StringComparison.Ordinal)) return "contains a NUL character";
        if (Encoding.UTF8.GetByteCount(path) > MaxPathBytes) return $"the path is too long (more than {MaxPathBytes} bytes)";
        foreach (var part in path.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
            if (Encoding.UTF8.GetByteCount(part) > MaxNameBytes)
                return $"the path is too long (a name longer than {MaxNameBytes} bytes)";
        try
        {
            if (Encoding.UTF8.GetByteCount(Path.GetFullPath(path)) > MaxPathBytes)
                return $"the path is too long (more than {MaxPathBytes} bytes in full)";
        }
        catch (Exception ex) when (SettingsStore.IsFileError(ex))
        {
            return $"is not a usable path ({ex.Message})";
        }
        return null;
    }

    /// <summary>The nearest folder of <paramref name="dir"/> that exists must be a folder we can add a file to.</summary>
    private static string? WritableFolderProblem(string dir)
    {
        string? existing = dir;
        while (existing is not null && !Directory.Exists(existing))
        {
            if (File.Exists(existing)) return $"{existing} is a file, not a folder";
            existing = Path.GetDirectoryName(existing);
        }
        if (existing is null) return "no part of the path exists";
        string probe = Path.Combine(existing, $".stackwell-write-test.{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception ex) when (SettingsStore.IsFileError(ex))
        {
            string why = ex switch
            {
                FileNotFoundException or DirectoryNotFoundException => "no file can be made there",
                UnauthorizedAccessException => "no permission",
                _ => ex.Message,
            };
            return existing == dir ? $"cannot be written ({why})" : $"{existing} cannot be written ({why})";
        }
    }

    /// <summary>The path with every symbolic link along it followed, as far as it exists.</summary>
    private static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string root = Path.GetPathRoot(full) ?? "/";
        string current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            try
            {
                current = AtomicFile.ResolveLinks(next);
            }
            catch (Exception ex) when (SettingsStore.IsFileError(ex))
            {
                current = next;
            }
        }
        return current;
    }

    private static bool IsReplaceable(string path)
    {
        try
        {
            return AtomicFile.IsReplaceable(path);
        }
        catch (Exception ex) when (SettingsStore.IsFileError(ex))
        {
            return false;
        }
    }
}
