namespace Stackwell.Game;

public enum SignInStatus
{
    Success,
    InternalError,
    Canceled,
}

/// <summary>
/// The games service as the game uses it: sign-in and leaderboards. Callbacks arrive on the main
/// thread, in a later frame than the request.
/// </summary>
public interface IGamesService
{
    void SetDebugLog(bool enabled);

    /// <summary>Makes this service the one that signs in and keeps leaderboards.</summary>
    void Activate();

    void Authenticate(Action<SignInStatus> callback);

    void ReportScore(long score, string leaderboardId, Action<bool> callback);

    void ShowLeaderboardUI();
}
