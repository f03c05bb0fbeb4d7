/*
 * Records what the ad and games adapters ask of their services so that tests can check the
 * requests. The ad fake keeps the listeners and leaves it to the test to call them, while the
 * games fake runs its callbacks before the call returns.
 */
using Stackwell.Game;

namespace Stackwell.Game.Tests;

/// <summary>An advertising service that only records requests; the test delivers the results.</summary>
internal sealed class FakeAds : IAdvertisingService
{
    /// <summary>
    /// Settable, so a test can clear it and have initialization requested again.
    /// </summary>
    public bool IsInitialized { get; set; }

    public List<(string GameId, bool TestMode)> Initializations { get; } = new();

    public List<(string Unit, IAdLoadListener Listener)> Loads { get; } = new();

    public List<(string Unit, IAdShowListener Listener)> Shows { get; } = new();

    public void Initialize(string gameId, bool testMode, IAdInitializationListener listener)
    {
        Initializations.Add((gameId, testMode));
        // Becomes true at once, without a call to the listener.
        IsInitialized = true;
    }

    public void Load(string adUnitId, IAdLoadListener listener) => Loads.Add((adUnitId, listener));

    public void Show(string adUnitId, IAdShowListener listener) => Shows.Add((adUnitId, listener));
}

/// <summary>A games service that records reports and answers sign-in as told.</summary>
internal sealed class FakeGames : IGamesService
{
    public SignInStatus Answer { get; set; } = SignInStatus.Success;

    public List<(long Score, string Board)> Reports { get; } = new();

    public int SignIns { get; private set; }

    public void SetDebugLog(bool on) { }

    public void Activate() { }

    public void Authenticate(Action<SignInStatus> callback)
    {
        SignIns++;
        // Runs inside the call, so the caller's sign-in state has already changed when
        // Authenticate returns.
        callback(Answer);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        Reports.Add((score, leaderboardId));
        // Reports success whatever the score or board.
        callback(true);
    }

    public void ShowLeaderboardUI() { }
}
