using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

/// <summary>The auto bot in small wells: what it does when a block comes down on it, and with a gap beside it.</summary>
public class AutoBotTests
{
    private static (GameFixture F, Player Character) Well(params string[] rows)
    {
        var f = new GameFixture();
        f.AddGameManager();
        f.AddControls();
        var (character, _) = f.Scene(rows);
        f.World.AddSystem(Bots.Create("auto", f.World, 1)!);
        return (f, character!);
    }

    [Fact]
    public void With_two_ways_out_it_steps_aside_only_at_the_last_safe_moment_and_the_block_lands_where_it_stood()
    {
        var (f, c) = Well(
            "...C...",
            "BBBBBB.");
        var block = f.PlaceBlock(3, 12, CharacterFixture.Heavy);
        int rowWhenLeft = -1;
        f.Until(() =>
        {
            if (rowWhenLeft < 0 && c.GetPos().x != 3) rowWhenLeft = block.GetPos().y;
            return block.moveEnable && block.GetPos().y == 1;
        });
        Assert.True(c.InPlay);
        Assert.InRange(rowWhenLeft, 2, 1 + AutoBot.LastMomentRows + 1);
        Assert.Equal(block.Owner, GameManager.Cell(3, 1));
    }

    [Fact]
    public void Stepping_aside_it_counts_every_block_seen_falling_beside_the_way_out()
    {
        // a heavy block comes down on it; the walk left ends beside a column two blocks are falling
        // into, a hole with one climb out once they land, where a jump pushing the block on its right
        // over onto the stack beyond leaves it level on both sides
        var (f, c) = Well(
            "B...B..",
            "B..CB..",
            "BBBBBBB");
        f.PlaceBlock(1, 12);
        f.PlaceBlock(1, 13);
        var heavy = f.PlaceBlock(3, 8, CharacterFixture.Heavy);
        int to = -1;
        f.Until(() =>
        {
            if (to < 0 && c.GetPos().x != 3) to = c.GetPos().x;
            return heavy.moveEnable;
        }, 600);
        Assert.True(c.InPlay);
        Assert.Equal(4, to);
    }

    [Fact]
    public void It_meets_no_block_head_first_with_one_it_cannot_break_right_behind_it_and_steps_aside()
    {
        // both sides level: alone, the plain block would be broken head first
        var (f, c) = Well(
            "...C...",
            "BBBBBBB");
        var plain = f.PlaceBlock(3, 8);
        var heavy = f.PlaceBlock(3, 10, CharacterFixture.Heavy);
        f.Until(() => heavy.moveEnable, 600);
        f.Settle();
        Assert.True(c.InPlay);
        Assert.True(plain.Owner.IsAlive);
        Assert.NotEqual(3, c.GetPos().x);
    }

    [Fact]
    public void A_way_out_into_a_lit_fuse_square_waits_for_the_blast_when_the_block_is_still_far_off()
    {
        // the only way out of the block's path is the cell on the left, inside the blast of the fuse
        // beyond it; the block comes down just after the blast, so waiting for it is the way to live
        var (f, c) = Well(
            "....H..",
            "...CH..",
            "BBBBH..");
        AddShaker(f);
        var boom = f.PlaceBlock(1, 4, DeviceTemplates.Boom).GetComponent<BoomBlock>()!;
        f.Until(() => boom.FuseLit, 120);
        f.Seconds(DeviceTemplates.FuseSeconds - 0.25f);
        Assert.False(boom.Exploded);
        var heavy = f.PlaceBlock(3, 13, CharacterFixture.Heavy);
        bool enteredBlast = false;
        f.Until(() =>
        {
            if (!boom.Exploded && c.InPlay && BotGrid.NearLitFuse(c.GetPos().x, c.GetPos().y)) enteredBlast = true;
            return heavy.moveEnable;
        }, 600);
        Assert.True(boom.Exploded);
        Assert.False(enteredBlast);
        Assert.True(c.InPlay);
    }

    [Fact]
    public void Walled_in_it_breaks_a_breakable_block_head_first()
    {
        var (f, c) = Well(
            "BB.BB..",
            "BBCBB..",
            "BBBBB..");
        var block = f.PlaceBlock(2, 12);
        f.Until(() => !block.Owner.IsAlive || block.moveEnable);
        f.Settle();
        Assert.False(block.Owner.IsAlive);
        Assert.True(c.InPlay);
        Assert.Equal((2, 1), (c.GetPos().x, c.GetPos().y));
    }

    [Fact]
    public void In_a_hole_whose_one_climb_out_gets_a_breakable_block_it_climbs_under_that_block_and_breaks_it_head_first()
    {
        // the wall on its left is three high; the stack on its right, one higher than it, is the one
        // way out, and a plain block already falls onto it: where it stands it would be walled in
        var (f, c) = Well(
            "B..BB..",
            "B..BB..",
            "BCBBB..",
            "BBBBB..");
        var block = f.PlaceBlock(2, 13);
        f.Until(() => !block.Owner.IsAlive || block.moveEnable, 300);
        f.Settle();
        Assert.False(block.Owner.IsAlive);
        Assert.True(c.InPlay);
        Assert.Equal((2, 2), (c.GetPos().x, c.GetPos().y));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void From_a_heavy_block_whose_only_way_out_is_a_pit_three_deep_it_steps_down_only_when_no_continue_is_left(int lives, bool intoThePit)
    {
        // the one way out is the walk down into the pit on its right: walled in down there, the
        // character a continue brings would be put back in that pit; on top of the block it is not
        var (f, c) = Well(
            "C.B....",
            "B.BBBBB",
            "B.BBBBB",
            "B.BBBBB");
        GameManager.Instance!._livesCount = lives;
        var heavy = f.PlaceBlock(0, 12, CharacterFixture.Heavy);
        bool wentDown = EverIn(f, c, 1, () => heavy.moveEnable);
        f.Settle();
        Assert.Equal(intoThePit, wentDown);
        Assert.Equal(intoThePit, c.InPlay);
        Assert.Equal(heavy.Owner, GameManager.Cell(0, 3));
    }

    [Fact]
    public void A_stack_beside_it_two_higher_than_the_next_loses_its_top_block_into_the_gap()
    {
        var (f, c) = Well(
            "CB.....",
            "BB.....");
        f.Until(() => GameManager.Cell(2, 0) is not null, 120);
        f.Settle();
        Assert.NotNull(GameManager.Cell(2, 0)?.GetComponent<Block>());
        Assert.Null(GameManager.Cell(1, 1)?.GetComponent<Block>());
        Assert.True(c.InPlay);
    }

    [Fact]
    public void Walled_in_by_stacks_two_higher_it_jumps_out_over_a_top_block_it_can_push()
    {
        // the stack on its left is two higher, with one block on top it can push onto the lower stack beyond
        var (f, c) = Well(
            "...B...",
            ".B.B...",
            "BBCB...");
        f.Until(() => GameManager.Cell(0, 1) is not null && c.moveEnable && c.jumping is null && !c.CanFall(), 240);
        Assert.True(c.InPlay);
        Assert.Equal((1, 1), (c.GetPos().x, c.GetPos().y));
        Assert.NotNull(GameManager.Cell(0, 1)?.GetComponent<Block>());
    }

    [Fact]
    public void Inside_a_lit_fuse_blast_it_moves_clear_and_outlives_it()
    {
        // the explosive block lands beside the character, which stands inside its blast
        var (f, c) = Well(
            "...C...",
            "..BBB..");
        AddShaker(f);
        var boom = f.PlaceBlock(2, 5, DeviceTemplates.Boom).GetComponent<BoomBlock>()!;
        f.Until(() => boom.FuseLit, 120);
        Assert.True(BotGrid.NearLitFuse(c.GetPos().x, c.GetPos().y));
        f.Until(() => boom.Exploded, 600);
        f.Frames(30);
        Assert.True(c.InPlay);
        Assert.False(BotGrid.NearLitFuse(c.GetPos().x, c.GetPos().y));
    }

    [Fact]
    public void Walled_in_on_the_top_row_of_a_blast_it_jumps_clear_just_before_the_fuse_burns_down()
    {
        // every cell it can reach is inside the blast of the block landing beside it; the cell above is not
        var (f, c, boom) = OnTopOfALitFuse();
        Assert.Equal((2, 2), (c.GetPos().x, c.GetPos().y));
        f.Until(() => boom.Exploded, 600);
        f.Frames(30);
        Assert.True(c.InPlay);
    }

    [Fact]
    public void It_leaves_a_spot_where_a_block_it_cannot_break_would_leave_it_only_a_ledge_against_a_wall()
    {
        // on the corner stack, a heavy block aimed at it would drop it onto the stack beside, against a
        // wall three high; from that stack the same block would let it climb back onto the corner
        var (f, c) = Well(
            "......C",
            "B.....B",
            "BB.B.BB");
        f.Frames(60);
        Assert.True(c.InPlay);
        Assert.True(c.moveEnable);
        Assert.Equal((5, 1), (c.GetPos().x, c.GetPos().y));
    }

    /// <summary>A block shown on the belt, parked over a column as if about to drop there; it never drops.</summary>
    private static void OnBelt(GameFixture f, int column, Template<Block> block)
    {
        var belt = f.World.CreateObject("Belt").AddComponent<ConveyorSpawner>();
        var item = f.World.CreateObject("Item").AddComponent<BlockOnConveyor>();
        item.Owner.Position = new System.Numerics.Vector3(column, 14f, 0f);
        item.Init(belt, new System.Numerics.Vector2(column, 14f), block, null, isReal: true);
    }

    [Fact]
    public void On_a_belt_a_way_out_only_into_a_pit_is_left_for_a_better_spot_before_the_block_drops()
    {
        // a heavy block shown over its corner stack, another over the stack beyond the pit: stepping
        // down into the pit would leave it walled in, the level stacks further on would not
        var (f, c) = Well(
            "......C",
            "BBBBB.B");
        OnBelt(f, 6, CharacterFixture.Heavy);
        OnBelt(f, 4, CharacterFixture.Heavy);
        f.Frames(180);
        Assert.True(c.InPlay);
        Assert.True(c.moveEnable);
        Assert.InRange(c.GetPos().x, 0, 3);
        Assert.Equal(1, c.GetPos().y);
    }

    [Fact]
    public void While_the_next_delivery_is_aimed_at_it_it_stands_in_the_last_gap_of_a_row_and_climbs_out_for_the_block_to_fill_it()
    {
        // every delivery of this deliverer is aimed at the character; row 0 lacks one cell
        var f = new GameFixture();
        var deliverer = f.World.CreateObject("Deliverer").AddComponent<ConveyorSpawner>();
        deliverer._blocksBeforePlayer = 1;
        f.AddGameManager(g => g._mainSpawner = deliverer);
        f.AddControls();
        var (character, _) = f.Scene(
            "C......",
            "BBB.BBB");
        var c = character!;
        f.World.AddSystem(Bots.Create("auto", f.World, 1)!);
        f.Until(() => c.GetPos() == new GridPos(3, 0) && c.moveEnable && !c.CanFall(), 300);
        Assert.Equal(new GridPos(3, 0), c.GetPos());
        // the aimed block shows on the belt: out of the gap before it drops, and the row clears under it
        OnBelt(f, 3, CharacterFixture.Heavy);
        f.Until(() => c.GetPos().y == 1 && c.moveEnable && !c.CanFall(), 120);
        Assert.Equal(1, c.GetPos().y);
        f.PlaceBlock(3, 12, CharacterFixture.Heavy);
        f.Until(() => GameStats.LinesCleared > 0, 600);
        Assert.Equal(1, GameStats.LinesCleared);
        Assert.True(c.InPlay);
    }

    [Fact]
    public void Without_cranes_it_walks_over_to_push_a_block_into_the_last_gap_of_the_bottom_row()
    {
        // the plateau on the left is as good a spot as any; from the low stack on the right a walk
        // pushes the top block beside it over into the bottom row's last gap, and the row clears
        var (f, c) = Well(
            "C......",
            "BB..B..",
            "BBBBB.B");
        f.Until(() => GameStats.LinesCleared > 0, 600);
        Assert.Equal(1, GameStats.LinesCleared);
        Assert.True(c.InPlay);
    }

    /// <summary>A character on the top row of the blast of a block that has just lit its fuse beside it: every walk leads into the blast, the cell above is clear.</summary>
    private static (GameFixture F, Player Character, BoomBlock Boom) OnTopOfALitFuse()
    {
        var (f, c) = Well(
            ".B..B..",
            ".B..B..",
            ".BC.B..",
            ".BB.B..",
            ".BBBB..");
        AddShaker(f);
        var boom = f.PlaceBlock(3, 6, DeviceTemplates.Boom).GetComponent<BoomBlock>()!;
        f.Until(() => boom.FuseLit, 120);
        return (f, c, boom);
    }

    /// <summary>Plays on until <paramref name="done"/> (600 frames at most); whether the character stood in the column meanwhile.</summary>
    private static bool EverIn(GameFixture f, Player c, int column, Func<bool> done)
    {
        bool seen = false;
        f.Until(() =>
        {
            if (c.InPlay && c.GetPos().x == column) seen = true;
            return done();
        }, 600);
        return seen;
    }

    private static void AddShaker(GameFixture f)
    {
        var camera = f.World.CreateObject("Main Camera");
        camera.AddComponent<Camera>();
        CameraShake.AddTo(camera);
    }

    [Fact]
    public void Out_of_a_blast_whose_only_way_clear_leads_into_a_pit_it_jumps_over_the_fuse_instead()
    {
        // the explosive lands beside it; every column it can walk to is inside the blast but the
        // pit on column 3, from which it could not climb out again
        var (f, c) = Well(
            "......C",
            "..B.BBB",
            "..B.BBB");
        AddShaker(f);
        var boom = f.PlaceBlock(5, 5, DeviceTemplates.Boom).GetComponent<BoomBlock>()!;
        bool pit = EverIn(f, c, 3, () => boom.Exploded);
        f.Settle();
        Assert.True(c.InPlay);
        Assert.False(pit);
        Assert.InRange(c.GetPos().x, 4, 6);
    }

    [Fact]
    public void A_climb_into_a_lit_fuse_square_waits_for_the_fuse_only_while_the_block_is_still_high_enough_to_climb()
    {
        // the one way from under the heavy block is the climb onto the low stack on the left, inside
        // the blast of the fuse beyond it; the block comes long before the blast, and a climb rises
        // into the column first, so it cannot wait for the last moment of a walk
        var (f, c) = Well(
            "...B...",
            "B..B...",
            "BBCBBB.");
        AddShaker(f);
        var boom = f.PlaceBlock(0, 6, DeviceTemplates.Boom).GetComponent<BoomBlock>()!;
        f.Until(() => boom.FuseLit, 120);
        var heavy = f.PlaceBlock(2, 12, CharacterFixture.Heavy);
        f.Until(() => !c.InPlay || boom.Exploded, 600);
        f.Settle();
        Assert.True(c.InPlay);
        Assert.Equal(heavy.Owner, GameManager.Cell(2, 0));
        Assert.False(BotGrid.NearLitFuse(c.GetPos().x, c.GetPos().y));
    }

    [Fact]
    public void Walled_in_on_the_top_row_of_a_blast_it_breaks_a_plain_block_coming_down_on_it_and_still_jumps_clear()
    {
        // as above, with a plain block dropped onto it while the fuse burns: the only walk left is into
        // the blast, so the block is broken head first and the jump over the blast follows
        var (f, c, boom) = OnTopOfALitFuse();
        var plain = f.PlaceBlock(2, 12);
        bool left = false;
        f.Until(() =>
        {
            if (c.InPlay && c.GetPos().x != 2) left = true;
            return boom.Exploded;
        }, 600);
        f.Frames(30);
        Assert.False(plain.Owner.IsAlive);
        Assert.False(left);
        Assert.True(c.InPlay);
    }

    [Fact]
    public void A_fuse_is_timed_by_the_game_clock_so_a_menu_that_stops_the_game_does_not_make_it_jump_too_soon()
    {
        // as in the walled-in blast above, but the game stands still for five seconds after the fuse lights
        var (f, c, boom) = OnTopOfALitFuse();
        double blast = f.World.Time.Time + DeviceTemplates.FuseSeconds;
        f.World.Time.TimeScale = 0f;
        f.Frames(300);
        f.World.Time.TimeScale = 1f;
        // the fuse burns on only now: the jump waits for its last moment, as without the stop
        bool early = false;
        f.Until(() =>
        {
            if (c.jumping is not null && f.World.Time.Time < blast - 0.5) early = true;
            return boom.Exploded;
        }, 600);
        Assert.False(early);
        f.Frames(30);
        Assert.True(c.InPlay);
    }
}
