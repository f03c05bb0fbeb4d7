using System.Globalization;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The replays kept in the data directory: the last 20 games and the best of each level, plus the
/// game that was stopped in the middle ("suspended.rep") until it is resumed or dropped.
/// </summary>
public sealed class ReplayLibrary
{
    public const string FolderName = "replays";
    public const string SuspendedName = "suspended.rep";
    public const int RecentKept = 20;

    private readonly Action<string>? _log;

    public ReplayLibrary(string dataDirectory, Action<string>? log = null)
    {
        Folder = Path.Combine(dataDirectory, FolderName);
        _log = log;
    }

    public string Folder { get; }

    public string SuspendedPath => Path.Combine(Folder, SuspendedName);

    /// <summary>A game's file: the start time, the scene and the score are in the name, so keeping and listing read no file.</summary>
    public static string FileName(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var c = CultureInfo.InvariantCulture;
        var when = DateTime.TryParse(replay.Date, c, DateTimeStyles.RoundtripKind, out var d) ? d.ToUniversalTime() : DateTime.UtcNow;
        return string.Create(c, $"game-{when:yyyyMMdd'T'HHmmssfff'Z'}-s{replay.Scene}-p{replay.Score:D7}.rep");
    }

    /// <summary>Keeps a finished game and lets go of those no longer kept. Failures are logged, never thrown.</summary>
    public string? Add(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        string path = Path.Combine(Folder, FileName(replay));
        if (!Try(() => replay.Save(path), "keep the replay")) return null;
        Prune();
        return path;
    }

    /// <summary>The kept games, newest first.</summary>
    public IReadOnlyList<Entry> List()
    {
        var list = new List<Entry>();
        try
        {
            if (!Directory.Exists(Folder)) return list;
            foreach (var path in Directory.EnumerateFiles(Folder, "game-*.rep"))
                if (Entry.FromPath(path) is { } e) list.Add(e);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"cannot list the replays in {Folder}: {ex.Message}");
        }
        list.Sort((a, b) => string.CompareOrdinal(b.Stamp, a.Stamp));
        return list;
    }

    private void Prune()
    {
        var all = List();
        var keep = new HashSet<string>(all.Take(RecentKept).Select(e => e.Path));
        foreach (var best in all.GroupBy(e => e.Scene).Select(g => g.OrderByDescending(e => e.Score).ThenBy(e => e.Stamp, StringComparer.Ordinal).First()))
            keep.Add(best.Path);
        foreach (var e in all)
            if (!keep.Contains(e.Path)) Try(() => File.Delete(e.Path), "drop an old replay");
    }

    public void Suspend(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (Try(() => replay.Save(SuspendedPath), "keep the game to resume"))
            _log?.Invoke($"game kept to resume at frame {replay.Frames}: {SuspendedPath}");
    }

    public bool HasSuspended => File.Exists(SuspendedPath);

    /// <summary>The suspended game, or null (with the reason) when there is none or it cannot be read.</summary>
    public Replay? LoadSuspended(out string error) => Replay.Load(SuspendedPath, out error);

    public void DropSuspended()
    {
        if (File.Exists(SuspendedPath)) Try(() => File.Delete(SuspendedPath), "drop the suspended game");
    }

    private bool Try(Action action, string what)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"could not {what} in {Folder}: {ex.Message}");
            return false;
        }
    }

    /// <summary>A kept game as its file name tells it.</summary>
    public sealed record Entry(string Path, string Stamp, int Scene, int Score)
    {
        public static Entry? FromPath(string path)
        {
            var parts = System.IO.Path.GetFileNameWithoutExtension(path).Split('-');
            if (parts.Length != 4 || parts[0] != "game") return null;
            if (parts[2].Length < 2 || parts[2][0] != 's' || !int.TryParse(parts[2].AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int scene)) return null;
            if (parts[3].Length < 2 || parts[3][0] != 'p' || !int.TryParse(parts[3].AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int score)) return null;
            return new Entry(path, parts[1], scene, score);
        }
    }
}
