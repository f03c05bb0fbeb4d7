using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The music player. The first one survives every scene change and plays on; the copies later scenes
/// bring remove themselves. It plays the menu loop in the menu and the game loop elsewhere.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
[SuppressMessage("Usage", "CA2211", Justification = "Names fixed by the game's data and saved form")]
public sealed class SoundTrack : Behaviour
{
    public const string MenuMusic = "music_menu";
    public const string GameMusic = "music_game";

    public static SoundTrack? soundTrack;

    public AudioSource? music;

    public static string MusicFor(int scene) => scene == Levels.MenuScene ? MenuMusic : GameMusic;

    protected override void Start()
    {
        Owner.SurvivesSceneLoad = true;
        if (soundTrack.Alive() && soundTrack != this && soundTrack!.World == World)
        {
            World.Destroy(Owner);
            return;
        }
        soundTrack = this;
        music ??= GetComponent<AudioSource>();
        World.Scenes.Loaded += OnSceneLoaded;
        OnSceneLoaded(World.Scenes.Current);
    }

    private void OnSceneLoaded(int scene)
    {
        if (music is null || !Owner.IsAlive) return;
        string clip = MusicFor(scene);
        if (music.Clip == clip && music.PlayCount > 0) return;
        music.Clip = clip;
        music.Loop = true;
        music.Group = AudioMixer.MusicVolume;
        music.Play();
    }

    protected override void OnDestroy()
    {
        World.Scenes.Loaded -= OnSceneLoaded;
        if (soundTrack == this) soundTrack = null;
    }
}
