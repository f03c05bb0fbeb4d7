using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>The sound and music switches, kept in the settings store and applied to the mixer; the play and pause mixes.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class AudioMixerController : Behaviour
{
    public const string SoundKey = "SoundVolume";
    public const string MusicKey = "MusicVolume";
    public const float TransitionSeconds = 0.5f;

    public AudioMixerSnapshot? normal;
    public AudioMixerSnapshot? pause;
    public ToggleWidget? soundToggle;
    public ToggleWidget? musicToggle;

    private AudioMixer Mixer => World.Audio.Mixer;

    protected override void Awake()
    {
        normal ??= Mixer.FindSnapshot(AudioMixer.NormalSnapshot);
        pause ??= Mixer.FindSnapshot(AudioMixer.PauseSnapshot);
    }

    protected override void Start()
    {
        bool sound = World.Settings.GetInt(SoundKey, 1) == 1;
        bool music = World.Settings.GetInt(MusicKey, 1) == 1;
        if (soundToggle is not null) soundToggle.IsOn = sound;
        if (musicToggle is not null) musicToggle.IsOn = music;
        // a switch that already showed its stored state fired nothing: set the mixer from the store anyway
        Mixer.SetFloat(AudioMixer.SoundVolume, Db(sound));
        Mixer.SetFloat(AudioMixer.MusicVolume, Db(music));
    }

    public void ToggleSound(ToggleWidget toggle) => Apply(AudioMixer.SoundVolume, SoundKey, toggle.IsOn);

    public void ToggleMusic(ToggleWidget toggle) => Apply(AudioMixer.MusicVolume, MusicKey, toggle.IsOn);

    public void MusicInGame()
    {
        if (normal is not null) Mixer.TransitionTo(normal, TransitionSeconds);
    }

    public void MusicInPause()
    {
        if (pause is not null) Mixer.TransitionTo(pause, TransitionSeconds);
    }

    private void Apply(string parameter, string key, bool on)
    {
        Mixer.SetFloat(parameter, Db(on));
        World.Settings.SetInt(key, on ? 1 : 0);
    }

    private static float Db(bool on) => on ? AudioMixer.OnDb : AudioMixer.OffDb;
}
