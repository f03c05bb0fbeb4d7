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

/// <summary>A stored mix: how far each group sits below its exposed volume, in dB.</summary>
public sealed class AudioMixerSnapshot
{
    public AudioMixerSnapshot(string name, float musicDb = 0f, float soundDb = 0f)
    {
        Name = name;
        MusicDb = musicDb;
        SoundDb = soundDb;
    }

    public string Name { get; }

    public float MusicDb { get; }

    public float SoundDb { get; }

    public override string ToString() => Name;
}

/// <summary>
/// The mixer: exposed volume parameters in decibels (0 dB full, −80 dB silent) set by the settings,
/// and snapshots ("normal" for play, "pause" softening the music) that the mix moves between over a
/// time of unscaled seconds. A group's level is its exposed volume plus the current snapshot's offset.
/// </summary>
public sealed class AudioMixer
{
    public const string SoundVolume = "SoundVolume";
    public const string MusicVolume = "MusicVolume";
    public const float OnDb = 0f;
    public const float OffDb = -80f;
    public const string NormalSnapshot = "normal";
    public const string PauseSnapshot = "pause";

    /// <summary>How far the pause mix lowers the music.</summary>
    public const float PauseMusicDb = -12f;

    private readonly Dictionary<string, float> _db = new() { [SoundVolume] = OnDb, [MusicVolume] = OnDb };
    private readonly Dictionary<string, AudioMixerSnapshot> _snapshots = new();

    private float _musicFrom, _soundFrom;
    private float _transitionTime;
    private float _transitionDuration;

    public AudioMixer()
    {
        foreach (var s in new[] { new AudioMixerSnapshot(NormalSnapshot), new AudioMixerSnapshot(PauseSnapshot, PauseMusicDb) })
            _snapshots[s.Name] = s;
        Target = _snapshots[NormalSnapshot];
    }

    /// <summary>The snapshot the mix is at or moving toward.</summary>
    public AudioMixerSnapshot Target { get; private set; }

    /// <summary>Offset of the music by the snapshots at this moment, in dB.</summary>
    public float SnapshotMusicDb { get; private set; }

    public float SnapshotSoundDb { get; private set; }

    public AudioMixerSnapshot? FindSnapshot(string name) => _snapshots.TryGetValue(name, out var s) ? s : null;

    /// <summary>Sets an exposed parameter; false for a name the mixer does not expose.</summary>
    public bool SetFloat(string name, float db)
    {
        if (!_db.ContainsKey(name) || !float.IsFinite(db)) return false;
        _db[name] = Math.Clamp(db, OffDb, 20f);
        return true;
    }

    public bool GetFloat(string name, out float db) => _db.TryGetValue(name, out db);

    /// <summary>Linear gain 0..1 of a group, snapshot included.</summary>
    public float Gain(string group)
    {
        if (!_db.TryGetValue(group, out var db)) db = OnDb;
        if (db <= OffDb) return 0f;
        db += group == MusicVolume ? SnapshotMusicDb : SnapshotSoundDb;
        return db <= OffDb ? 0f : MathF.Pow(10f, db / 20f);
    }

    /// <summary>Moves the mix from where it is now to <paramref name="snapshot"/> over unscaled seconds.</summary>
    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        _musicFrom = SnapshotMusicDb;
        _soundFrom = SnapshotSoundDb;
        Target = snapshot;
        _transitionTime = 0f;
        _transitionDuration = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        if (_transitionDuration == 0f) Arrive();
    }

    public bool InTransition => SnapshotMusicDb != Target.MusicDb || SnapshotSoundDb != Target.SoundDb;

    private void Arrive()
    {
        SnapshotMusicDb = Target.MusicDb;
        SnapshotSoundDb = Target.SoundDb;
    }

    internal void Tick(float unscaledDelta)
    {
        if (!InTransition) return;
        _transitionTime += unscaledDelta;
        float t = Arith.Clamp01(_transitionTime / _transitionDuration);
        if (t >= 1f)
        {
            Arrive();
            return;
        }
        SnapshotMusicDb = Arith.Lerp(_musicFrom, Target.MusicDb, t);
        SnapshotSoundDb = Arith.Lerp(_soundFrom, Target.SoundDb, t);
    }
}

/// <summary>Records every play (a test asserts them) and passes them to the host's output if any.</summary>
public sealed class AudioSystem
{
    private readonly World _world;
    // sized for the most it keeps, so a play never grows it
    private readonly List<PlayedSound> _recent = new(RecentKept);
    private readonly Dictionary<string, int> _counts = new();

    private const int RecentKept = 1024;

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
        if (_recent.Count >= RecentKept) _recent.RemoveRange(0, RecentKept / 4);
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
