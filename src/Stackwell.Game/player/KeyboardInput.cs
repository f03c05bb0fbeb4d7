using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Keys and pads, in either input mode: one request per press.</summary>
public sealed class KeyboardInput : Behaviour
{
    internal PlayerController? playerController;

    /// <summary>The action that sends each of the five directions.</summary>
    internal static readonly (string Action, GridPos Diraction)[] Map =
    {
        (InputActions.WalkLeft, new GridPos(-1, 0)),
        (InputActions.WalkRight, new GridPos(1, 0)),
        (InputActions.Jump, new GridPos(0, 1)),
        (InputActions.JumpLeft, new GridPos(-1, 1)),
        (InputActions.JumpRight, new GridPos(1, 1)),
    };

    protected override void Update()
    {
        if (playerController is null || PauseMenu.paused) return;
        var input = World.Input;
        foreach (var (action, diraction) in Map)
            if (input.WasPressed(action)) playerController.SwipeController(diraction);
    }
}
