/*
 * Runs the delivery belt in a DeliveryRig, from the spawner sending an item to a block landing in
 * the well. An item is either a decoy, which rides to the end of the belt, or real, which sinks at
 * its column and leaves one block in row 13. Belt fixes the timing and the share of real items, so
 * the tests can predict each item and follow it through rig.F, frame by frame. Items come from a
 * pool and go back to it.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class ConveyorTests
{
    /// <summary>
    /// Equal minimum and maximum countdowns make the pause constant, and the zero range keeps the
    /// interval between real items at exactly everyReal. The 1000 on the spawner is out of reach:
    /// ten seconds at a pause of 0.2 send only about 50 items.
    /// </summary>
    private static LevelSettings Belt(int everyReal, float pause = 0.2f) => DeliveryRig.Factory.Then(
        spawner: s =>
        {
            s._maxCountDown = pause;
            s._minCountDown = pause;
            s._blocksBeforePlayer = 1000;
        },
        conveyor: c =>
        {
            c._blocksBeforeReal = everyReal;
            c._blocksBeforeRealMin = 0;
            c._blocksBeforeRealMax = 0;
        });

    [Theory]
    [InlineData(1, "RRRRRRRRR")]
    [InlineData(3, "DDRDDRDDR")]
    public void The_first_item_counts_one_and_every_nth_item_is_real(int everyReal, string expected)
    {
        var rig = DeliveryRig.Build(Belt(everyReal), speedStep: 0.1f);
        rig.Start();
        var seen = new System.Text.StringBuilder();
        int decoys = 0;
        for (int n = 1; n <= expected.Length; n++)
        {
            rig.F.Until(() => rig.Spawner.SpawnCount >= n);
            // Until stops at n or more, so this exact check also proves that no frame sent two
            // items.
            Assert.Equal(n, rig.Spawner.SpawnCount);
            // A decoy raises GameStats.Decoys as it is sent, so an unchanged counter means a real
            // item. With everyReal at 3, items 3, 6 and 9 are real, which gives "DDRDDRDDR".
            seen.Append(GameStats.Decoys > decoys ? 'D' : 'R');
            decoys = GameStats.Decoys;
        }
        Assert.Equal(expected, seen.ToString());
    }

    [Fact]
    public void Decoys_ride_to_the_belt_end_and_change_neither_score_nor_grid_but_raise_the_game_speed()
    {
        var rig = DeliveryRig.Build(Belt(everyReal: 1000), speedStep: 0.05f);
        rig.Start();
        rig.F.Seconds(10f);
        Assert.True(GameStats.Decoys >= 10);
        Assert.Equal(0, rig.Score);
        Assert.Empty(rig.Blocks());
        Assert.Equal(GameFixture.Rows(Enumerable.Repeat(".......", 14).ToArray()), GameFixture.GridText(13));
        // Each decoy adds 0.05 up to a limit of 1, so 10 decoys give 0.5 and anything from 20
        // upwards gives 1.
        Assert.Equal(MathF.Min(1f, GameStats.Decoys * 0.05f), rig.Gm.GameSpeed, 4);
        Assert.Equal(0, rig.LightsOn());
        // items come back: far fewer were ever made than were sent
        Assert.True(rig.Conveyor.Pool!.CountAll < GameStats.Decoys);
    }

    [Fact]
    public void A_real_item_drops_one_block_into_row_13_with_its_look_and_its_light_on_while_it_sinks()
    {
        // With a pause of 100 no second item comes during the test, so the single item, block and
        // light seen below belong to one delivery.
        var rig = DeliveryRig.Build(Belt(everyReal: 1, pause: 100f));
        rig.Start();
        var item = Assert.Single(rig.RidingItems());
        int column = (int)item.TravelPosition.X;
        var look = item._sprite!.Sprite;
        Assert.Equal(item._startColor, item._sprite.Color);

        rig.F.Until(() => rig.LightOn(column));
        // The light comes on while the item sinks, before any block exists. During that time the
        // item is also drawn one sorting step higher.
        Assert.Equal(1, rig.LightsOn());
        Assert.Empty(rig.Blocks());
        Assert.Equal(DeliveryTemplates.ItemSortingOrder + 1, item._sprite.SortingOrder);

        rig.F.Until(() => rig.Blocks().Count > 0);
        // The handover is complete as soon as the block exists: the block has the item's sprite,
        // the item is white again and no longer riding, the light is off and the score is 1.
        var block = Assert.Single(rig.Blocks());
        Assert.Equal(new GridPos(column, 13), block.GetPos());
        Assert.Same(look, block.selectedSprite);
        Assert.Equal(Rgba.White, item._sprite.Color);
        Assert.Equal(0, rig.LightsOn());
        Assert.Empty(rig.RidingItems());
        Assert.Equal(1, rig.Score);
        Assert.Equal(1, GameStats.BlocksDelivered);
        Assert.Equal(1, rig.World.Audio.PlaysOf("belt_drop"));

        rig.F.Until(() => block.moveEnable);
        // The block has fallen from row 13 to row 0 and the score is still 1, so the point is for
        // the delivery and landing adds none.
        Assert.Equal(new GridPos(column, 0), block.GetPos());
        Assert.Single(rig.Blocks());
        Assert.Equal(1, rig.Score);
    }

    [Fact]
    public void An_item_aimed_at_the_column_where_the_belt_starts_drops_at_once()
    {
        // The belt starts at x = 3, the column left open in the layout, so the item has no
        // distance to ride and its light is on right after Start.
        var level = Belt(everyReal: 1, pause: 100f).Then(conveyor: c => c._startConveyorPosition = new(3, 14));
        var rig = DeliveryRig.Build(level, layout: DeliveryRig.StacksToRow4(open: 3));
        rig.Start();
        Assert.True(rig.LightOn(3));
        Assert.Equal(3f, Assert.Single(rig.RidingItems()).Owner.Position.X);
    }

    [Fact]
    public void A_faster_belt_speeds_up_the_items_already_riding()
    {
        var level = Belt(everyReal: 1000, pause: 0.5f).Then(
            spawner: s =>
            {
                s._minSpeedMultiplier = 0f;
                s._maxSpeedMultiplier = 3f;
            },
            conveyor: c => c._startConveyorSpeed = 3f);
        var rig = DeliveryRig.Build(level, speedStep: 1f);
        rig.Start();
        var first = Assert.Single(rig.RidingItems());
        // Measures how far the first item moves in one frame. At 60 frames a second, speed 3 gives
        // 0.05 and speed 6 gives 0.1. The same item is measured both times, so it must follow the
        // belt's current speed and not the one it started with.
        float Step()
        {
            float x = first.Owner.Position.X;
            rig.F.Frames(1);
            return first.Owner.Position.X - x;
        }
        Assert.Equal(3f / 60f, Step(), 4);
        rig.F.Until(() => rig.Conveyor.ConveyorSpeed > 3f);
        Assert.Equal(6f, rig.Conveyor.ConveyorSpeed);
        Assert.Equal(6f / 60f, Step(), 4);
    }

    [Fact]
    public void The_pool_keeps_at_most_twenty_idle_items_and_destroys_the_rest()
    {
        var rig = DeliveryRig.Build(Belt(everyReal: 1000, pause: 100f));
        rig.Start();
        var pool = rig.Conveyor.Pool!;
        // All 24 are taken before any is returned, so the pool cannot hand out the same item
        // twice.
        var items = Enumerable.Range(0, 24).Select(_ => pool.Get()).ToList();
        Assert.All(items, i => Assert.Equal(-2f, i.Owner.Position.X));
        foreach (var i in items) pool.Release(i);
        rig.F.Frames(1);
        // With room for twenty idle items, 4 of the 24 are destroyed. The frame before this lets
        // the destruction take effect, and the survivors must be inactive.
        Assert.Equal(ConveyorSpawner.MaxIdleItems, pool.CountIdle);
        Assert.Equal(ConveyorSpawner.MaxIdleItems, items.Count(i => i.Owner.IsAlive));
        Assert.All(items.Where(i => i.Owner.IsAlive), i => Assert.False(i.Owner.ActiveSelf));
    }
}
