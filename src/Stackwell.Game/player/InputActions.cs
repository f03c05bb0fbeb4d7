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

    // menus and windows
    public const string FocusUp = "focus_up";
    public const string FocusDown = "focus_down";
    public const string FocusLeft = "focus_left";
    public const string FocusRight = "focus_right";
    public const string Confirm = "confirm";
    public const string Back = "back";
    /// <summary>Shoulder buttons and page keys: one item along a scrolled row.</summary>
    public const string ScrollLeft = "scroll_left";
    public const string ScrollRight = "scroll_right";
}
