/*
 * Checks a drone's life in a running game world: flying in, guarding, changing character, removing
 * itself and being released by a drone block. Tests lay the grid as text through the base rig,
 * clone a drone straight into the world, then step frames until the state they need appears. Each
 * drone starts acting the frame after it is cloned, so frames must run before its state is read.
 */
using System.Numerics;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class DroneTests : DeviceRig
{
    private Dron Release(int x, int y) => F.World.Instantiate(DeviceTemplates.Drone, Cell(x, y));

    /// <summary>
    /// The drone's target moves with its character, so this is worked out again at each use instead
    /// of being stored once.
    /// </summary>
    private static Vector3 Hover(Player p, Dron d) => p.Owner.Position + d.offset;

    [Fact]
    public void A_drone_flies_at_full_speed_slows_in_the_last_unit_and_is_active_one_frame_after_reaching_its_point()
    {
        Rows("...P...");
        var p = PlayerController.Characters.Single();
        var d = Release(3, 6);
        F.Frames(1); // its first tick is the frame after it was cloned
        float step = d.maxFlySpeed * GameFixture.Frame;

        var last = d.Owner.Position;
        bool reached = false;
        for (int i = 0; i < 600 && !d.activated; i++)
        {
            float before = Vector3.Distance(last, Hover(p, d));
            F.Frames(1);
            var now = d.Owner.Position;
            // The speed check applies while the remaining distance exceeds one unit plus one
            // frame's travel. Nearer than that the frame may include slowing, so no exact step is
            // expected.
            if (before > 1f + step) Assert.Equal(step, Vector3.Distance(last, now), 4);
            if (reached)
            {
                Assert.True(d.activated);
                Assert.Equal(Dron.State.Follow, d.CurrentState);
            }
            else
            {
                Assert.False(d.activated);
            }
            // Set after the asserts, so it describes the previous frame when they next run. That
            // is how activation is pinned to the frame after arrival.
            reached = now == Hover(p, d);
            last = now;
        }
        Assert.True(d.activated);
        Assert.Same(d, p.Drone);
    }

    [Fact]
    public void A_guarding_drone_takes_the_block_hovers_with_it_then_leaves_to_the_left_and_stops_out_of_sight()
    {
        Rows("...P...");
        var p = PlayerController.Characters.Single();
        var d = Release(3, 1);
        F.Until(() => d.activated);
        var boom = Place<BoomBlock>(3, 4, DeviceTemplates.Boom);
        // Gives the block a known look before its first frame, so the sprite the drone carries can
        // be matched to it.
        boom.selectedSprite = Sprites.BlockBoomLit;
        F.Until(() => !boom.Owner.IsAlive);

        Assert.True(p.InPlay);
        Assert.Null(GameManager.Cell(3, 1));
        Assert.True(p.GetDronState());
        Assert.Equal(Dron.State.MoveAway, d.CurrentState);
        Assert.Same(Sprites.BlockBoomLit, d.blockSprite!.Sprite);
        Assert.Equal(1, d.Owner.GetComponent<Animator>()!.TriggerCount(Dron.animationKEY));

        var hover = d.Owner.Position;
        // Stops 0.05 s short of the pause, so any movement seen here would mean the drone left
        // early.
        F.Seconds(d.pauseTime - 0.05f);
        Assert.Equal(hover, d.Owner.Position);
        F.Until(() => d.Owner.Position.X == Dron.AwayX);
        // Waits out a whole fuse length, so a fuse still burning on the caught block would show up
        // in the explosion count below.
        F.Seconds(DeviceTemplates.FuseSeconds);
        Assert.Equal(new Vector3(Dron.AwayX, hover.Y, 0f), d.Owner.Position);
        Assert.Equal(15f, d.Owner.LocalRotation, 3);
        // a caught explosive block never goes off
        Assert.Equal(0, GameStats.Explosions);
    }

    [Fact]
    public void A_character_whose_drone_is_still_flying_in_dies_and_the_drone_turns_to_the_next_free_character()
    {
        Rows("...P.P.");
        var (first, other) = (PlayerController.Characters[0], PlayerController.Characters[1]);
        var d = Release(3, 9);
        F.Frames(2);
        Assert.Same(first, d.Player);

        // Placed directly above the first character while the drone is still far up at about row
        // 9, so nothing guards it yet.
        Plain(3, 1);
        F.Frames(1);
        Assert.False(first.InPlay);
        Assert.Same(other, d.Player);
        Assert.Same(d, other.Drone);
        F.Until(() => d.activated);
        Assert.Equal(Hover(other, d), d.Owner.Position);
    }

    [Fact]
    public void A_second_drone_for_the_only_character_removes_itself_on_its_first_frame()
    {
        Rows("...P...");
        var p = PlayerController.Characters.Single();
        var first = Release(0, 5);
        F.Frames(2);
        var second = Release(6, 5);
        F.Frames(2);
        Assert.False(second.Owner.IsAlive);
        Assert.Same(first, p.Drone);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drone_block_broken_or_blown_up_releases_a_drone_where_it_was(bool byHead)
    {
        Rows("...D...");
        var block = At<DronBlock>(3, 0);
        if (byHead) block.Destroy();
        else block.Explode();
        var drone = Assert.Single(F.World.FindAll<Dron>());
        Assert.Equal(Cell(3, 0), drone.Owner.Position);
    }

    [Fact]
    public void A_drone_block_cleared_with_its_row_releases_nothing()
    {
        Rows("BBBDBB.");
        // Fills the gap in column 6 by falling to row 0, because a landing there is what triggers
        // the line check.
        Plain(6, 2);
        F.Seconds(2f);
        Assert.Empty(F.World.FindAll<Dron>());
        Assert.Equal(1, GameStats.LinesCleared);
    }
}
