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
}
