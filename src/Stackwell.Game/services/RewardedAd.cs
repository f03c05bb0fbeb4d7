using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The rewarded ad of a game scene: asks for one ad when it first becomes active, shows it on request
/// and remembers whether it was loaded and whether it was watched to the end. Neither flag is cleared.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class RewardedAd : Behaviour, IAdLoadListener, IAdShowListener
{
    public string _androidAdUnitId = "Rewarded_Android";
    public string _iOsAdUnitId = "Rewarded_iOS";
    private string _adUnitId = "";
    private bool _adShowed;
    private bool _adLoaded;
    private bool _showEndedUnrewarded;

    public bool AdLoaded => _adLoaded;

    public bool AdShowed => _adShowed;

    /// <summary>The show of this unit failed or ended before its end; the death menu then gives up waiting.</summary>
    public bool ShowEndedUnrewarded => _showEndedUnrewarded;

    public string AdUnitId => _adUnitId;

    protected override void Awake() => _adUnitId = AdUnits.ForPlatform(_androidAdUnitId, _iOsAdUnitId);

    protected override void Start() => LoadAd();

    public void LoadAd() => AdUnits.Load(World, _adUnitId, this);

    public void ShowAd()
    {
        // with no service to ask, the death menu must not wait for a show that never comes
        if (!AdUnits.Show(World, _adUnitId, this)) _showEndedUnrewarded = true;
    }

    public void OnAdLoaded(string adUnitId)
    {
        World.Current.Log.Info("Ad loaded " + adUnitId);
        _adLoaded = true;
    }

    public void OnAdFailedToLoad(string adUnitId, AdLoadError failure, string message) => AdUnits.LoadFailed(adUnitId, failure, message);

    public void OnShowFailure(string adUnitId, AdShowError failure, string message)
    {
        AdUnits.ShowFailed(adUnitId, failure, message);
        if (adUnitId == _adUnitId && !_adShowed) _showEndedUnrewarded = true;
    }

    public void OnShowStart(string adUnitId) { }

    public void OnShowClick(string adUnitId) { }

    public void OnShowComplete(string adUnitId, ShowCompletionState state)
    {
        if (_adShowed || adUnitId != _adUnitId) return;
        if (state == ShowCompletionState.Completed) _adShowed = true;
        else _showEndedUnrewarded = true;
    }

    public static RewardedAd AddTo(World world)
    {
        var s = Services.Settings;
        return world.CreateObject("RewardedAd").AddComponent(new RewardedAd
        {
            _androidAdUnitId = s.RewardedAndroidUnit,
            _iOsAdUnitId = s.RewardedIOSUnit,
        });
    }
}
