using Stackwell.Game;

namespace Stackwell.Desktop.Input;

/// <summary>
/// What the keys and the pad hold down at one moment, with their device told apart no longer. Each single
/// control is one entry of the <see cref="Bindings"/> table.
/// </summary>
[Flags]
public enum Controls
{
    None = 0,
    Left = 1,
    Right = 2,
    Jump = 4,
    JumpLeft = 8,
    JumpRight = 16,
    Pause = 32,
    Confirm = 64,
    Back = 128,
    MenuUp = 256,
    MenuDown = 512,
    MenuLeft = 1024,
    MenuRight = 2048,
    Replay = 4096,
}

/// <summary>Turns held controls into actions on the frame they go down, so holding a key never repeats.</summary>
public static class ControlMapping
{
    public static void Actions(Controls before, Controls now, List<string> into)
    {
        var pressed = now & ~before;
        if (pressed == Controls.None) return;
        bool left = now.HasFlag(Controls.Left), right = now.HasFlag(Controls.Right);

        if (pressed.HasFlag(Controls.Jump))
        {
            // a jump with one direction held goes that way
            Add(into, left && !right ? InputActions.JumpLeft : right && !left ? InputActions.JumpRight : InputActions.Jump);
        }
        else
        {
            bool jumpHeld = now.HasFlag(Controls.Jump);
            if (pressed.HasFlag(Controls.Left)) Add(into, jumpHeld ? InputActions.JumpLeft : InputActions.WalkLeft);
            if (pressed.HasFlag(Controls.Right)) Add(into, jumpHeld ? InputActions.JumpRight : InputActions.WalkRight);
        }
        if (pressed.HasFlag(Controls.JumpLeft)) Add(into, InputActions.JumpLeft);
        if (pressed.HasFlag(Controls.JumpRight)) Add(into, InputActions.JumpRight);
        if (pressed.HasFlag(Controls.Pause)) Add(into, InputActions.Pause);
        foreach (var (control, action) in MenuActions)
            if (pressed.HasFlag(control)) Add(into, action);
    }

    // controls that press their action as they stand, with no jump or direction rule
    private static readonly (Controls Control, string Action)[] MenuActions =
    {
        (Controls.MenuUp, InputActions.MenuUp), (Controls.MenuDown, InputActions.MenuDown),
        (Controls.MenuLeft, InputActions.MenuLeft), (Controls.MenuRight, InputActions.MenuRight),
        (Controls.Confirm, InputActions.Confirm), (Controls.Back, InputActions.Back),
        (Controls.Replay, InputActions.Replay),
    };

    /// <summary>The actions still held: those whose control is down.</summary>
    public static bool IsHeld(string action, Controls now) => action switch
    {
        InputActions.WalkLeft => now.HasFlag(Controls.Left),
        InputActions.WalkRight => now.HasFlag(Controls.Right),
        InputActions.Jump => now.HasFlag(Controls.Jump),
        InputActions.JumpLeft => now.HasFlag(Controls.JumpLeft) || (now.HasFlag(Controls.Jump) && now.HasFlag(Controls.Left)),
        InputActions.JumpRight => now.HasFlag(Controls.JumpRight) || (now.HasFlag(Controls.Jump) && now.HasFlag(Controls.Right)),
        InputActions.Pause => now.HasFlag(Controls.Pause),
        _ => MenuHeld(action, now),
    };

    private static bool MenuHeld(string action, Controls now)
    {
        foreach (var (control, a) in MenuActions)
            if (a == action) return now.HasFlag(control);
        return false;
    }

    public static readonly string[] AllActions =
    {
        InputActions.WalkLeft, InputActions.WalkRight, InputActions.Jump,
        InputActions.JumpLeft, InputActions.JumpRight, InputActions.Pause,
        InputActions.MenuUp, InputActions.MenuDown, InputActions.MenuLeft, InputActions.MenuRight,
        InputActions.Confirm, InputActions.Back, InputActions.Replay,
    };

    private static void Add(List<string> into, string action)
    {
        if (!into.Contains(action)) into.Add(action);
    }
}

/// <summary>
/// The optional repeat of a held walk: after the delay, one more step every interval while one walk direction
/// is held alone (not with a jump). The press itself is the first step, as without repeat.
/// </summary>
public struct WalkRepeater
{
    private int _dir;
    private float _held;
    private float _next;

    /// <summary>The walk action to press again this frame, or null.</summary>
    public string? Update(Controls now, bool on, float delaySeconds, float intervalSeconds, float frameSeconds)
    {
        bool left = now.HasFlag(Controls.Left), right = now.HasFlag(Controls.Right);
        int dir = !on || now.HasFlag(Controls.Jump) || left == right ? 0 : left ? -1 : 1;
        if (dir == 0 || dir != _dir)
        {
            _dir = dir;
            _held = 0f;
            _next = delaySeconds;
            return null;
        }
        _held += frameSeconds;
        // a little slack so a delay of whole frames is met on its frame, not one late
        if (_held + 1e-4f < _next) return null;
        _next += MathF.Max(frameSeconds, intervalSeconds);
        return dir < 0 ? InputActions.WalkLeft : InputActions.WalkRight;
    }
}

/// <summary>A stick axis as −1, 0 or +1, with a dead zone and a lower release point so a wobble never re-triggers.</summary>
public struct StickDirection
{
    public const float PressAt = 0.5f;
    public const float ReleaseAt = 0.3f;

    public int Value { get; private set; }

    public int Update(float axis)
    {
        if (float.IsNaN(axis)) axis = 0f;
        if (Value == 0)
        {
            if (axis <= -PressAt) Value = -1;
            else if (axis >= PressAt) Value = 1;
        }
        else if (Value * axis < ReleaseAt)
        {
            Value = axis <= -PressAt ? -1 : axis >= PressAt ? 1 : 0;
        }
        return Value;
    }
}

/// <summary>Mouse button over time as a touch phase (the mouse is finger 0).</summary>
public struct PointerTracker
{
    private bool _down;
    private System.Numerics.Vector2 _last;

    /// <summary>
    /// The phase for this frame, or null when nothing is held and nothing was released. A press that came and
    /// went between two polls (<paramref name="pressedSincePoll"/>) still begins now and ends next frame: a tap.
    /// </summary>
    public Platform.TouchPhase? Update(bool down, System.Numerics.Vector2 position, bool pressedSincePoll = false)
    {
        if (!down && !_down && pressedSincePoll) down = true;
        Platform.TouchPhase? phase;
        if (down && !_down) phase = Platform.TouchPhase.Began;
        else if (down) phase = position == _last ? Platform.TouchPhase.Stationary : Platform.TouchPhase.Moved;
        else if (_down) phase = Platform.TouchPhase.Ended;
        else phase = null;
        _down = down;
        _last = position;
        return phase;
    }
}
