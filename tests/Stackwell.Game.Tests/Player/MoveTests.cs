/*
 * Covers walking, falling off an edge and pushing, seen through the grid and the drawn positions.
 * A scene is laid out from text rows, top row first, StartMove is called with -1 or 1, and the
 * frames are run until all is still. GridText then gives the rows from the given one down to row
 * 0, to be compared with the expected picture. Tests about timing step single frames instead and
 * read positions on the way.
 */
using Stackwell.Game;
using Stackwell.Platform;
using static Stackwell.Game.Tests.GameFixture;

namespace Stackwell.Game.Tests;

public class MoveTests
{
    /// <summary>
    /// The character stands at (1, 0) beside a stack of two in column 2.
    /// </summary>
    private static readonly string[] BesideTwoBlocks = { "..B....", ".CB...." };

    [Theory]
    [InlineData(0, -1)]
    [InlineData(6, 1)]
    public void A_walk_out_of_the_well_is_refused(int x, int diraction)
    {
        var f = new GameFixture();
        f.AddGameManager();
        var p = f.AddCharacter(x, 0);
        f.Frames(1);

        p.StartMove(diraction);
        // A step of one cell takes 10 frames at 6 cells per second, so 20 would be enough for a
        // wrongly accepted walk to finish.
        f.Frames(20);

        Assert.Equal(new GridPos(x, 0), p.GetPos());
        Assert.True(p.moveEnable);
        Assert.Same(p.Owner, GameManager.Cell(x, 0));
    }

    [Fact]
    public void Requests_while_walking_or_falling_are_refused()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var (p, _) = f.Scene(".C.....");
        p!.StartMove(1);
        f.Frames(3);
        p.StartMove(1);
        p.StartJump(0);
        f.Settle();
        // One step from column 1 ends in column 2; a queued second request would have ended in
        // column 3.
        Assert.Equal(new GridPos(2, 0), p.GetPos());

        // The second character starts at (4, 2), clear of the first one, which now rests at (2,
        // 0).
        var (q, _) = f.Scene("....C..", ".......", ".......");
        q!.StartFall();
        f.Frames(1);
        q.StartMove(1);
        q.StartJump(1);
        f.Settle();
        Assert.Equal(new GridPos(4, 0), q.GetPos());
    }

    [Fact]
    public void Walking_off_a_stack_moves_one_cell_then_falls_faster_with_every_cell_and_lands_with_FallIn()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var (p, _) = f.Scene("C......", "B......", "B......", "B......");
        var animator = p!.Owner.GetComponent<Animator>()!;

        p.StartMove(1);
        f.Until(() => p.Owner.Position.X == 1f);
        // The sideways step is completed at full height before the fall begins.
        Assert.Equal(3f, p.Owner.Position.Y);

        var steps = new List<float>();
        float y = p.Owner.Position.Y;
        do
        {
            f.Frames(1);
            // Records the distance fallen in each frame, which divided by the frame time is the
            // speed.
            steps.Add(y - p.Owner.Position.Y);
            y = p.Owner.Position.Y;
            if (steps.Count == 1) Assert.False(p.shadow!.Enabled);
        }
        while (!p.moveEnable);
        Assert.Equal(17f * Frame, steps[0], 4);
        // The maximum is used because the last step may be cut short by the landing.
        Assert.True(steps.Max() > 19f * Frame, "the third cell is covered faster than 19 cells per second");
        Assert.Equal(new GridPos(1, 0), p.GetPos());
        Assert.Equal(1, animator.TriggerCount("FallIn"));
        Assert.True(p.shadow!.Enabled);
        Assert.Equal(1, f.World.Audio.PlaysOf("land_player"));
        Assert.Equal(Rows(".......", "B......", "B......", "BP....."), GridText(3));
    }

    // strength 2 pushing the stack in column 2 from column 1; the character is shown as P
    [Theory]
    [InlineData(2f, new[] { ".CB...." }, new[] { "..PB..." })]
    [InlineData(2f, new[] { "..B....", ".CB...." }, new[] { "...B...", "..PB..." })]
    [InlineData(2f, new[] { "..B....", "..B....", ".CB...." }, new[] { "..B....", "..B....", ".PB...." })]
    [InlineData(2f, new[] { "..P....", ".CB...." }, new[] { "..P....", ".PB...." })]
    [InlineData(2f, new[] { ".CH...." }, new[] { ".PB...." })]
    [InlineData(2f, new[] { "..H....", ".CB...." }, new[] { "..B....", ".PB...." })]
    [InlineData(2f, new[] { ".CBB..." }, new[] { ".PBB..." })]
    [InlineData(0f, new[] { ".CB...." }, new[] { ".PB...." })]
    [InlineData(1f, new[] { "..B....", ".CB...." }, new[] { "..B....", ".PB...." })]
    public void A_push_moves_the_whole_stack_only_within_the_strength(float strength, string[] before, string[] after)
    {
        // The limit is inclusive and counts the whole stack: two blocks of mass 1 move at strength
        // 2, three do not, and neither does a single H of mass 3. A character on top of the block
        // or an occupied cell behind it also stops the push. GridText shows H as B, hence the B in
        // those expected rows.
        var f = new GameFixture();
        f.AddGameManager();
        var (p, _) = f.Scene(before, ModifierType.StrengthModifier, strength);

        p!.StartMove(1);
        f.Settle();

        Assert.Equal(Rows(after), GridText(after.Length - 1));
    }

    [Fact]
    public void Pushed_blocks_move_at_the_characters_speed_and_it_follows_in_the_same_request()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var (p, _) = f.Scene(BesideTwoBlocks, ModifierType.StrengthModifier, 2f);
        var top = GameManager.Cell(2, 1)!;

        p!.StartMove(1);
        // Both moves are entered in the grid inside the call, blocks first, so the character can
        // take the cell they have just left.
        Assert.Same(top, GameManager.Cell(3, 1));
        Assert.Same(p.Owner, GameManager.Cell(2, 0));
        // the first step runs with the request, so four more frames make half a cell at 6 cells per second
        f.Frames(4);

        Assert.Equal(2.5f, top.Position.X, 4);
        Assert.Equal(1.5f, p.Owner.Position.X, 4);
    }

    [Fact]
    public void A_walk_into_another_character_pushes_it_unless_it_is_blocked()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var (p, others) = f.Scene(".CP....");
        p!.StartMove(1);
        f.Settle();
        Assert.Equal(Rows("..PP..."), GridText(0));
        Assert.Equal(new GridPos(3, 0), others[0].GetPos());

        var g = new GameFixture();
        g.AddGameManager();
        // The character at column 2 has two blocks in a row behind it and cannot give way, so
        // neither of the two moves.
        var (q, _) = g.Scene(".CPBB..");
        q!.StartMove(1);
        g.Settle();
        Assert.Equal(Rows(".PPBB.."), GridText(0));
    }
}
