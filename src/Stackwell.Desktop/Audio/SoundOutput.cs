using Stackwell.Platform;
using Levels = Stackwell.Game.Levels;

namespace Stackwell.Desktop.Audio;

/// <summary>
/// Plays the world's sounds through the game's mixer and the sound device. A looped play on the
/// music group is the music player's loop; every other play is a voice. Each frame the mixer's
/// group gains follow the world's mixer (exposed volumes and snapshot) and the device is fed.
/// </summary>
public sealed class SoundOutput : IAudioOutput, IDisposable
{
    public const string MenuMusic = "music_menu";
    public const string GameMusic = "music_game";

    /// <summary>A snapshot this far below the music's level muffles it fully: the pause mix.</summary>
    public const float SoftestSnapshotDb = AudioMixer.PauseMusicDb;

    private readonly World _world;
    private readonly StreamDevice? _device;
    private readonly SoundLibrary _library;
    private readonly Action<string> _log;
    private bool _failureReported;
    private bool _musicAnnounced;
    private AudioSource? _musicSource;
    private bool _musicFromScene = true;

    private SoundOutput(World world, SoundLibrary library, StreamDevice? device, Action<string> log)
    {
        _world = world;
        _device = device;
        _library = library;
        _log = log;
        Mixer = new SoundMixer(library, log);
        world.Scenes.Loaded += OnSceneLoaded;
        world.Audio.Output = this;
        Update();
        if (world.Scenes.Current >= 0) OnSceneLoaded(world.Scenes.Current);
    }

    /// <summary>Sound through the device, or null (after one line on the log) when there is none.</summary>
    public static SoundOutput? TryCreate(World world, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(log);
        if (StreamDevice.TryOpen(log) is not { } device) return null;
        return new SoundOutput(world, SoundLibrary.StartRendering(), device, log);
    }

    /// <summary>The mixing without a device (tests pull the output themselves).</summary>
    internal static SoundOutput Detached(World world, SoundLibrary library, Action<string> log) => new(world, library, null, log);

    internal SoundMixer Mixer { get; }

    /// <summary>Which loop a scene plays: the menu's in the menu scene, the game's elsewhere.</summary>
    public static string MusicFor(int scene) => scene == Levels.MenuScene ? MenuMusic : GameMusic;

    public void Play(in PlayedSound sound, AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (sound.Loop && sound.Group == AudioMixer.MusicVolume)
        {
            // a music player in the scene: from now on it chooses the loop
            _musicSource = source;
            _musicFromScene = false;
            Mixer.PlayMusic(sound.Clip);
        }
        else Mixer.Play(sound.Clip, sound.Volume, sound.Pitch, sound.Group, sound.Loop, source);
    }

    public void StopSource(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // only the source that started the loop stops it
        if (ReferenceEquals(source, _musicSource))
        {
            _musicSource = null;
            Mixer.StopMusic();
        }
        else Mixer.Stop(source);
    }

    /// <summary>Follows the mixer's volumes and the snapshot, and feeds the device; silent while the window is in the background.</summary>
    public void Update(bool background = false)
    {
        var mixer = _world.Audio.Mixer;
        Mixer.SetGroupGain(AudioMixer.SoundVolume, mixer.Gain(AudioMixer.SoundVolume));
        Mixer.SetGroupGain(AudioMixer.MusicVolume, mixer.Gain(AudioMixer.MusicVolume));
        Mixer.MusicSoftness = Math.Clamp(mixer.SnapshotMusicDb / SoftestSnapshotDb, 0f, 1f);
        Mixer.Muted = background;
        _device?.Pump(Mixer);
        if (!_musicAnnounced && Mixer.MusicStarted)
        {
            // one line as the music first comes in
            _musicAnnounced = true;
            _log($"music: {Mixer.Music} fading in");
        }
        if (!_failureReported && _library.Settled)
        {
            // a sound that could not be made stays silent; say so once
            _failureReported = true;
            if (_library.Failure is { } failure) _log($"sound synthesis failed: {failure.GetType().Name}: {failure.Message}");
        }
    }

    private void OnSceneLoaded(int scene)
    {
        if (_musicFromScene) Mixer.PlayMusic(MusicFor(scene));
    }

    /// <summary>The same sound device playing another world's sounds (a replay watched, a new session).</summary>
    public SoundOutput MoveTo(World world)
    {
        _world.Scenes.Loaded -= OnSceneLoaded;
        if (ReferenceEquals(_world.Audio.Output, this)) _world.Audio.Output = null;
        return new SoundOutput(world, _library, _device, _log);
    }

    public void Dispose()
    {
        _world.Scenes.Loaded -= OnSceneLoaded;
        if (ReferenceEquals(_world.Audio.Output, this)) _world.Audio.Output = null;
        _device?.Dispose();
    }
}
