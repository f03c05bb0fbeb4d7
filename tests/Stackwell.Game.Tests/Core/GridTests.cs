/*
 * Exercises the static GameManager.Grid and the helpers that read and write it, along with the
 * rounding from world positions to cells. The grid is shared static state, so each test that
 * touches it builds a GameFixture first and fills cells with objects from that fixture's world.
 * Cells are addressed as [x, y], with row 0 at the bottom, columns 0 to 6 and rows 0 to 13 forming
 * the well.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class GridTests
{
    [Theory]
    [InlineData("BBBBBBB", true)]
    [InlineData("BBB.BBB", false)]
    [InlineData("BBBPBBB", false)]
    public void A_line_is_seven_blocks_and_no_character(string row, bool line)
    {
        var f = new GameFixture();
        for (int x = 0; x < 7; x++)
        {
            // A dot leaves its cell null, so "BBB.BBB" has a gap at x = 3 and is no line, although
            // the other six cells are filled.
            if (row[x] == '.') continue;
            var obj = f.World.CreateObject("cell");
            if (row[x] == 'P') obj.Tag = Tags.Player;
            else obj.AddComponent<Block>();
            GameManager.Grid[x, 0] = obj;
        }
        Assert.Equal(line, GameManager.HasLine());
    }

    [Fact]
    public void A_destroyed_object_reads_as_an_empty_cell()
    {
        var f = new GameFixture();
        for (int x = 0; x < 7; x++) GameManager.Grid[x, 0] = f.World.CreateObject("b");
        Assert.True(GameManager.HasLine());
        // The test never clears slot (4, 0) itself: after one frame both HasLine and Cell must
        // treat the reference to the destroyed object as empty.
        f.World.Destroy(GameManager.Grid[4, 0]);
        f.Frames(1);
        Assert.False(GameManager.HasLine());
        Assert.Null(GameManager.Cell(4, 0));
    }

    [Fact]
    public void UpdatePos_frees_only_its_own_cell_and_overwrites_the_target()
    {
        var f = new GameFixture();
        var a = f.World.CreateObject("a");
        var b = f.World.CreateObject("b");
        GameManager.UpdatePos(new GridPos(1, 1), new GridPos(1, 1), a);
        Assert.Same(a, GameManager.Grid[1, 1]);

        GameManager.Grid[2, 2] = b;
        // The old cell is freed only if it holds the object being moved. Here (2, 2) holds b, so
        // moving a from there to (3, 3) must leave b alone.
        GameManager.UpdatePos(new GridPos(2, 2), new GridPos(3, 3), a);
        Assert.Same(b, GameManager.Grid[2, 2]);
        Assert.Same(a, GameManager.Grid[3, 3]);

        // Now a does own (3, 3), so that cell is freed, and b is replaced in (2, 2) without any
        // check that the target is empty.
        GameManager.UpdatePos(new GridPos(3, 3), new GridPos(2, 2), a);
        Assert.Null(GameManager.Grid[3, 3]);
        Assert.Same(a, GameManager.Grid[2, 2]);
    }

    [Fact]
    public void UpdatePos_outside_the_well_never_writes_outside_the_grid()
    {
        var f = new GameFixture();
        var a = f.World.CreateObject("a");
        GameManager.Grid[0, 13] = a;
        // Row 14 is just above the top row 13. The source cell must be freed even though the
        // target lies outside the well.
        GameManager.UpdatePos(new GridPos(0, 13), new GridPos(0, 14), a);
        Assert.Null(GameManager.Grid[0, 13]);
    }

    [Fact]
    public void Cells_outside_the_well_read_empty_and_take_nothing()
    {
        var f = new GameFixture();
        // Both loops include their upper bound, so the array slots just past the well are filled
        // too. A null from Cell at (7, 0) or (0, 14) therefore comes from its range check and not
        // from an empty slot.
        for (int x = 0; x <= GameManager.WIDTH; x++)
            for (int y = 0; y <= GameManager.HEIGHT; y++)
                GameManager.Grid[x, y] = f.World.CreateObject("b");
        foreach (var p in new GridPos[] { new(-1, 0), new(7, 0), new(0, -1), new(0, 14), new(-1, 14) })
        {
            Assert.Null(GameManager.Cell(p));
            GameManager.SetCell(p, f.World.CreateObject("outside"));
            Assert.Null(GameManager.Cell(p));
        }
        Assert.NotNull(GameManager.Cell(6, 13));
        GameManager.SetCell(new GridPos(6, 13), null);
        Assert.Null(GameManager.Cell(6, 13));
    }

    [Theory]
    [InlineData(2.5f, 3.5f, 2, 4)]
    [InlineData(2.49f, 2.51f, 2, 3)]
    [InlineData(-0.5f, -1.5f, 0, -2)]
    public void World_positions_round_to_cells_with_halves_to_even(float wx, float wy, int x, int y) =>
        Assert.Equal(new GridPos(x, y), GridPos.FromWorld(new System.Numerics.Vector3(wx, wy, 0f)));

    [Fact]
    public void CheckForLine_does_nothing_while_a_clear_runs()
    {
        var f = new GameFixture();
        var gm = f.AddGameManager();
        f.PlaceRows("BBBBBBB");
        f.Frames(1);
        // Raising the flag by hand stands for a clear in progress: the full row 0 must then give
        // neither points nor a second BlockGroup.
        GameManager.BlockGroupCreated = true;
        GameManager.CheckForLine();
        Assert.Equal(0, gm.ScoreManager.Score);
        Assert.Empty(f.World.FindAll<BlockGroup>());
    }

    [Fact]
    public void Screen_centre_is_fixed() => Assert.Equal(new System.Numerics.Vector3(3, 4, -10), GameManager.ScreenCenter);
}
