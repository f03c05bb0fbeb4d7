/*
 * Follows a row clear from the landing of the seventh block to the end of its BlockGroup. Most
 * tests start from a row 0 that lacks only column 6 and place a block at (6, 1), which falls into
 * the gap. They then wait on conditions: the group appears, the row goes, the group is gone.
 * GameManager.BlockGroupCreated stays true in between and holds back further line checks, so
 * points and flag are checked at each stage.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class LineClearTests
{
    /// <summary>
    /// Rows are listed from top to bottom, so the appended "BBBBBB." becomes row 0 and the last
    /// string passed in becomes row 1. Column 6 of row 0 is left open for the caller's block.
    /// </summary>
    private static (GameFixture F, GameManager Gm) FullRowAboutToLand(params string[] rowsAbove)
    {
        var f = new GameFixture();
        var gm = f.AddGameManager();
        var rows = rowsAbove.Append("BBBBBB.").ToArray();
        f.PlaceRows(rows);
        f.Frames(1);
        return (f, gm);
    }

    [Fact]
    public void A_clear_adds_seven_when_it_starts_and_removes_the_row_after_the_delay()
    {
        var (f, gm) = FullRowAboutToLand();
        var last = f.PlaceBlock(6, 1);
        f.Until(() => f.World.Find<BlockGroup>() is not null);
        // The points come with the group, while all seven blocks are still in the grid. The later
        // check for 7 shows that removing the row adds nothing more.
        Assert.Equal(7, gm.ScoreManager.Score);
        Assert.True(GameManager.BlockGroupCreated);
        Assert.Equal("BBBBBBB", GameFixture.GridText(0));
        int frames = f.Until(() => GameManager.Cell(0, 0) is null);
        // At 60 frames a second, 26 to 28 frames are about 0.45 seconds between the start of the
        // clear and the row leaving the grid.
        Assert.InRange(frames, 26, 28);
        Assert.Equal(".......", GameFixture.GridText(0));
        f.Until(() => f.World.Find<BlockGroup>() is null);
        Assert.False(GameManager.BlockGroupCreated);
        Assert.Equal(7, gm.ScoreManager.Score);
    }

    [Fact]
    public void Everything_in_rows_one_to_twelve_drops_one_row()
    {
        var (f, _) = FullRowAboutToLand("B......", "B......", "B....B.", "B....B.");
        f.PlaceBlock(6, 1);
        f.Until(() => f.World.Find<BlockGroup>() is not null);
        f.Until(() => f.World.Find<BlockGroup>() is null);
        // The group can be gone before the blocks it sent down have come to rest, so the grid is
        // read half a second later. Old rows 4 to 1 must then be rows 3 to 0, with row 4 empty.
        f.Seconds(0.5f);
        Assert.Equal(GameFixture.Rows(".......", "B......", "B......", "B....B.", "B....B."), GameFixture.GridText(4));
    }

    [Fact]
    public void The_top_row_is_not_told_to_fall()
    {
        var (f, _) = FullRowAboutToLand();
        var top = f.World.CreateObject("top");
        // The object goes straight into the grid at row 13, one above the highest row that drops,
        // and must still be in that cell when the clear is over.
        GameManager.Grid[2, 13] = top;
        f.PlaceBlock(6, 1);
        f.Until(() => f.World.Find<BlockGroup>() is null, 200);
        Assert.Same(top, GameManager.Cell(2, 13));
    }

    [Fact]
    public void The_pictures_show_the_looks_the_cleared_blocks_had()
    {
        var (f, _) = FullRowAboutToLand();
        // Sprites are noted by column before the row fills, because the blocks leave the grid
        // during the clear. The seventh gets a known sprite, and childrenBlocks must list all
        // seven in the same order, x = 0 to 6.
        var looks = Enumerable.Range(0, 6).Select(x => GameManager.Cell(x, 0)!.GetComponent<Block>()!.selectedSprite).ToList();
        var last = f.PlaceBlock(6, 1);
        last.selectedSprite = Sprites.PlainBlocks[5];
        looks.Add(Sprites.PlainBlocks[5]);
        f.Until(() => f.World.Find<BlockGroup>() is not null);
        var group = f.World.Find<BlockGroup>()!;
        f.Until(() => group.Cleared);
        Assert.Equal(looks, group.childrenBlocks.Select(r => r.Sprite));
        Assert.All(group.childrenBlocks, r => Assert.Equal(100, r.SortingOrder));
    }

    [Fact]
    public void A_row_that_fills_during_a_clear_is_cleared_next_when_checks_come_back()
    {
        var (f, gm) = FullRowAboutToLand("BBBBBB.");
        var first = f.PlaceBlock(6, 1);
        f.Until(() => f.World.Find<BlockGroup>() is not null);
        var group = f.World.Find<BlockGroup>()!;
        f.Until(() => group.Cleared);
        // the row above is down in row 0 now; drop the seventh block into it while the clear still runs
        var late = f.PlaceBlock(6, 2);
        // Waits until the late block rests and row 0 is occupied again. The flag is still set, so
        // the newly filled row has earned nothing and the score stays at 7.
        f.Until(() => late.moveEnable && GameManager.Cell(0, 0) is not null, 200);
        Assert.True(GameManager.BlockGroupCreated);
        Assert.Equal(7, gm.ScoreManager.Score);
        // When the first group dies, line checks are allowed again and the waiting row is found at
        // once: 7 + 7 = 14, with a new BlockGroup running.
        f.Until(() => !group.Owner.IsAlive);
        Assert.Equal(14, gm.ScoreManager.Score);
        Assert.NotNull(f.World.Find<BlockGroup>());
    }

    [Fact]
    public void Checks_are_never_re_enabled_before_the_row_is_gone()
    {
        var (f, gm) = FullRowAboutToLand();
        f.PlaceBlock(6, 1);
        f.Until(() => f.World.Find<BlockGroup>() is not null);
        var group = f.World.Find<BlockGroup>()!;
        // Calls the group's release step early, while its row is still in the grid. If that lifted
        // the flag, the same seven blocks could be counted again and the score would reach 14.
        group.EnableNewGroup();
        Assert.True(GameManager.BlockGroupCreated);
        Assert.Equal(7, gm.ScoreManager.Score);
    }
}

public class LineClearWithACharacterTests
{
    [Fact]
    public void A_character_that_drops_into_the_row_while_it_waits_to_clear_stays_and_the_rest_of_the_row_goes()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var check = new InvariantCheck(f.World);
        f.World.AddSystem(check);
        // The character stands at (3, 1) on the block at (3, 0). Once that block explodes, the
        // character can fall into the row that is already waiting to clear.
        var (p, _) = f.Scene("...C...", "BBBBBB.");
        f.PlaceBlock(6, 1);
        f.Until(() => f.World.Find<BlockGroup>() is not null);

        // a blast takes the block under the character before the row goes
        GameManager.Cell(3, 0)!.GetComponent<Block>()!.Explode();
        p!.StartFall();
        // The character has to rest in (3, 0) before the row goes, and the group checked next
        // proves that the clear is still pending. Otherwise the test would not cover the case it
        // is meant for.
        f.Until(() => p.moveEnable && GameManager.Cell(3, 0) == p.Owner, 30);
        Assert.NotNull(f.World.Find<BlockGroup>());
        f.Until(() => GameManager.Cell(0, 0) is null, 60);
        f.Until(() => f.World.Find<BlockGroup>() is null, 120);
        f.Settle();

        Assert.True(p.InPlay);
        Assert.Same(p.Owner, GameManager.Cell(3, 0));
        Assert.Equal("...P...", GameFixture.GridText(0));
        Assert.Equal(0, check.Violations);
    }
}
