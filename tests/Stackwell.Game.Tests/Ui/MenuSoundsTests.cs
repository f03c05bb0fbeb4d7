/*
 * Counts the clips that the menu plays while a SessionRig drives it by keys or sets a switch
 * directly. The audio object keeps a running count per clip, so each expected number includes the
 * earlier presses of the same test. The checks pair an action that must sound with one that must
 * stay silent.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests.Ui;

public class MenuSoundsTests
{
    [Fact]
    public void The_focus_ticks_only_when_it_moves_and_going_back_has_its_own_sound()
    {
        var rig = new SessionRig(Levels.MenuScene);
        int Plays(string clip) => rig.World.Audio.PlaysOf(clip);

        for (int i = 0; i < 3; i++) rig.Press(InputActions.MenuDown);
        Assert.Equal(3, Plays(MenuSounds.Focus));
        // at the end of the column the focus stays, and so does the sound
        rig.Press(InputActions.MenuDown);
        Assert.Equal("Daily", SessionRig.Focused!.Owner.Name);
        Assert.Equal(3, Plays(MenuSounds.Focus));

        // Four moves up from Daily pass Leaderboard, Shop and Play and end on Settings, so the
        // count goes from 3 to 7.
        for (int i = 0; i < 4; i++) rig.Press(InputActions.MenuUp);
        Assert.Equal("Settings", SessionRig.Focused!.Owner.Name);
        Assert.Equal(7, Plays(MenuSounds.Focus));
        rig.Press(InputActions.Confirm);
        Assert.Equal(0, Plays(MenuSounds.Back));
        // Esc closes the settings window
        rig.Press(InputActions.Back);
        Assert.Equal(1, Plays(MenuSounds.Back));
    }

    [Fact]
    public void A_switch_clicks_when_the_player_flips_it_and_not_when_the_stored_state_is_shown()
    {
        var store = SettingsStore.InMemory();
        // Stored before the rig is built, because the switch takes its state from the store as the
        // menu starts.
        store.SetInt(AudioMixerController.MusicKey, 0);
        var rig = new SessionRig(Levels.MenuScene, store);
        var mixer = rig.Find<AudioMixerController>();
        Assert.False(mixer.musicToggle!.IsOn);
        Assert.Equal(0, rig.World.Audio.PlaysOf("ui_click"));

        rig.Find<MenuManager>().settingsWindow!.SetActive(true);
        rig.Frames(1);
        mixer.musicToggle.IsOn = true;
        Assert.Equal(1, rig.World.Audio.PlaysOf("ui_click"));
    }
}
