using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The sound and music switches and their volume sliders, kept in the settings store and applied to the mixer
/// together (a switch that is off silences its group whatever its slider says); the play and pause mixes.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class AudioMixerController : Behaviour
{
    public const string SoundKey = "SoundVolume";
    public const string MusicKey = "MusicVolume";
    public const float TransitionSeconds = 0.5f;

    /// <summary>The sliders' entries, in percent 0..100 (missing means 100), kept apart from the on/off entries.</summary>
    public const string SoundLevelKey = "SoundLevel";
    public const string MusicLevelKey = "MusicLevel";

    public AudioMixerSnapshot? normal;
    public AudioMixerSnapshot? pause;
    public ToggleWidget? soundToggle;
    public ToggleWidget? musicToggle;
    public SliderWidget? soundSlider;
    public SliderWidget? musicSlider;

    private bool _soundOn = true, _musicOn = true;
    private int _soundLevel = 100, _musicLevel = 100;

    private AudioMixer Mixer => World.Audio.Mixer;

    protected override void Awake()
    {
        normal ??= Mixer.FindSnapshot(AudioMixer.NormalSnapshot);
        pause ??= Mixer.FindSnapshot(AudioMixer.PauseSnapshot);
    }

    protected override void Start()
    {
        var store = World.Settings;
        _soundOn = store.GetInt(SoundKey, 1) == 1;
        _musicOn = store.GetInt(MusicKey, 1) == 1;
        _soundLevel = Percent(store.GetInt(SoundLevelKey, 100));
        _musicLevel = Percent(store.GetInt(MusicLevelKey, 100));
        if (soundToggle is not null) soundToggle.IsOn = _soundOn;
        if (musicToggle is not null) musicToggle.IsOn = _musicOn;
        if (soundSlider is not null) soundSlider.Value = _soundLevel / 100f;
        if (musicSlider is not null) musicSlider.Value = _musicLevel / 100f;
        // a switch that already showed its stored state fired nothing: set the mixer from the store anyway
        ApplyMixer();
    }

    public void ToggleSound(ToggleWidget toggle)
    {
        _soundOn = toggle.IsOn;
        World.Settings.SetInt(SoundKey, _soundOn ? 1 : 0);
        ApplyMixer();
    }

    public void ToggleMusic(ToggleWidget toggle)
    {
        _musicOn = toggle.IsOn;
        World.Settings.SetInt(MusicKey, _musicOn ? 1 : 0);
        ApplyMixer();
    }

    public void SlideSound(SliderWidget slider)
    {
        _soundLevel = Percent((int)MathF.Round(slider.Value * 100f));
        World.Settings.SetInt(SoundLevelKey, _soundLevel);
        ApplyMixer();
    }

    public void SlideMusic(SliderWidget slider)
    {
        _musicLevel = Percent((int)MathF.Round(slider.Value * 100f));
        World.Settings.SetInt(MusicLevelKey, _musicLevel);
        ApplyMixer();
    }

    public void MusicInGame()
    {
        if (normal is not null) Mixer.TransitionTo(normal, TransitionSeconds);
    }

    public void MusicInPause()
    {
        if (pause is not null) Mixer.TransitionTo(pause, TransitionSeconds);
    }

    private void ApplyMixer()
    {
        Mixer.SetFloat(AudioMixer.SoundVolume, Db(_soundOn, _soundLevel));
        Mixer.SetFloat(AudioMixer.MusicVolume, Db(_musicOn, _musicLevel));
    }

    private static int Percent(int stored) => Math.Clamp(stored, 0, 100);

    /// <summary>The mixer level of a switch and its slider: off, or a slider at 0 %, is −80 dB; 100 % is 0 dB.</summary>
    public static float Db(bool on, int percent)
    {
        if (!on || percent <= 0) return AudioMixer.OffDb;
        return Math.Max(AudioMixer.OffDb, 20f * MathF.Log10(Math.Min(percent, 100) / 100f));
    }
}
