/*
 * Checks the basic block: registering in the grid, falling cell by cell, landing, sideways moves,
 * looks and removal. Tests place blocks through the fixture, run a frame so they start, and then
 * wait for moveEnable, which is false during a fall and true once the block rests. The grid cell
 * and the visible position are checked separately, because a falling block holds its next cell
 * before it gets there.
 */
using System.Numerics;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class BlockTests
{
    [Fact]
    public void A_block_on_the_floor_or_on_a_block_registers_at_once_without_a_line_check()
    {
        var f = new GameFixture();
        var gm = f.AddGameManager();
        f.PlaceRows("B......", "BBBBBB.");
        // Completes the bottom row with a block placed at rest. It does not fall, so the full row
        // must stay and the score must stay zero.
        var last = f.PlaceBlock(6, 0);
        f.Frames(1);
        Assert.Equal(GameFixture.Rows("B......", "BBBBBBB"), GameFixture.GridText(1));
        Assert.True(last.moveEnable);
        Assert.Equal(0, gm.ScoreManager.Score);
        Assert.Empty(f.World.FindAll<BlockGroup>());
    }

    [Fact]
    public void A_falling_block_claims_the_cell_below_before_it_moves()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var block = f.PlaceBlock(2, 5);
        f.Frames(1);
        // After one frame the starting cell is already free and the one below is taken, which
        // stops another block from entering it during the step.
        Assert.Null(GameManager.Cell(2, 5));
        Assert.Same(block.Owner, GameManager.Cell(2, 4));
        Assert.False(block.moveEnable);
        f.Until(() => block.moveEnable);
        Assert.Equal(new Vector3(2, 0, 0), block.Owner.Position);
        Assert.Same(block.Owner, GameManager.Cell(2, 0));
    }

    [Theory]
    [InlineData(2, "SmallFallIn", 0.2f)]
    [InlineData(3, "FallIn", 0.5f)]
    [InlineData(6, "FallIn", 0.5f)]
    public void Two_cells_land_softly_and_three_hard(int cells, string trigger, float volume)
    {
        var f = new GameFixture();
        f.AddGameManager();
        var block = f.PlaceBlock(0, cells);
        f.Frames(1);
        f.Until(() => block.moveEnable);
        var animator = block.Owner.GetComponent<Animator>()!;
        Assert.Equal(1, animator.TriggerCount(trigger));
        // The sum covers both triggers, so a landing that fired the hard and the soft one together
        // would fail.
        Assert.Equal(1, animator.TriggerCount("FallIn") + animator.TriggerCount("SmallFallIn"));
        Assert.Equal(volume, block.fallSound!.Volume);
        Assert.InRange(block.fallSound.Pitch, 0.8f, 1f);
        Assert.Equal(1, f.World.Audio.PlaysOf(block.fallSound.Clip!));
    }

    /// <summary>
    /// Each expected value is the start speed plus the part of the cell already covered, in
    /// hundredths. With 0.004 left, 0.996 becomes 1.00 and gives 18; with 0.006 left, 0.994 becomes
    /// 0.99 and gives 17.99.
    /// </summary>
    [Theory]
    [InlineData(1f, 17f, 17f)]
    [InlineData(0f, 17f, 18f)]
    [InlineData(0.5f, 17f, 17.5f)]
    [InlineData(0.004f, 17f, 18f)]
    [InlineData(0.006f, 17f, 17.99f)]
    [InlineData(1f, 19f, 19f)]
    public void The_speed_rises_by_one_across_each_cell(float remaining, float start, float expected) =>
        Assert.Equal(expected, Block.FallStepSpeed(remaining, start), 3);

    [Fact]
    public void Every_further_cell_starts_one_faster()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var block = f.PlaceBlock(3, 8);
        f.Frames(1);
        // one step of the k-th cell covers (16 + k) to (17 + k) cells per second
        var speeds = new List<float>();
        float lastY = block.Owner.Position.Y;
        while (!block.moveEnable)
        {
            f.Frames(1);
            float y = block.Owner.Position.Y;
            // Multiplying the distance of one frame by 60 turns it into cells per second.
            speeds.Add((lastY - y) * 60f);
            lastY = y;
        }
        // Eight cells are fallen, so the last one runs from 24 to 25. A peak above 24 shows the
        // speed kept rising to the end, and the small margin above 25 allows for float error.
        Assert.True(speeds.Max() > 24f);
        Assert.True(speeds.Max() <= 25.001f);
    }

    [Fact]
    public void Only_a_landing_in_row_zero_checks_for_a_line()
    {
        var f = new GameFixture();
        var gm = f.AddGameManager();
        f.PlaceRows("BBBBBB.", "BBBBBB.");
        f.Frames(1);
        // Falls past the gap in row 1 to row 0 and completes just the bottom row, hence a score of
        // 7 for its seven cells.
        var upper = f.PlaceBlock(6, 3);
        f.Frames(1);
        f.Until(() => upper.moveEnable);
        Assert.Equal(7, gm.ScoreManager.Score);

    }

    [Fact]
    public void A_landing_in_row_one_leaves_a_full_bottom_row_alone()
    {
        var f = new GameFixture();
        var gm = f.AddGameManager();
        f.PlaceRows("BBBBBBB");
        f.Frames(1);
        // Lands on top of the full row, in row 1, so no check is started even though a complete
        // line exists.
        var block = f.PlaceBlock(2, 4);
        f.Frames(1);
        f.Until(() => block.moveEnable);
        Assert.Equal(new GridPos(2, 1), block.GetPos());
        Assert.Equal(0, gm.ScoreManager.Score);
        Assert.Empty(f.World.FindAll<BlockGroup>());
    }

    [Fact]
    public void StartFall_on_a_block_that_is_not_at_rest_does_nothing()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var block = f.PlaceBlock(1, 6);
        f.Frames(2);
        var y = block.Owner.Position.Y;
        block.StartFall();
        f.Frames(1);
        // A second fall started on the moving block would show as two running sequences.
        Assert.Equal(1, f.World.RunningSequences);
        Assert.True(block.Owner.Position.Y < y);
    }

    [Fact]
    public void A_block_pushed_over_a_gap_falls_afterwards_and_only_then_lands()
    {
        var f = new GameFixture();
        f.AddGameManager();
        f.PlaceRows("B......", "B......", "B......");
        f.Frames(1);
        var top = GameManager.Cell(0, 2)!.GetComponent<Block>()!;
        Assert.True(top.CanMove(1));
        top.StartMove(1, 6f);
        // The target cell is claimed at the moment the move starts, before the block has slid at
        // all.
        Assert.Same(top.Owner, GameManager.Cell(1, 2));
        // The first time the block is movable again it must already be on the floor, so it may not
        // become movable between the slide and the fall.
        f.Until(() => top.moveEnable);
        Assert.Equal(new Vector3(1, 0, 0), top.Owner.Position);
        var animator = top.Owner.GetComponent<Animator>()!;
        // The drop from row 2 to row 0 is two cells, a soft landing, and one trigger means the end
        // of the slide did not count as a landing.
        Assert.Equal(1, animator.TriggerCount("SmallFallIn"));
    }

    [Theory]
    [InlineData(0, 0, -1, false)]
    [InlineData(6, 0, 1, false)]
    [InlineData(3, 0, 1, true)]
    public void CanMove_keeps_inside_the_well(int x, int y, int dir, bool expected)
    {
        var f = new GameFixture();
        f.AddGameManager();
        var block = f.PlaceBlock(x, y);
        f.Frames(1);
        Assert.Equal(expected, block.CanMove(dir));
    }

    [Fact]
    public void A_preset_look_is_kept_and_otherwise_one_is_drawn_from_the_looks()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var preset = f.PlaceBlock(0, 0);
        // The look is set before the first frame, because the block settles on its sprite when it
        // starts.
        preset.selectedSprite = Sprites.PlainBlocks[4];
        var drawn = f.PlaceBlock(1, 0);
        f.Frames(1);
        Assert.Same(Sprites.PlainBlocks[4], preset.Renderer!.Sprite);
        Assert.Contains(drawn.selectedSprite!, Sprites.PlainBlocks);
        Assert.Same(drawn.selectedSprite, drawn.Renderer!.Sprite);
    }

    [Fact]
    public void Destroy_empties_the_cell_and_leaves_an_effect_for_a_second_while_explode_leaves_none()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var a = f.PlaceBlock(0, 0);
        var b = f.PlaceBlock(1, 0);
        f.Frames(1);
        a.Destroy();
        b.Explode();
        // Both cells are checked before another frame runs: the grid is cleared by the call
        // itself.
        Assert.Null(GameManager.Cell(0, 0));
        Assert.Null(GameManager.Cell(1, 0));
        f.Frames(1);
        Assert.False(a.Owner.IsAlive);
        // Two blocks were removed but one effect exists, the one left by Destroy.
        Assert.Single(f.World.Objects, o => o.Name == "BlockDebris");
        f.Seconds(1f);
        Assert.DoesNotContain(f.World.Objects, o => o.Name == "BlockDebris");
    }

    [Fact]
    public void Blocks_live_under_one_container_named_Blocks()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var a = f.PlaceBlock(0, 0);
        var b = f.PlaceBlock(1, 0);
        f.Frames(1);
        Assert.Equal("Blocks", a.Owner.Parent!.Name);
        Assert.Same(a.Owner.Parent, b.Owner.Parent);
        Assert.True(a.Owner.Parent.IsStatic);
    }

    [Fact]
    public void A_time_scale_of_zero_freezes_a_fall_where_it_is()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var block = f.PlaceBlock(4, 9);
        f.Frames(3);
        var frozenAt = block.Owner.Position;
        // Frames still run with the scale at zero, so the fall has to depend on scaled time to
        // hold its place and then continue.
        f.World.Time.TimeScale = 0f;
        f.Frames(30);
        Assert.Equal(frozenAt, block.Owner.Position);
        f.World.Time.TimeScale = 1f;
        f.Until(() => block.moveEnable);
        Assert.Equal(new GridPos(4, 0), block.GetPos());
    }
}
