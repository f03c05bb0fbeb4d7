using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// A block that gives way: a block falling or coming to rest on it crushes it, and so does a light
/// enough character. It crumbles and leaves debris behind. Heads and blasts break it like any block.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game\'s data and saved form")]
public sealed class LightBlock : Block
{
    public const float CrumbleSeconds = 0.25f;
    public const float FloorDebrisSeconds = 10f;
    public const float CrumbleVolume = 0.4f;

    /// <summary>The debris left where it was crushed.</summary>
    public Template? cover;

    /// <summary>World offset of the debris from the crushed block's cell.</summary>
    public Vector2 offset;

    /// <summary>Clip of the crumble; the landing sound's own clip when unset.</summary>
    public string? crumbleClip;

    /// <summary>Crushed and on its way out: no longer part of the grid.</summary>
    public bool Crushed { get; private set; }

    public bool CanBeCrashed()
    {
        var p = GetPos();
        if (p.y > 0) return true;
        // a block of a full bottom row is about to be cleared and holds
        for (int x = 0; x <= gridWidth; x++)
        {
            var obj = GameManager.Cell(x, 0);
            if (obj is null || obj.Tag == Tags.Player) return true;
        }
        return false;
    }

    public void DestroyBlock()
    {
        if (Crushed) return;
        Crushed = true;
        var p = GetPos();
        // whatever crushed it moves into the cell in the same step
        if (p.InGrid && GameManager.Grid[p.x, p.y] == Owner) GameManager.Grid[p.x, p.y] = null;
        StopAllCoroutines();
        moveEnable = false;
        var collider = GetComponent<Collider2D>();
        if (collider is not null) collider.Enabled = false;
        World.Destroy(Owner, CrumbleSeconds);
        animator?.SetTrigger("Destroy");
        if (fallSound is not null)
        {
            fallSound.Pitch = World.Random.Range(0.9f, 1.2f);
            fallSound.Volume = CrumbleVolume;
            fallSound.Clip = crumbleClip ?? softFallClip;
            fallSound.Play();
        }
        LeaveDebris(p);
    }

    private void LeaveDebris(GridPos p)
    {
        if (cover is null) return;
        if (p.y == 0)
        {
            var debris = World.Instantiate(cover, new Vector3(p.x + offset.X, offset.Y, 0f));
            World.Destroy(debris, FloorDebrisSeconds);
            return;
        }
        var below = p.y - 1 <= GameManager.HEIGHT ? GameManager.Cell(p.x, p.y - 1) : null;
        if (below is null || below.Tag == Tags.Player || below.Children.Count == 0) return;
        // riding on the block below: it moves and goes with that block
        var onBlock = World.Instantiate(cover, new Vector3(p.x + offset.X, p.y + offset.Y, 0f));
        onBlock.SetParent(below.GetChild(0), keepWorldPosition: true);
    }

    /// <summary>Like any block, except that it never crushes a light block under it.</summary>
    public override bool CanFall()
    {
        var p = GetPos();
        if (p.y <= 0) return false;
        var below = GameManager.Cell(p.x, p.y - 1);
        if (below is null) return true;
        if (below.Tag == Tags.Player && below.GetComponent<Player>() is { } player) return player.Death(this);
        return false;
    }

    /// <summary>Only a conveyor under it reacts; nothing is crushed.</summary>
    public override void CheckForActiveBlocks(int diraction)
    {
        var p = GetPos();
        if (p.y < 1) return;
        if (GameManager.Cell(p.x, p.y - 1)?.GetComponent<Block>() is IConveyorBlock conveyor) conveyor.ConveyorOn(this, diraction);
    }
}
