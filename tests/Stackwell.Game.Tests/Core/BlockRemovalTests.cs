/*
 * Checks that a block removed in mid-fall leaves no reference to itself in the grid and disturbs
 * no neighbour. The test catches the block when its claimed cell and its rounded position
 * disagree, removes it by destroying or exploding it, then scans the whole grid.
 */
using Stackwell.Game;

namespace Stackwell.Game.Tests;

public class BlockRemovalTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_block_removed_while_falling_leaves_no_cell_behind_and_empties_no_other(bool blown, bool explosive)
    {
        var f = new GameFixture();
        f.AddGameManager();
        var below = f.PlaceBlock(3, 0);
        var falling = f.PlaceBlock(3, 6, explosive ? DeviceTemplates.Boom : null);
        f.Until(() => GameManager.Cell(3, 5) == falling.Owner && falling.GetPos().y == 6, 10);
        // one frame into a step it has claimed the cell below while its position still rounds to the cell it left
        Assert.Equal(falling.Owner, GameManager.Cell(3, 5));
        Assert.Equal(6, falling.GetPos().y);
        // Starts above the removed block in the same column, so clearing one cell too many could
        // wipe out its claim.
        var above = f.PlaceBlock(3, 8);
        if (blown) falling.Explode();
        else falling.Destroy();
        f.Frames(1);
        for (int x = 0; x <= GameManager.WIDTH; x++)
            for (int y = 0; y <= GameManager.HEIGHT; y++)
                Assert.NotEqual(falling.Owner, GameManager.Grid[x, y]);
        Assert.Equal(below.Owner, GameManager.Cell(3, 0));
        Assert.True(above.Owner.IsAlive);
        // This block is falling too, so its row is not fixed; it just has to be registered
        // somewhere in column 3.
        Assert.Contains(above.Owner, Enumerable.Range(0, GameManager.HEIGHT + 1).Select(y => GameManager.Grid[3, y]));
    }
}
