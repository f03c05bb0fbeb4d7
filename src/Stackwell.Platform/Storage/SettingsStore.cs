using System.Text.Json;

namespace Stackwell.Platform;

/// <summary>
/// Persistent integers and strings in one JSON file under the user's data directory. Every change
/// is written at once and atomically (temporary file, flush, rename), keeping the previous copy
/// as ".bak". A damaged file never stops the game: it is set aside, never overwritten.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _strings = new();
    private readonly string? _path;
    private readonly Action<string>? _log;

    private SettingsStore(string? path, Action<string>? log)
    {
        _path = path;
        _log = log;
    }

    /// <summary>A store that keeps nothing on disk (tests, and headless runs without --data-dir).</summary>
    public static SettingsStore InMemory() => new(null, null);

    /// <summary>Opens (or starts) the store in <paramref name="directory"/>.</summary>
    public static SettingsStore Open(string directory, Action<string>? log = null)
    {
        var store = new SettingsStore(Path.Combine(directory, FileName), log);
        store.Load();
        return store;
    }

    /// <summary>$XDG_DATA_HOME/Stackwell on Linux (~/.local/share/Stackwell), the usual application data folder elsewhere.</summary>
    public static string DefaultDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (OperatingSystem.IsLinux())
        {
            string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, "Stackwell");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Stackwell");
    }

    public string? FilePath => _path;

    /// <summary>Where a damaged file was moved, if one was found at start.</summary>
    public string? SetAsidePath { get; private set; }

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
    /// as ".bak"), or null when there is none or it cannot be read.
    /// </summary>
    public string? PreviousString(string key)
    {
        if (_path is null) return null;
        try
        {
            var backup = _path + ".bak";
            if (!File.Exists(backup)) return null;
            var form = JsonSerializer.Deserialize<FileForm>(File.ReadAllText(backup));
            return form?.Strings is { } strings && strings.TryGetValue(key, out var v) ? v : null;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log?.Invoke($"previous settings copy could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Keeps <paramref name="text"/> in a file of its own beside the settings file, named for
    /// <paramref name="name"/> and the moment it was found. Returns its path, or null for an in-memory store
    /// or when it could not be written.
    /// </summary>
    public string? KeepAside(string name, string text)
    {
        if (_path is null) return null;
        try
        {
            var dir = Path.GetDirectoryName(_path)!;
            Directory.CreateDirectory(dir);
            var stem = Path.Combine(dir, $"{name}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}");
            var aside = stem + ".txt";
            for (int n = 2; File.Exists(aside); n++) aside = $"{stem}-{n}.txt";
            AtomicFile.Write(aside, text);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"could not keep a copy of {name} aside: {ex.Message}");
            return null;
        }
    }

    private sealed class FileForm
    {
        public Dictionary<string, int> Ints { get; set; } = new();
        public Dictionary<string, string> Strings { get; set; } = new();
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var form = JsonSerializer.Deserialize<FileForm>(File.ReadAllText(_path))
                       ?? throw new JsonException("empty settings file");
            foreach (var (k, v) in form.Ints ?? new()) _ints[k] = v;
            foreach (var (k, v) in form.Strings ?? new()) if (v is not null) _strings[k] = v;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _ints.Clear();
            _strings.Clear();
            SetAside(ex);
        }
    }

    private void SetAside(Exception why)
    {
        try
        {
            var aside = $"{_path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            File.Move(_path!, aside, overwrite: false);
            SetAsidePath = aside;
            _log?.Invoke($"settings file was damaged ({why.Message}); kept it as {aside} and started afresh");
        }
        catch (Exception ex)
        {
            _log?.Invoke($"settings file was damaged and could not be set aside: {ex.Message}");
        }
    }

    private void Save()
    {
        if (_path is null) return;
        try
        {
            var json = JsonSerializer.Serialize(new FileForm { Ints = new(_ints), Strings = new(_strings) }, Indented);
            AtomicFile.Write(_path, json, keepBackup: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"could not write settings to {_path}: {ex.Message}");
        }
    }
}
