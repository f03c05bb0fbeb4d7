namespace Stackwell.Game;

public enum AdInitializationError
{
    Unknown,
    InternalError,
    InvalidArgument,
}

public enum AdLoadError
{
    Unknown,
    Initialize,
    InternalError,
    NoFill,
}

public enum AdShowError
{
    Unknown,
    NotInitialized,
    NotReady,
    InternalError,
}

/// <summary>How a show ended: only <see cref="Completed"/> means the break was sat through to its end.</summary>
public enum ShowCompletionState
{
    Completed,
    Skipped,
    Unknown,
}

public interface IAdInitializationListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(AdInitializationError failure, string message);
}

public interface IAdLoadListener
{
    void OnAdLoaded(string adUnitId);

    void OnAdFailedToLoad(string adUnitId, AdLoadError failure, string message);
}

public interface IAdShowListener
{
    void OnShowFailure(string adUnitId, AdShowError failure, string message);

    void OnShowStart(string adUnitId);

    void OnShowClick(string adUnitId);

    void OnShowComplete(string adUnitId, ShowCompletionState state);
}

/// <summary>
/// The advertising service as the game uses it. Results reach the listeners on the main thread, in a
/// later frame than the request.
/// </summary>
public interface IAdvertisingService
{
    bool IsInitialized { get; }

    /// <summary>Starts the service; ads are then loaded per ad unit on request.</summary>
    void Initialize(string gameId, bool testMode, IAdInitializationListener listener);

    void Load(string adUnitId, IAdLoadListener listener);

    void Show(string adUnitId, IAdShowListener listener);
}
