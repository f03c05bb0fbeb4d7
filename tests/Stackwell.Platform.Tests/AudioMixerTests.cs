/*
 * Covers the mixer's two influences on loudness: the exposed volumes, set in decibels and read
 * back as a linear gain, and the snapshots, which shift the music over time as the world is
 * stepped.
 */
using Stackwell.Platform;

namespace Stackwell.Platform.Tests;

public class AudioMixerTests
{
    [Fact]
    public void Exposed_volumes_are_decibels_and_unknown_or_broken_values_are_refused()
    {
        var mixer = new AudioMixer();
        Assert.Equal(1f, mixer.Gain(AudioMixer.MusicVolume));
        Assert.True(mixer.SetFloat(AudioMixer.MusicVolume, -80f));
        // -80 dB counts as silence: the gain is exactly 0, where the plain formula would give
        // 0.0001.
        Assert.Equal(0f, mixer.Gain(AudioMixer.MusicVolume));
        Assert.True(mixer.SetFloat(AudioMixer.SoundVolume, -6f));
        // 10^(-6 / 20) is about 0.501.
        Assert.Equal(0.501f, mixer.Gain(AudioMixer.SoundVolume), 3);
        Assert.False(mixer.SetFloat("Master", 0f));
        Assert.False(mixer.SetFloat(AudioMixer.SoundVolume, float.NaN));
        // The refused NaN has left the earlier -6 in place.
        Assert.True(mixer.GetFloat(AudioMixer.SoundVolume, out var db) && db == -6f);
    }

    [Fact]
    public void A_snapshot_transition_moves_the_music_over_its_time_of_unscaled_frames()
    {
        var world = new World { Strict = true };
        var mixer = world.Audio.Mixer;
        var pause = mixer.FindSnapshot(AudioMixer.PauseSnapshot)!;
        var normal = mixer.FindSnapshot(AudioMixer.NormalSnapshot)!;
        // With scaled time stopped, the transition can only advance on unscaled frame time.
        world.Time.TimeScale = 0f;
        mixer.TransitionTo(pause, 0.5f);
        for (int i = 0; i < 15; i++) world.Step(1f / 60f);
        // 15 frames of 1/60 s are 0.25 s, half of the 0.5 s transition.
        Assert.Equal(AudioMixer.PauseMusicDb / 2f, mixer.SnapshotMusicDb, 2);
        for (int i = 0; i < 15; i++) world.Step(1f / 60f);
        Assert.Equal(AudioMixer.PauseMusicDb, mixer.SnapshotMusicDb);
        Assert.False(mixer.InTransition);
        // the sound group is not softened; a muted music stays muted whatever the snapshot
        Assert.Equal(1f, mixer.Gain(AudioMixer.SoundVolume));
        // A duration of 0 takes effect at once, with no step in between.
        mixer.TransitionTo(normal, 0f);
        Assert.Equal(0f, mixer.SnapshotMusicDb);
        mixer.SetFloat(AudioMixer.MusicVolume, -80f);
        Assert.Equal(0f, mixer.Gain(AudioMixer.MusicVolume));
    }
}
