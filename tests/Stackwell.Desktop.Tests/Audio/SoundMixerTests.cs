/*
 * Tests the sound mixer by pulling rendered samples from it and measuring them, along with its
 * limiter and the SoundOutput layer that links it to a game World. Clips are synthetic, and some
 * sound on one channel only, so a channel's level tells which clip is heard. The mixer's time
 * moves only as samples are pulled, so tests pull past a fade before they measure. In tests with a
 * World, Update follows a change to the world's audio mixer and comes before the next pull.
 */
using Stackwell.Desktop.Audio;
using Stackwell.Platform;

namespace Stackwell.Desktop.Tests.Audio;

// The mixer ahead of the device: everything here is pulled by hand, no sound card involved.
public class SoundMixerTests
{
    private const int Rate = SoundSynth.SampleRate;

    /// <summary>
    /// A constant signal has an RMS equal to its value and no phase, so measured levels do not
    /// depend on where in the clip the measurement starts.
    /// </summary>
    private static SoundClip Constant(float left, float right, double seconds = 4) =>
        new(Enumerable.Repeat(left, (int)(seconds * Rate)).ToArray(), Enumerable.Repeat(right, (int)(seconds * Rate)).ToArray());

    /// <summary>
    /// The RMS of a sine is its amplitude divided by the square root of 2: an amplitude of 0.8
    /// measures about 0.57 at full volume.
    /// </summary>
    private static SoundClip Sine(double hz, double amplitude, double seconds) =>
        new(Enumerable.Range(0, (int)(seconds * Rate)).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / Rate))).ToArray());

    /// <summary>
    /// ToDictionary throws if a test gives the same clip name twice.
    /// </summary>
    private static SoundLibrary Library(params (string Name, SoundClip Clip)[] clips) =>
        SoundLibrary.Of(clips.ToDictionary(c => c.Name, c => c.Clip));

    /// <summary>
    /// Moves the mixer forward by this much time and returns what was heard, two floats per frame
    /// with left first. Callers drop the result when only the passing of time matters.
    /// </summary>
    private static float[] Pull(SoundMixer mixer, double seconds)
    {
        var buffer = new float[2 * (int)(seconds * Rate)];
        mixer.Render(buffer);
        return buffer;
    }

    /// <summary>
    /// Measures the two interleaved channels separately. An empty buffer gives 0 and 0, because the
    /// frame count is held to at least 1 for the division.
    /// </summary>
    private static (double Left, double Right) Rms(float[] interleaved)
    {
        double l = 0, r = 0;
        for (int i = 0; i + 1 < interleaved.Length; i += 2)
        {
            l += interleaved[i] * (double)interleaved[i];
            r += interleaved[i + 1] * (double)interleaved[i + 1];
        }
        int n = Math.Max(1, interleaved.Length / 2);
        return (Math.Sqrt(l / n), Math.Sqrt(r / n));
    }

    [Fact]
    public void A_loop_held_at_16_bits_or_streamed_in_chunks_plays_the_same_as_the_whole_float_loop()
    {
        // a loop whose length is no multiple of the chunk nor of the mixer's block, played past its end twice,
        // crossfaded away and back, so the reader wraps, seeks back and a second player reads it alongside
        const int frames = 2501;
        // The fixed seed keeps runs alike. With noise, neighbouring frames differ, so a reader
        // that is off by a frame after wrapping or seeking changes the output.
        var rng = new Random(7);
        var floats = new SoundClip(
            Enumerable.Range(0, frames).Select(_ => (float)(rng.NextDouble() * 1.6 - 0.8)).ToArray(),
            Enumerable.Range(0, frames).Select(_ => (float)(rng.NextDouble() * 1.6 - 0.8)).ToArray());
        var held = SoundClip.ToStereo16(floats);
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(held.Stereo16.AsSpan()).ToArray();
        var readers = new List<LoopReader>();
        var streamed = SoundClip.Streamed(frames, () =>
        {
            // The three leading bytes, skipped by the offset of 3, show that the reader starts and
            // seeks back relative to that offset and not to the start of the stream. Chunks of 700
            // out of 2501 frames leave a short last chunk of 401.
            var reader = new LoopReader(new MemoryStream([9, 9, 9, .. bytes]), 3, frames, chunkFrames: 700);
            readers.Add(reader);
            return reader;
        });

        short[] Play(SoundClip loop)
        {
            var mixer = new SoundMixer(Library(("music_menu", loop), ("music_game", Constant(0.1f, -0.1f, 0.2))), _ => { });
            mixer.PlayMusic("music_menu");
            var first = Pull(mixer, 0.2);
            mixer.PlayMusic("music_game");
            var away = Pull(mixer, 0.05);
            mixer.PlayMusic("music_menu");
            float[] all = [.. first, .. away, .. Pull(mixer, 0.3)];
            // Converts to the 16-bit form before comparing, so the limits below count in whole
            // output steps.
            var pcm = new byte[all.Length * 2];
            Pcm.WriteInterleaved16(all, pcm);
            return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(pcm).ToArray();
        }

        var whole = Play(floats);
        var sixteen = Play(held);
        // Both loops hold the same 16-bit samples and must match exactly. The float loop is
        // allowed one step of difference, since it is rounded once where the others are rounded
        // twice.
        Assert.Equal(sixteen, Play(streamed));
        // Coming back to the menu loop opens a second reader and does not take over the first, so
        // each player keeps its own place in the stream.
        Assert.Equal(2, readers.Count);
        Assert.True(whole.Zip(sixteen).All(p => Math.Abs(p.First - p.Second) <= 1), "16-bit loop off by more than one step of the device's own 16 bits");
        // Silence on all sides would also pass the comparisons above, so more than half of the
        // samples must be non-zero.
        Assert.True(sixteen.Count(v => v != 0) > sixteen.Length / 2, "the loop is heard");
    }

    [Fact]
    public void A_streamed_loop_whose_file_cannot_be_opened_stays_silent_and_is_no_voice()
    {
        var logged = new List<string>();
        // The factory returns null, the case of a file that cannot be opened.
        var mixer = new SoundMixer(Library(("music_menu", SoundClip.Streamed(5000, () => null))), logged.Add);
        mixer.PlayMusic("music_menu");
        Assert.All(Pull(mixer, 0.5), s => Assert.Equal(0f, s));
        // Music still names the loop that was asked for, although nothing is heard.
        Assert.Equal("music_menu", mixer.Music);
        mixer.Play("music_menu", 1f, 1f, AudioMixer.SoundVolume);
        Assert.Equal(0, mixer.VoiceCount);
        // The music request and the effect request together leave a single line in the log.
        Assert.Single(logged);
    }

    [Fact]
    public void A_synthetic_overload_never_leaves_the_limiter_above_its_ceiling()
    {
        // thirty full-scale voices on top of each other, bursts of DC and alternating extremes
        var clips = new (string, SoundClip)[]
        {
            ("loud", Sine(220, 1.0, 0.5)),
            ("square", new SoundClip(Enumerable.Range(0, Rate / 4).Select(i => (i / 50) % 2 == 0 ? 1f : -1f).ToArray())),
            ("dc", Constant(1f, -1f, 0.05)),
        };
        var mixer = new SoundMixer(Library(clips), _ => { });
        float peak = 0;
        for (int round = 0; round < 20; round++)
        {
            // Thirty voices start per round, at rates from 1 to 1.58, so copies of a clip drift
            // against each other. A round pulls only 0.1 seconds, less than the half-second sine
            // lasts at any of these rates, so voices also pile up from round to round.
            for (int v = 0; v < 30; v++) mixer.Play(clips[(round + v) % 3].Item1, 1f, 1f + v * 0.02f, AudioMixer.SoundVolume);
            foreach (float s in Pull(mixer, 0.1)) peak = Math.Max(peak, Math.Abs(s));
        }

        Assert.True(peak <= mixer.Limiter.Ceiling, $"peak {peak} over the ceiling {mixer.Limiter.Ceiling}");
        Assert.True(mixer.Limiter.Ceiling < 1f);
        Assert.True(peak > 0.8f * mixer.Limiter.Ceiling, "the overload is limited, not muted");
    }

    [Fact]
    public void The_limiter_passes_quiet_sound_unchanged_and_recovers_after_a_peak()
    {
        var limiter = new Limiter();
        var input = Enumerable.Range(0, Rate).Select(i => (float)(0.3 * Math.Sin(i * 0.05))).ToArray();
        for (int i = Rate / 4; i < Rate / 4 + 100; i++) input[i] = 3f; // a short spike, 10 dB over
        var output = input.Select(x => limiter.Next(x, x).Left).ToArray();

        int d = limiter.Latency;
        // Output lags input by the latency d, so output i is compared with input i - d. The range
        // starts once the delay has filled and stops d samples before the spike goes in, so the
        // limiter has no reason yet to lower the gain.
        Assert.All(Enumerable.Range(d, Rate / 4 - 2 * d), i => Assert.Equal(input[i - d], output[i], 5));
        Assert.True(output.Max(Math.Abs) <= limiter.Ceiling);
        // well after the spike the gain is back at 1
        Assert.Equal(input[Rate - 1 - d], output[Rate - 1], 3);
    }

    [Fact]
    public void The_limiter_turns_garbage_into_silence()
    {
        var limiter = new Limiter();
        // Repeated many times, because a NaN or infinity that got into the limiter's running state
        // would spoil later samples, not just the first.
        for (int i = 0; i < 1000; i++)
        {
            var (l, r) = limiter.Next(float.NaN, float.PositiveInfinity);
            Assert.Equal(0f, l);
            Assert.Equal(0f, r);
        }
    }

    [Fact]
    public void The_music_group_follows_the_mixer_volume_from_silent_to_full()
    {
        var world = new World();
        using var output = SoundOutput.Detached(world, Library(("music_game", Sine(330, 0.8, 4)), ("music_menu", Sine(440, 0.8, 4))), _ => { });
        output.Mixer.PlayMusic("music_game");
        output.Update();
        Pull(output.Mixer, 2); // past the fade-in
        double on = Rms(Pull(output.Mixer, 0.5)).Left;

        // -80 dB has to mean true silence here. As a plain factor of 0.0001, it would leave at
        // least 0.00001 of a level above 0.1, which the check to six decimals would reject.
        world.Audio.Mixer.SetFloat(AudioMixer.MusicVolume, -80f);
        output.Update();
        // Pulled and dropped, so the change of volume is over before the level is measured.
        Pull(output.Mixer, 0.05);
        double off = Rms(Pull(output.Mixer, 0.5)).Left;

        world.Audio.Mixer.SetFloat(AudioMixer.MusicVolume, 0f);
        output.Update();
        Pull(output.Mixer, 0.05);
        double back = Rms(Pull(output.Mixer, 0.5)).Left;

        Assert.True(on > 0.1, $"music at 0 dB plays (RMS {on})");
        Assert.Equal(0, off, 6);
        Assert.Equal(on, back, 3);
    }

    [Fact]
    public void The_pause_mix_softens_and_muffles_the_music_and_the_normal_mix_brings_it_back()
    {
        var world = new World();
        // A 3000 Hz tone shows both parts of the pause mix: 12 dB softer leaves about a quarter,
        // and the muffling must take at least half of that again. A normal level of 0.3 must fall
        // below 0.0375.
        using var output = SoundOutput.Detached(world, Library(("music_game", Sine(3000, 0.5, 4)), ("music_menu", Sine(3000, 0.5, 4))), _ => { });
        var mixer = world.Audio.Mixer;
        output.Mixer.PlayMusic("music_game");
        output.Update();
        Pull(output.Mixer, 2);
        double normal = Rms(Pull(output.Mixer, 0.2)).Left;

        // A transition time of 0 switches the snapshot at once, so the world's clock need not run.
        mixer.TransitionTo(mixer.FindSnapshot(AudioMixer.PauseSnapshot)!, 0f);
        output.Update();
        Pull(output.Mixer, 0.1);
        double paused = Rms(Pull(output.Mixer, 0.2)).Left;

        mixer.TransitionTo(mixer.FindSnapshot(AudioMixer.NormalSnapshot)!, 0f);
        output.Update();
        Pull(output.Mixer, 0.1);
        double back = Rms(Pull(output.Mixer, 0.2)).Left;

        // 12 dB softer in level, and the treble muffled on top of that
        Assert.True(paused < normal * 0.25 * 0.5, $"paused {paused} against {normal}");
        Assert.True(paused > 0, "paused music still plays");
        Assert.Equal(normal, back, 3);
    }

    [Fact]
    public void Sound_off_silences_effects_but_not_the_music()
    {
        var world = new World();
        // The music sounds only on the right and the effect only on the left, so each channel's
        // level belongs to one group.
        using var output = SoundOutput.Detached(world, Library(("music_menu", Constant(0f, 0.5f)), ("hit", Constant(0.5f, 0f, 1))), _ => { });
        world.Audio.Mixer.SetFloat(AudioMixer.SoundVolume, -80f);
        output.Update();
        output.Mixer.Play("hit", 1f, 1f, AudioMixer.SoundVolume);
        output.Mixer.PlayMusic("music_menu");
        Pull(output.Mixer, 1.5);
        var (left, right) = Rms(Pull(output.Mixer, 0.2));
        Assert.Equal(0, left, 6);
        Assert.True(right > 0.1);
    }

    [Fact]
    public void Changing_the_loop_crossfades_and_asking_for_the_same_loop_changes_nothing()
    {
        // the menu loop only on the left, the game loop only on the right
        var mixer = new SoundMixer(Library(("menu", Constant(0.5f, 0f)), ("game", Constant(0f, 0.5f))), _ => { });
        mixer.PlayMusic("menu");
        Pull(mixer, 2);
        double settled = Rms(Pull(mixer, 0.1)).Left;
        // Asking again for the playing loop must not restart it or its fade-in, so the level
        // measured right after has to equal the settled one.
        mixer.PlayMusic("menu");
        Assert.Equal(settled, Rms(Pull(mixer, 0.1)).Left, 5);

        mixer.PlayMusic("game");
        // The name changes as soon as the loop is asked for, while the old loop is still fading
        // out.
        Assert.Equal("game", mixer.Music);
        Pull(mixer, SoundMixer.CrossfadeSeconds / 2);
        // Measured briefly, since both levels are moving. With equal power each loop is at about
        // 0.71 of its level half-way, and the squares add up to 1; a straight linear fade would
        // give 0.25 + 0.25 = 0.5 and miss the lower bound of 0.8.
        var middle = Rms(Pull(mixer, 0.02));
        Assert.True(middle.Left > 0.05 && middle.Right > 0.05, $"both loops sound half-way through ({middle})");
        // equal power: the sum of powers stays near one loop's
        Assert.InRange(middle.Left * middle.Left + middle.Right * middle.Right, 0.8 * settled * settled, 1.2 * settled * settled);

        Pull(mixer, SoundMixer.CrossfadeSeconds);
        var after = Rms(Pull(mixer, 0.1));
        Assert.Equal(0, after.Left, 6);
        Assert.Equal(settled, after.Right, 3);
    }

    [Fact]
    public void Softened_music_loses_its_treble_and_keeps_its_bass()
    {
        var mixer = new SoundMixer(Library(("low", Sine(200, 0.5, 4)), ("high", Sine(5000, 0.5, 4))), _ => { });
        // Works on the one shared mixer, so the loop and softness of the previous call are still
        // in effect when it starts. Two crossfade lengths are pulled to leave them behind before
        // measuring.
        double Level(string loop, float softness)
        {
            mixer.PlayMusic(loop);
            mixer.MusicSoftness = softness;
            Pull(mixer, 2 * SoundMixer.CrossfadeSeconds);
            return Rms(Pull(mixer, 0.2)).Left;
        }

        // The order of the four calls matters little to the result, but each pair changes only the
        // softness, so open and soft are compared on the same loop.
        double lowOpen = Level("low", 0f), lowSoft = Level("low", 1f);
        double highSoft = Level("high", 1f), highOpen = Level("high", 0f);
        Assert.Equal(lowOpen, highOpen, 2);
        Assert.True(lowSoft > 0.9 * lowOpen, $"bass {lowSoft} of {lowOpen}");
        Assert.True(highSoft < 0.15 * highOpen, $"treble {highSoft} of {highOpen}");
    }

    [Fact]
    public void Stopped_music_fades_out_and_the_background_mutes_everything()
    {
        var mixer = new SoundMixer(Library(("menu", Constant(0.5f, 0.5f))), _ => { });
        mixer.PlayMusic("menu");
        Pull(mixer, 2);
        mixer.Muted = true;
        Pull(mixer, SoundMixer.MuteSeconds);
        Assert.Equal(0, Rms(Pull(mixer, 0.1)).Left, 6);
        // Muting does not stop the music: the level comes back without a new PlayMusic.
        mixer.Muted = false;
        Pull(mixer, 0.05);
        Assert.True(Rms(Pull(mixer, 0.1)).Left > 0.1);

        mixer.StopMusic();
        // Music becomes null at once, while the sound itself still needs MusicStopSeconds to fade
        // out.
        Assert.Null(mixer.Music);
        Pull(mixer, SoundMixer.MusicStopSeconds + 0.05);
        Assert.Equal(0, Rms(Pull(mixer, 0.1)).Left, 6);
    }

    [Fact]
    public void Voices_play_at_their_pitch_and_stop_with_their_owner_only()
    {
        var mixer = new SoundMixer(Library(("tone", Constant(0.3f, 0.3f, 2))), _ => { });
        object first = new(), second = new();
        mixer.Play("tone", 1f, 2f, AudioMixer.SoundVolume, owner: first);
        mixer.Play("tone", 1f, 1f, AudioMixer.SoundVolume, owner: second);
        Pull(mixer, 1.2);
        Assert.Equal(1, mixer.VoiceCount); // the one at twice the rate ended after a second

        // A looping voice does not end by itself, so the later drop in the count can only come
        // from Stop.
        mixer.Play("tone", 1f, 1f, AudioMixer.SoundVolume, loop: true, owner: first);
        Pull(mixer, 0.3);
        Assert.Equal(2, mixer.VoiceCount);
        mixer.Stop(first);
        // Gives the stopped voice time to end before the voices are counted.
        Pull(mixer, 0.1);
        Assert.Equal(1, mixer.VoiceCount);
        // Only 1.6 seconds of this 2 second clip have played, so the count reaches 0 because of
        // this call and not because the clip ran out.
        mixer.Stop(second);
        Pull(mixer, 0.1);
        Assert.Equal(0, mixer.VoiceCount);
    }

    [Fact]
    public void A_voice_used_again_plays_its_new_sound_from_the_start_and_forgets_its_old_owner()
    {
        // a rising ramp, so a voice that kept its old place, fade or rate sounds different
        var ramp = new SoundClip(Enumerable.Range(0, Rate / 2).Select(i => 0.2f * i / (Rate / 2)).ToArray());
        object first = new(), second = new();
        var reused = new SoundMixer(Library(("ramp", ramp)), _ => { });
        // Loads the voice with state that differs from the next use in each respect: volume, rate,
        // looping and owner.
        reused.Play("ramp", 1f, 2f, AudioMixer.SoundVolume, loop: true, owner: first);
        Pull(reused, 0.3);
        reused.Stop(first);
        Pull(reused, 0.3);
        // The old voice must be gone before the next Play, so that it is free to be used again.
        Assert.Equal(0, reused.VoiceCount);

        reused.Play("ramp", 0.5f, 1f, AudioMixer.SoundVolume, owner: second);
        // The first owner no longer has a voice here, so this call must leave the second owner's
        // sound alone.
        reused.Stop(first);
        var heard = Pull(reused, 0.4);
        var fresh = new SoundMixer(Library(("ramp", ramp)), _ => { });
        fresh.Play("ramp", 0.5f, 1f, AudioMixer.SoundVolume, owner: second);
        // Compares sample by sample with a mixer that never played anything else, so a leftover
        // position, gain or rate makes the buffers differ.
        Assert.Equal(Pull(fresh, 0.4), heard);
        // Only 0.4 seconds of the half-second ramp have been pulled, so the voice must still be
        // playing.
        Assert.Equal(1, reused.VoiceCount);
    }

    [Fact]
    public void A_flood_of_voices_is_capped_and_unknown_sounds_are_reported_once()
    {
        var lines = new List<string>();
        var mixer = new SoundMixer(Library(("tone", Constant(0.01f, 0.01f, 1))), lines.Add);
        for (int i = 0; i < 100; i++) mixer.Play("tone", 1f, 1f, AudioMixer.SoundVolume);
        // The cap applies as voices are started: the count is right before anything has been
        // pulled.
        Assert.Equal(SoundMixer.MaxVoices, mixer.VoiceCount);

        mixer.Play("nope", 1f, 1f, AudioMixer.SoundVolume);
        mixer.Play("nope", 1f, 1f, AudioMixer.SoundVolume);
        mixer.PlayMusic("nope either");
        // The repeated effect name adds no second line, while the music name gets its own line
        // with its own wording.
        Assert.Equal(["unknown sound 'nope' ignored", "unknown music 'nope either' ignored"], lines);
    }

    /// <summary>
    /// The rate is the pitch factor held between 0.5 and 2, an octave down or up. Zero and negative
    /// factors take the lower end, and NaN falls back to the normal rate of 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(1.2f, 1.2)]
    [InlineData(4f, 2.0)]
    [InlineData(0.1f, 0.5)]
    [InlineData(0f, 0.5)]
    [InlineData(-2f, 0.5)]
    [InlineData(float.NaN, 1.0)]
    [InlineData(float.PositiveInfinity, 2.0)]
    public void Pitch_factors_map_to_a_playable_rate(float pitch, double rate) =>
        Assert.Equal(rate, SoundMixer.Rate(pitch), 5);

    [Fact]
    public void The_host_picks_the_scene_loop_until_a_music_player_in_the_scene_takes_over()
    {
        var world = new World();
        // The scenes are registered with empty builders, so loading one changes only the scene
        // number, from which the host picks its loop.
        world.Scenes.Register(1, _ => { });
        world.Scenes.Register(2, _ => { });
        using var output = SoundOutput.Detached(world, Library(("music_menu", Constant(0.1f, 0.1f)), ("music_game", Constant(0.1f, 0.1f)), ("other", Constant(0.1f, 0.1f))), _ => { });
        world.Scenes.LoadNow(1);
        Assert.Equal("music_menu", output.Mixer.Music);
        world.Scenes.LoadNow(2);
        Assert.Equal("music_game", output.Mixer.Music);

        var player = world.CreateObject("Music").AddComponent<AudioSource>();
        // Keeps the player alive through the scene load below. That load must then leave its music
        // alone, although scene 1 would otherwise bring back the menu loop.
        player.Owner.SurvivesSceneLoad = true;
        output.Play(new PlayedSound("other", 1f, 1f, AudioMixer.MusicVolume, 0, Loop: true), player);
        Assert.Equal("other", output.Mixer.Music);
        world.Scenes.LoadNow(1);
        Assert.Equal("other", output.Mixer.Music);
        // Stopping a source that did not start the music has no effect on it.
        output.StopSource(world.CreateObject("Someone").AddComponent<AudioSource>());
        Assert.Equal("other", output.Mixer.Music);
        output.StopSource(player);
        // Once the player that took over is stopped, the music ends; the host's own scene loop
        // does not return at this point.
        Assert.Null(output.Mixer.Music);
    }
}
