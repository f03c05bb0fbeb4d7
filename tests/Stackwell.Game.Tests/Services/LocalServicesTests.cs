/*
 * Runs the local advertising and games services inside a real world: the rewarded break, the
 * leaderboard tables with their screen, and the failure modes chosen in the settings. Start
 * installs both services with a clock the test controls, and Frames then steps the world, because
 * answers arrive in a later frame and not inside the call. Tests of stored tables open a
 * SettingsStore on a folder, and a second Start over the same folder imitates a restart. Services
 * is static, so Dispose resets it.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public sealed class LocalServicesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackwell-local-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The clock of the services. It stands still until a test moves it, which makes the stored
    /// dates predictable.
    /// </summary>
    private DateTime _now = new(2026, 12, 23, 10, 0, 0);

    public void Dispose()
    {
        Services.ResetStatics();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private World Start(ServiceSettings settings, SettingsStore? store = null)
    {
        PlayerData.ResetToDefaults();
        var world = new World(1, store ?? SettingsStore.InMemory()) { Strict = true };
        // The lambda reads the field on each call, so changing _now later also changes the date of
        // later reports.
        Services.InstallLocal(world, settings, () => _now);
        return world;
    }

    private static void Frames(World world, int n)
    {
        for (int i = 0; i < n; i++) world.Step(GameFixture.Frame);
    }

    /// <summary>
    /// Writes load and show results into one list, so a test can check their order across both
    /// interfaces as a single string.
    /// </summary>
    private sealed class Listener : IAdLoadListener, IAdShowListener
    {
        public readonly List<string> Heard = new();

        public void OnAdLoaded(string adUnitId) => Heard.Add("loaded");
        public void OnAdFailedToLoad(string adUnitId, AdLoadError error, string message) => Heard.Add("loadfail " + error);
        public void OnShowFailure(string adUnitId, AdShowError error, string message) => Heard.Add("showfail " + error);
        public void OnShowStart(string adUnitId) => Heard.Add("start");
        public void OnShowClick(string adUnitId) => Heard.Add("click");
        public void OnShowComplete(string adUnitId, ShowCompletionState state) => Heard.Add(state.ToString());
    }

    /// <summary>
    /// After a failed load the break is still asked for, and the answer has to be NotReady. Skip
    /// and FailShow answer without putting a card on the screen.
    /// </summary>
    [Theory]
    // mode, how the break ends ("wait" sits through it) -> what the listener hears
    [InlineData(AdsMode.Working, "wait", "loaded start Completed")]
    [InlineData(AdsMode.Working, "close", "loaded start Skipped")]
    [InlineData(AdsMode.Working, "back", "loaded start Skipped")]
    [InlineData(AdsMode.Skip, "none", "loaded start Skipped")]
    [InlineData(AdsMode.FailShow, "none", "loaded showfail InternalError")]
    [InlineData(AdsMode.FailLoad, "none", "loadfail NoFill showfail NotReady")]
    public void The_rewarded_break_reports_what_happened_in_a_later_frame(AdsMode mode, string end, string heard)
    {
        var world = Start(new ServiceSettings { Ads = mode, BreakSeconds = 5f });
        var ads = (LocalAdvertisingService)Services.Ads!;
        var listener = new Listener();
        ads.Initialize("id", true, new AdInitializer());
        ads.Load("Rewarded_Android", listener);
        // Nothing may be heard inside Load itself; the answer comes with the next step of the
        // world.
        Assert.Empty(listener.Heard);
        Frames(world, 1);
        ads.Show("Rewarded_Android", listener);
        Frames(world, 1);
        var card = ads.Showing;
        Assert.Equal(end is "wait" or "close" or "back", card is not null);
        // The break has to run on real time, since game time may be stopped while it is shown.
        world.Time.TimeScale = 0f;
        switch (end)
        {
            case "wait":
                // The break lasts 300 frames. One has passed since Show and these 298 make 299, so
                // it must still be running; the next three carry it past the end and deliver the
                // result.
                Frames(world, 5 * 60 - 2);
                Assert.DoesNotContain("Completed", listener.Heard);
                Assert.True(card!.Remaining > 0f);
                Frames(world, 3);
                break;
            case "close":
                // Half a second is far short of the five, so closing now has to count as skipped.
                Frames(world, 30);
                card!.CloseButton!.PerformClick();
                Frames(world, 2);
                break;
            case "back":
                Frames(world, 30);
                world.Input.Press(InputActions.Back);
                Frames(world, 2);
                break;
            default:
                Frames(world, 2);
                break;
        }
        Assert.Equal(heard, string.Join(' ', listener.Heard));
        Assert.Null(ads.Showing);
        Assert.Empty(world.FindAll<RewardedBreak>());
        Assert.Equal(0, world.Log.ExceptionCount);
    }

    [Fact]
    public void Leaderboards_keep_the_ten_best_distinct_scores_with_dates_across_restarts()
    {
        var world = Start(new ServiceSettings { LeaderboardId = "best" }, SettingsStore.Open(_dir));
        var games = (LocalGamesService)Services.Games!;
        var results = new List<bool>();
        games.Authenticate(_ => { });
        Frames(world, 1);
        // Twelve distinct scores for ten places, so 2 and 1 drop out. The 40 comes twice and must
        // take one place only.
        foreach (var score in new long[] { 5, 40, 12, 40, 7, 90, 1, 2, 3, 4, 6, 8, 9 })
        {
            // The clock moves before each report, so the first 40, second in the list, is dated
            // two days after the start. The check on board[1] shows that the repeated 40 did not
            // replace that date.
            _now = _now.AddDays(1);
            games.ReportScore(score, "best", results.Add);
        }
        Frames(world, 1);
        Assert.All(results, Assert.True);

        // A new world and a newly opened store can know only what was written to the folder.
        Start(new ServiceSettings { LeaderboardId = "best" }, SettingsStore.Open(_dir));
        var again = (LocalGamesService)Services.Games!;
        var board = again.Board("best");
        Assert.Equal(new long[] { 90, 40, 12, 9, 8, 7, 6, 5, 4, 3 }, board.Select(e => e.Score));
        Assert.Equal(new DateTime(2026, 12, 25, 10, 0, 0), board[1].Date);
        Assert.Empty(again.Board("other"));
    }

    [Fact]
    public void The_screen_shows_overall_and_each_level_and_closes_with_back()
    {
        var world = Start(new ServiceSettings { LeaderboardId = "best" });
        var games = (LocalGamesService)Services.Games!;
        games.Authenticate(_ => { });
        Frames(world, 1);
        games.ReportScore(120, "best", _ => { });
        // The same score goes to the overall board and to one level's board, so that the tabs can
        // be told apart by which of them have a row.
        games.ReportScore(120, Services.Settings.LevelLeaderboardId(Levels.Docks), _ => { });
        games.ShowLeaderboardUI();
        var screen = games.Screen!;
        Assert.Equal(string.Join(' ', Levels.All.Select(l => l.Title).Prepend("Overall")), string.Join(' ', screen.Tabs.Select(t => t.Label)));
        Assert.Equal("1. 120 2026-12-23", Assert.Single(screen.ShownRows));
        Frames(world, 1);
        // One step right from Overall lands on the first level, which has no scores. The tab at
        // index 2 is the one with the Docks score.
        world.Input.Press(InputActions.MenuRight);
        Frames(world, 1);
        Assert.Empty(screen.ShownRows);
        screen.Tabs[2].PerformClick();
        Assert.Equal("1. 120 2026-12-23", Assert.Single(screen.ShownRows));
        world.Input.Press(InputActions.Back);
        Frames(world, 1);
        // Closing destroys the screen's object and does not merely hide it.
        Assert.False(screen.Owner.IsAlive);
    }

    [Fact]
    public void A_failing_games_service_signs_nobody_in_and_reports_nothing()
    {
        var world = Start(new ServiceSettings { GamesServiceFails = true });
        PlayerData.glHighScore = 50;
        GPServices.AddTo(world);
        // Leaves enough frames for the sign-in request and its refusal to go through.
        Frames(world, 3);
        Assert.False(GPServices.Authenticated);
        var games = (LocalGamesService)Services.Games!;
        // Starts as null because Assert.False fails on null, so a callback that is never called
        // cannot pass as a refusal.
        bool? result = null;
        games.ReportScore(50, "x", r => result = r);
        Frames(world, 1);
        Assert.False(result);
        Assert.Empty(games.Board("x"));
    }

    [Fact]
    public void A_damaged_leaderboard_entry_is_kept_aside_and_the_tables_start_empty()
    {
        var store = SettingsStore.Open(_dir);
        // The JSON lacks its closing brace. The store is opened on a folder because the damaged
        // text is expected to be set aside as a file there.
        store.SetString(LocalGamesService.StoreKey, "{\"best\": 12");
        var world = Start(new ServiceSettings { LeaderboardId = "best" }, store);
        Assert.Empty(((LocalGamesService)Services.Games!).Board("best"));
        Assert.Single(Directory.GetFiles(_dir, "leaderboard.damaged-*.txt"));
        Assert.Equal(0, world.Log.ExceptionCount);
    }
}
