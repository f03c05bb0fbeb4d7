/*
 * Requests one advertisement for the running platform and logs any failure. Awake picks the unit,
 * Start asks for it through AdUnits, and the service answers through the listener methods. Awake
 * has to run first, because the unit is blank until then.
 */
using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>An interstitial ad that is loaded when its object first becomes active; nothing shows it.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class InterstitialAd : Behaviour, IAdLoadListener, IAdShowListener
{
    public string _androidAdUnitId = "Interstitial_Android";
    public string _iOsAdUnitId = "Interstitial_iOS";
    private string _adUnitId = "";

    protected override void Awake() => _adUnitId = AdUnits.ForPlatform(_androidAdUnitId, _iOsAdUnitId);

    protected override void Start() => LoadAd();

    public void LoadAd() => AdUnits.Load(World, _adUnitId, this);

    /// <summary>
    /// The result of AdUnits.Show is dropped, so a missing service leaves just the log line. With
    /// the local service a show uses up the loaded unit, so another show needs a new LoadAd first.
    /// </summary>
    public void ShowAd() => AdUnits.Show(World, _adUnitId, this);

    public void OnAdLoaded(string adUnitId) { }

    public void OnAdFailedToLoad(string adUnitId, AdLoadError failure, string message) => AdUnits.LoadFailed(adUnitId, failure, message);

    public void OnShowFailure(string adUnitId, AdShowError failure, string message) => AdUnits.ShowFailed(adUnitId, failure, message);

    public void OnShowStart(string adUnitId) { }

    public void OnShowClick(string adUnitId) { }

    public void OnShowComplete(string adUnitId, ShowCompletionState state) { }

    public static InterstitialAd AddTo(World world)
    {
        var s = Services.Settings;
        // Both units are filled in before the component is attached, replacing the defaults above
        // in time for Awake.
        return world.CreateObject("InterstitialAd").AddComponent(new InterstitialAd
        {
            _androidAdUnitId = s.InterstitialAndroidUnit,
            _iOsAdUnitId = s.InterstitialIOSUnit,
        });
    }
}
