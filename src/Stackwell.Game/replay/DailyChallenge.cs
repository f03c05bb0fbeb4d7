using System.Globalization;
using System.Text.Json;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The day's challenge: a seed and a level that follow from the UTC date alone, so every player gets
/// the same game that day, with a local table of the day's ten best scores.
/// </summary>
public static class DailyChallenge
{
    public const string StoreKey = "daily";

    public const int TableSize = 10;

    /// <summary>How many days' tables are kept.</summary>
    public const int DaysKept = 30;

    /// <summary>The day the menu's button asked for; its seed is set as the level's scene is loaded.</summary>
    public static DateOnly? Pending { get; set; }

    /// <summary>The day of the challenge whose scene is loading now, for the game's recording; taken once.</summary>
    public static string? Starting { get; set; }

    /// <summary>Plays a day's challenge: its level is loaded (through the scene change when there is one) with its seed.</summary>
    public static void Begin(World world, DateOnly date, ChangeSceneAnimation? change)
    {
        ArgumentNullException.ThrowIfNull(world);
        Pending = date;
        int scene = Level(date).Scene;
        if (change is not null && change.Owner.IsAlive) change.StartCoroutine(change.StartAnimationCoroutine(scene, LevelSelectionWindow.LEVEL_POS_X));
        else world.Scenes.Load(scene);
    }

    /// <summary>As a scene goes: a challenge asked for takes its seed now, so its game starts from the same draws for everyone.</summary>
    public static void ApplyPending(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Pending is not { } date) return;
        Pending = null;
        world.Random.Reseed(Seed(date));
        Starting = Key(date);
    }

    public static string? TakeStarting()
    {
        var s = Starting;
        Starting = null;
        return s;
    }

    public static string Key(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static DateOnly Today() => DateOnly.FromDateTime(DateTime.UtcNow);

    public static bool TryParse(string text, out DateOnly date) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>The day's seed: a hash of the date (FNV-1a, then mixed so neighbouring days differ widely).</summary>
    public static ulong Seed(DateOnly date)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in "stackwell-daily-" + Key(date))
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33;
        return h;
    }

    /// <summary>The day's level, taken in turn by day from the game's level list.</summary>
    public static LevelSettings Level(DateOnly date) => Levels.All[(int)(Seed(date) >> 40) % Levels.All.Count];

    public sealed record Entry(int Score, string At);

    /// <summary>The day's table, best first.</summary>
    public static IReadOnlyList<Entry> Table(SettingsStore store, DateOnly date)
    {
        ArgumentNullException.ThrowIfNull(store);
        return Read(store).TryGetValue(Key(date), out var list) ? list : Array.Empty<Entry>();
    }

    /// <summary>Adds a finished daily game; its rank in the day's table (1 the best), or 0 when it did not make it.</summary>
    public static int Add(SettingsStore store, DateOnly date, int score, DateTime at)
    {
        ArgumentNullException.ThrowIfNull(store);
        var all = Read(store);
        string key = Key(date);
        var list = all.TryGetValue(key, out var l) ? l : new List<Entry>();
        var entry = new Entry(score, at.ToString("o", CultureInfo.InvariantCulture));
        // a later equal score ranks below the earlier one
        int rank = list.FindIndex(e => e.Score < score);
        if (rank < 0) rank = list.Count;
        list.Insert(rank, entry);
        if (list.Count > TableSize) list.RemoveRange(TableSize, list.Count - TableSize);
        all[key] = list;
        foreach (var old in all.Keys.OrderDescending(StringComparer.Ordinal).Skip(DaysKept).ToList()) all.Remove(old);
        store.SetString(StoreKey, JsonSerializer.Serialize(all));
        return rank < TableSize ? rank + 1 : 0;
    }

    private static Dictionary<string, List<Entry>> Read(SettingsStore store)
    {
        string text = store.GetString(StoreKey, "");
        if (text.Length == 0) return new();
        try
        {
            var all = JsonSerializer.Deserialize<Dictionary<string, List<Entry>>>(text) ?? new();
            foreach (var list in all.Values) list.RemoveAll(e => e is null);
            return all;
        }
        catch (JsonException)
        {
            // a damaged table starts again; the games themselves are not lost (their replays stay)
            return new();
        }
    }
}
