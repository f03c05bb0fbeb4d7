/*
 * Exercises a character's jump from request to landing: the rise of one cell, the short hang, the
 * optional sideways move at the top and the fall back. Tests build a fixture, add the game
 * manager, lay out a scene from text rows with the top row first, and then issue a request and
 * step frames. StartJump claims the cell above at once, `jumping` turns null at the top, and
 * Settle is called before the final cell is read.
 */
using System.Numerics;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class JumpTests
{
    private static readonly string[] LoneCharacter = { "...C..." };

    // a block falling down column 3 has claimed the cell above the character when the jump is asked for
    [Theory]
    [InlineData(1f, 1f, false)]
    [InlineData(1.5f, 1f, true)]
    [InlineData(1f, 0.5f, true)]
    [InlineData(2f, 2f, false)]
    [InlineData(3f, 2f, true)]
    public void A_jump_into_a_block_breaks_it_only_when_the_mass_is_below_the_head(float head, float mass, bool breaks)
    {
        // The comparison is strict: head 1.5 breaks mass 1, while head 2 against mass 2 does not.
        var f = new GameFixture();
        f.AddGameManager();
        var (p, _) = f.Scene(LoneCharacter, ModifierType.HeadModifier, head);
        var block = f.PlaceBlock(3, 6, CharacterFixture.BlockOfMass(mass));
        // The block is still dropping from row 6 here, but it owns cell (3, 1) in the grid, so the
        // jump meets it there however high it is drawn.
        f.Until(() => GameManager.Cell(3, 1) == block.Owner);

        p!.StartJump(0);
        f.Frames(120);

        // Exactly one of the two survives in these cases: either the block is gone and the
        // character lands back in its cell, or the block lives and the character is out of play.
        Assert.Equal(!breaks, block.Owner.IsAlive);
        Assert.Equal(breaks, p.InPlay);
        if (breaks) Assert.Equal(new GridPos(3, 0), p.GetPos());
    }

    [Fact]
    public void A_jump_over_an_empty_cell_is_a_fall()
    {
        var f = new GameFixture();
        f.AddGameManager();
        // The character starts at (3, 2) with two empty rows below it, so there is nothing to push
        // off from.
        var (p, _) = f.Scene("...C...", ".......", ".......");
        var animator = p!.Owner.GetComponent<Animator>()!;

        p.StartJump(1);
        // The request turns into a fall inside the call: no jump is recorded, the sideways part is
        // dropped, and the landing is in column 3.
        Assert.Null(p.jumping);
        f.Settle();

        Assert.Equal(new GridPos(3, 0), p.GetPos());
        Assert.Equal(0, animator.TriggerCount("Jump"));
        Assert.Equal(1, animator.TriggerCount("FallIn"));
    }

    [Fact]
    public void A_straight_jump_rises_at_jump_speed_hangs_a_tenth_of_a_second_and_falls_back()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var (p, _) = f.Scene("...C...");

        p!.StartJump(0);
        Assert.NotNull(p.jumping);
        // The grid runs ahead of the picture: the upper cell is taken and the lower one freed
        // although the character has risen only 7/60 of a cell.
        Assert.Same(p.Owner, GameManager.Cell(3, 1));
        Assert.Null(GameManager.Cell(3, 0));
        Assert.Equal(7f / 60f, p.Owner.Position.Y, 4);

        int rising = f.Until(() => p.Owner.Position.Y == 1f);
        Assert.Equal(8, rising); // 1 cell at 7 cells per second, the first step taken with the request
        int top = f.Until(() => p.Owner.Position.Y < 1f);
        // A tenth of a second is 6 frames at 60 per second; the range leaves room for the frames
        // at either end of the hang.
        Assert.InRange(top, 6, 8);
        Assert.Null(p.jumping);
        f.Settle();
        Assert.Equal(new GridPos(3, 0), p.GetPos());
        Assert.Equal(1, f.World.Audio.PlaysOf("jump"));
    }

    [Fact]
    public void A_sideways_request_during_the_rise_is_carried_out_at_the_top_and_climbs_a_block()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var (p, _) = f.Scene("...CB..");

        p!.StartJump(0);
        f.Frames(3);
        p.StartMove(1);
        // The request is kept, not carried out: X stays at 3 until the rise is over, and only then
        // does the character step onto the block at (4, 1).
        Assert.Equal(3f, p.Owner.Position.X);
        f.Settle();

        Assert.Equal(new GridPos(4, 1), p.GetPos());
        Assert.Same(p.Owner, GameManager.Cell(4, 1));
    }

    // from the top of a three-block tower in column 0, a jump to the right
    [Theory]
    [InlineData(0f, new[] { "C......", "B......", "B......", "B......" }, 1, 0)]
    [InlineData(1.9f, new[] { "C......", "B......", "B......", "B......" }, 2, 0)]
    [InlineData(2f, new[] { "C......", "B......", "B......", "B......" }, 3, 0)]
    [InlineData(2f, new[] { "C.B....", "B.B....", "B.B....", "B.B...." }, 2, 4)]
    [InlineData(0f, new[] { "CB.....", "BB.....", "BB.....", "BB....." }, 1, 4)]
    public void An_airborne_move_covers_up_to_h_plus_one_cells_and_stops_over_support(float h, string[] rows, int x, int y)
    {
        // The reach is the whole part of h plus one: 1.9 gives 1 + 1 = 2 cells, and 2 gives 3. In
        // the fourth case a second tower in column 2 ends the move after two of three possible
        // cells, leaving the character on top of it at row 4.
        var f = new GameFixture();
        f.AddGameManager();
        var (p, _) = f.Scene(rows, ModifierType.HorizontalJumpModifier, h);

        p!.StartJump(1);
        f.Settle();

        Assert.Equal(new GridPos(x, y), p.GetPos());
        Assert.Same(p.Owner, GameManager.Cell(x, y));
    }

    [Fact]
    public void A_fall_after_a_jump_still_due_when_the_character_leaves_play_does_not_run()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var (p, _) = f.Scene("...C...");
        p!.StartJump(0);
        // At this point the rise is done and the fall back is scheduled but has not begun, which
        // is the moment the test needs.
        f.Until(() => p.jumping is null);

        p.DisableCharacter();
        f.Frames(30);

        // The character stays at the height of the top, no sequence is left running, and the cell
        // it left from is recorded as the last position.
        Assert.Equal(1f, p.Owner.Position.Y);
        Assert.Equal(0, f.World.RunningSequences);
        Assert.Equal(new GridPos(3, 1), Player.LastPosition);
    }

    [Fact]
    public void A_character_whose_fall_starts_before_it_first_becomes_active_holds_one_cell()
    {
        var f = new GameFixture();
        f.AddGameManager();
        // The check joins the world before the character exists, so it also watches the frame in
        // which the character first becomes active.
        var check = new InvariantCheck(f.World);
        f.World.AddSystem(check);
        var p = f.World.Instantiate(CharacterFixture.Template, new Vector3(2f, 13f, 0f));

        p.StartFall();
        f.Frames(1);
        // The start cell must not be claimed late by activation, or the character would hold both
        // that cell and the one it is falling into.
        Assert.Null(GameManager.Cell(2, 13));
        f.Settle();

        Assert.Equal(new GridPos(2, 0), p.GetPos());
        Assert.Equal(0, check.Violations);
        Assert.Single(PlayerController.Characters);
    }

    [Fact]
    public void A_refused_move_at_the_top_of_a_jump_does_not_steer_the_next_straight_jump()
    {
        var f = new GameFixture();
        f.AddGameManager();
        // The wall in column 4 is three high, so the sideways move from (3, 1) is refused and the
        // character drops back to (3, 0).
        var (p, _) = f.Scene("....B..", "....B..", "...CB..");
        p!.StartJump(1);
        f.Settle();
        Assert.Equal(new GridPos(3, 0), p.GetPos());

        // With the wall gone nothing would stop a leftover sideways request, so landing in column
        // 3 again shows that the refusal cleared it.
        for (int y = 0; y < 3; y++) GameManager.Cell(4, y)!.GetComponent<Block>()!.Explode();
        f.Frames(1);
        p.StartJump(0);
        f.Settle();
        Assert.Equal(new GridPos(3, 0), p.GetPos());
    }

    [Fact]
    public void A_dodge_at_the_top_of_a_jump_leaves_the_fall_back_due()
    {
        var f = new GameFixture();
        f.AddGameManager();
        // At the top the character is at (3, 1) with a block on either side of it in that row.
        var (p, _) = f.Scene("..H.H..", "..BCB..");
        p!.StartJump(0);
        f.Until(() => p.jumping is null);
        p.Dodge();
        f.Seconds(0.5f);
        Assert.Equal(new GridPos(3, 0), p.GetPos());
        // If the dodge cancelled the pending fall, the character would hang at row 1 and not
        // accept moves again.
        Assert.True(p.moveEnable);
    }
}
