using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>The buttons' click, at a slightly different pitch each time.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class ClickSound : Behaviour
{
    public const float MinPitch = 1f;
    public const float MaxPitch = 1.2f;

    public AudioSource? sound;

    protected override void Awake() => sound ??= GetComponent<AudioSource>();

    public void PlaySound()
    {
        if (sound is null) return;
        // looks-and-sounds randomness, so a click never changes how a game goes
        sound.Pitch = World.VisualRandom.Range(MinPitch, MaxPitch);
        sound.Play();
    }
}
