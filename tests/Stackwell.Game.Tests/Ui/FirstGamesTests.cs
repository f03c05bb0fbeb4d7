/*
 * Plays the opening seconds of games to check two messages: the hint that names the controls and
 * the notice that a best score has fallen. StartGame builds a session on a given settings store
 * and returns the hint with its text, while Play and Press move the game on in steps of a sixtieth
 * of a second. Handing the same store to a second game shows what was remembered from the first.
 * GameManager.Instance and PlayerData are static and serve whichever game was started last.
 */
using Stackwell.Platform;

namespace Stackwell.Game.Tests.Ui;

/// <summary>What a new player is told in the first games: how to steer, and when a best score falls.</summary>
public class FirstGamesTests
{
    /// <summary>
    /// The device is set before the start so that the hint's first text already suits it. Single
    /// throws unless the level has exactly one hint. Without a store the game gets an empty one in
    /// memory, so nothing has been learned yet.
    /// </summary>
    private static (GameSession Session, ControlsHint Hint, TextWidget Text) StartGame(SettingsStore? store = null, InputDevice device = InputDevice.Keyboard)
    {
        var session = new GameSession(seed: 1, store ?? SettingsStore.InMemory());
        session.World.Input.LastDevice = device;
        session.Start(Levels.Factory.Scene);
        session.Step();
        var hint = session.World.FindAll<ControlsHint>().Single();
        return (session, hint, hint.text!);
    }

    /// <summary>
    /// Turns seconds into whole steps and drops any fraction: 1.5 s gives 90 steps.
    /// </summary>
    private static void Play(GameSession s, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60); i++) s.Step();
    }

    /// <summary>
    /// The action is down for one step; the 0.6 s afterwards gives the hint time to fade before a
    /// test looks at it.
    /// </summary>
    private static void Press(GameSession s, string action)
    {
        s.World.Input.Press(action);
        s.Step();
        s.World.Input.Release(action);
        Play(s, 0.6f);
    }

    [Fact]
    public void The_keys_show_until_the_player_has_walked_and_jumped_and_later_games_start_without_them()
    {
        var store = SettingsStore.InMemory();
        var (s, hint, text) = StartGame(store);
        Play(s, 1.5f);
        Assert.Equal(1f, hint.Visibility);
        Assert.Equal("← → walk · ↑ jump · Esc pause", text.Text);
        Assert.True(text.IsActiveAndEnabled);

        Press(s, InputActions.WalkRight);
        // Walking alone is not enough; the hint stays fully visible until a jump has been made as
        // well.
        Assert.Equal(1f, hint.Visibility);
        Press(s, InputActions.Jump);
        Assert.Equal(0f, hint.Visibility);
        Assert.False(text.IsActiveAndEnabled);
        Assert.Equal(1, store.GetInt(ControlsHint.LearnedKey));

        // The second session shares nothing but the store, so the hint can stay away only because
        // of the stored key.
        var (next, nextHint, _) = StartGame(store);
        Play(next, 2f);
        Assert.Equal(0f, nextHint.Visibility);
    }

    [Fact]
    public void A_bot_playing_or_a_game_left_alone_stores_nothing()
    {
        var store = SettingsStore.InMemory();
        var (s, hint, _) = StartGame(store);
        // Marks the input as a bot's. The hint still counts the moves as learned, but must not
        // write that to the player's settings.
        s.World.Input.Automated = true;
        Play(s, 1f);
        Press(s, InputActions.JumpLeft);
        Press(s, InputActions.WalkLeft);
        Assert.True(hint.Learned);
        Assert.False(store.HasKey(ControlsHint.LearnedKey));

        // left alone, it gives way after a while but comes back next game
        var (idle, idleHint, _) = StartGame(store);
        // no deliveries, so the character outlives the hint
        Play(idle, 1.6f);
        // The idle game was started last, so Instance belongs to it and not to the bot's game.
        GameManager.Instance!._mainSpawner!.StopAllCoroutines();
        // With the 1.6 s already played, this runs past the hint's whole showing time and leaves
        // room for its fade.
        Play(idle, ControlsHint.ShowAfter + ControlsHint.ShowFor);
        Assert.True(idleHint.Owner.IsAlive);
        Assert.Equal(0f, idleHint.Visibility);
        Assert.False(store.HasKey(ControlsHint.LearnedKey));
    }

    /// <summary>
    /// The input mode matters for touch alone. The keyboard row is paired with Swipe to show that a
    /// keyboard still gets its own text.
    /// </summary>
    [Theory]
    [InlineData(InputDevice.Keyboard, InputSettings.InputSystem.Swipe, ControlsHint.KeyboardText)]
    [InlineData(InputDevice.Gamepad, InputSettings.InputSystem.Buttons, ControlsHint.GamepadText)]
    [InlineData(InputDevice.Touch, InputSettings.InputSystem.Buttons, ControlsHint.ButtonsText)]
    [InlineData(InputDevice.Touch, InputSettings.InputSystem.Swipe, ControlsHint.SwipeText)]
    public void The_hint_names_the_controls_of_the_input_in_use(InputDevice device, InputSettings.InputSystem mode, string expected)
    {
        Assert.Equal(expected, ControlsHint.TextFor(device, mode));
    }

    [Fact]
    public void The_hint_stays_off_the_pause_menu_and_the_death_menu_and_comes_back_when_play_goes_on()
    {
        var (s, hint, text) = StartGame();
        Play(s, 1.5f);
        Assert.True(text.IsActiveAndEnabled);

        var pause = s.World.Find<PauseMenu>()!;
        pause.PauseMenuOn();
        Play(s, 0.1f);
        Assert.False(text.IsActiveAndEnabled);
        Assert.False(hint.panel!.IsActiveAndEnabled);
        pause.Play();
        Play(s, 0.1f);
        Assert.True(text.IsActiveAndEnabled);

        // the death menu stops the game, and its "tap to continue" sits where the hint does
        GameManager.Instance!.Defeat();
        // 0.6 s is longer than the death menu's opening fade of 0.35 s, after which the time scale
        // is 0.
        Play(s, 0.6f);
        Assert.Equal(0f, s.World.Time.TimeScale);
        Assert.False(text.IsActiveAndEnabled);
    }

    [Fact]
    public void The_hint_follows_a_change_of_device_while_it_shows()
    {
        var (s, _, text) = StartGame(device: InputDevice.Keyboard);
        Play(s, 1f);
        s.World.Input.LastDevice = InputDevice.Gamepad;
        s.Step();
        Assert.Equal(ControlsHint.GamepadText, text.Text);
    }

    /// <summary>
    /// Only the part before the slash or line break is used, so "A / ←" gives A. When both walk
    /// names begin with the same word it is written once: "D-pad ←" and "D-pad →" become "D-pad ←
    /// →", while LB and RB are both written out. A null pause leaves that part out of the hint.
    /// </summary>
    [Theory]
    // the first key or button of each control, as the host names them
    [InlineData(InputDevice.Keyboard, "A / ←", "D / →", "Space / ↑", "P", "A D walk · Space jump · P pause")]
    [InlineData(InputDevice.Gamepad, "D-pad ←\nstick ←", "D-pad →", "X", "Start", "D-pad ← → walk · X jump · Start pause")]
    [InlineData(InputDevice.Gamepad, "LB", "RB", "A", null, "LB RB walk · A jump")]
    public void The_hint_names_the_keys_and_buttons_the_player_has_bound(InputDevice device, string left, string right, string jump, string? pause, string expected)
    {
        var (s, _, text) = StartGame(device: device);
        // The names go in after the game has started, so the hint has to read them while it runs,
        // from the table that belongs to the device.
        var names = device == InputDevice.Keyboard ? s.World.Input.KeyNames : s.World.Input.PadNames;
        names[InputActions.WalkLeft] = left;
        names[InputActions.WalkRight] = right;
        names[InputActions.Jump] = jump;
        if (pause is not null) names[InputActions.Pause] = pause;
        Play(s, 1f);
        Assert.Equal(expected, text.Text);

        // rebound while it shows
        names[InputActions.Jump] = "K";
        s.Step();
        Assert.Contains("K jump", text.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void New_best_is_announced_once_when_the_score_passes_the_old_best()
    {
        var session = new GameSession(seed: 1);
        // The old best has to be there before the start for the notice to have something to beat.
        PlayerData.glHighScore = 10;
        session.Start(Levels.Factory.Scene);
        session.Step();
        var notice = session.World.FindAll<BestScoreNotice>().Single();
        var text = notice.text!;
        var score = GameManager.Instance!.ScoreManager;

        // 10 only equals the old best. The next point makes 11, which passes it.
        score.UpdateScore(10);
        session.Step();
        Assert.False(notice.Announced);
        Assert.False(text.IsActiveAndEnabled);

        score.UpdateScore(1);
        session.Step();
        session.Step();
        Assert.True(notice.Announced);
        Assert.True(text.IsActiveAndEnabled);
        Assert.Equal(BestScoreNotice.Message, text.Text);

        Play(session, BestScoreNotice.ShowSeconds + 0.1f);
        Assert.False(text.IsActiveAndEnabled);
        // The score is now 16, still above the old best, but the notice has had its one showing.
        score.UpdateScore(5);
        Play(session, 0.2f);
        Assert.False(text.IsActiveAndEnabled);
    }

    [Fact]
    public void A_first_game_without_a_best_is_not_announced()
    {
        var session = new GameSession(seed: 1);
        session.Start(Levels.Factory.Scene);
        session.Step();
        // No best is set in this test, so it needs a session that begins without one; with an old
        // best below 30 these points would be announced.
        GameManager.Instance!.ScoreManager.UpdateScore(30);
        Play(session, 0.5f);
        Assert.False(session.World.FindAll<BestScoreNotice>().Single().Announced);
    }
}
