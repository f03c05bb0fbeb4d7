/*
 * Checks when the game may be paused, what a pause holds still and how it ends. Most cases run a
 * full Factory session and go through keys, touches or the application's pause notice, while the
 * line-clear case builds a small world from GameFixture. Two values are watched throughout: the
 * static paused flag and the world's time scale, which is 0 during a pause. Resuming from the menu
 * runs at once, but after a loss of focus a countdown comes first.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests.Ui;

public class PauseTests
{
    [Fact]
    public void Resuming_restores_the_time_scale_of_the_moment_of_pausing_and_a_second_pause_changes_nothing()
    {
        var rig = new SessionRig(Levels.Factory.Scene);
        var pause = rig.Find<PauseMenu>();
        // Half speed rather than 1, so that a resume to a fixed normal speed would fail the check.
        rig.World.Time.TimeScale = 0.5f;
        pause.PauseMenuOn();
        // The time scale is already 0 at this second call. Were it stored again, Play would bring
        // back 0 and the game would stay frozen.
        pause.PauseMenuOn();
        Assert.False(pause.pauseButton!.ActiveSelf);
        Assert.True(pause.pauseMenu!.ActiveSelf);
        pause.Play();
        Assert.Equal(0.5f, rig.World.Time.TimeScale);
        Assert.False(PauseMenu.paused);
        Assert.True(pause.pauseButton.ActiveSelf);
    }

    [Fact]
    public void A_line_clear_waits_while_the_game_is_paused()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var pause = f.World.CreateObject("PauseMenu").AddComponent<PauseMenu>();
        // Six of the seven cells in the bottom row are filled; the block placed in column 6
        // completes it.
        f.PlaceRows("BBBBBB.");
        f.Frames(1);
        f.PlaceBlock(6, 1);
        // Waits until the clear has begun, so that the pause falls in the middle of it.
        f.Until(() => f.World.Find<BlockGroup>() is not null);
        pause.PauseMenuOn();
        // Two seconds paused must leave the full row in place, while one second of play afterwards
        // is enough to empty it.
        f.Seconds(2f);
        Assert.Equal("BBBBBBB", GameFixture.GridText(0));
        pause.Play();
        f.Seconds(1f);
        Assert.Equal(".......", GameFixture.GridText(0));
    }

    [Fact]
    public void Pause_is_refused_while_the_death_menu_holds_the_game()
    {
        var rig = new SessionRig(Levels.Factory.Scene);
        // the scene's own death menu, opened as a defeat opens it
        var death = GameManager.Instance!._deathMenu!.Owner;
        death.SetActive(true);
        rig.Frames(30);
        rig.Escape();
        Assert.False(PauseMenu.paused);
        Assert.False(rig.Find<PauseMenu>().pauseMenu!.ActiveSelf);
        // Closes the death menu and lets time run again by hand. The same key now pauses, which
        // shows that the open menu was the reason for the refusal.
        death.SetActive(false);
        rig.World.Time.TimeScale = 1f;
        rig.Escape();
        Assert.True(PauseMenu.paused);
    }

    [Fact]
    public void Losing_focus_pauses_and_resuming_counts_down_before_time_runs()
    {
        var rig = new SessionRig(Levels.Factory.Scene);
        rig.Frames(10);
        var pause = rig.Find<PauseMenu>();
        rig.World.NotifyApplicationPause(true);
        Assert.True(PauseMenu.paused);
        Assert.Equal(0f, rig.World.Time.TimeScale);
        // Coming back to the application does not resume by itself; the player has to confirm.
        rig.World.NotifyApplicationPause(false);
        Assert.True(PauseMenu.paused);

        rig.Press(InputActions.Confirm);
        Assert.False(pause.pauseMenu!.ActiveSelf);
        Assert.True(pause.countdownText!.Owner.ActiveSelf);
        var shown = new List<string>();
        // Runs for as long as the paused flag holds and notes a text only when it differs from the
        // last one. Time must stand still in each of these frames, so the game moves only after
        // "1" has gone.
        while (PauseMenu.paused)
        {
            if (pause.countdownText.Owner.ActiveSelf && (shown.Count == 0 || shown[^1] != pause.countdownText.Text)) shown.Add(pause.countdownText.Text);
            Assert.Equal(0f, rig.World.Time.TimeScale);
            rig.Frames(1);
        }
        Assert.Equal(["3", "2", "1"], shown);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.False(pause.countdownText.Owner.ActiveSelf);
        Assert.True(pause.pauseButton!.ActiveSelf);
    }

    [Fact]
    public void P_toggles_the_pause_and_esc_backs_out_one_window_at_a_time()
    {
        var rig = new SessionRig(Levels.Factory.Scene);
        var pause = rig.Find<PauseMenu>();
        rig.Press(InputActions.Pause);
        Assert.True(PauseMenu.paused);
        rig.Press(InputActions.Pause);
        Assert.False(PauseMenu.paused);

        rig.Escape();
        // Opens a window on top of the pause menu. The next Escape closes that window, and only
        // the one after it ends the pause.
        pause.SettingsWindow(true);
        rig.Frames(1);
        rig.Escape();
        Assert.False(pause.settingsWindow!.ActiveSelf);
        Assert.True(PauseMenu.paused);
        rig.Escape();
        Assert.False(PauseMenu.paused);
        Assert.Equal(1f, rig.World.Time.TimeScale);
    }

    [Fact]
    public void In_swipe_mode_the_taps_on_pause_and_resume_do_not_steer()
    {
        var store = SettingsStore.InMemory();
        // Stored before the rig is built, since the input mode is read from the settings when the
        // session starts.
        store.SetInt("Swipe", 1);
        var rig = new SessionRig(Levels.Factory.Scene, store);
        rig.Frames(10);
        Assert.Equal(InputSettings.InputSystem.Swipe, InputSettings.currentInput);
        var player = PlayerController.Characters.Single();
        var start = player.Owner.Position;
        var animator = player.GetComponent<Animator>()!;

        // Touches down and up at the button's centre in two successive frames. It uses the same
        // touch input that swipes use, so a tap could also be read as steering.
        void Tap(string button)
        {
            var at = rig.Button(button).Rect.Center;
            rig.World.Input.AddTouch(new Touch(0, TouchPhase.Began, at));
            rig.Frames(1);
            rig.World.Input.AddTouch(new Touch(0, TouchPhase.Ended, at));
            rig.Frames(1);
        }
        Tap("PauseButton");
        Assert.True(PauseMenu.paused);
        Tap("Resume");
        Assert.False(PauseMenu.paused);
        // Gives a wrongly accepted tap half a second to show up as a changed position or a jump.
        rig.Frames(30);
        Assert.Equal(start, player.Owner.Position);
        Assert.Equal(0, animator.TriggerCount("Jump"));
    }
}
