/*
 * Hands the advertising service a game identifier and test flag taken from the settings, and logs
 * the outcome it reports back. AddTo builds the component, Awake decides whether a start is
 * needed, and the service answers through the two listener methods.
 */
using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Starts the advertising service once per process, with the game identifier of the running platform.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class AdInitializer : Behaviour, IAdInitializationListener
{
    public string _androidGameId = "";
    public string _iOSGameId = "";
    public bool _testMode;
    private string _gameId = "";

    protected override void Awake()
    {
        // A missing service fails this pattern just as an initialized one does, so both cases
        // leave without a request.
        if (Services.Ads is { IsInitialized: false }) InitializeAds();
    }

    public void InitializeAds()
    {
        _gameId = Services.IsIOS ? _iOSGameId : _androidGameId;
        Services.Ads?.Initialize(_gameId, _testMode, this);
    }

    public void OnInitializationComplete() => World.Current.Log.Info("Advertising initialization complete.");

    public void OnInitializationFailed(AdInitializationError failure, string message) =>
        World.Current.Log.Info($"Advertising initialization failed: {failure} - {message}");

    /// <summary>An initializer with the identifiers of the settings.</summary>
    public static AdInitializer AddTo(World world)
    {
        var s = Services.Settings;
        // The identifiers are set before the component is attached, so Awake can already read
        // them.
        return world.CreateObject("AdInitializer").AddComponent(new AdInitializer
        {
            _androidGameId = s.AndroidGameId,
            _iOSGameId = s.IOSGameId,
            _testMode = s.TestMode,
        });
    }
}
