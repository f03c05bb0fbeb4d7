using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The line-clearing object: takes the full bottom row, after 0.45 s shows its own pictures of the
/// row in place of the blocks, removes them and lets everything above drop one row. A character that
/// has dropped into the row in the meantime stays, and so does what stands on it. Its clearing
/// animation then re-enables line checks and removes the object.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class BlockGroup : Behaviour
{
    public const float ClearDelay = 0.45f;

    private readonly int width = 6;
    private readonly int height = 13;
    private Block?[] blocks = Array.Empty<Block?>();
    public SpriteRenderer[] childrenBlocks = Array.Empty<SpriteRenderer>();

    public bool Cleared { get; private set; }

    public void GroupBlocks()
    {
        blocks = new Block?[width + 1];
        for (int c = 0; c <= width; c++)
        {
            var block = GameManager.Cell(c, 0)?.GetComponent<Block>();
            blocks[c] = block;
            if (block is not null) block.Enabled = false;
        }
        StartCoroutine(ClearLine(GameManager.Grid));
    }

    private IEnumerator<Wait?> ClearLine(SceneObject?[,] grid)
    {
        yield return Wait.Seconds(ClearDelay);
        for (int c = 0; c <= width; c++)
        {
            // a blast may open the row while it waits, and a character drop into the gap: it is no part of the row
            var held = grid[c, 0];
            if (held.Alive() && held!.Tag == Tags.Player) continue;
            if (c < childrenBlocks.Length)
            {
                childrenBlocks[c].Sprite = blocks[c]?.selectedSprite;
                childrenBlocks[c].SortingOrder = 100;
                childrenBlocks[c].Enabled = true;
            }
            World.Destroy(held);
            grid[c, 0] = null;
            for (int r = 1; r <= height - 1; r++)
            {
                var obj = grid[c, r];
                if (!obj.Alive()) continue;
                if (obj!.Tag == Tags.Player) obj.GetComponent<Player>()?.StartFall();
                else obj.GetComponent<Block>()?.StartFall();
            }
        }
        Cleared = true;
        GameStats.RowsRemoved++;
    }

    public void EnableNewGroup()
    {
        // the row must be gone first, or the same full row would start a second clear
        if (!Cleared) return;
        GameManager.BlockGroupCreated = false;
        GameManager.CheckForLine();
    }

    public void DestroyGroup() => World.Destroy(Owner);
}
