/*
 * Walks through the pause menu of a running level with keys alone, from pausing to the return to
 * the main menu. Each step checks the focused widget by name, because Confirm acts on whatever
 * holds the focus.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests.Ui;

public class PauseMenuTests
{
    [Fact]
    public void Keys_alone_pause_open_settings_close_them_and_leave_for_the_menu()
    {
        var rig = new SessionRig(Levels.Factory.Scene);
        // Escape sends Pause and Back in the same frame. The two together must count as one step,
        // or the game would pause and resume at once.
        rig.Escape();
        Assert.True(PauseMenu.paused);
        Assert.Equal(0f, rig.World.Time.TimeScale);
        Assert.Equal("Resume", SessionRig.Focused!.Owner.Name);

        rig.Press(InputActions.MenuDown);
        rig.Press(InputActions.MenuDown);
        Assert.Equal("Settings", SessionRig.Focused!.Owner.Name);
        rig.Press(InputActions.Confirm);
        var pause = rig.Find<PauseMenu>();
        Assert.True(pause.settingsWindow!.ActiveSelf);
        Assert.Equal("SoundToggle", SessionRig.Focused!.Owner.Name);

        // Esc closes the window only; the game stays paused
        rig.Escape();
        Assert.False(pause.settingsWindow.ActiveSelf);
        Assert.True(PauseMenu.paused);
        Assert.Equal("Settings", SessionRig.Focused!.Owner.Name);

        rig.Press(InputActions.MenuDown);
        Assert.Equal("Menu", SessionRig.Focused!.Owner.Name);
        rig.Press(InputActions.Confirm);
        rig.Until(() => rig.Scene == Levels.MenuScene);
    }
}
