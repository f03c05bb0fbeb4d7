/*
 * Plays the tutorial from start to end through real input. It passes through an introduction, a
 * wait for a touch, a practice phase in which each direction must be tried once, and a short delay
 * before its settings key is written. ToPractice brings a freshly built world to the practice
 * phase, and Press and Tap then supply moves by key or by button. The remaining tests check the
 * prompts: their wording per device and their place on the screen.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class TutorialTests
{
    private static (GameFixture F, Tutorial T) Scene()
    {
        var f = new GameFixture();
        TutorialContent.Build(f.World);
        var t = f.World.Find<Tutorial>()!;
        return (f, t);
    }

    /// <summary>
    /// The action is held for one frame, and the release is seen by whichever frame runs next.
    /// </summary>
    private static void Press(GameFixture f, string action)
    {
        f.World.Input.Press(action);
        f.Frames(1);
        f.World.Input.Release(action);
    }

    /// <summary>A press of the on-screen button for that direction, through the widgets as a finger makes it.</summary>
    private static void Tap(GameFixture f, GridPos d)
    {
        // Touch down and up get a frame each, as both in the same frame would not be a press as a
        // finger makes it.
        var button = f.World.FindAll<Joystick>().First(j => j.diraction == d).GetComponent<ImageWidget>()!;
        f.World.Input.AddTouch(new Touch(0, TouchPhase.Began, button.Rect.Center));
        f.Frames(1);
        f.World.Input.AddTouch(new Touch(0, TouchPhase.Ended, button.Rect.Center));
        f.Frames(1);
    }

    /// <summary>
    /// The touch is sent only after the tutorial waits for it; a call while it is already waiting
    /// works too.
    /// </summary>
    private static void ToPractice(GameFixture f, Tutorial t)
    {
        f.Until(() => t.WaitingForTouch);
        f.World.Input.AddTouch(new Touch(0, TouchPhase.Began, new(360f, 900f)));
        f.Until(() => t.Practising);
    }

    /// <summary>
    /// Number of blocks the spawner has delivered so far, used to tell whether the real game has
    /// begun.
    /// </summary>
    private static int Delivered(GameFixture f) => f.World.Find<Spawner>()!.SpawnCount;

    [Fact]
    public void Waits_for_all_five_directions_and_refuses_to_end_early()
    {
        var (f, t) = Scene();

        // during the introduction the controls are off: these presses neither count nor move anyone
        foreach (var (action, _) in KeyboardInput.Map) Press(f, action);
        f.Until(() => t.WaitingForTouch);
        // the fade ends exactly on its end value
        Assert.Equal(t.backgroundAlpha, t.backgroundImage!.Color.A);
        ToPractice(f, t);
        Assert.Equal(0f, t.backgroundImage.Color.A);
        // All five are still open, so the presses made during the introduction were not counted.
        Assert.Equal(5, t.Remaining.Count);

        // Repeats count once: three taps to the left and two right jumps take just two directions
        // off the list.
        for (int i = 0; i < 3; i++) Tap(f, new GridPos(-1, 0));
        Press(f, InputActions.JumpRight);
        Press(f, InputActions.JumpRight);
        // Ten idle seconds show that practice has no time limit.
        f.Seconds(10f);

        Assert.Equal(new[] { new GridPos(1, 0), new GridPos(-1, 1), new GridPos(0, 1) }, t.Remaining);
        Assert.True(t.Practising);
        Assert.False(f.World.Settings.HasKey(Tutorial.KEY));
        Assert.Equal(0, Delivered(f));
        Assert.NotNull(f.World.Find<Tutorial>());

        // the rest in any order, buttons and keys mixed
        Tap(f, new GridPos(0, 1));
        Press(f, InputActions.WalkRight);
        Tap(f, new GridPos(-1, 1));
        Assert.Empty(t.Remaining);

        int waited = f.Until(() => f.World.Settings.HasKey(Tutorial.KEY));
        // About 150 frames, or 2.5 seconds at 60 frames per second, pass between the last move and
        // the written key.
        Assert.InRange(waited, 149, 151);
        Assert.Equal(1, f.World.Settings.GetInt(Tutorial.KEY));
        // the lesson covered every move: no hint card in this game or the next
        Assert.Equal(1, f.World.Settings.GetInt(ControlsHint.LearnedKey));
        Assert.Null(f.World.Find<ControlsHint>());
        f.Seconds(5f);
        // Blocks arrive only once the lesson is over; before that the count was 0.
        Assert.True(Delivered(f) > 0);
        Assert.Null(f.World.Objects.FirstOrDefault(o => o.Name == "TutorialOverlay" && o.IsAlive));
    }

    [Fact]
    public void Tutorial_is_written_once_at_the_end_and_never_again()
    {
        var (f, t) = Scene();
        ToPractice(f, t);
        foreach (var d in Tutorial.Directions) Tap(f, d);
        f.Until(() => f.World.Settings.HasKey(Tutorial.KEY));

        // With the key removed, a second write within the next 20 seconds would be visible.
        f.World.Settings.DeleteKey(Tutorial.KEY);
        f.Seconds(20f);

        Assert.False(f.World.Settings.HasKey(Tutorial.KEY));
    }

    [Fact]
    public void A_finger_already_down_when_the_instruction_shows_passes_at_once()
    {
        var (f, t) = Scene();
        f.Until(() => t.WaitingForTouch);
        // a held finger reports itself every frame (stationary after it went down)
        f.World.Input.AddTouch(new Touch(0, TouchPhase.Stationary, new(360f, 900f)));
        f.Frames(1);

        Assert.False(t.WaitingForTouch);
    }

    [Fact]
    public void Prompts_name_the_keys_of_the_device_in_use()
    {
        var (f, t) = Scene();
        f.World.Input.KeyNames[InputActions.JumpLeft] = "Q";
        f.World.Input.PadNames[InputActions.JumpLeft] = "LB";

        // Index 2 is the jump to the left. Touch shows the name alone, keyboard and gamepad add
        // their own key name on a second line, and a finished move gets a check mark in front.
        Assert.Equal("Jump left", t.Prompt(2, InputDevice.Touch, false));
        Assert.Equal("Jump left\nQ", t.Prompt(2, InputDevice.Keyboard, false));
        Assert.Equal("\u2713 Jump left\nLB", t.Prompt(2, InputDevice.Gamepad, true));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: one from
    /// 0 to 10 and one starting at 10 are apart.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void The_prompts_hide_no_block_character_or_button_while_the_moves_are_tried()
    {
        var (f, t) = Scene();
        ToPractice(f, t);
        var camera = f.World.MainCamera!;
        float w = f.World.Input.ScreenWidth, h = f.World.Input.ScreenHeight;
        // Gives the screen square of the cell centred on a world position. The side is the screen
        // distance between that point and one a unit further right, so it follows the camera's
        // scale.
        ScreenRect Square(System.Numerics.Vector3 p)
        {
            var c = camera.WorldToScreen(p, w, h);
            float cell = camera.WorldToScreen(p + System.Numerics.Vector3.UnitX, w, h).X - c.X;
            return ScreenRect.Centered(c.X, c.Y, cell, cell);
        }
        var prompts = t.prompts.OfType<TextWidget>().ToList();
        Assert.Equal(5, prompts.Count);
        Assert.All(prompts, p => Assert.True(p.Enabled && p.Rect.X >= 0f && p.Rect.X + p.Rect.Width <= w));
        // Starting at i + 1 compares each pair once and no prompt with itself.
        for (int i = 0; i < prompts.Count; i++)
            for (int j = i + 1; j < prompts.Count; j++) Assert.False(Overlap(prompts[i].Rect, prompts[j].Rect), $"prompts {i} and {j} overlap");
        float highest = 0f;
        var buttons = f.World.FindAll<Joystick>().Select(j => j.GetComponent<ImageWidget>()!.Rect).ToList();

        // the character walks and jumps onto both steps, as high as it gets
        foreach (var action in new[] { InputActions.WalkLeft, InputActions.WalkLeft, InputActions.JumpLeft, InputActions.Jump, InputActions.WalkRight, InputActions.WalkRight,
            InputActions.WalkRight, InputActions.WalkRight, InputActions.JumpRight, InputActions.Jump })
        {
            f.World.Input.Press(action);
            // Checking in all 40 frames also catches an overlap in mid-move, not just at the
            // resting places.
            for (int frame = 0; frame < 40; frame++)
            {
                f.Frames(1);
                highest = Math.Max(highest, PlayerController.Characters[0].Owner.Position.Y);
                var things = f.World.FindAll<Block>().Select(b => b.Owner.Position)
                    .Concat(PlayerController.Characters.Where(c => c.Owner.IsAlive).Select(c => c.Owner.Position)).Select(Square).ToList();
                foreach (var p in prompts)
                {
                    Assert.DoesNotContain(things, r => Overlap(r, p.Rect));
                    Assert.DoesNotContain(buttons, r => Overlap(r, p.Rect));
                }
            }
            f.World.Input.Release(action);
        }
        // Guards the test itself: if the character never climbed, the checks above would pass
        // without having tried the upper rows.
        Assert.True(highest >= 2f, $"the character climbed only to {highest}");
    }

    [Fact]
    public void In_swipe_mode_the_lesson_is_swiped_and_the_buttons_stay_hidden()
    {
        var f = new GameFixture();
        // The setting has to be in place before the content is built, so the Scene helper cannot
        // be used here.
        f.World.Settings.SetInt("Swipe", 1);
        TutorialContent.Build(f.World);
        var t = f.World.Find<Tutorial>()!;
        ToPractice(f, t);

        var start = new System.Numerics.Vector2(360f, 700f);
        foreach (var d in Tutorial.Directions)
        {
            f.World.Input.AddTouch(new Touch(0, TouchPhase.Began, start));
            f.Frames(1);
            // The finger moves 40 pixels along each axis of the direction, so a left jump goes
            // from (360, 700) to (320, 740).
            f.World.Input.AddTouch(new Touch(0, TouchPhase.Moved, start + new System.Numerics.Vector2(d.x * 40f, d.y * 40f)));
            f.Frames(1);
            f.World.Input.AddTouch(new Touch(0, TouchPhase.Ended, start + new System.Numerics.Vector2(d.x * 40f, d.y * 40f)));
            // Lets the move finish before the next swipe, as requests made while the character is
            // busy are dropped.
            f.Frames(40);
        }

        Assert.Empty(t.Remaining);
        Assert.False(f.World.FindAll<Joystick>().First().Owner.ActiveInHierarchy);
        Assert.Equal("Jump left\nswipe \u2196", t.Prompt(2, InputDevice.Touch, false));
    }
}
