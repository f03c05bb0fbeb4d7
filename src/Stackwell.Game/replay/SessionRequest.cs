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

    public static void Clear()
    {
        Pending = Kind.None;
        ReplayPath = null;
    }
}
