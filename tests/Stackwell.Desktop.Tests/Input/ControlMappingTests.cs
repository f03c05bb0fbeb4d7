/*
 * Pins down how held controls, a stick axis and a mouse button become the actions and touch phases
 * that the game reads. ControlMapping is handed the previous and the current controls by its
 * caller, so the caller has to carry them from frame to frame. StickDirection and PointerTracker
 * remember their last update instead, and each test feeds a fresh instance one ordered sequence.
 */
using System.Numerics;
using Stackwell.Desktop.Input;
using Stackwell.Game;
using Stackwell.Platform;
using C = Stackwell.Desktop.Input.Controls;

namespace Stackwell.Desktop.Tests.Input;

public class ControlMappingTests
{
    private static readonly int[] OnePressPerHold = { 1, 0, 0, 0, 1 };

    /// <summary>
    /// Each row holds the controls before, the controls now and the actions pressed, in order. A
    /// control counts only when it is down now and was not before, but the direction of a jump
    /// looks at everything held: from Left to Left and Jump, only Jump is new, yet the result is
    /// JumpLeft.
    /// </summary>
    public static TheoryData<C, C, string[]> Cases => new()
    {
        { C.None, C.Left, new[] { InputActions.WalkLeft } },
        { C.None, C.Right, new[] { InputActions.WalkRight } },
        { C.None, C.Jump, new[] { InputActions.Jump } },
        { C.Left, C.Left, Array.Empty<string>() }, // held: no repeat
        { C.Left, C.Left | C.Jump, new[] { InputActions.JumpLeft } }, // jump with left held
        { C.Right, C.Right | C.Jump, new[] { InputActions.JumpRight } },
        { C.Left | C.Right, C.Left | C.Right | C.Jump, new[] { InputActions.Jump } }, // both held cancel out
        { C.Jump, C.Jump | C.Left, new[] { InputActions.JumpLeft } }, // left while up is held
        { C.Jump, C.Jump | C.Right, new[] { InputActions.JumpRight } },
        { C.None, C.Jump | C.Left, new[] { InputActions.JumpLeft } }, // same frame: one jump, no walk
        { C.None, C.JumpLeft, new[] { InputActions.JumpLeft } },
        { C.None, C.JumpRight, new[] { InputActions.JumpRight } },
        { C.None, C.Pause, new[] { InputActions.Pause } },
        { C.Pause, C.Pause, Array.Empty<string>() },
        { C.Left | C.Jump, C.None, Array.Empty<string>() }, // releases press nothing
        { C.None, C.Confirm, new[] { InputActions.Confirm } },
        { C.None, C.Pause | C.Back, new[] { InputActions.Pause, InputActions.Back } }, // Esc
        { C.None, C.Left | C.MenuLeft, new[] { InputActions.WalkLeft, InputActions.MenuLeft } },
        { C.MenuDown, C.MenuDown | C.MenuUp, new[] { InputActions.MenuUp } },
        { C.MenuRight, C.MenuRight, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Controls_going_down_press_one_action_each(C before, C now, string[] expected)
    {
        // Actions reports through the list it is given, so each check starts with an empty one.
        var actions = new List<string>();
        ControlMapping.Actions(before, now, actions);
        Assert.Equal(expected, actions);
    }

    /// <summary>
    /// Holding is wider than pressing: Jump with Right holds WalkRight, Jump and JumpRight
    /// together, although a press picks a single jump.
    /// </summary>
    public static TheoryData<C, string[]> HeldCases => new()
    {
        { C.None, Array.Empty<string>() },
        { C.Left | C.MenuLeft, new[] { InputActions.WalkLeft, InputActions.MenuLeft } },
        { C.Jump | C.Right, new[] { InputActions.WalkRight, InputActions.Jump, InputActions.JumpRight } },
        { C.Pause | C.Back, new[] { InputActions.Pause, InputActions.Back } },
        { C.Confirm | C.MenuDown, new[] { InputActions.MenuDown, InputActions.Confirm } },
    };

    /// <summary>
    /// The comparison is ordered by AllActions, which is why MenuDown is expected ahead of Confirm.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeldCases))]
    public void Actions_stay_held_while_their_controls_are_down(C now, string[] expected) =>
        Assert.Equal(expected, ControlMapping.AllActions.Where(a => ControlMapping.IsHeld(a, now)));

    [Fact]
    public void Holding_a_key_for_many_frames_presses_once()
    {
        var perFrame = new List<int>();
        var before = C.None;
        foreach (var now in new[] { C.Right, C.Right, C.Right, C.None, C.Right })
        {
            var actions = new List<string>();
            ControlMapping.Actions(before, now, actions);
            perFrame.Add(actions.Count);
            // Without this step each frame would be compared with None, and the held key would
            // press again every time.
            before = now;
        }
        Assert.Equal(OnePressPerHold, perFrame);
    }

    [Fact]
    public void The_stick_has_a_dead_zone_and_releases_lower_than_it_presses()
    {
        var stick = new StickDirection();
        // Traced in order: 0.6 presses right, 0.35 keeps it and 0.29 lets go. From rest, -0.45 is
        // too weak, -0.7 presses left and -0.31 keeps it. Then 0.8 flips straight to right without
        // a stop at the centre, and NaN counts as centred.
        float[] axis = { 0.2f, 0.49f, 0.6f, 0.35f, 0.29f, -0.45f, -0.7f, -0.31f, 0.8f, float.NaN };
        int[] expected = { 0, 0, 1, 1, 0, 0, -1, -1, 1, 0 };
        Assert.Equal(expected, axis.Select(a => stick.Update(a)).ToArray());
    }

    [Fact]
    public void The_mouse_button_becomes_touch_phases()
    {
        var pointer = new PointerTracker();
        var a = new Vector2(100, 200);
        var b = new Vector2(140, 200);
        // Each pair is the button state and the position. A held button gives Moved or Stationary
        // depending on whether the position changed since the last update, and Ended comes once.
        // ToArray runs the updates once, in order.
        var phases = new[] { (false, a), (true, a), (true, a), (true, b), (false, b), (false, b) }
            .Select(s => pointer.Update(s.Item1, s.Item2)).ToArray();
        Assert.Equal(new TouchPhase?[] { null, TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended, null }, phases);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_is_still_a_tap()
    {
        var pointer = new PointerTracker();
        var a = new Vector2(100, 200);
        // The button is already up when polled, so only the flag reveals the press. Began is
        // reported now and Ended on the next update, which makes the short click last two updates.
        Assert.Equal(TouchPhase.Began, pointer.Update(false, a, pressedSincePoll: true));
        Assert.Equal(TouchPhase.Ended, pointer.Update(false, a));
        Assert.Null(pointer.Update(false, a));
        // a press seen in the events and still held is one ordinary touch
        Assert.Equal(TouchPhase.Began, pointer.Update(true, a, pressedSincePoll: true));
        Assert.Equal(TouchPhase.Stationary, pointer.Update(true, a));
    }
}
