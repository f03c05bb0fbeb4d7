using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class ExplosiveTests : DeviceRig
{
    private static readonly bool[] OnlyFirstHeard = { true, false, false };
    private static readonly string[] LoneCharacter = { "...C..." };

    private static Animator Fuse(BoomBlock b) => b.Owner.Find(BoomBlock.FusePath)!.GetComponent<Animator>()!;

    [Fact]
    public void The_first_landing_lights_the_fuse_once_and_its_end_blows_the_block_up()
    {
        Plain(3, 0);
        var boom = Place<BoomBlock>(3, 3, DeviceTemplates.Boom);
        F.Until(() => boom.moveEnable);
        Assert.True(boom.FuseLit);
        Assert.Equal(1, Fuse(boom).TriggerCount("TNT"));
        Assert.Same(Sprites.BlockBoomLit, boom.selectedSprite);

        // knocked down a row, it lands again without lighting again
        At<Block>(3, 0).Explode();
        F.Frames(1);
        boom.StartFall();
        F.Until(() => boom.moveEnable && boom.GetPos().y == 0);
        Assert.Equal(1, Fuse(boom).TriggerCount("TNT"));

        F.Until(() => boom.Exploded);
        Assert.Null(GameManager.Cell(3, 0));
        Assert.Equal(1, Shaker.TriggerCount("Shake"));
        Assert.Equal(0, BoomBlock.explosionCount);
        F.Frames(1);
        Assert.False(boom.Owner.IsAlive);
        var effects = F.World.Objects.Where(o => o.Name is "Explosion" or "BlockDebris").ToList();
        Assert.Equal(2, effects.Count);
        F.Seconds(1f);
        Assert.All(effects, e => Assert.False(e.IsAlive));
    }

    [Theory]
    // the blast square is clipped to the well: corners, edges, the floor and the top row
    [InlineData(0, 0)]
    [InlineData(6, 0)]
    [InlineData(3, 0)]
    [InlineData(0, 5)]
    [InlineData(6, 13)]
    [InlineData(3, 13)]
    public void A_blast_empties_exactly_the_cells_of_its_square_that_exist(int x, int y)
    {
        // every column filled up to row y, the explosive block on top of its own column
        for (int r = 0; r <= y; r++)
            for (int c = 0; c <= GameManager.WIDTH; c++)
                F.PlaceBlock(c, r, c == x && r == y ? DeviceTemplates.Boom : BlockTemplates.Plain);
        F.Frames(1);

        At<BoomBlock>(x, y).Explosion();

        for (int r = 0; r <= GameManager.HEIGHT; r++)
            for (int c = 0; c <= GameManager.WIDTH; c++)
            {
                bool blasted = Math.Abs(c - x) <= 1 && Math.Abs(r - y) <= 1;
                bool filled = r <= y && !blasted;
                Assert.True(filled == GameManager.Cell(c, r) is not null, $"cell ({c}, {r})");
            }
        Assert.Equal(1, GameStats.Explosions);
    }

    [Fact]
    public void A_chain_sets_off_the_explosive_blocks_it_reaches_silences_all_but_the_first_and_ends_at_count_zero()
    {
        Rows(".XXX.X.");
        At<BoomBlock>(1, 0).Explosion();

        Assert.Equal(".....X.", Grid(0));
        Assert.Equal(3, GameStats.Explosions);
        Assert.Equal(3, Shaker.TriggerCount("Shake"));
        Assert.Equal(0, BoomBlock.explosionCount);
        var sounds = F.World.Objects.Where(o => o.Name == "Explosion").Select(o => o.GetComponent<AudioSource>()!.Enabled).ToList();
        Assert.Equal(OnlyFirstHeard, sounds);
        Assert.False(At<BoomBlock>(5, 0).FuseLit);
    }

    private static Template<Block> Heavy => WeightBlockTemplates.Heavy;

    [Fact]
    public void A_heavy_block_above_survives_and_falls_into_the_blast_and_a_late_cell_clear_spares_it()
    {
        F.PlaceBlock(3, 0, DeviceTemplates.Boom);
        var lower = F.PlaceBlock(3, 1, Heavy);
        var upper = F.PlaceBlock(3, 2, Heavy);
        F.PlaceBlock(4, 0, Heavy);
        var onTop = F.PlaceBlock(4, 1);
        F.Frames(1);

        // broken as a head breaks it: the blast, then its own removal
        At<BoomBlock>(3, 0).Destroy();
        Assert.Same(lower.Owner, GameManager.Cell(3, 0));
        Settle();
        Assert.Equal((new GridPos(3, 0), new GridPos(3, 1)), (lower.GetPos(), upper.GetPos()));
        // a heavy block in the square stays where it stood; the plain block on it is gone
        Assert.Equal(new GridPos(4, 0), F.World.FindAll<HeavyBlock>().Single(b => b != lower && b != upper).GetPos());
        Assert.False(onTop.Owner.IsAlive);
    }

    [Fact]
    public void Characters_in_the_square_are_blown_up_whatever_saves_them_from_blocks()
    {
        Rows(
            "P......",
            "BXP....",
            "BB.....");
        var guarded = PlayerController.Characters.Single(c => c.GetPos() == new GridPos(2, 1));
        var drone = F.World.Instantiate(DeviceTemplates.Drone, Cell(2, 2));
        F.Until(() => drone.activated);
        Assert.Same(drone, guarded.Drone);

        At<BoomBlock>(1, 1).Explosion();

        Assert.Empty(PlayerController.Characters);
        Assert.Equal(2, GameStats.CharactersLost);
        F.Frames(2);
        // its character gone and nobody else left, the drone removes itself
        Assert.False(drone.Owner.IsAlive);
    }

    [Fact]
    public void A_character_breaking_an_explosive_block_with_its_head_dies_in_the_blast_and_leaves_no_cell_behind()
    {
        var (p, _) = F.Scene(LoneCharacter, ModifierType.HeadModifier, 2f);
        var boom = Place<BoomBlock>(3, 4, DeviceTemplates.Boom);
        // jumping into the cell it is falling into breaks it with the head
        F.Until(() => GameManager.Cell(3, 1) == boom.Owner && boom.Owner.Position.Y < 1.5f);
        p!.StartJump(0);
        Assert.True(boom.Exploded);
        Assert.False(p.InPlay);
        F.Frames(1);
        for (int y = 0; y <= GameManager.HEIGHT; y++) Assert.NotSame(p.Owner, GameManager.Grid[3, y]);
    }

    [Fact]
    public void A_fuse_running_out_while_its_row_is_being_cleared_sets_off_no_blast()
    {
        Rows("B......", "BBB..BB");
        var boom = Place<BoomBlock>(3, 2, DeviceTemplates.Boom);
        F.Until(() => boom.FuseLit);
        // the row fills 2.1 s into the 2.4 s fuse, and the clear takes it 0.45 s later
        F.Seconds(2f);
        Plain(4, 1);
        F.Until(() => GameManager.BlockGroupCreated);
        F.Seconds(1.5f);
        Assert.Equal(0, GameStats.Explosions);
        Assert.Equal(1, GameStats.LinesCleared);
        Assert.False(boom.Owner.IsAlive);
        // the block that stood on the row came down a row and is still there
        Assert.Equal("B......", Grid(0));
    }
}
