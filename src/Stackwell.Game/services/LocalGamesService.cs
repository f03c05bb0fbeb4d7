using System.Globalization;
using System.Text.Json;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>One line of a leaderboard: a score and when it was reached (local time).</summary>
public readonly record struct LeaderboardEntry(long Score, DateTime Date);

/// <summary>
/// The desktop's games-service stand-in: signs in the local player profile and keeps each leaderboard
/// in the settings store as the ten best distinct scores with their dates. A report of a score the
/// board already holds changes nothing. The settings can make sign-in and every report fail.
/// </summary>
public sealed class LocalGamesService : IGamesService
{
    public const string StoreKey = "leaderboard";
    public const int TableSize = 10;
    public const string LocalPlayer = "Local player";

    private readonly World _world;
    private readonly ServiceCalls _calls;
    private readonly ServiceSettings _settings;
    private readonly Func<DateTime> _clock;
    private Dictionary<string, List<LeaderboardEntry>>? _boards;

    internal LocalGamesService(World world, ServiceCalls calls, ServiceSettings settings, Func<DateTime> clock)
    {
        _world = world;
        _calls = calls;
        _settings = settings;
        _clock = clock;
    }

    public bool SignedIn { get; private set; }

    public LeaderboardScreen? Screen { get; private set; }

    public void SetDebugLog(bool enabled) { }

    public void Activate() { }

    public void Authenticate(Action<SignInStatus> callback)
    {
        var status = _settings.GamesServiceFails ? SignInStatus.InternalError : SignInStatus.Success;
        _calls.Post(() =>
        {
            SignedIn = status == SignInStatus.Success;
            callback(status);
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        bool ok = SignedIn && !_settings.GamesServiceFails && score >= 0 && !string.IsNullOrEmpty(leaderboardId);
        if (ok) Add(leaderboardId, score);
        _calls.Post(() => callback(ok));
    }

    /// <summary>Opens the leaderboard screen: overall first, then one table per level.</summary>
    public void ShowLeaderboardUI()
    {
        if (Screen is { } open && open.Owner.IsAlive && !open.Owner.IsBeingDestroyed) return;
        var tables = new List<(string Title, IReadOnlyList<LeaderboardEntry> Rows)> { ("Overall", Board(_settings.LeaderboardId)) };
        foreach (var level in Levels.All) tables.Add((level.Title, Board(_settings.LevelLeaderboardId(level))));
        string? notice = SignedIn ? null : "Not signed in - scores are not being kept";
        Screen = LeaderboardScreen.Open(_world, tables, notice);
    }

    /// <summary>The table of one board, best first; earlier dates first among equal scores.</summary>
    public IReadOnlyList<LeaderboardEntry> Board(string leaderboardId) =>
        Boards().TryGetValue(leaderboardId, out var rows) ? rows.ToArray() : Array.Empty<LeaderboardEntry>();

    private void Add(string id, long score)
    {
        var boards = Boards();
        if (!boards.TryGetValue(id, out var rows)) boards[id] = rows = new List<LeaderboardEntry>();
        if (rows.Any(r => r.Score == score)) return;
        rows.Add(new LeaderboardEntry(score, _clock()));
        Sort(rows);
        Save(boards);
    }

    private static void Sort(List<LeaderboardEntry> rows)
    {
        rows.Sort((a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Date.CompareTo(b.Date));
        if (rows.Count > TableSize) rows.RemoveRange(TableSize, rows.Count - TableSize);
    }

    private sealed class StoredEntry
    {
        public long score { get; set; }
        public string date { get; set; } = "";
    }

    private Dictionary<string, List<LeaderboardEntry>> Boards() => _boards ??= Read();

    /// <summary>The tables in the store; a damaged entry is kept aside and the tables start empty.</summary>
    private Dictionary<string, List<LeaderboardEntry>> Read()
    {
        var boards = new Dictionary<string, List<LeaderboardEntry>>();
        var store = _world.Settings;
        if (!store.HasKey(StoreKey)) return boards;
        string text = store.GetString(StoreKey);
        try
        {
            var stored = JsonSerializer.Deserialize<Dictionary<string, List<StoredEntry>?>>(text)
                ?? throw new JsonException("not an object");
            foreach (var (id, list) in stored)
            {
                var rows = new List<LeaderboardEntry>();
                foreach (var e in list ?? new())
                {
                    // a line that cannot be read is dropped, the rest of the table stays
                    if (e is null || e.score < 0) continue;
                    if (!DateTime.TryParseExact(e.date, "s", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) continue;
                    if (!rows.Any(r => r.Score == e.score)) rows.Add(new LeaderboardEntry(e.score, date));
                }
                Sort(rows);
                boards[id] = rows;
            }
        }
        catch (JsonException ex)
        {
            var aside = store.KeepAside(StoreKey, text);
            _world.Log.Info($"leaderboard entry was damaged ({ex.Message}); " + (aside is null ? "started afresh" : $"kept it as {aside} and started afresh"));
            boards.Clear();
        }
        return boards;
    }

    private void Save(Dictionary<string, List<LeaderboardEntry>> boards)
    {
        var stored = boards.ToDictionary(b => b.Key, b => b.Value.Select(e => new StoredEntry
        {
            score = e.Score,
            date = e.Date.ToString("s", CultureInfo.InvariantCulture),
        }).ToList());
        _world.Settings.SetString(StoreKey, JsonSerializer.Serialize(stored));
    }
}
