using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The menus' small sounds besides the buttons' click: the focus moving, going back, a refused
/// choice. One object per scene holds a source for each, made the first time one plays.
/// </summary>
public sealed class MenuSounds : Behaviour
{
    public const string Focus = "ui_focus";
    public const string Back = "ui_back";
    public const string Denied = "ui_denied";

    private readonly Dictionary<string, AudioSource> _sources = new(StringComparer.Ordinal);

    /// <summary>Plays one of the menu sounds in <paramref name="world"/>'s current scene.</summary>
    public static void Play(World world, string clip)
    {
        ArgumentNullException.ThrowIfNull(world);
        var sounds = world.Find<MenuSounds>() ?? world.CreateObject("MenuSounds").AddComponent<MenuSounds>();
        sounds.Source(clip).Play();
    }

    private AudioSource Source(string clip)
    {
        if (!_sources.TryGetValue(clip, out var source))
        {
            source = Owner.AddComponent<AudioSource>();
            source.Clip = clip;
            _sources[clip] = source;
        }
        return source;
    }
}
