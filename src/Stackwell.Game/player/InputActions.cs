namespace Stackwell.Game;

/// <summary>Named actions the desktop host presses from keys and pads, one per press.</summary>
public static class InputActions
{
    public const string WalkLeft = "walk_left";
    public const string WalkRight = "walk_right";
    public const string Jump = "jump";
    public const string JumpLeft = "jump_left";
    public const string JumpRight = "jump_right";
    public const string Pause = "pause";

    /// <summary>Enter or the pad's A on a menu or card: the focused button.</summary>
    public const string Confirm = "confirm";

    /// <summary>Esc or the pad's B on a menu or card: close it.</summary>
    public const string Back = "back";

    /// <summary>Any key or pad button that went down this frame (counts as a tap where a tap is awaited).</summary>
    public const string AnyKey = "any_key";
}
