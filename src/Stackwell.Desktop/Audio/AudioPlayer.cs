using Microsoft.Xna.Framework.Audio;

namespace Stackwell.Desktop.Audio;

/// <summary>
/// Plays the synthesized sounds through MonoGame. Audio is optional: if the device or OpenAL
/// is missing, <see cref="TryCreate"/> returns null and the game runs silently.
/// </summary>
public sealed class AudioPlayer : IDisposable
{
    /// <summary>Keeps a flood of one-shots from exhausting OpenAL's source pool.</summary>
    public const int MaxLiveInstances = 24;

    private readonly Action<string> log;
    private readonly Dictionary<string, SoundEffect> effects;
    private readonly Dictionary<string, Task<byte[]>> musicPcm;
    private readonly Dictionary<string, SoundEffect> music = new(StringComparer.Ordinal);
    private readonly List<SoundEffectInstance> live = new();
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private SoundEffectInstance? musicInstance;
    private string? musicName;
    private float musicVolume = 1f;
    private float musicMaster = 1f;
    private float effectsMaster = 1f;
    private bool disposed;

    private AudioPlayer(Action<string> log, Dictionary<string, SoundEffect> effects)
    {
        this.log = log;
        this.effects = effects;
        // The loops take a moment to render; do it off the main thread so the first PlayMusic rarely waits.
        musicPcm = SoundSynth.MusicNames.ToDictionary(
            name => name,
            name => Task.Run(() => Pcm.ToPcm16(SoundSynth.Render(name))),
            StringComparer.Ordinal);
    }

    public static AudioPlayer? TryCreate(Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var created = new Dictionary<string, SoundEffect>(StringComparer.Ordinal);
        try
        {
            foreach (string name in SoundSynth.EffectNames)
                created[name] = new SoundEffect(Pcm.ToPcm16(SoundSynth.Render(name)), SoundSynth.SampleRate, AudioChannels.Mono);
            return new AudioPlayer(log, created);
        }
        catch (Exception ex)
        {
            // Any failure here (no device, missing native OpenAL, type initializers) means: no sound.
            foreach (var effect in created.Values) Quietly(effect.Dispose);
            log($"Audio disabled: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Plays a one-shot. <paramref name="pitch"/> is a playback-rate factor (1 = as rendered).</summary>
    public void Play(string clip, float volume, float pitch)
    {
        if (disposed) return;
        if (!effects.TryGetValue(clip, out var effect))
        {
            ReportOnce("effect:" + clip, $"Unknown sound effect '{clip}' ignored.");
            return;
        }
        float v = Clamp01(volume) * effectsMaster;
        if (v <= 0) return;

        SoundEffectInstance? instance = null;
        try
        {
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
                musicInstance.Volume = musicVolume * musicMaster;
                return;
            }
            StopMusic();
            var instance = MusicEffect(name).CreateInstance();
            instance.IsLooped = true;
            instance.Volume = musicVolume * musicMaster;
            musicInstance = instance;
            musicName = name;
            instance.Play();
        }
        catch (Exception ex)
        {
            ReportOnce("music-failed", $"Playing music failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    public void StopMusic()
    {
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
            Quietly(() => instance.Volume = musicVolume * musicMaster);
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

    private SoundEffect MusicEffect(string name)
    {
        if (!music.TryGetValue(name, out var effect))
        {
            effect = new SoundEffect(musicPcm[name].GetAwaiter().GetResult(), SoundSynth.SampleRate, AudioChannels.Mono);
            music[name] = effect;
        }
        return effect;
    }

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
