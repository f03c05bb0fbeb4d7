namespace Stackwell.Platform;

/// <summary>One play of a sound, as the host (or a test) sees it.</summary>
public readonly record struct PlayedSound(string Clip, float Volume, float Pitch, string Group, long Frame, bool Loop);

/// <summary>Where plays go: the desktop host plays them; headless, they are only recorded.</summary>
public interface IAudioOutput
{
    void Play(in PlayedSound sound, AudioSource source);

    void StopSource(AudioSource source);
}

/// <summary>A sound emitter on an object: a clip name with volume and pitch (a playback-rate factor).</summary>
public sealed class AudioSource : Behaviour
{
    public string? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    /// <summary>Playback-rate factor: 1 normal, 2 an octave up.</summary>
    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>Mixer group whose exposed volume applies: "SoundVolume" or "MusicVolume".</summary>
    public string Group { get; set; } = AudioMixer.SoundVolume;

    public bool PlayOnStart { get; set; }

    public int PlayCount { get; private set; }

    protected override void Start()
    {
        if (PlayOnStart) Play();
    }

    public void Play()
    {
        if (!IsActiveAndEnabled || Clip is null) return;
        PlayCount++;
        World.Audio.Record(this);
    }

    public void Stop() => World.Audio.Stop(this);

    protected override void OnDisable() => World.Audio.Stop(this);
}

/// <summary>
/// The mixer: exposed volume parameters in decibels (0 dB full, −80 dB silent) and snapshots that
/// move them over a time.
/// </summary>
public sealed class AudioMixer
{
    public const string SoundVolume = "SoundVolume";
    public const string MusicVolume = "MusicVolume";

    private readonly Dictionary<string, float> _db = new() { [SoundVolume] = 0f, [MusicVolume] = 0f };

    /// <summary>Extra attenuation of the music by the current snapshot, in dB (the pause snapshot softens it).</summary>
    public float SnapshotMusicDb { get; private set; }

    private float _snapshotFrom;
    private float _snapshotTo;
    private float _snapshotTime;
    private float _snapshotDuration;

    public bool SetFloat(string name, float db)
    {
        _db[name] = db;
        return true;
    }

    public bool GetFloat(string name, out float db) => _db.TryGetValue(name, out db);

    /// <summary>Linear gain 0..1 of a group, snapshot included.</summary>
    public float Gain(string group)
    {
        float db = _db.TryGetValue(group, out var v) ? v : 0f;
        if (group == MusicVolume) db += SnapshotMusicDb;
        return db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
    }

    /// <summary>Moves the music attenuation of the snapshot to <paramref name="musicDb"/> over a time (unscaled).</summary>
    public void TransitionTo(float musicDb, float seconds)
    {
        _snapshotFrom = SnapshotMusicDb;
        _snapshotTo = musicDb;
        _snapshotTime = 0f;
        _snapshotDuration = Math.Max(0f, seconds);
        if (_snapshotDuration == 0f) SnapshotMusicDb = musicDb;
    }

    internal void Tick(float unscaledDelta)
    {
        if (SnapshotMusicDb == _snapshotTo) return;
        _snapshotTime += unscaledDelta;
        float t = _snapshotDuration <= 0f ? 1f : Arith.Clamp01(_snapshotTime / _snapshotDuration);
        SnapshotMusicDb = Arith.Lerp(_snapshotFrom, _snapshotTo, t);
    }
}

/// <summary>Records every play (a test asserts them) and passes them to the host's output if any.</summary>
public sealed class AudioSystem
{
    private readonly World _world;
    private readonly List<PlayedSound> _recent = new();
    private readonly Dictionary<string, int> _counts = new();

    internal AudioSystem(World world) => _world = world;

    public AudioMixer Mixer { get; } = new();

    public IAudioOutput? Output { get; set; }

    /// <summary>The last plays, newest last (at most 1024 kept).</summary>
    public IReadOnlyList<PlayedSound> Recent => _recent;

    public int TotalPlays { get; private set; }

    public int PlaysOf(string clip) => _counts.TryGetValue(clip, out var n) ? n : 0;

    public void ClearRecord()
    {
        _recent.Clear();
        _counts.Clear();
        TotalPlays = 0;
    }

    internal void Record(AudioSource source)
    {
        var played = new PlayedSound(source.Clip!, source.Volume, source.Pitch, source.Group, _world.Time.FrameCount, source.Loop);
        if (_recent.Count >= 1024) _recent.RemoveRange(0, 256);
        _recent.Add(played);
        _counts[played.Clip] = PlaysOf(played.Clip) + 1;
        TotalPlays++;
        try
        {
            Output?.Play(played, source);
        }
        catch (Exception ex)
        {
            // a broken sound device never stops the game
            _world.Log.Exception("audio output", ex);
            Output = null;
        }
    }

    internal void Stop(AudioSource source)
    {
        try { Output?.StopSource(source); }
        catch (Exception ex) { _world.Log.Exception("audio output", ex); Output = null; }
    }
}
