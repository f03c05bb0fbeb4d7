using Stackwell.Platform;
using Levels = Stackwell.Game.Levels;

namespace Stackwell.Desktop.Audio;

/// <summary>
/// Plays the world's sounds through the synth player. Looped plays are music; the host also picks the
/// scene's loop itself and keeps its level on the mixer's music gain every frame.
/// </summary>
public sealed class SoundOutput : IAudioOutput, IDisposable
{
    public const string MenuMusic = "music_menu";
    public const string GameMusic = "music_game";

    private readonly AudioPlayer _player;
    private readonly World _world;
    private AudioSource? _musicSource;

    public SoundOutput(AudioPlayer player, World world)
    {
        _player = player;
        _world = world;
        world.Scenes.Loaded += OnSceneLoaded;
        world.Audio.Output = this;
        if (world.Scenes.Current >= 0) OnSceneLoaded(world.Scenes.Current);
    }

    /// <summary>Which loop a scene plays: the menu's in the menu scene, the game's elsewhere.</summary>
    public static string MusicFor(int scene) => scene == Levels.MenuScene ? MenuMusic : GameMusic;

    public void Play(in PlayedSound sound, AudioSource source)
    {
        float gain = _world.Audio.Mixer.Gain(sound.Group);
        // the music gain is applied by the player as its master level
        if (sound.Loop)
        {
            _musicSource = source;
            _player.PlayMusic(sound.Clip, sound.Volume);
        }
        else _player.Play(sound.Clip, sound.Volume * gain, sound.Pitch);
    }

    public void StopSource(AudioSource source)
    {
        // only the source that started the loop stops it; the scene's own loop plays on
        if (ReferenceEquals(source, _musicSource))
        {
            _musicSource = null;
            _player.StopMusic();
        }
    }

    /// <summary>Follows the music volume setting and the pause snapshot; silent while the window is in the background.</summary>
    public void Update(bool background = false) =>
        _player.SetMusicVolume(background ? 0f : _world.Audio.Mixer.Gain(AudioMixer.MusicVolume));

    private void OnSceneLoaded(int scene)
    {
        _musicSource = null;
        _player.PlayMusic(MusicFor(scene), 1f);
        Update();
    }

    /// <summary>The same sound device playing another world's sounds (a replay watched, a new session).</summary>
    public SoundOutput MoveTo(World world)
    {
        _world.Scenes.Loaded -= OnSceneLoaded;
        if (ReferenceEquals(_world.Audio.Output, this)) _world.Audio.Output = null;
        return new SoundOutput(_player, world);
    }

    public void Dispose()
    {
        _world.Scenes.Loaded -= OnSceneLoaded;
        if (ReferenceEquals(_world.Audio.Output, this)) _world.Audio.Output = null;
        _player.Dispose();
    }
}
