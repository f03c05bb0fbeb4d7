using Microsoft.Xna.Framework.Audio;

namespace Stackwell.Desktop.Audio;

/// <summary>
/// Plays the synthesized sounds through MonoGame. Audio is optional: if the device or OpenAL
/// is missing, <see cref="TryCreate"/> returns null and the game runs silently. Every sound is
/// synthesized on workers from <see cref="Prepare"/> on, never on the way to the first frame: the game
/// starts silent, an effect plays once it is ready, and the music fades in when its loop is.
/// </summary>
public sealed class AudioPlayer : IDisposable
{
    /// <summary>Keeps a flood of one-shots from exhausting OpenAL's source pool.</summary>
    public const int MaxLiveInstances = 24;

    private readonly Action<string> log;
    /// <summary>How long music that was not ready when asked for takes to fade in.</summary>
    public const float FadeInSeconds = 1.5f;

    private static readonly Lazy<Synthesis> Synthesized = new(() => new Synthesis(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Dictionary<string, SoundEffect> effects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<byte[]>> effectPcm;
    private readonly Dictionary<string, Task<byte[]>> musicPcm;
    private string? pendingMusic;
    private long fadeStart = -1;
    private float fade = 1f;
    private readonly Dictionary<string, SoundEffect> music = new(StringComparer.Ordinal);
    private readonly List<SoundEffectInstance> live = new();
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private SoundEffectInstance? musicInstance;
    private string? musicName;
    private float musicVolume = 1f;
    private float musicMaster = 1f;
    private float effectsMaster = 1f;
    private bool disposed;

    private AudioPlayer(Action<string> log, Synthesis synthesis)
    {
        this.log = log;
        effectPcm = synthesis.Effects;
        musicPcm = synthesis.Music;
    }

    /// <summary>Every clip rendered once per process, each on a worker.</summary>
    private sealed class Synthesis
    {
        public Dictionary<string, Task<byte[]>> Music { get; } = Start(SoundSynth.MusicNames);

        public Dictionary<string, Task<byte[]>> Effects { get; } = Start(SoundSynth.EffectNames);

        private static Dictionary<string, Task<byte[]>> Start(IEnumerable<string> names) =>
            names.ToDictionary(name => name, name => Task.Run(() => Pcm.ToPcm16(SoundSynth.Render(name))), StringComparer.Ordinal);
    }

    /// <summary>Starts synthesizing every sound on workers (once per process); the player takes them as they finish.</summary>
    public static void Prepare() => _ = Synthesized.Value;

    public static AudioPlayer? TryCreate(Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            // a tiny silent clip opens the device, so a missing one shows here and not at the first sound
            using (new SoundEffect(new byte[4], SoundSynth.SampleRate, AudioChannels.Mono)) { }
            return new AudioPlayer(log, Synthesized.Value);
        }
        catch (Exception ex)
        {
            // Any failure here (no device, missing native OpenAL, type initializers) means: no sound.
            log($"Audio disabled: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Plays a one-shot. <paramref name="pitch"/> is a playback-rate factor (1 = as rendered).</summary>
    public void Play(string clip, float volume, float pitch)
    {
        if (disposed) return;
        if (!effectPcm.ContainsKey(clip))
        {
            ReportOnce("effect:" + clip, $"Unknown sound effect '{clip}' ignored.");
            return;
        }
        float v = Clamp01(volume) * effectsMaster;
        if (v <= 0) return;

        SoundEffectInstance? instance = null;
        try
        {
            // still being synthesized: this one goes unheard
            if (Ready(clip, effectPcm, effects) is not { } effect) return;
            MakeRoom();
            instance = effect.CreateInstance();
            instance.Volume = v;
            instance.Pitch = ToOctaves(pitch);
            instance.Play();
            live.Add(instance);
        }
        catch (Exception ex)
        {
            if (instance is not null) Quietly(instance.Dispose);
            ReportOnce("play-failed", $"Playing sound failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    public void PlayMusic(string name, float volume)
    {
        if (disposed) return;
        if (!musicPcm.ContainsKey(name))
        {
            ReportOnce("music:" + name, $"Unknown music '{name}' ignored.");
            return;
        }
        musicVolume = Clamp01(volume);
        try
        {
            if (musicName == name && musicInstance is { State: SoundState.Playing })
            {
                musicInstance.Volume = musicVolume * musicMaster * fade;
                return;
            }
            StopMusic();
            if (Ready(name, musicPcm, music) is not { } effect)
            {
                // not synthesized yet: it starts, fading in, when it is (see Update)
                pendingMusic = name;
                return;
            }
            StartLoop(name, effect);
        }
        catch (Exception ex)
        {
            ReportOnce("music-failed", $"Playing music failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>Once a frame: starts the music that was asked for before it was ready, and moves its fade on.</summary>
    public void Update()
    {
        if (disposed) return;
        try
        {
            if (pendingMusic is { } name && Ready(name, musicPcm, music) is { } effect)
            {
                pendingMusic = null;
                fadeStart = System.Diagnostics.Stopwatch.GetTimestamp();
                fade = 0f;
                StartLoop(name, effect);
            }
            if (fadeStart >= 0 && musicInstance is { } instance)
            {
                fade = Math.Min(1f, (float)System.Diagnostics.Stopwatch.GetElapsedTime(fadeStart).TotalSeconds / FadeInSeconds);
                if (fade >= 1f) fadeStart = -1;
                instance.Volume = musicVolume * musicMaster * fade;
            }
        }
        catch (Exception ex)
        {
            ReportOnce("music-failed", $"Playing music failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void StartLoop(string name, SoundEffect effect)
    {
        var instance = effect.CreateInstance();
        instance.IsLooped = true;
        instance.Volume = musicVolume * musicMaster * fade;
        musicInstance = instance;
        musicName = name;
        instance.Play();
    }

    /// <summary>The clip's sound once synthesized (made on first use), or null while it is still being made or failed to be.</summary>
    private SoundEffect? Ready(string name, Dictionary<string, Task<byte[]>> pcm, Dictionary<string, SoundEffect> made)
    {
        if (made.TryGetValue(name, out var effect)) return effect;
        var task = pcm[name];
        if (!task.IsCompleted) return null;
        if (!task.IsCompletedSuccessfully)
        {
            ReportOnce("synth:" + name, $"Sound '{name}' could not be synthesized: {task.Exception?.GetBaseException().Message}");
            return null;
        }
        effect = new SoundEffect(task.Result, SoundSynth.SampleRate, AudioChannels.Mono);
        made[name] = effect;
        return effect;
    }

    public void StopMusic()
    {
        pendingMusic = null;
        fadeStart = -1;
        fade = 1f;
        if (musicInstance is { } instance)
        {
            Quietly(instance.Stop);
            Quietly(instance.Dispose);
        }
        musicInstance = null;
        musicName = null;
    }

    /// <summary>Master music level, 0..1; applies to the loop that is playing too.</summary>
    public void SetMusicVolume(float volume)
    {
        musicMaster = Clamp01(volume);
        if (musicInstance is { } instance && !disposed)
            Quietly(() => instance.Volume = musicVolume * musicMaster * fade);
    }

    /// <summary>Master effects level, 0..1; applies to effects started from now on.</summary>
    public void SetEffectsVolume(float volume) => effectsMaster = Clamp01(volume);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        StopMusic();
        foreach (var instance in live) Quietly(instance.Dispose);
        live.Clear();
        foreach (var effect in effects.Values) Quietly(effect.Dispose);
        foreach (var effect in music.Values) Quietly(effect.Dispose);
        effects.Clear();
        music.Clear();
    }

    /// <summary>
    /// Playback-rate factor to MonoGame's pitch in octaves, clamped to its [-1, 1] range.
    /// Non-positive factors mean "as slow as possible"; NaN means "unchanged".
    /// </summary>
    internal static float ToOctaves(float rate)
    {
        if (float.IsNaN(rate)) return 0f;
        if (rate <= 0f) return -1f;
        return Math.Clamp(MathF.Log2(rate), -1f, 1f);
    }

    internal static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    /// <summary>Drops finished one-shots; if still full, cuts the oldest one still playing.</summary>
    private void MakeRoom()
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            if (live[i].State == SoundState.Stopped)
            {
                Quietly(live[i].Dispose);
                live.RemoveAt(i);
            }
        }
        while (live.Count >= MaxLiveInstances)
        {
            var oldest = live[0];
            live.RemoveAt(0);
            Quietly(oldest.Stop);
            Quietly(oldest.Dispose);
        }
    }

    private void ReportOnce(string key, string message)
    {
        if (reported.Add(key)) log(message);
    }

    private static void Quietly(Action action)
    {
        try
        {
            action();
        }
        catch (Exception)
        {
            // Tearing down audio must never take the game with it.
        }
    }
}
