/*
 * Checks cranes on a docks-level rig in two ways. Some tests start the game and watch the cranes
 * its spawner sends; others leave the game unstarted and launch one crane by hand, so that nothing
 * else delivers while it is followed frame by frame. A crane's life runs from the ride to its
 * column, through the "Drop" trigger and the release of one block, to the trip home and its
 * removal.
 */
using System.Numerics;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class CraneTests
{
    /// <summary>
    /// Equal upper and lower bounds make the pause the same at any game speed.
    /// </summary>
    private static DeliveryRig Rig(float pause = 100f) =>
        DeliveryRig.Build(DeliveryRig.Docks.Then(spawner: s =>
        {
            s._maxCountDown = pause;
            s._minCountDown = pause;
            s._blocksBeforePlayer = 1000;
        }));

    /// <summary>
    /// The ride starts inside this call, before any frame is stepped, so a crane sent to where it
    /// already stands has triggered its drop by the time it is returned.
    /// </summary>
    private static Crane Send(DeliveryRig rig, float fromX, float toX, float speedMultiplier = 0f)
    {
        var crane = rig.World.Instantiate(DeliveryTemplates.Crane(DeliveryRig.Docks), new Vector3(fromX, 14f, 0f));
        crane.StartMove(new Vector2(toX, 14f), BlockTemplates.Plain, speedMultiplier);
        return crane;
    }

    [Fact]
    public void Cranes_come_from_the_two_start_positions_in_turn()
    {
        var rig = Rig(pause: 0.3f);
        rig.Start();
        var sides = new List<char>();
        var seen = new HashSet<Crane>();
        while (sides.Count < 5)
        {
            // HashSet.Add is true only at the first sighting, so each crane is logged once, by the
            // half of the well it appears in; column 3 is the middle of columns 0 to 6.
            foreach (var c in rig.Cranes().Where(seen.Add)) sides.Add(c.Owner.Position.X < 3f ? 'L' : 'R');
            rig.F.Frames(1);
        }
        Assert.Equal("LRLRL", new string(sides.ToArray()));
    }

    [Fact]
    public void A_crane_rides_its_row_slows_over_the_last_cell_drops_one_block_at_row_13_and_goes_home()
    {
        var rig = Rig();
        var crane = Send(rig, -2f, 5f, speedMultiplier: 1f);
        var animator = crane.animator!;
        var look = crane.childrenBlock!.Sprite;
        Assert.Equal(1, animator.GetInteger("Diraction"));
        float x = crane.Owner.Position.X;
        var steps = new List<(float From, float Step)>();
        while (animator.TriggerCount("Drop") == 0)
        {
            rig.F.Frames(1);
            Assert.Equal(14f, crane.Owner.Position.Y);
            steps.Add((x, crane.Owner.Position.X - x));
            x = crane.Owner.Position.X;
        }
        Assert.Equal(5f, x);
        // "Speed" turned the wheels on the way; "Diraction" faces the trolley the way it goes
        Assert.NotEqual(0f, crane.Owner.Find("WheelL")!.LocalRotation);
        var trolley = crane.Owner.Find("Trolley")!.GetComponent<SpriteRenderer>()!;
        Assert.False(trolley.FlipX);
        // Full speed at multiplier 1 is 5 cells a second, about 0.083 a frame.
        Assert.Equal(5f / 60f, steps[0].Step, 4);
        // Frames without movement are skipped, so this is the last real step, which must be under
        // about 0.042.
        Assert.True(steps.Last(s => s.Step > 0f).Step < 0.5f * 5f / 60f, "no slow-down over the last cell");

        rig.F.Until(() => crane.HasDropped);
        var block = Assert.Single(rig.Blocks());
        Assert.Equal(new GridPos(5, 13), block.GetPos());
        Assert.Same(look, block.selectedSprite);
        Assert.False(crane.childrenBlock.Enabled);
        Assert.Equal(1, rig.Score);
        Assert.Equal(1, GameStats.BlocksDelivered);

        rig.F.Until(() => animator.GetInteger("Diraction") == -1);
        Assert.True(trolley.FlipX);
        // The counts are read again once the crane is gone, to show that the way home neither
        // drops nor scores a second time.
        rig.F.Until(() => !crane.Owner.IsAlive);
        Assert.Single(rig.Blocks());
        Assert.Equal(1, rig.Score);
        Assert.Equal(1, animator.TriggerCount("Drop"));
    }

    [Theory]
    [InlineData(0f, 0.15f)]
    [InlineData(2.5f, 0.1f)]
    [InlineData(5f, 0.05f)]
    public void A_crane_at_its_target_drops_at_once_and_lets_go_after_the_wait(float speedMultiplier, float wait)
    {
        var rig = Rig();
        var crane = Send(rig, 3f, 3f, speedMultiplier);
        Assert.Equal(1, crane.animator!.TriggerCount("Drop"));
        Assert.Equal(1, rig.World.Audio.PlaysOf("crane"));
        // At 60 frames a second the waits are 9, 6 and 3 frames. For 9, the block must still hang
        // after 8 frames and be gone after 10, which leaves one frame of play on either side.
        int frames = (int)MathF.Round(wait * 60f);
        rig.F.Frames(frames - 1);
        Assert.False(crane.HasDropped);
        rig.F.Frames(2);
        Assert.True(crane.HasDropped);
        Assert.Equal(new GridPos(3, 13), Assert.Single(rig.Blocks()).GetPos());
    }

    [Fact]
    public void Every_crane_of_a_game_adds_one_and_brings_one_block_until_the_spawner_is_switched_off()
    {
        var rig = Rig(pause: 0.4f);
        rig.Start();
        rig.F.Seconds(6f);
        rig.Spawner.Enabled = false;
        int sent = rig.Spawner.SpawnCount;
        // Cranes already under way must finish first, or blocks delivered would lag behind cranes
        // sent.
        rig.F.Until(() => rig.Cranes().Count == 0);
        rig.F.Seconds(2f);
        Assert.Equal(sent, rig.Spawner.SpawnCount);
        Assert.True(GameStats.BlocksDelivered >= 10);
        Assert.Equal(sent, GameStats.BlocksDelivered);
        // A cleared line takes 7 blocks away and adds 7 points on top of the one per delivery: 15
        // deliveries with 1 line leave 8 blocks and a score of 22.
        Assert.Equal(GameStats.BlocksDelivered - 7 * GameStats.LinesCleared, rig.Blocks().Count);
        Assert.Equal(GameStats.BlocksDelivered + 7 * GameStats.LinesCleared, rig.Score);
    }
}
