using System.Globalization;
using Stackwell.Platform;

namespace Stackwell.Game;

public enum AdsMode
{
    Working,
    FailLoad,
    FailShow,
    Skip,
}

/// <summary>
/// Identifiers and behaviour of the outside services. Every value can be set in the settings file
/// (the keys below); the command line can override the two failure switches for a run.
/// </summary>
public sealed record ServiceSettings
{
    public const string AdsKey = "Ads";
    public const string GamesServiceKey = "GamesService";

    public string AndroidGameId { get; init; } = "stackwell-android";
    public string IOSGameId { get; init; } = "stackwell-ios";
    public bool TestMode { get; init; } = true;
    public string RewardedAndroidUnit { get; init; } = "Rewarded_Android";
    public string RewardedIOSUnit { get; init; } = "Rewarded_iOS";
    public string InterstitialAndroidUnit { get; init; } = "Interstitial_Android";
    public string InterstitialIOSUnit { get; init; } = "Interstitial_iOS";
    public string LeaderboardId { get; init; } = "stackwell_best_score";

    /// <summary>Length of the local rewarded break, in seconds.</summary>
    public float BreakSeconds { get; init; } = 5f;

    public AdsMode Ads { get; init; } = AdsMode.Working;
    public bool GamesServiceFails { get; init; }

    /// <summary>The names "--ads" takes; "" or "working" is the default.</summary>
    public static readonly IReadOnlyDictionary<string, AdsMode> AdsModes = new Dictionary<string, AdsMode>
    {
        ["working"] = AdsMode.Working,
        ["fail-load"] = AdsMode.FailLoad,
        ["fail-show"] = AdsMode.FailShow,
        ["skip"] = AdsMode.Skip,
    };

    /// <summary>The board of one level's best games.</summary>
    public string LevelLeaderboardId(LevelSettings level) => LeaderboardId + "." + level.Title.ToLowerInvariant();

    /// <summary>Defaults overridden by whatever the settings file holds; unknown values keep the default and are logged.</summary>
    public static ServiceSettings From(SettingsStore store, Action<string>? log = null)
    {
        var s = new ServiceSettings();
        string Text(string key, string fallback)
        {
            var v = store.GetString(key, fallback);
            return string.IsNullOrWhiteSpace(v) ? fallback : v.Trim();
        }

        s = s with
        {
            AndroidGameId = Text("AdsAndroidGameId", s.AndroidGameId),
            IOSGameId = Text("AdsIOSGameId", s.IOSGameId),
            TestMode = store.GetInt("AdsTestMode", s.TestMode ? 1 : 0) != 0,
            RewardedAndroidUnit = Text("RewardedAndroidUnit", s.RewardedAndroidUnit),
            RewardedIOSUnit = Text("RewardedIOSUnit", s.RewardedIOSUnit),
            InterstitialAndroidUnit = Text("InterstitialAndroidUnit", s.InterstitialAndroidUnit),
            InterstitialIOSUnit = Text("InterstitialIOSUnit", s.InterstitialIOSUnit),
            LeaderboardId = Text("LeaderboardId", s.LeaderboardId),
        };
        int seconds = store.GetInt("RewardedBreakSeconds", (int)s.BreakSeconds);
        if (seconds is >= 1 and <= 60) s = s with { BreakSeconds = seconds };
        else log?.Invoke($"RewardedBreakSeconds {seconds.ToString(CultureInfo.InvariantCulture)} is outside 1..60; using {s.BreakSeconds}");

        var ads = Text(AdsKey, "working");
        if (AdsModes.TryGetValue(ads, out var mode)) s = s with { Ads = mode };
        else log?.Invoke($"settings entry {AdsKey} '{ads}' is not one of {string.Join(", ", AdsModes.Keys)}; ads work");
        var games = Text(GamesServiceKey, "working");
        if (games is "fail" or "working") s = s with { GamesServiceFails = games == "fail" };
        else log?.Invoke($"settings entry {GamesServiceKey} '{games}' is not 'fail' or 'working'; the games service works");
        return s;
    }
}
