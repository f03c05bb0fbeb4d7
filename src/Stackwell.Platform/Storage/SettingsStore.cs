using System.Globalization;
using System.Text;

namespace Stackwell.Platform;

/// <summary>
/// Persistent integers and strings in one JSON file under the user's data directory.
/// <list type="bullet">
/// <item>Every change is written at once and atomically (see <see cref="AtomicFile"/>), keeping the
/// previous copy as ".bak".</item>
/// <item>One process at a time writes a data directory: the first holds a lock on it for as long as its
/// store is open; a later one says so in one line and keeps its changes in memory only, so two games
/// never overwrite or mix each other's saves. Within a process the store opened last writes.</item>
/// <item>A damaged file never stops the game and is never lost: its bytes are kept aside under a name of
/// their own, entries that still read are kept, and what was lost is taken from the previous copy
/// when that copy holds it. Only a regular file of at most <see cref="MaxFileBytes"/> is read.</item>
/// </list>
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";
    public const string BackupSuffix = ".bak";
    public const string LockFileName = "settings.lock";

    /// <summary>The largest settings file that is read; the real thing is a few kilobytes.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly List<string> _setAside = new();
    private readonly string? _dir;
    private readonly Action<string>? _log;
    private bool _owns;
    private string? _lastWriteError;

    private SettingsStore(string? dir, Action<string>? log, string? notSaving)
    {
        _dir = dir;
        _log = log;
        NotSavingReason = notSaving;
    }

    /// <summary>A store that keeps nothing on disk (tests, and headless runs without --data-dir).</summary>
    public static SettingsStore InMemory() => new(null, null, null);

    /// <summary>A store that keeps nothing on disk because nowhere can be written; the reason is shown to the player.</summary>
    public static SettingsStore Unsaved(string reason) => new(null, null, reason);

    /// <summary>Opens (or starts) the store in <paramref name="directory"/>. Never throws for what is on disk.</summary>
    public static SettingsStore Open(string directory, Action<string>? log = null)
    {
        var store = new SettingsStore(Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory)), log, null);
        store.TakeLock();
        store.Load();
        return store;
    }

    /// <summary>
    /// $XDG_DATA_HOME/Stackwell, or ~/.local/share/Stackwell, on Linux; the usual application data folder
    /// elsewhere. Null, with the reason, when there is no usable home folder: the game then saves nothing
    /// rather than writing somewhere unexpected such as the current folder.
    /// </summary>
    public static string? DefaultDirectory(out string? problem) => DefaultDirectory(Environment.GetEnvironmentVariable, out problem);

    internal static string? DefaultDirectory(Func<string, string?> environment, out string? problem)
    {
        problem = null;
        if (OperatingSystem.IsWindows())
        {
            string appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            if (string.IsNullOrEmpty(appData))
            {
                problem = "there is no application data folder";
                return null;
            }
            return Path.Combine(appData, "Stackwell");
        }
        // a relative XDG_DATA_HOME is to be ignored, as if it were unset
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Stackwell");

        string? home = environment("HOME");
        problem = home switch
        {
            null => "HOME is not set",
            "" => "HOME is empty",
            _ when !Path.IsPathRooted(home) => $"HOME ({home}) is not an absolute path",
            _ when !Directory.Exists(home) => $"HOME ({home}) does not exist",
            _ when Posix.Available && !Posix.CanEnter(home) => $"HOME ({home}) cannot be entered",
            _ => null,
        };
        return problem is null ? Path.Combine(home!, ".local", "share", "Stackwell") : null;
    }

    /// <summary>The data directory the settings file lives in, or null for a store that keeps nothing on disk.</summary>
    public string? DataDirectory => _dir;

    public string? FilePath => _dir is null ? null : Path.Combine(_dir, FileName);

    public string? BackupPath => FilePath is { } p ? p + BackupSuffix : null;

    /// <summary>Where a damaged file was kept, if one was found at start (the main file's copy first).</summary>
    public string? SetAsidePath => _setAside.Count > 0 ? _setAside[0] : null;

    /// <summary>Every copy of a damaged file kept since the store was opened.</summary>
    public IReadOnlyList<string> SetAsidePaths => _setAside;

    /// <summary>Whether changes reach the disk.</summary>
    public bool CanSave => _owns;

    /// <summary>Why changes are not saved (another game holds the folder, it cannot be written, no home), or null.</summary>
    public string? NotSavingReason { get; private set; }

    /// <summary>Every integer entry (a replay copies the ones that shape a game).</summary>
    public IReadOnlyDictionary<string, int> Ints => _ints;

    public IReadOnlyDictionary<string, string> Strings => _strings;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out var v) ? v : fallback;

    public string GetString(string key, string fallback = "") => _strings.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _strings.Remove(key);
        _ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        _ints.Remove(key);
        _strings[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key)) Save();
    }

    /// <summary>
    /// The string <paramref name="key"/> held in the previous copy of the file (the one each write keeps
    /// as ".bak"), or null when there is none or it cannot be read. Read as carefully as the file itself.
    /// </summary>
    public string? PreviousString(string key)
    {
        if (BackupPath is not { } backup) return null;
        var found = Read(backup);
        return found.File is { } f && f.Strings.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>
    /// Keeps <paramref name="text"/> in a file of its own beside the settings file, named for
    /// <paramref name="name"/> and the moment it was found, never over another file. Returns its path, or null
    /// when this store writes nothing (in memory, or another process holds the folder) or it could not be written.
    /// </summary>
    public string? KeepAside(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!CanSave) return null;
        return KeepUnder($"{Path.Combine(_dir!, name)}.damaged-{Stamp()}", ".txt", Encoding.UTF8.GetBytes(text), move: null);
    }

    /// <summary>
    /// Keeps a damaged file of the game's own beside the settings file (the key bindings, say) under a name of its
    /// own, never over another file: moved away whole, or, given <paramref name="copy"/>, those bytes written aside
    /// while the file stays. Returns the new path, or null when this store writes nothing (in memory, or another
    /// process holds the folder) or it could not be kept.
    /// </summary>
    public string? SetAside(string fileName, byte[]? copy = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (Path.GetFileName(fileName) != fileName) throw new ArgumentException("a file name, not a path", nameof(fileName));
        if (!CanSave) return null;
        string path = Path.Combine(_dir!, fileName);
        return KeepUnder($"{path}.damaged-{Stamp()}", "", copy, path);
    }

    /// <summary>
    /// From now on changes stay in memory until <see cref="ReleaseWrites"/>: a game rebuilt only to be offered
    /// writes nothing unless the player takes it. Holding twice is holding once.
    /// </summary>
    public void HoldWrites()
    {
        if (_held is not null) return;
        _held = (new Dictionary<string, int>(_ints, StringComparer.Ordinal), new Dictionary<string, string>(_strings, StringComparer.Ordinal));
    }

    /// <summary>Whether changes are held in memory (see <see cref="HoldWrites"/>).</summary>
    public bool HoldingWrites => _held is not null;

    /// <summary>
    /// Ends <see cref="HoldWrites"/>: with <paramref name="keep"/> the held changes are written, in one write when
    /// there are any; without it the store is as it was when the hold began, and the file was never touched.
    /// </summary>
    public void ReleaseWrites(bool keep)
    {
        if (_held is not { } before) return;
        _held = null;
        if (keep)
        {
            if (!Same(before.Ints, _ints) || !Same(before.Strings, _strings)) Save();
            return;
        }
        _ints.Clear();
        foreach (var (k, v) in before.Ints) _ints[k] = v;
        _strings.Clear();
        foreach (var (k, v) in before.Strings) _strings[k] = v;
    }

    private static bool Same<T>(Dictionary<string, T> a, Dictionary<string, T> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (k, v) in a)
            if (!b.TryGetValue(k, out var w) || !EqualityComparer<T>.Default.Equals(v, w)) return false;
        return true;
    }

    private (Dictionary<string, int> Ints, Dictionary<string, string> Strings)? _held;

    /// <summary>Lets another process write the folder.</summary>
    public void Dispose()
    {
        lock (Held)
        {
            if (_dir is not null && Held.TryGetValue(_dir, out var held) && held.Owner == this)
            {
                Held.Remove(_dir);
                held.Lock.Dispose();
            }
            _owns = false;
        }
    }

    /// <summary>The folders this process holds, and which of its stores writes each: the one opened last.</summary>
    private static readonly Dictionary<string, (FileStream Lock, SettingsStore Owner)> Held = new(StringComparer.Ordinal);

    private void TakeLock()
    {
        var dir = _dir!;
        lock (Held)
        {
            if (Held.TryGetValue(dir, out var held))
            {
                // a reopen within this process (a restart, in tests) takes over; the earlier store stops writing,
                // so two views of the folder never overwrite each other
                held.Owner._owns = false;
                Held[dir] = (held.Lock, this);
                _owns = true;
                return;
            }
            FileStream? fileLock = null;
            try
            {
                Directory.CreateDirectory(dir);
                fileLock = new FileStream(Path.Combine(dir, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                ProbeWritable(dir);
                Held[dir] = (fileLock, this);
                _owns = true;
            }
            catch (IOException ex) when (IsHeldElsewhere(ex))
            {
                NotSavingReason = "another Stackwell is using this save";
                _log?.Invoke($"settings: another Stackwell is already using {dir}; this one will not save settings or progress");
            }
            catch (Exception ex) when (IsFileError(ex))
            {
                fileLock?.Dispose();
                NotSavingReason = "the save folder cannot be written";
                _log?.Invoke($"settings: cannot write to {dir} ({ex.Message}); settings and progress will not be saved");
            }
        }
    }

    private static void ProbeWritable(string dir)
    {
        var probe = Path.Combine(dir, $".write-test.{Environment.ProcessId}");
        using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
    }

    /// <summary>The lock is taken: a sharing violation on Windows, "would block" from the file lock on Unix.</summary>
    private static bool IsHeldElsewhere(IOException ex) =>
        ex.GetType() == typeof(IOException) && (ex.HResult == 11 || ex.HResult == 35 || ex.HResult == unchecked((int)0x80070020));

    /// <summary>Whether <paramref name="ex"/> is one of the errors a file operation gives (as opposed to a fault in the code).</summary>
    public static bool IsFileError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException
            or System.Security.SecurityException;

    // ---- reading --------------------------------------------------------------------------------

    /// <summary>One file as found: its entries, or why it could not be read.</summary>
    private sealed record Found(string Path, BoundedFile.Outcome Outcome, byte[] Bytes, string Problem, SettingsFile? File)
    {
        public bool Missing => Outcome == BoundedFile.Outcome.Missing;

        /// <summary>Its entries cannot be used at all.</summary>
        public bool Lost => File is null || File.Unreadable is not null;

        public string Why => File?.Unreadable ?? (File is { IsDamaged: true } f ? DescribeBad(f) : Problem);

        private static string DescribeBad(SettingsFile f)
        {
            var parts = new List<string>(3);
            if (f.MissingSections.Count > 0)
                parts.Add($"no {string.Join(" or ", f.MissingSections.Order(StringComparer.Ordinal))} section");
            if (f.BadSections.Count > 0)
                parts.Add($"unreadable {Plural(f.BadSections.Count, "section", "sections")} {string.Join(", ", f.BadSections.Order(StringComparer.Ordinal))}");
            if (f.BadEntries.Count > 0)
            {
                var names = f.BadEntries.Order(StringComparer.Ordinal).ToList();
                string shown = string.Join(", ", names.Take(5)) + (names.Count > 5 ? $" and {names.Count - 5} more" : "");
                parts.Add($"unreadable {Plural(names.Count, "entry", "entries")}: {shown}");
            }
            return string.Join("; ", parts);
        }

        private static string Plural(int count, string one, string many) => count == 1 ? one : many;
    }

    private static Found Read(string path)
    {
        var outcome = BoundedFile.TryRead(path, MaxFileBytes, out var bytes, out var problem);
        var file = outcome == BoundedFile.Outcome.Read ? SettingsFile.Parse(bytes) : null;
        return new Found(path, outcome, bytes, problem, file);
    }

    private void Load()
    {
        var main = Read(FilePath!);
        if (main.Missing && !File.Exists(BackupPath!) && !IsLink(BackupPath!))
        {
            CleanTemporaryFiles();
            return;
        }
        if (main.File is { IsDamaged: false } good)
        {
            Take(good);
            CleanTemporaryFiles();
            return;
        }

        var backup = Read(BackupPath!);
        // what still reads of the main file, and the rest from the previous copy (all of it when the main file is lost)
        if (!main.Lost) Take(main.File!);
        int restored = backup.File is { } b ? Fill(b) : 0;

        string? mainKept = null, backupKept = null;
        if (CanSave)
        {
            if (!main.Missing) mainKept = KeepAside(main);
            if (!backup.Missing && (backup.Lost || backup.File!.IsDamaged)) backupKept = KeepAside(backup);
        }

        string restoredText = backup.Missing ? "there is no previous copy to restore from"
            : restored > 0 ? $"restored {restored} {(restored == 1 ? "entry" : "entries")} from the previous copy"
            : "restored nothing from the previous copy";
        if (main.Missing)
            Say($"settings: {FileName} is missing; {restoredText}");
        else if (mainKept is not null)
            Say($"settings: {FileName} was damaged ({main.Why}); kept it as {Path.GetFileName(mainKept)}; {restoredText}");
        else
            Say($"settings: {FileName} is damaged ({main.Why}); {restoredText}; the file was left as it is");
        if (!backup.Missing && (backup.Lost || backup.File!.IsDamaged))
            Say($"settings: the previous copy is damaged too ({backup.Why})" +
                (backupKept is not null ? $"; kept it as {Path.GetFileName(backupKept)}" : ""));

        if (CanSave)
        {
            CleanTemporaryFiles();
            if (main.Missing || mainKept is not null)
            {
                // put a sound file back in place; the previous copy stays the older good one
                Write(rotateBackup: false);
            }
            else
            {
                // a damaged file that could not be kept is never written over
                Dispose();
                NotSavingReason = "the damaged settings file could not be kept aside";
                Say($"settings: {FileName} could not be kept aside, so nothing will be saved over it");
            }
        }
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    private void Take(SettingsFile f)
    {
        foreach (var (k, v) in f.Ints) _ints[k] = v;
        foreach (var (k, v) in f.Strings) _strings[k] = v;
    }

    /// <summary>
    /// Takes from the previous copy every entry the damaged file lacks: once a file is damaged, which of its
    /// entries it lost is not known for sure (a broken name, a nested object), and an older value beats none.
    /// </summary>
    private int Fill(SettingsFile previous)
    {
        int n = 0;
        foreach (var (key, value) in previous.Ints)
            if (!HasKey(key))
            {
                _ints[key] = value;
                n++;
            }
        foreach (var (key, value) in previous.Strings)
            if (!HasKey(key))
            {
                _strings[key] = value;
                n++;
            }
        return n;
    }

    /// <summary>
    /// Keeps a damaged file under a name no other file has. What could be read is copied (so a link to it
    /// stays a link); what could not (a pipe, a device, an oversized or unreadable file) is moved aside
    /// whole, untouched. Returns the new name, or null when it could not be kept.
    /// </summary>
    private string? KeepAside(Found found) =>
        KeepUnder($"{found.Path}.damaged-{Stamp()}", "", found.Outcome == BoundedFile.Outcome.Read ? found.Bytes : null, found.Path);

    private static string Stamp() => DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    /// <summary>Writes <paramref name="bytes"/>, or else moves <paramref name="move"/>, to the first free name of stem, stem-2, stem-3...</summary>
    private string? KeepUnder(string stem, string extension, byte[]? bytes, string? move)
    {
        try
        {
            for (int n = 1; n < 10_000; n++)
            {
                string aside = (n == 1 ? stem : $"{stem}-{n}") + extension;
                if (File.Exists(aside) || Directory.Exists(aside) || IsLink(aside)) continue;
                try
                {
                    if (bytes is not null)
                    {
                        using var fs = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                        fs.Write(bytes);
                        fs.Flush(flushToDisk: true);
                    }
                    else if (Directory.Exists(move) && !IsLink(move!))
                    {
                        Directory.Move(move!, aside);
                    }
                    else
                    {
                        File.Move(move!, aside, overwrite: false);
                    }
                }
                catch (IOException) when (File.Exists(aside))
                {
                    continue; // taken a moment ago; never overwrite it
                }
                AtomicFile.FlushFolder(_dir!);
                _setAside.Add(aside);
                return aside;
            }
            Say($"settings: could not find a free name to keep {Path.GetFileName(stem)} aside");
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            Say($"settings: could not keep {Path.GetFileName(stem)} aside ({ex.Message})");
        }
        return null;
    }

    /// <summary>Temporary files of writes that never finished (a process killed mid-save); only the lock holder writes.</summary>
    private void CleanTemporaryFiles()
    {
        if (!CanSave) return;
        try
        {
            string target = AtomicFile.ResolveLinks(FilePath!);
            string dir = Path.GetDirectoryName(target)!;
            string name = Path.GetFileName(target);
            if (!Directory.Exists(dir)) return;
            foreach (var file in Directory.EnumerateFiles(dir, name + ".*.tmp"))
                if (AtomicFile.IsTempOf(Path.GetFileName(file), name)) File.Delete(file);
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            Say($"settings: could not remove unfinished temporary files ({ex.Message})");
        }
    }

    // ---- writing --------------------------------------------------------------------------------

    private void Save()
    {
        if (_dir is null || !CanSave || _held is not null) return;
        Write(rotateBackup: true);
    }

    private void Write(bool rotateBackup)
    {
        try
        {
            var bytes = SettingsFile.Serialize(_ints, _strings);
            if (bytes.Length > MaxFileBytes)
                throw new IOException($"the file would be {bytes.Length} bytes, more than the {MaxFileBytes / (1024 * 1024)} MB it may be read back at; the last one stays");
            AtomicFile.Write(FilePath!, bytes, rotateBackup ? BackupPath : null);
            if (_lastWriteError is not null) Say($"settings: writing {FilePath} works again");
            _lastWriteError = null;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            // one line per kind of failure, not one per change
            if (_lastWriteError != ex.Message) Say($"settings: could not write {FilePath} ({ex.Message})");
            _lastWriteError = ex.Message;
        }
    }

    private void Say(string line) => _log?.Invoke(line);
}
