using Stackwell.Game;

namespace Stackwell.Game.Tests.Ui;

public class MenuSoundsTests
{
    [Fact]
    public void The_focus_ticks_only_when_it_moves_and_going_back_has_its_own_sound()
    {
        var rig = new SessionRig(Levels.MenuScene);
        int Plays(string clip) => rig.World.Audio.PlaysOf(clip);

        rig.Press(InputActions.MenuDown);
        rig.Press(InputActions.MenuDown);
        Assert.Equal(2, Plays(MenuSounds.Focus));
        // at the end of the column the focus stays, and so does the sound
        rig.Press(InputActions.MenuDown);
        Assert.Equal("Leaderboard", SessionRig.Focused!.Owner.Name);
        Assert.Equal(2, Plays(MenuSounds.Focus));

        for (int i = 0; i < 3; i++) rig.Press(InputActions.MenuUp);
        Assert.Equal("Settings", SessionRig.Focused!.Owner.Name);
        Assert.Equal(5, Plays(MenuSounds.Focus));
        rig.Press(InputActions.Confirm);
        Assert.Equal(0, Plays(MenuSounds.Back));
        // Esc closes the settings window
        rig.Press(InputActions.Back);
        Assert.Equal(1, Plays(MenuSounds.Back));
    }
}
