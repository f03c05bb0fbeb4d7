/*
 * Checks how swipes, taps, on-screen buttons and keys become moves of the character, and how the
 * stored input mode is applied and changed. Game builds a fixture with the controls in the wanted
 * mode and one character at column 3, row 0. Touch and Gesture feed the input one phase per frame,
 * and the tests then settle the world and compare grid cells and jump counts. The current mode and
 * the pause flag are static, so tests set them explicitly where they matter.
 */
using System.Numerics;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class InputTests
{
    /// <summary>
    /// The horizontal middle of the default 720-wide screen.
    /// </summary>
    private static readonly Vector2 Start = new(360f, 600f);

    private static (GameFixture F, PlayerController Controller, Player P) Game(bool swipe, float screenWidth = 720f)
    {
        var f = new GameFixture();
        f.AddGameManager();
        f.World.Input.ScreenWidth = screenWidth;
        // The mode has to be stored before the controls start, since that is when they read it;
        // Scene then steps the first frame.
        f.World.Settings.SetInt("Swipe", swipe ? 1 : 0);
        var controller = f.AddControls();
        var (p, _) = f.Scene("...C...");
        return (f, controller, p!);
    }

    private static void Touch(GameFixture f, TouchPhase phase, Vector2 at)
    {
        // The same touch id is used throughout, and each phase gets its own frame, so the phases
        // read as one finger.
        f.World.Input.AddTouch(new Touch(0, phase, at));
        f.Frames(1);
    }

    private static void Gesture(GameFixture f, Vector2 start, params Vector2[] moves)
    {
        Touch(f, TouchPhase.Began, start);
        foreach (var m in moves) Touch(f, TouchPhase.Moved, start + m);
        // The finger lifts where it last moved to; with no moves it lifts at the start, which
        // makes the gesture a tap.
        Touch(f, TouchPhase.Ended, start + (moves.Length > 0 ? moves[^1] : Vector2.Zero));
    }

    /// <summary>
    /// Counts jumps by the animator's trigger, because a straight jump ends in the cell it began in
    /// and the position alone would not show it.
    /// </summary>
    private static int Jumps(Player p) => p.Owner.GetComponent<Animator>()!.TriggerCount("Jump");

    /// <summary>
    /// The range is 25 and must be exceeded: 26 walks one cell, while 25 neither walks nor counts
    /// as a tap that jumps. The third case goes on to 80 and still walks only one cell, so a
    /// gesture gives a single request.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 26, 0 }, 4, 0)]
    [InlineData(new float[] { 25, 0 }, 3, 0)]
    [InlineData(new float[] { 26, 0, 80, 0 }, 4, 0)]
    [InlineData(new float[] { 30, 10 }, 4, 0)]
    [InlineData(new float[] { -20, 20 }, 2, 1)]
    [InlineData(new float[] { 20, 20 }, 4, 1)]
    [InlineData(new float[] { -20, -20 }, 3, 0)]
    [InlineData(new float[] { 0, -30 }, 3, 0)]
    [InlineData(new float[] { 0, 30 }, 3, 1)]
    public void Swipes_beyond_the_range_walk_or_jump_and_downward_ones_do_nothing(float[] path, int x, int jumps)
    {
        var (f, _, p) = Game(swipe: true);
        // The path is a flat list of x, y pairs, each an offset from the start and not from the
        // previous point: 26, 0, 80, 0 becomes (26, 0) and (80, 0).
        var moves = Enumerable.Range(0, path.Length / 2).Select(i => new Vector2(path[2 * i], path[2 * i + 1])).ToArray();

        Gesture(f, Start, moves);
        f.Settle();

        Assert.Equal(new GridPos(x, 0), p.GetPos());
        Assert.Equal(jumps, Jumps(p));
    }

    [Fact]
    public void A_swipe_counts_while_the_finger_is_still_down()
    {
        var (f, _, p) = Game(swipe: true);
        Touch(f, TouchPhase.Began, Start);
        Touch(f, TouchPhase.Moved, Start + new Vector2(26f, 0f));
        Assert.False(p.moveEnable);
        // The target cell is taken as soon as the walk begins, before the character has arrived
        // and without the finger lifting.
        Assert.Same(p.Owner, GameManager.Cell(4, 0));
    }

    [Theory]
    [InlineData(360f, 2, 0)]
    [InlineData(361f, 3, 1)]
    [InlineData(719f, 3, 1)]
    [InlineData(720f, 4, 0)]
    public void Taps_walk_in_the_outer_thirds_and_jump_in_the_middle(float x, int column, int jumps)
    {
        // On a width of 1080 the thirds meet at 360 and 720. Both borders belong to the outer
        // zones: 360 walks left and 720 walks right, while 361 and 719 jump.
        var (f, _, p) = Game(swipe: true, screenWidth: 1080f);

        Gesture(f, new Vector2(x, 300f));
        f.Settle();

        Assert.Equal(new GridPos(column, 0), p.GetPos());
        Assert.Equal(jumps, Jumps(p));
    }

    [Fact]
    public void Requests_reach_every_character_and_none_while_the_controller_is_off()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var controller = f.AddControls();
        var (_, ps) = f.Scene(".P..P..");

        // A zero direction moves nobody. The step left that follows takes the characters from
        // columns 1 and 4 to 0 and 3.
        controller.SwipeController(GridPos.Zero);
        controller.SwipeController(new GridPos(-1, 0));
        f.Settle();
        Assert.Equal(new[] { new GridPos(0, 0), new GridPos(3, 0) }, ps.Select(p => p.GetPos()));

        controller.SwipeController(new GridPos(1, 1));
        f.Settle();
        Assert.Equal(new[] { new GridPos(1, 0), new GridPos(4, 0) }, ps.Select(p => p.GetPos()));
        Assert.All(ps, p => Assert.Equal(1, Jumps(p)));

        // Both ways in are tried while the controller is off: a direct call and a touch on the
        // right button. Neither may change a cell or a jump count.
        controller.Enabled = false;
        controller.SwipeController(new GridPos(0, 1));
        var right = f.World.FindAll<Joystick>().Single(j => j.diraction == new GridPos(1, 0));
        Touch(f, TouchPhase.Began, right.GetComponent<ImageWidget>()!.Rect.Center);
        f.Settle();
        Assert.Equal(new[] { new GridPos(1, 0), new GridPos(4, 0) }, ps.Select(p => p.GetPos()));
        Assert.All(ps, p => Assert.Equal(1, Jumps(p)));
    }

    [Fact]
    public void With_two_characters_one_that_lost_its_support_falls_at_the_next_tick_unless_paused()
    {
        var f = new GameFixture();
        f.AddGameManager();
        f.AddControls();
        // The character stands at (2, 1) on a block, and the second one at (5, 0) makes this
        // differ from the lone character's case below.
        var (p, _) = f.Scene("..C....", "..B..P.");

        PauseMenu.paused = true;
        GameManager.Cell(2, 0)!.GetComponent<Block>()!.Explode();
        f.Frames(5);
        Assert.Equal(new GridPos(2, 1), p!.GetPos());

        PauseMenu.paused = false;
        f.Frames(1);
        Assert.False(p.moveEnable);
        f.Settle();
        Assert.Equal(new GridPos(2, 0), p.GetPos());
    }

    [Fact]
    public void A_lone_character_over_a_gap_stays_until_it_moves()
    {
        var f = new GameFixture();
        f.AddGameManager();
        f.AddControls();
        var (p, _) = f.Scene("..C....", "..B....");
        GameManager.Cell(2, 0)!.GetComponent<Block>()!.Explode();
        // Thirty frames without support and without input leave a lone character where it was.
        f.Frames(30);
        Assert.Equal(new GridPos(2, 1), p!.GetPos());
    }

    [Fact]
    public void Swipes_are_ignored_while_paused()
    {
        var (f, _, p) = Game(swipe: true);
        PauseMenu.paused = true;
        // 40 is beyond the range and would walk to column 4 if it were not paused. The frames
        // after the pause show that the swipe was dropped and not kept for later.
        Gesture(f, Start, new Vector2(40f, 0f));
        PauseMenu.paused = false;
        f.Frames(20);
        Assert.Equal(new GridPos(3, 0), p.GetPos());
    }

    [Fact]
    public void The_stored_mode_applies_at_start_and_the_toggle_switches_mode_store_and_buttons()
    {
        var (f, _, _) = Game(swipe: true);
        var panel = f.World.FindAll<Joystick>().First().Owner.Parent!;
        var toggle = f.World.FindAll<ToggleWidget>().Single();
        Assert.True(toggle.IsOn);
        Assert.Equal(InputSettings.InputSystem.Swipe, InputSettings.currentInput);
        Assert.False(panel.ActiveSelf);

        toggle.IsOn = false;
        Assert.Equal(InputSettings.InputSystem.Buttons, InputSettings.currentInput);
        // The default of -1 tells a stored 0 apart from a missing setting.
        Assert.Equal(0, f.World.Settings.GetInt("Swipe", -1));
        Assert.True(panel.ActiveSelf);

        toggle.IsOn = true;
        Assert.Equal(1, f.World.Settings.GetInt("Swipe", -1));
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void On_the_menu_screen_the_toggle_changes_only_the_mode_and_the_store()
    {
        var f = new GameFixture();
        var panel = f.World.CreateObject("Panel");
        var toggle = f.World.CreateObject("Toggle").AddComponent<ToggleWidget>();
        var settings = f.World.CreateObject("Settings").AddComponent<InputSettings>();
        // In the menu the panel keeps its state, so it is still active below even though swipe
        // mode hides it in a game.
        settings.inMenu = true;
        settings.swipeToggle = toggle;
        settings.controlPanel = panel;
        toggle.Changed += settings.ToggleSwipe;
        f.Frames(1);

        toggle.IsOn = true;

        Assert.Equal(InputSettings.InputSystem.Swipe, InputSettings.currentInput);
        Assert.Equal(1, f.World.Settings.GetInt("Swipe"));
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void The_five_buttons_send_their_directions_and_pulse_when_pressed()
    {
        var (f, _, p) = Game(swipe: false);
        var buttons = f.World.FindAll<Joystick>().ToList();
        // Both lists are sorted by x and then y, so the order in which the buttons are found does
        // not matter.
        Assert.Equal(
            new[] { new GridPos(-1, 0), new GridPos(1, 0), new GridPos(-1, 1), new GridPos(1, 1), new GridPos(0, 1) }.OrderBy(d => (d.x, d.y)),
            buttons.Select(b => b.diraction).OrderBy(d => (d.x, d.y)));
        var right = buttons.Single(j => j.diraction == new GridPos(1, 0));
        var image = right.GetComponent<ImageWidget>()!;
        // Measured before the press, to show that the image shrinks during the pulse and returns
        // to its full width.
        float width = image.Rect.Width;

        Touch(f, TouchPhase.Began, image.Rect.Center);
        Assert.Equal(1, right.GetComponent<Animator>()!.TriggerCount("Click"));
        f.Frames(2);
        Assert.True(image.Rect.Width < width);
        f.Settle();
        f.Frames(10);

        Assert.Equal(new GridPos(4, 0), p.GetPos());
        Assert.Equal(width, image.Rect.Width, 3);
    }

    [Theory]
    [InlineData(InputActions.WalkRight, 4, 0)]
    [InlineData(InputActions.WalkLeft, 2, 0)]
    [InlineData(InputActions.JumpLeft, 2, 1)]
    [InlineData(InputActions.Jump, 3, 1)]
    public void A_key_press_is_one_request_in_either_mode(string action, int column, int jumps)
    {
        // Each mode gets a new game, so the second press starts again from column 3 with no jumps
        // counted.
        foreach (bool swipe in new[] { false, true })
        {
            var (f, _, p) = Game(swipe);
            f.World.Input.Press(action);
            f.Frames(1);
            f.Frames(40); // still held, no further press
            f.Settle();

            Assert.Equal(new GridPos(column, 0), p.GetPos());
            Assert.Equal(jumps, Jumps(p));
        }
    }
}
