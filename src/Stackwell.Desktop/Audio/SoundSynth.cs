namespace Stackwell.Desktop.Audio;

/// <summary>Renders every game sound from code: no audio files ship with the game.</summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    public static IReadOnlyCollection<string> EffectNames => SoundEffects.Names;

    public static IReadOnlyCollection<string> MusicNames => Music.Names;

    /// <summary>A sound as the mixer plays it: music in stereo, effects in mono.</summary>
    internal static SoundClip RenderClip(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Music.TryRenderStereo(name, out var left, out var right)) return new SoundClip(left, right);
        return new SoundClip(Render(name));
    }

    /// <summary>Mono samples in [-1, 1]. Same name, same samples, every time.</summary>
    public static float[] Render(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (SoundEffects.TryRender(name, out var effect)) return effect;
        if (Music.TryRender(name, out var music)) return music;
        throw new ArgumentException(
            $"Unknown sound '{name}'. Known effects: {string.Join(", ", EffectNames)}; music: {string.Join(", ", MusicNames)}.",
            nameof(name));
    }
}
