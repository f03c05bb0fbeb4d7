using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Starts charged; the first switched-off radio that comes within reach takes its charge.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public class BatteryBlock : Block
{
    /// <summary>Offsets of the cells where it looks for a radio, in search order.</summary>
    public GridPos[] poses = Array.Empty<GridPos>();
    public Sprite? disableBatterySpriite;
    public bool energy = true;

    public override void UpdatePos(GridPos currentPos, GridPos newPos)
    {
        base.UpdatePos(currentPos, newPos);
        if (energy) ChackForRadio(newPos);
    }

    /// <summary>The first radio in search order decides, switched on or not.</summary>
    private void ChackForRadio(GridPos pos)
    {
        if (FirstNeighbour(pos, poses, Tags.RadioBlock) is { } radio) Activate(radio);
    }

    private void Activate(SceneObject block)
    {
        var radio = block.GetComponent<RadioBlock>();
        if (radio is null || radio.activated) return;
        DisableEnegry();
        radio.Activate();
    }

    public void DisableEnegry()
    {
        energy = false;
        if (disableBatterySpriite is null) return;
        if (Renderer is not null) Renderer.Sprite = disableBatterySpriite;
        selectedSprite = disableBatterySpriite;
    }

    public override void FallInAnimation(float speed) => PairedLanding(this, speed);

    /// <summary>The battery's and the radio's landing: the sound as any block's, always the small bob.</summary>
    internal static void PairedLanding(Block block, float speed)
    {
        var sound = block.fallSound;
        if (sound is not null)
        {
            sound.Pitch = block.World.Random.Range(block.minPitch, block.maxPitch);
            sound.Volume = IsHardLanding(speed) ? block.maxVolume : block.minVolume;
        }
        block.GetComponent<Animator>()?.SetTrigger("SmallFallIn");
        sound?.Play();
    }
}
