/*
 * Checks how heavy and light blocks differ from plain ones when they land, are landed on, or meet
 * a character. Each test builds its own fixture and manager, places the lower blocks first and
 * runs a frame so they settle, then drops another block and waits for it to rest. Results are read
 * from grid cells, animator trigger counts, recent sounds and debris objects.
 */
using System.Numerics;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class HeavyLightTests
{
    private static readonly string[] LoneCharacter = { "...C..." };

    /// <summary>
    /// Any other name gives null. The landing test relies on that: "floor" places nothing
    /// underneath, so the heavy block falls to row 0.
    /// </summary>
    private static Template<Block>? Kind(string kind) => kind switch
    {
        "plain" => BlockTemplates.Plain,
        "heavy" => WeightBlockTemplates.Heavy,
        "light" => WeightBlockTemplates.Light,
        _ => null,
    };

    /// <summary>
    /// Waits for the running sequences to end as well as for the block to be movable, so the
    /// asserts do not run while another fall or move is still in progress.
    /// </summary>
    private static void Rest(GameFixture f, Block b) =>
        f.Until(() => b.moveEnable && f.World.RunningSequences == 0, 600);

    // a fall of one cell is soft, of three or more hard; "floor" has the heavy block land in row 0
    [Theory]
    [InlineData("plain", 4, true, true)]
    [InlineData("plain", 2, false, false)]
    [InlineData("heavy", 4, false, true)]
    [InlineData("heavy", 2, false, false)]
    [InlineData("floor", 3, false, true)]
    public void A_heavy_landing_squashes_only_an_ordinary_block_and_only_when_hard(string below, int from, bool squash, bool hard)
    {
        var f = new GameFixture();
        f.AddGameManager();
        var under = Kind(below) is { } t ? f.PlaceBlock(3, 0, t) : null;
        f.Frames(1);
        var heavy = f.PlaceBlock(3, from, WeightBlockTemplates.Heavy);
        Rest(f, heavy);

        var anim = heavy.GetComponent<Animator>()!;
        Assert.Equal(squash ? 1 : 0, anim.TriggerCount("FallIn"));
        Assert.Equal(0, anim.TriggerCount("SmallFallIn"));
        if (under is not null) Assert.Equal(squash ? 1 : 0, under.GetComponent<Animator>()!.TriggerCount("SmallFallIn"));
        // The newest sound is the landing, since the heavy block is the last thing to come to
        // rest.
        var sound = f.World.Audio.Recent[^1];
        Assert.Equal(hard ? heavy.maxVolume : heavy.minVolume, sound.Volume);
        Assert.Equal(hard ? "land_heavy" : "land_soft", sound.Clip);
    }

    [Fact]
    public void No_head_and_no_blast_breaks_a_heavy_block()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var (p, _) = f.Scene(LoneCharacter, ModifierType.HeadModifier, 3f);
        // The jump starts before the heavy block appears two rows up, so the character is already
        // rising when they meet.
        p!.StartJump(0);
        var heavy = f.PlaceBlock(3, 2, WeightBlockTemplates.Heavy);
        f.Frames(1);

        Assert.False(heavy.CanBeDestroyed());
        Assert.False(p.InPlay);
        Assert.True(heavy.Owner.IsAlive);
    }

    [Fact]
    public void A_block_dropped_on_a_light_block_crushes_it_falls_on_and_the_debris_rides_the_block_below()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var floor = f.PlaceBlock(3, 0);
        f.Frames(1);
        var light = (LightBlock)f.PlaceBlock(3, 1, WeightBlockTemplates.Light);
        f.Frames(1);
        // Row 4 to row 1 is three cells, passing through the cell the light block held. Stopping
        // on top of it would leave the block in row 2.
        var dropped = f.PlaceBlock(3, 4);
        Rest(f, dropped);

        Assert.True(light.Crushed);
        Assert.Equal(new GridPos(3, 1), dropped.GetPos());
        Assert.Same(dropped.Owner, GameManager.Cell(3, 1));
        Assert.Equal(1, light.GetComponent<Animator>()!.TriggerCount("Destroy"));
        Assert.Contains(f.World.Audio.Recent, s => s.Clip == "light_break" && s.Volume == LightBlock.CrumbleVolume);
        // the dropped block did not stop on the light block: one landing, in row 1
        Assert.Equal(1, dropped.GetComponent<Animator>()!.TriggerCount("FallIn") + dropped.GetComponent<Animator>()!.TriggerCount("SmallFallIn"));
        f.Seconds(LightBlock.CrumbleSeconds);
        Assert.False(light.Owner.IsAlive);
        // The debris hangs under the first child of the block below, not under the world, so it
        // follows that block's movement.
        var debris = Assert.Single(floor.Owner.GetChild(0).Children);
        // The expected height is 0.62, which is 0.38 below the centre of the crushed block's cell
        // in row 1.
        Assert.Equal(new Vector3(3f, 1f - 0.38f, 0f), debris.Position);
    }

    [Theory]
    [InlineData("BBB.BBB", false)] // the light block completes a full bottom row, about to be cleared
    [InlineData("BB..BBB", true)]
    [InlineData(".......", true)]
    public void A_light_block_in_the_bottom_row_gives_way_unless_the_row_is_full(string row, bool crushed)
    {
        var f = new GameFixture();
        f.AddGameManager();
        f.PlaceRows(row);
        // In the first case this fills column 3 and completes the row. Being placed at rest it
        // starts no line check, so the full row is still there when the next block lands.
        var light = (LightBlock)f.PlaceBlock(3, 0, WeightBlockTemplates.Light);
        f.Frames(1);
        var dropped = f.PlaceBlock(3, 3);
        Rest(f, dropped);

        Assert.Equal(crushed, light.Crushed);
        // A crushed light block lets the dropped one through to row 0; otherwise it stops on top
        // in row 1.
        Assert.Equal(new GridPos(3, crushed ? 0 : 1), dropped.GetPos());
        var debris = f.World.Objects.Where(o => o.Name == "LightDebris" && o.IsAlive).ToList();
        Assert.Equal(crushed ? 1 : 0, debris.Count);
        // Without a crush the debris list is empty, so indexing it below would throw.
        if (!crushed) return;
        f.Seconds(LightBlock.FloorDebrisSeconds);
        Assert.False(debris[0].IsAlive);
    }

    [Theory]
    [InlineData("light")]
    [InlineData("heavy")]
    public void A_light_block_never_crushes_and_is_not_crushed_by_a_light_block_but_a_heavy_one_crushes_it(string top)
    {
        var f = new GameFixture();
        f.AddGameManager();
        f.PlaceBlock(3, 0);
        f.Frames(1);
        var light = (LightBlock)f.PlaceBlock(3, 1, WeightBlockTemplates.Light);
        f.Frames(1);
        var falling = f.PlaceBlock(3, 5, Kind(top));
        Rest(f, falling);

        Assert.Equal(top == "heavy", light.Crushed);
        // A heavy block takes over row 1 after the crush, while a light one stacks on top in row
        // 2.
        Assert.Equal(top == "heavy" ? 1 : 2, falling.GetPos().y);
    }

    [Fact]
    public void A_light_block_falling_on_a_character_crushes_it_and_falls_through_its_cell()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var (p, _) = f.Scene(LoneCharacter);
        var light = f.PlaceBlock(3, 4, WeightBlockTemplates.Light);
        Rest(f, light);

        Assert.False(p!.InPlay);
        // Row 0 was the character's own cell, so reaching it shows the fall went on after the
        // crush instead of ending in row 1.
        Assert.Equal(new GridPos(3, 0), light.GetPos());
    }

    [Fact]
    public void A_head_breaks_a_light_block_like_any_block_without_debris()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var (p, _) = f.Scene(LoneCharacter);
        var light = (LightBlock)f.PlaceBlock(3, 6, WeightBlockTemplates.Light);
        // Waits until the falling block has claimed the cell right above the character, so the
        // jump hits it with the head before it can land.
        f.Until(() => GameManager.Cell(3, 1) == light.Owner);
        p!.StartJump(0);
        // Leaves a full second at 60 frames per second for a late crush or debris to show up
        // before their absence is asserted.
        f.Frames(60);

        Assert.False(light.Owner.IsAlive);
        Assert.False(light.Crushed);
        Assert.True(p.InPlay);
        Assert.DoesNotContain(f.World.Objects, o => o.Name == "LightDebris");
    }
}
