using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The desktop's advertising stand-in. It serves no real advertising: a "rewarded break" is a
/// full-screen card with a short countdown, labelled as local. Sitting through it reports the show
/// completed, closing it early reports it skipped. The settings can make it fail to load, fail to
/// show or skip every show.
/// </summary>
public sealed class LocalAdvertisingService : IAdvertisingService
{
    private readonly World _world;
    private readonly ServiceCalls _calls;
    private readonly ServiceSettings _settings;
    private readonly HashSet<string> _loaded = new();

    internal LocalAdvertisingService(World world, ServiceCalls calls, ServiceSettings settings)
    {
        _world = world;
        _calls = calls;
        _settings = settings;
    }

    public bool IsInitialized { get; private set; }

    public int Initializations { get; private set; }

    /// <summary>The break on screen, if any.</summary>
    public RewardedBreak? Showing { get; private set; }

    public void Initialize(string gameId, bool testMode, IAdInitializationListener listener)
    {
        Initializations++;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            _calls.Post(() => listener.OnInitializationFailed(AdInitializationError.InvalidArgument, "no game identifier"));
            return;
        }
        IsInitialized = true;
        _calls.Post(listener.OnInitializationComplete);
    }

    public void Load(string adUnitId, IAdLoadListener listener)
    {
        if (!IsInitialized)
            _calls.Post(() => listener.OnAdFailedToLoad(adUnitId, AdLoadError.Initialize, "the advertising service is not initialised"));
        else if (_settings.Ads == AdsMode.FailLoad)
            _calls.Post(() => listener.OnAdFailedToLoad(adUnitId, AdLoadError.NoFill, "local advertising is set to fail loading"));
        else
            _calls.Post(() =>
            {
                _loaded.Add(adUnitId);
                listener.OnAdLoaded(adUnitId);
            });
    }

    public void Show(string adUnitId, IAdShowListener listener)
    {
        if (!IsInitialized)
        {
            _calls.Post(() => listener.OnShowFailure(adUnitId, AdShowError.NotInitialized, "the advertising service is not initialised"));
            return;
        }
        if (_settings.Ads == AdsMode.FailShow)
        {
            _calls.Post(() => listener.OnShowFailure(adUnitId, AdShowError.InternalError, "local advertising is set to fail showing"));
            return;
        }
        if (!_loaded.Remove(adUnitId) || Showing is not null)
        {
            _calls.Post(() => listener.OnShowFailure(adUnitId, AdShowError.NotReady, "no ad is loaded for this unit"));
            return;
        }
        _calls.Post(() => listener.OnShowStart(adUnitId));
        if (_settings.Ads == AdsMode.Skip)
        {
            _calls.Post(() => listener.OnShowComplete(adUnitId, ShowCompletionState.Skipped));
            return;
        }
        Showing = RewardedBreak.Open(_world, _settings.BreakSeconds, state =>
        {
            Showing = null;
            _calls.Post(() => listener.OnShowComplete(adUnitId, state));
        });
    }
}
