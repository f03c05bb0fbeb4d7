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

    // Menu navigation: focus moves, the focused item is chosen, a menu is left.
    public const string MenuUp = "menu_up";
    public const string MenuDown = "menu_down";
    public const string MenuLeft = "menu_left";
    public const string MenuRight = "menu_right";
    public const string Confirm = "confirm";
    public const string Back = "back";

    /// <summary>Watches the replay of the game that just ended (on its results card).</summary>
    public const string Replay = "replay";

    /// <summary>Any key or pad button that went down this frame (counts as a tap where a tap is awaited).</summary>
    public const string AnyKey = "any_key";
}
