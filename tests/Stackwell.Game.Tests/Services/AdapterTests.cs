/*
 * Checks the adapters between the game and its advertising and games services: which unit, board
 * or game id they ask for and how they react to the answers. A test installs recording fakes in
 * the static Services, adds an adapter to the world, steps a frame so that it makes its request,
 * and then inspects the fakes or delivers results by hand. Services is shared by the whole
 * process, so it is reset before and after each test. Settings are assigned before the adapter
 * that reads them is added.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public sealed class AdapterTests : IDisposable
{
    private readonly GameFixture _f = new();
    private readonly FakeAds _ads = new();

    public AdapterTests()
    {
        // The reset comes before the fake is installed, so it cannot undo the assignment.
        Services.ResetStatics();
        Services.Ads = _ads;
    }

    public void Dispose()
    {
        Services.ResetStatics();
        // One test forces the iOS choice, so the flag is put back to what the running system
        // reports.
        Services.IsIOS = OperatingSystem.IsIOS();
    }

    private List<string> Log => _f.World.Log.Recent.ToList();

    [Fact]
    public void The_initializer_starts_the_service_once_with_the_platforms_game_id()
    {
        Services.Settings = new ServiceSettings { AndroidGameId = "a-id", IOSGameId = "i-id", TestMode = false };
        AdInitializer.AddTo(_f.World);
        // The fake marks itself initialized on the first call, so this second adapter has to see
        // that and make no request.
        AdInitializer.AddTo(_f.World);
        Assert.Equal(new[] { ("a-id", false) }, _ads.Initializations);

        // Clearing the flag lets the next adapter initialize again, this time with the iOS game
        // id. TestMode false is passed through in both cases.
        _ads.IsInitialized = false;
        Services.IsIOS = true;
        AdInitializer.AddTo(_f.World);
        Assert.Equal(("i-id", false), _ads.Initializations[^1]);
    }

    /// <summary>
    /// Each row is a space-separated script, and ":Other" marks a result for a different unit.
    /// "loaded done:Other" therefore leaves both show flags false, and in "loaded done skipped
    /// done:Other" the skip after the completed show does not turn it into an unrewarded one.
    /// </summary>
    [Theory]
    // results delivered in order -> AdLoaded, AdShowed, ShowEndedUnrewarded
    [InlineData("loaded", true, false, false)]
    [InlineData("loadfail", false, false, false)]
    [InlineData("loaded done:Other", true, false, false)]
    [InlineData("loaded skipped", true, false, true)]
    [InlineData("loaded unknown", true, false, true)]
    [InlineData("loaded done", true, true, false)]
    [InlineData("loaded done skipped done:Other", true, true, false)]
    [InlineData("loaded showfail", true, false, true)]
    [InlineData("loaded showfail:Other", true, false, false)]
    public void The_rewarded_ad_counts_only_a_completed_show_of_its_own_unit(string results, bool loaded, bool showed, bool unrewarded)
    {
        var ad = RewardedAd.AddTo(_f.World);
        _f.Frames(1);
        // The adapter asks for its ad by itself in the first frame. The captured listener is how
        // the script below answers that request.
        var (unit, listener) = Assert.Single(_ads.Loads);
        Assert.Equal("Rewarded_Android", unit);
        Assert.Contains("Loading Ad: Rewarded_Android", Log);
        var shower = ad;
        foreach (var r in results.Split(' '))
        {
            // For "done:Other" the unit becomes Rewarded_iOS, while the text before the colon
            // still selects the callback.
            string u = r.EndsWith(":Other", StringComparison.Ordinal) ? "Rewarded_iOS" : unit;
            switch (r.Split(':')[0])
            {
                case "loaded": listener.OnAdLoaded(u); break;
                case "loadfail": listener.OnAdFailedToLoad(u, AdLoadError.NoFill, "none left"); break;
                case "done": shower.OnShowComplete(u, ShowCompletionState.Completed); break;
                case "skipped": shower.OnShowComplete(u, ShowCompletionState.Skipped); break;
                case "unknown": shower.OnShowComplete(u, ShowCompletionState.Unknown); break;
                case "showfail": shower.OnShowFailure(u, AdShowError.InternalError, "broke"); break;
            }
        }
        Assert.Equal((loaded, showed, unrewarded), (ad.AdLoaded, ad.AdShowed, ad.ShowEndedUnrewarded));
        // Neither a failed load nor a finished show may start another load.
        Assert.Single(_ads.Loads);
        if (results.Contains("loadfail")) Assert.Contains("Error loading Ad Unit: Rewarded_Android - NoFill - none left", Log);
        // A failure for another unit is still logged under that unit's name, although it leaves
        // the flags alone.
        if (results.Contains("showfail")) Assert.Contains($"Error showing Ad Unit {(results.Contains("Other") ? "Rewarded_iOS" : unit)}: InternalError - broke", Log);
        if (loaded) Assert.Contains("Ad loaded Rewarded_Android", Log);
    }

    [Fact]
    public void Show_asks_for_the_chosen_unit_and_the_interstitial_is_only_loaded()
    {
        Services.Settings = new ServiceSettings { RewardedAndroidUnit = "R1", InterstitialAndroidUnit = "I1" };
        var ad = RewardedAd.AddTo(_f.World);
        InterstitialAd.AddTo(_f.World);
        _f.Frames(1);
        // The loads follow the order in which the adapters were added. The interstitial appears
        // here but not among the shows below.
        Assert.Equal("R1 I1", string.Join(' ', _ads.Loads.Select(l => l.Unit)));
        ad.ShowAd();
        Assert.Equal("R1", Assert.Single(_ads.Shows).Unit);
        Assert.Contains("Showing Ad: R1", Log);
    }

    [Theory]
    // signed in, last best, best -> score reported (0 for none)
    [InlineData(true, 120, 120, 0)]
    [InlineData(true, 100, 120, 120)]
    [InlineData(false, 100, 120, 0)]
    public void The_best_score_is_reported_only_when_signed_in_and_raised(bool signedIn, int last, int best, long reported)
    {
        var games = new FakeGames { Answer = signedIn ? SignInStatus.Success : SignInStatus.Canceled };
        Services.Games = games;
        Services.Settings = new ServiceSettings { LeaderboardId = "board-7" };
        // A report needs the best to exceed the last best: 120 against 120 sends nothing, 120
        // against 100 sends 120.
        PlayerData.glLastHighScore = last;
        PlayerData.glHighScore = best;
        GPServices.AddTo(_f.World);
        _f.Frames(1);
        Assert.Equal(signedIn, GPServices.Authenticated);
        if (reported == 0) Assert.Empty(games.Reports);
        else
        {
            Assert.Equal((reported, "board-7"), Assert.Single(games.Reports));
            Assert.Contains("Leaderboard updated", Log);
        }
        // once signed in, a later activation does not sign in again
        GPServices.AddTo(_f.World);
        _f.Frames(1);
        // After a refused sign-in the second adapter tries again, which makes two attempts. After
        // a successful one it makes none.
        Assert.Equal(signedIn ? 1 : 2, games.SignIns);
    }
}
