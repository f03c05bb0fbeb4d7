using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class ConveyorBlockTests : DeviceRig
{
    private static readonly Template<Block> TaggedHeavy = BlockTemplates.Make("TaggedHeavy", b => b.sprites = new[] { Sprites.BlockHeavy }, (root, _) => root.Tag = Tags.HeavyBlock);

    [Theory]
    // conveyor column, neighbours taken above the floor row -> where the dropped block ends
    [InlineData(3, "", 4)]
    [InlineData(3, "4", 2)]
    [InlineData(3, "24", 3)]
    [InlineData(6, "", 5)]
    [InlineData(0, "", 1)]
    public void A_block_landing_on_a_conveyor_slides_right_else_left_else_stays(int cx, string taken, int endX)
    {
        var floor = new char[7];
        for (int x = 0; x < 7; x++) floor[x] = x == cx ? 'K' : 'B';
        var above = new char[7];
        for (int x = 0; x < 7; x++) above[x] = taken.Contains((char)('0' + x)) ? 'B' : '.';
        Rows(new string(above), new string(floor));

        var block = Plain(cx, 4);
        Settle();
        Assert.Equal(new GridPos(endX, 1), block.GetPos());
    }

    [Theory]
    // a block pushed right onto the conveyor goes on right or stops; it never turns back
    [InlineData(false, 4)]
    [InlineData(true, 3)]
    public void A_block_moved_onto_a_conveyor_keeps_its_direction_or_stops(bool rightTaken, int endX)
    {
        Rows(rightTaken ? "..B.B.." : "..B....", "BBBKBBB");
        var block = At<Block>(2, 1);
        block.StartMove(1, 6f);
        Settle();
        Assert.Equal(new GridPos(endX, 1), block.GetPos());
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(1.01f, false)]
    [InlineData(2f, false)]
    public void Only_blocks_no_heavier_than_max_mass_are_carried(float mass, bool carried)
    {
        Rows("BBBKBBB");
        var block = F.PlaceBlock(3, 3, CharacterFixture.BlockOfMass(mass));
        Settle();
        Assert.Equal(carried ? new GridPos(4, 1) : new GridPos(3, 1), block.GetPos());
    }

    [Fact]
    public void Three_conveyors_in_a_row_carry_a_block_across_all_three_and_it_falls_beyond()
    {
        Rows("KKK....");
        var conveyors = F.World.FindAll<ConveyorBlock>().ToList();
        var block = Plain(0, 4);
        Settle();
        Assert.Equal(new GridPos(3, 0), block.GetPos());
        Assert.All(conveyors, c => Assert.Equal(1, c.Owner.GetComponent<Animator>()!.TriggerCount("Run")));
    }

    [Fact]
    public void A_character_landing_on_a_conveyor_is_carried_and_ignores_input_until_the_slide_ends()
    {
        Rows("BBBKBBB");
        var p = F.AddCharacter(3, 3);
        F.Frames(1);
        p.StartFall();
        F.Until(() => p.GetPos().y == 1 && !p.moveEnable && p.Owner.Position.X > 3f);
        p.StartMove(-1);
        Settle();
        Assert.Equal(new GridPos(4, 1), p.GetPos());
    }

    [Fact]
    public void Conveyors_survive_heads_and_blasts()
    {
        Rows(".K.....", ".X.....");
        Assert.False(At<ConveyorBlock>(1, 1).CanBeDestroyed());
        At<BoomBlock>(1, 0).Explosion();
        Settle();
        Assert.Equal(".......\n.K.....", Grid(1));
    }

    [Theory]
    // what it lands on (row 0: B plain, H tagged heavy, . floor), drop height -> triggers on it and on what is below
    [InlineData('B', 5, 1, 1)]
    [InlineData('B', 2, 0, 0)]
    [InlineData('H', 5, 0, 0)]
    [InlineData('.', 5, 0, -1)]
    public void A_conveyor_squashes_only_on_a_hard_landing_on_an_ordinary_block(char below, int dropRow, int fallIn, int smallBelow)
    {
        if (below == 'B') Plain(3, 0);
        if (below == 'H') F.PlaceBlock(3, 0, TaggedHeavy);
        F.Frames(1);
        var conveyor = Place<ConveyorBlock>(3, dropRow, DeviceTemplates.Conveyor);
        Settle();
        Assert.Equal(fallIn, conveyor.Owner.GetComponent<Animator>()!.TriggerCount("FallIn"));
        if (smallBelow >= 0) Assert.Equal(smallBelow, At<Block>(3, 0).Owner.GetComponent<Animator>()!.TriggerCount("SmallFallIn"));
    }

    /// <summary>A plain block that fails loudly when its landing checks nest: a slide that restarts itself inside its own end would otherwise run until the stack gives out.</summary>
    private sealed class NestingProbe : Block
    {
        private int depth;

        public override void CheckForActiveBlocks(int diraction)
        {
            if (++depth > 8) throw new InvalidOperationException("conveyor slides keep restarting inside one call");
            try { base.CheckForActiveBlocks(diraction); }
            finally { depth--; }
        }
    }

    private static readonly Template<Block> Probe = BlockTemplates.Make<NestingProbe>("NestingProbe", b => b.sprites = Sprites.PlainBlocks);

    [Fact]
    public void A_block_arriving_over_a_conveyor_that_is_still_being_pushed_slides_on_once_from_the_cell_it_holds()
    {
        // the column is pushed right, the block faster than the conveyor under it: the block arrives
        // while the conveyor, half way, has claimed (3, 1) but still rounds to column 2
        Rows("BBBBBB.");
        var conveyor = Place<ConveyorBlock>(2, 1, DeviceTemplates.Conveyor);
        var block = F.PlaceBlock(2, 2, Probe);
        F.Frames(1);
        conveyor.StartMove(1, 2f);
        block.StartMove(1, 6f);
        F.Until(() => block.Owner.Position.X == 3f, 60);
        Assert.Equal(2, conveyor.GetPos().x);
        Settle();
        Assert.Equal(".......\n...KB..\nBBBBBB.", Grid(2));
        Assert.Equal(1, conveyor.Owner.GetComponent<Animator>()!.TriggerCount("Run"));
    }

    [Fact]
    public void A_block_carried_over_a_rising_head_is_broken_by_it_and_its_slide_ends_with_it()
    {
        Rows("...B...", "...K...", "...BP..");
        var (block, p) = (At<Block>(3, 2), PlayerController.Characters.Single());
        // the slide starts as the block is set down on the conveyor again
        block.moveEnable = true;
        block.CheckForActiveBlocks(0);
        F.Until(() => block.Owner.Position.X > 3.45f);
        p.StartJump(0);
        F.Until(() => !block.Owner.IsAlive, 60);
        Assert.True(p.InPlay);
        Settle();
        Assert.Equal(new GridPos(4, 0), p.GetPos());
    }
}
