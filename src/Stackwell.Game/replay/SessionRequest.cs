namespace Stackwell.Game;

/// <summary>
/// What the menu asks the host to do that needs a session of its own: watch a kept replay, or go on
/// with the game left unfinished. The host reads it after each frame.
/// </summary>
public static class SessionRequest
{
    public enum Kind
    {
        None,
        PlayReplay,
        Resume,
    }

    public static Kind Pending { get; set; }

    /// <summary>The replay file to watch, with <see cref="Kind.PlayReplay"/>.</summary>
    public static string? ReplayPath { get; set; }

    /// <summary>The replay to watch when it is not read from a file (the game just ended), with <see cref="Kind.PlayReplay"/>.</summary>
    public static Replay? Replay { get; set; }

    /// <summary>The recording of the last game that ended in this session, for its results card.</summary>
    public static Replay? LastGame { get; set; }

    /// <summary>Asks to watch the game that just ended; false when there is no recording of it.</summary>
    public static bool WatchLastGame()
    {
        if (LastGame is not { } last) return false;
        Pending = Kind.PlayReplay;
        ReplayPath = null;
        Replay = last;
        return true;
    }

    /// <summary>The request was taken (the last game's recording stays for its card).</summary>
    public static void Clear()
    {
        Pending = Kind.None;
        ReplayPath = null;
        Replay = null;
    }
}
