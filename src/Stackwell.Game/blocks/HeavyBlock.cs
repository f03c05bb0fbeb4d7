/*
 * Overrides the landing response without calling the base: sound is scaled by hardness, then a
 * hard landing triggers animations on both blocks, leaving the grid unchanged.
 */
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>A block nothing breaks: no head, no blast. A hard landing squashes the ordinary block it lands on.</summary>
public sealed class HeavyBlock : Block
{
    public override bool CanBeDestroyed() => false;

    public override void FallInAnimation(float speed)
    {
        bool hard = IsHardLanding(speed);
        if (fallSound is not null)
        {
            fallSound.Pitch = World.Random.Range(minPitch, maxPitch);
            fallSound.Volume = hard ? maxVolume : minVolume;
            // A hard landing without its own clip falls back to the soft one, still at maxVolume.
            fallSound.Clip = hard ? HardFallClip ?? softFallClip : softFallClip;
            fallSound.Play();
        }
        if (!hard) return;
        var p = GetPos();
        if (p.y <= 0) return;
        var below = GameManager.Cell(p.x, p.y - 1);
        // Over a gap, character or heavy block, neither animation plays, this block's included.
        if (below is null || below.Tag == Tags.Player || below.Tag == Tags.HeavyBlock) return;
        animator?.SetTrigger("FallIn");
        below.GetComponent<Animator>()?.SetTrigger("SmallFallIn");
    }
}
