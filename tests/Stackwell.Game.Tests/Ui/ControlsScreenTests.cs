/*
 * Drives the controls screen through a simulated game session, with a recording fake in place of
 * the table of controls. Open puts the fake in the static Services.Controls before the session
 * starts, then clicks from the main menu or the pause menu to the screen. The tests feed raw keys
 * and actions step by step and compare button labels, messages and the calls the fake recorded.
 * The last test builds its own session and recorder, then plays the replay back against a second
 * fake to see whose keys were changed.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests.Ui;

public class ControlsScreenTests
{
    /// <summary>A table of two controls that records what the screen asks of it.</summary>
    private sealed class FakeTable : IControlsTable
    {
        public List<string> Calls { get; } = new();

        public string JumpKey { get; private set; } = "Up";

        /// <summary>
        /// Built anew on each read, so a changed JumpKey shows at the next look. Just the first
        /// jump key varies; jump_left keeps Q even after a swap has been reported.
        /// </summary>
        public IReadOnlyList<ControlRow> Rows => [new("jump", "Jump", [JumpKey, "W"], ["A"]), new("jump_left", "Jump left", ["Q"], ["LB"])];

        /// <summary>
        /// The raw name picks the outcome: F11 is refused with null and leaves JumpKey alone, Q
        /// reports a swap in which Jump left receives Up, and any other name is a plain rebind. The
        /// call is recorded before the refusal, so F11 appears in Calls too. The device is recorded
        /// but does not affect the result.
        /// </summary>
        public RebindOutcome? Rebind(string controlId, BindingDevice device, string rawName)
        {
            Calls.Add($"{controlId} {device} {rawName}");
            if (rawName == "F11") return null;
            JumpKey = rawName;
            return rawName == "Q" ? new RebindOutcome(controlId, rawName, "Jump left", "Up") : new RebindOutcome(controlId, rawName, null, null);
        }

        public void ResetToDefaults()
        {
            Calls.Add("reset");
            JumpKey = "Up";
        }

        /// <summary>The copy a replay's rebindings went to, if one was asked for.</summary>
        public FakeTable? Copy { get; private set; }

        /// <summary>
        /// The copy starts from the current jump key but with an empty Calls list, so rebinds made
        /// on it can be told from those made on this table.
        /// </summary>
        public IControlsTable Detached() => Copy = new FakeTable { JumpKey = JumpKey };
    }

    /// <summary>
    /// The scene decides the route: the menu scene opens settings from MenuManager, while a level
    /// has to be paused first. Steps are run between the clicks so that each window is up before
    /// the next lookup.
    /// </summary>
    private static (SessionRig Rig, FakeTable Table, ControlsScreen Screen) Open(int scene = Levels.MenuScene)
    {
        var rig = new SessionRig(scene);
        var table = new FakeTable();
        // the host installs its table before the first scene
        Services.Controls = table;
        rig.Session.Start(scene);
        rig.Frames(2);
        if (scene == Levels.MenuScene) rig.Find<MenuManager>().SettingsWindow(true);
        else
        {
            rig.Find<PauseMenu>().PauseMenuOn();
            rig.Find<PauseMenu>().SettingsWindow(true);
        }
        rig.Frames(1);
        // First throws when no button has this name, so a missing entry fails here and not later
        // in a test.
        rig.World.FindAll<ButtonWidget>().First(b => b.Owner.Name == "Controls").PerformClick();
        rig.Frames(2);
        return (rig, table, rig.Find<ControlsScreen>());
    }

    /// <summary>
    /// Gives the raw key and the actions bound to it in the same step, as one physical key press
    /// would, then releases the actions in a step of their own. With no actions it is a key that
    /// means nothing to the menus.
    /// </summary>
    private static void Key(SessionRig rig, string raw, params string[] actions)
    {
        rig.World.Input.RawKey = raw;
        foreach (var a in actions) rig.World.Input.Press(a);
        rig.Frames(1);
        foreach (var a in actions) rig.World.Input.Release(a);
        rig.Frames(1);
    }

    [Fact]
    public void Choosing_a_control_and_pressing_a_key_rebinds_it_and_a_swap_is_shown()
    {
        var (rig, table, screen) = Open();
        Assert.Equal("Up, W", screen.KeysButton("jump").Label);
        // The Confirm below is sent without naming a button, so it chooses jump only because the
        // focus is already there.
        Assert.Same(screen.KeysButton("jump"), SessionRig.Focused);

        // Enter chooses; the same Enter is not the new key
        rig.World.Input.RawKey = "Enter";
        rig.Press(InputActions.Confirm);
        Assert.True(screen.Waiting);
        // Raw capture lasts as long as the wait: on here, and off again below once Q has been
        // taken.
        Assert.True(rig.World.Input.CaptureRaw);
        Assert.Empty(table.Calls);

        // the key that is bound goes to the wait, not to the menus: Q also is no "back"
        Key(rig, "Q", InputActions.Back);
        // The list holds exactly one entry, which also proves that the Enter that began the wait
        // was not passed on as a key.
        Assert.Equal(["jump Keyboard Q"], table.Calls);
        Assert.False(screen.Waiting);
        Assert.False(rig.World.Input.CaptureRaw);
        Assert.Equal("Q, W", screen.KeysButton("jump").Label);
        // The second sentence is built from the outcome's last two values, Jump left and Up, which
        // the fake supplies for Q alone.
        Assert.Equal("Jump: Q. It was on Jump left, which now has Up", screen.Message);
        Assert.True(screen.Owner.IsAlive);

        screen.ResetButton!.PerformClick();
        Assert.Equal("reset", table.Calls[^1]);
        Assert.Equal("Up, W", screen.KeysButton("jump").Label);
    }

    [Fact]
    public void Escape_a_click_or_a_key_that_cannot_be_used_changes_nothing()
    {
        // A level is used because it stacks three things an Escape could close: the controls
        // screen, the settings window and the pause.
        var (rig, table, screen) = Open(Levels.Factory.Scene);
        screen.Wait("jump", "Jump", BindingDevice.Keyboard);
        rig.Frames(1);
        Key(rig, "Escape", InputActions.Pause, InputActions.Back);
        Assert.Empty(table.Calls);
        Assert.Equal("Nothing changed", screen.Message);
        // the Esc that cancelled closed nothing: the screen, the settings window and the pause stay
        Assert.True(screen.Owner.IsAlive);
        Assert.True(PauseMenu.paused);
        Assert.True(rig.Find<PauseMenu>().settingsWindow!.ActiveSelf);

        screen.Wait("jump", "Jump", BindingDevice.Keyboard);
        rig.Frames(1);
        Key(rig, "F11");
        // The null from Rebind becomes this message. The fake has recorded the attempt all the
        // same, so Calls is no longer empty from here on.
        Assert.Equal("F11 cannot be used", screen.Message);

        screen.Wait("jump", "Jump", BindingDevice.Gamepad);
        rig.Frames(1);
        Key(rig, "K");
        Assert.True(screen.Waiting); // a key while a pad button is awaited
        // The wait was for a gamepad, so K left it open and this button ends it. The last recorded
        // call is therefore X and not K.
        rig.World.Input.RawButton = "X";
        rig.Frames(1);
        Assert.Equal("jump Gamepad X", table.Calls[^1]);

        // out of the wait, Esc closes the screen only
        rig.Escape();
        Assert.Null(rig.World.Find<ControlsScreen>());
        Assert.True(rig.Find<PauseMenu>().settingsWindow!.ActiveSelf);
    }

    [Fact]
    public void The_walk_repeat_switch_and_its_sliders_are_stored()
    {
        var (rig, _, screen) = Open();
        var store = rig.World.Settings;
        Assert.False(screen.RepeatToggle!.IsOn);
        screen.RepeatToggle.IsOn = true;
        var delay = rig.World.FindAll<SliderWidget>().First(s => s.Owner.Name == "RepeatDelay");
        var rate = rig.World.FindAll<SliderWidget>().First(s => s.Owner.Name == "RepeatRate");
        Assert.Equal("300 ms", delay.ValueLabel);
        // The sliders run from 0 to 1 over the allowed range, so the two ends are tested: 1 must
        // store the longest delay and 0 the lowest rate. What is stored is the value in its own
        // unit, not the slider position.
        delay.Value = 1f;
        rate.Value = 0f;
        Assert.Equal((1, WalkRepeat.MaxDelayMs, WalkRepeat.MinRate), (store.GetInt(WalkRepeat.OnKey), store.GetInt(WalkRepeat.DelayKey), store.GetInt(WalkRepeat.RateKey)));
        Assert.Equal("2/s", rate.ValueLabel);
    }

    [Fact]
    public void Without_a_table_of_controls_the_settings_window_offers_none()
    {
        // No table is set here, so the test depends on Services.Controls being empty when the
        // window opens.
        var rig = new SessionRig(Levels.MenuScene);
        rig.Find<MenuManager>().SettingsWindow(true);
        rig.Frames(1);
        // The button may exist as long as it is not active; only one the player could use fails
        // the test.
        Assert.DoesNotContain(rig.World.FindAll<ButtonWidget>(), b => b.Owner.Name == "Controls" && b.IsActiveAndEnabled);
        Assert.Null(ControlsScreen.Open(rig.World));
    }

    [Fact]
    public void A_key_rebound_in_the_middle_of_a_game_plays_back_the_same_and_leaves_the_players_keys_alone()
    {
        var table = new FakeTable();
        var live = new GameSession(seed: 5);
        live.World.Strict = true;
        Services.Controls = table;
        // The recorder takes its starting data before the scene starts and joins the world as a
        // system afterwards.
        var recorder = new ReplayRecorder(live.World, ReplayRecorder.Start(live.World, Levels.Factory.Scene, Services.Settings, bot: null));
        live.Start(Levels.Factory.Scene);
        live.World.AddSystem(recorder);
        // AfterStep has to follow each Step for the recording to be complete, so the live session
        // is advanced through this helper alone.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                live.Step();
                recorder.AfterStep();
            }
        }
        void Press(string action)
        {
            live.World.Input.Press(action);
            Frames(1);
            live.World.Input.Release(action);
            Frames(2);
        }
        // Skips inactive buttons, since one of the same name in a hidden window could otherwise be
        // clicked.
        ButtonWidget Button(string name) => live.World.FindAll<ButtonWidget>().First(b => b.Owner.Name == name && b.IsActiveAndEnabled);

        Frames(90);
        Press(InputActions.Pause);
        Button("Settings").PerformClick();
        Frames(2);
        Button("Controls").PerformClick();
        Frames(2);
        live.World.Find<ControlsScreen>()!.KeysButton("jump").PerformClick();
        Frames(2);
        live.World.Input.RawKey = "K";
        Frames(1);
        Assert.Equal(["jump Keyboard K"], table.Calls);
        // straight back to the game: these keys would go to a wait that never ended, were the key not kept
        Press(InputActions.Back);
        Assert.Null(live.World.Find<ControlsScreen>());
        // The Back before this closed the controls screen; this one and the Pause after it lead
        // out of the menus, which the check on paused confirms.
        Press(InputActions.Back);
        Press(InputActions.Pause);
        Assert.False(PauseMenu.paused);
        // Two seconds of play after the rebind give a playback that went wrong there time to drift
        // from the recording.
        Frames(120);
        var replay = recorder.Finish(false);
        Assert.Contains(replay.Input, f => f.RawKey == "K");

        var mine = new FakeTable();
        // Only the session is made from the replay after a round trip through JSON; StartGame and
        // the player below use the recorded object itself.
        var played = ReplayPlayer.CreateSession(Replay.Parse(replay.ToJson(), out _)!);
        played.World.Strict = true;
        // The slot is static, so this replaces the live game's table. It has to happen before
        // StartGame for the playback to find the player's own table.
        Services.Controls = mine;
        ReplayPlayer.StartGame(played, replay);
        var player = new ReplayPlayer(played.World, replay);
        played.World.AddSystem(player);
        while (!player.Done)
        {
            // The order matters: BeforeStep comes before the step it prepares, and AfterStep looks
            // at the result of that same step.
            player.BeforeStep();
            played.Step();
            player.AfterStep();
        }
        // The player finds no difference along the way, and the hash below compares the state at
        // the end.
        Assert.Null(player.FirstMismatch);
        Assert.Equal(replay.FinalHash, StateHash.Text(played.World));
        // The rebind must reach the detached copy and not the player's table. Copy is set by
        // Detached alone, so its being there shows that a copy was asked for.
        Assert.Empty(mine.Calls);
        Assert.Equal(["jump Keyboard K"], mine.Copy!.Calls);
    }
}
