/*
 * Checks that the music and sound switches, their stored settings and the mixer agree, and how
 * music and clicks play. Most tests build a session with SessionRig and work on the components
 * found in its scene; the click test needs only a bare GameFixture. Levels are compared in
 * decibels, where 0 is unchanged and -80 is off, and as the gain that results. Timed changes are
 * stepped frame by frame at 60 frames a second.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests.Ui;

public class AudioSettingsTests
{
    private static float Db(World world, string parameter)
    {
        // An unknown parameter name has to fail here instead of passing as a level of 0.
        Assert.True(world.Audio.Mixer.GetFloat(parameter, out var db));
        return db;
    }

    /// <summary>
    /// Null stands for a key that was never stored, which counts as on. A stored value other than 1
    /// counts as off, so 2 gives -80 just as 0 does.
    /// </summary>
    public static TheoryData<int?, bool, float> StoredMusic => new()
    {
        { null, true, 0f },
        { 1, true, 0f },
        { 0, false, -80f },
        { 2, false, -80f },
    };

    [Theory]
    [MemberData(nameof(StoredMusic))]
    public void The_stored_music_switch_shows_on_only_for_1_and_sets_the_mixer_at_start(int? stored, bool shown, float db)
    {
        var store = SettingsStore.InMemory();
        if (stored is int v) store.SetInt(AudioMixerController.MusicKey, v);
        var rig = new SessionRig(Levels.MenuScene, store);
        var mixer = rig.Find<AudioMixerController>();
        Assert.Equal(shown, mixer.musicToggle!.IsOn);
        Assert.True(mixer.soundToggle!.IsOn);
        Assert.Equal(db, Db(rig.World, AudioMixer.MusicVolume));
        Assert.Equal(0f, Db(rig.World, AudioMixer.SoundVolume));
        // showing the stored state is not a change: the store keeps what it had
        Assert.Equal(stored is null, !store.HasKey(AudioMixerController.MusicKey));
    }

    [Fact]
    public void A_switch_already_showing_its_stored_state_still_sets_the_mixer()
    {
        var rig = new SessionRig(Levels.Factory.Scene);
        // Puts the mixer out of step with the settings. The switch already shows on when the menu
        // starts, so no change of its value would correct the level; the start itself has to set
        // it.
        rig.World.Audio.Mixer.SetFloat(AudioMixer.SoundVolume, -80f);
        rig.Session.Start(Levels.MenuScene);
        rig.Frames(2);
        Assert.Equal(0f, Db(rig.World, AudioMixer.SoundVolume));
    }

    [Fact]
    public void Turning_sound_off_and_on_stores_0_then_1_and_moves_the_mixer()
    {
        var rig = new SessionRig(Levels.MenuScene);
        var mixer = rig.Find<AudioMixerController>();
        mixer.soundToggle!.IsOn = false;
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, rig.World.Settings.GetInt(AudioMixerController.SoundKey, -1));
        Assert.Equal(-80f, Db(rig.World, AudioMixer.SoundVolume));
        // By the usual formula -80 dB would be a gain of 0.0001, but the mixer has to treat it as
        // full silence.
        Assert.Equal(0f, rig.World.Audio.Mixer.Gain(AudioMixer.SoundVolume));
        mixer.soundToggle.IsOn = true;
        Assert.Equal(1, rig.World.Settings.GetInt(AudioMixerController.SoundKey, -1));
        Assert.Equal(0f, Db(rig.World, AudioMixer.SoundVolume));
        Assert.Equal(1f, rig.World.Audio.Mixer.Gain(AudioMixer.SoundVolume));
    }

    [Fact]
    public void Pausing_moves_the_music_to_the_pause_mix_over_half_a_second_of_real_time()
    {
        var rig = new SessionRig(Levels.Factory.Scene);
        var mix = rig.World.Audio.Mixer;
        rig.Find<PauseMenu>().PauseMenuOn();
        // Fifteen frames are a quarter of a second, half of the fade. The margin of 0.1 at both
        // ends shows that the level is on its way and neither still at the start nor already
        // there.
        rig.Frames(15);
        Assert.InRange(mix.SnapshotMusicDb, AudioMixer.PauseMusicDb + 0.1f, -0.1f);
        // Makes 31 frames in all, one past the half second, so the end value can be compared
        // exactly.
        rig.Frames(16);
        Assert.Equal(AudioMixer.PauseMusicDb, mix.SnapshotMusicDb);
        Assert.True(mix.Gain(AudioMixer.MusicVolume) < 0.5f);
        rig.Find<PauseMenu>().Resume();
        rig.Frames(31);
        Assert.Equal(0f, mix.SnapshotMusicDb);
        Assert.Equal(1f, mix.Gain(AudioMixer.MusicVolume));
    }

    [Fact]
    public void One_music_player_plays_on_through_scene_changes()
    {
        var rig = new SessionRig(Levels.MenuScene);
        var first = SoundTrack.soundTrack!;
        // The path is menu, level, menu, so the menu music starts twice and the game music once,
        // all on the player created first.
        rig.Session.World.Scenes.Load(Levels.Factory.Scene);
        rig.Frames(3);
        rig.Session.World.Scenes.Load(Levels.MenuScene);
        rig.Frames(3);
        var players = rig.World.FindAll<SoundTrack>().ToList();
        Assert.Single(players);
        Assert.Same(first, players[0]);
        Assert.Equal(SoundTrack.MenuMusic, first.music!.Clip);
        Assert.Equal(2, rig.World.Audio.PlaysOf(SoundTrack.MenuMusic));
        Assert.Equal(1, rig.World.Audio.PlaysOf(SoundTrack.GameMusic));
    }

    [Fact]
    public void A_click_plays_at_a_pitch_from_1_to_1_2()
    {
        var f = new GameFixture();
        var obj = f.World.CreateObject("Click");
        obj.AddComponent<AudioSource>().Clip = "ui_click";
        var click = obj.AddComponent<ClickSound>();
        // With 200 plays the range check covers many values, and more than 100 distinct pitches
        // rule out a fixed pitch or a short list of them.
        for (int i = 0; i < 200; i++) click.PlaySound();
        var pitches = f.World.Audio.Recent.Select(p => p.Pitch).ToList();
        Assert.Equal(200, pitches.Count);
        Assert.All(pitches, p => Assert.InRange(p, 1f, 1.2f));
        Assert.True(pitches.Distinct().Count() > 100);
    }
}
