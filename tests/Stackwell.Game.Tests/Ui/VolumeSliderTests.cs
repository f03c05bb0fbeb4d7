/*
 * Checks how the stored settings, the on/off switches and the sliders combine into the decibels
 * the mixer ends up with. Each test builds a SessionRig on a scene, finds the AudioMixerController
 * in it and compares the slider's value, the settings entries and the mixer's level. The state is
 * driven from four sides: entries stored beforehand, properties set in code, key presses and
 * touches. Input needs a frame to pass before its effect is read, while values set through
 * properties are read back at once.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests.Ui;

public class VolumeSliderTests
{
    /// <summary>
    /// Asserts that the mixer knows the parameter, so a name it lacks fails here and its leftover 0
    /// is not taken for full volume.
    /// </summary>
    private static float Db(World world, string parameter)
    {
        Assert.True(world.Audio.Mixer.GetFloat(parameter, out var db));
        return db;
    }

    /// <summary>
    /// The level is a percentage and the mixer gets 20·log10(level / 100): 50 gives -6.0206 and 10
    /// gives -20. Level 0 has no finite logarithm and becomes -80, the same value an off switch
    /// gives. A null leaves the entry unwritten, which counts as on, or as 100.
    /// </summary>
    public static TheoryData<int?, int?, float> StoredMusic => new()
    {
        // on/off entry, slider entry, mixer dB
        { null, null, 0f },
        { 1, 100, 0f },
        { 1, 50, -6.0206f },
        { 1, 10, -20f },
        { 1, 0, -80f },
        { 0, 100, -80f },
        { 0, 50, -80f },
        { null, 250, 0f },  // out of range: clamped to 100
        { null, -5, -80f },
    };

    [Theory]
    [MemberData(nameof(StoredMusic))]
    public void The_stored_switch_and_slider_set_the_mixer_together_at_start(int? on, int? level, float db)
    {
        // The entries must be in the store before the rig is built, since the test is about what
        // the controller makes of them at start.
        var store = SettingsStore.InMemory();
        if (on is int o) store.SetInt(AudioMixerController.MusicKey, o);
        if (level is int l) store.SetInt(AudioMixerController.MusicLevelKey, l);
        var rig = new SessionRig(Levels.MenuScene, store);
        Assert.Equal(db, Db(rig.World, AudioMixer.MusicVolume), 3);
        Assert.Equal(0f, Db(rig.World, AudioMixer.SoundVolume));
        var mixer = rig.Find<AudioMixerController>();
        // The slider shows the clamped level even when the switch is off: the row 0, 50 expects a
        // slider at 0.5 and a mixer at -80.
        Assert.Equal(Math.Clamp(level ?? 100, 0, 100) / 100f, mixer.musicSlider!.Value, 3);
        // showing the stored state stores nothing new
        Assert.Equal(level is null, !store.HasKey(AudioMixerController.MusicLevelKey));
    }

    [Fact]
    public void A_slider_stores_its_own_entry_and_the_switch_keeps_its_meaning()
    {
        var rig = new SessionRig(Levels.Factory.Scene);
        var store = rig.World.Settings;
        var mixer = rig.Find<AudioMixerController>();
        mixer.soundSlider!.Value = 0.25f;
        // Stored as a whole percentage, so 0.25 becomes 25. The fallback of -1 is no valid level,
        // so a missing entry cannot pass.
        Assert.Equal(25, store.GetInt(AudioMixerController.SoundLevelKey, -1));
        Assert.False(store.HasKey(AudioMixerController.SoundKey));
        // 20·log10(0.25) is about -12.04.
        Assert.Equal(-12.04f, Db(rig.World, AudioMixer.SoundVolume), 2);

        mixer.soundToggle!.IsOn = false;
        Assert.Equal(0, store.GetInt(AudioMixerController.SoundKey, -1));
        Assert.Equal(-80f, Db(rig.World, AudioMixer.SoundVolume));
        // sliding while off keeps it silent; switching on brings back the slider's level
        mixer.soundSlider.Value = 0.5f;
        Assert.Equal(-80f, Db(rig.World, AudioMixer.SoundVolume));
        mixer.soundToggle.IsOn = true;
        Assert.Equal(1, store.GetInt(AudioMixerController.SoundKey, -1));
        Assert.Equal(-6.02f, Db(rig.World, AudioMixer.SoundVolume), 2);
        Assert.Equal(0f, Db(rig.World, AudioMixer.MusicVolume));
    }

    [Fact]
    public void Keys_move_a_focused_slider_and_choosing_it_flips_its_switch()
    {
        var rig = new SessionRig(Levels.MenuScene);
        var menu = rig.Find<MenuManager>();
        menu.SettingsWindow(true);
        rig.Frames(1);
        var mixer = rig.Find<AudioMixerController>();
        // Read only after the window is open and a frame has run, so that the top group is the one
        // holding the sliders.
        var group = FocusGroup.Top!;
        group.Focus(mixer.musicSlider!);
        rig.Press(InputActions.MenuLeft);
        rig.Press(InputActions.MenuLeft);
        // Nothing was stored, so the slider starts at 1; two presses of 0.05 each bring it to 0.9.
        Assert.Equal(0.9f, mixer.musicSlider!.Value, 3);
        Assert.Equal(90, rig.World.Settings.GetInt(AudioMixerController.MusicLevelKey, -1));
        Assert.Same(mixer.musicSlider, SessionRig.Focused);
        rig.Press(InputActions.Confirm);
        Assert.False(mixer.musicToggle!.IsOn);
        Assert.Equal(-80f, Db(rig.World, AudioMixer.MusicVolume));
        // Left and right change the slider's value, but down must still move the focus on to the
        // next control.
        rig.Press(InputActions.MenuDown);
        Assert.Equal("SwipeToggle", SessionRig.Focused!.Owner.Name);
    }

    [Fact]
    public void A_drag_sets_the_slider_under_the_finger()
    {
        var rig = new SessionRig(Levels.MenuScene);
        rig.Find<MenuManager>().SettingsWindow(true);
        rig.Frames(1);
        var slider = rig.Find<AudioMixerController>().soundSlider!;
        // the bar as drawn: a finger on it sets the value under it, and the knob at its end leaves the value's text clear
        var t = slider.Bar;
        // The knob is centred on the bar's end, so at full volume half of it sticks out to the
        // right and must stop before the room kept for the value's text.
        Assert.True(t.X + t.Width + slider.KnobSize / 2f < slider.Track.X + slider.Track.Width - slider.ValueRoom, "the full knob overlaps the value");
        // The same touch id 0 runs through all phases, which makes them one finger's drag.
        rig.World.Input.AddTouch(new Touch(0, TouchPhase.Began, new System.Numerics.Vector2(t.X + t.Width * 0.2f, t.Y + 5f)));
        rig.Frames(1);
        Assert.Equal(0.2f, slider.Value, 3);
        rig.World.Input.AddTouch(new Touch(0, TouchPhase.Moved, new System.Numerics.Vector2(t.X + t.Width * 0.75f, t.Y + 5f)));
        rig.Frames(1);
        Assert.Equal(0.75f, slider.Value, 3);
        // the drag goes on past the track's end
        rig.World.Input.AddTouch(new Touch(0, TouchPhase.Moved, new System.Numerics.Vector2(t.X + t.Width * 2f, t.Y + 300f)));
        rig.Frames(1);
        // The finger is at twice the bar's width and 300 below it: the slider keeps the drag and
        // clamps the value to 1.
        Assert.Equal(1f, slider.Value);
        rig.World.Input.AddTouch(new Touch(0, TouchPhase.Ended, new System.Numerics.Vector2(t.X + t.Width * 2f, t.Y + 300f)));
        rig.Frames(1);
        Assert.Equal(100, rig.World.Settings.GetInt(AudioMixerController.SoundLevelKey, -1));
    }
}
