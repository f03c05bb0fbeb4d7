using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>The leaderboard identifier issued by the games service; a deployment setting.</summary>
[SuppressMessage("Naming", "CA1707", Justification = "Names fixed by the game's data and saved form")]
public static class GPGSIds
{
    public static string leaderboard_best_score => Services.Settings.LeaderboardId;
}

/// <summary>
/// Signs the player in to the games service and reports the best score to its leaderboard when the
/// best has risen since start-up; opens the service's leaderboard screen for a menu button.
/// </summary>
[SuppressMessage("Usage", "CA2211", Justification = "Names fixed by the game's data and saved form")]
[SuppressMessage("Performance", "CA1822", Justification = "Names fixed by the game's data and saved form")]
public sealed class GPServices : Behaviour
{
    public static bool Authenticated;

    internal static void ResetStatics() => Authenticated = false;

    protected override void Awake()
    {
        Services.Games?.SetDebugLog(true);
        Services.Games?.Activate();
    }

    protected override void Start()
    {
        if (!Authenticated) LogIn();
        SetScore();
    }

    public void LogIn() => Services.Games?.Authenticate(status => Authenticated = status == SignInStatus.Success);

    public static void SetScore()
    {
        if (!Authenticated) return;
        if (PlayerData.glLastHighScore < PlayerData.glHighScore)
            Services.Games?.ReportScore(PlayerData.glHighScore, GPGSIds.leaderboard_best_score, OnScoreUpdated);
    }

    /// <summary>
    /// A finished game's score goes on its level's board and on the overall one, so the local tables
    /// hold the player's best games and not only successive bests.
    /// </summary>
    public static void ReportGame(LevelSettings? level, int score)
    {
        if (!Authenticated || score <= 0 || Services.Games is not { } games) return;
        games.ReportScore(score, GPGSIds.leaderboard_best_score, OnScoreUpdated);
        if (level is not null) games.ReportScore(score, Services.Settings.LevelLeaderboardId(level), OnScoreUpdated);
    }

    public static void OnScoreUpdated(bool result) =>
        World.Current.Log.Info(result ? "Leaderboard updated" : "Leaderboard update failed!");

    /// <summary>Opens the games service's leaderboard screen (the menu's Leaderboard button).</summary>
    public void ShowLeaderBoard() => Services.Games?.ShowLeaderboardUI();

    public static GPServices AddTo(World world) => world.CreateObject("GPServices").AddComponent<GPServices>();
}
