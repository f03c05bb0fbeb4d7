using Stackwell.Game;

namespace Stackwell.Game.Tests;

public class InvariantCheckTests
{
    [Fact]
    public void A_misplaced_block_and_a_live_character_missing_from_the_grid_are_counted()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var check = new InvariantCheck(f.World);
        f.World.AddSystem(check);
        var (p, _) = f.Scene("B..C...");
        f.Frames(1);
        Assert.Equal(0, check.Violations);

        GameManager.Grid[5, 5] = GameManager.Cell(0, 0);
        f.Frames(1);
        Assert.Equal(2, check.Violations); // in two cells, and not standing in one of them

        GameManager.Grid[5, 5] = null;
        GameManager.Grid[3, 0] = null;
        f.Frames(1);
        Assert.Equal(3, check.Violations);

        p!.DisableCharacter();
        f.Frames(1);
        Assert.Equal(3, check.Violations);
    }

    [Fact]
    public void A_cell_holding_a_removed_object_and_a_coin_left_inside_a_block_are_counted()
    {
        var f = new GameFixture();
        f.AddGameManager();
        GameScene.AddWellBodies(f.World);
        var check = new InvariantCheck(f.World);
        f.World.AddSystem(check);
        var block = f.PlaceBlock(2, 0);
        f.Frames(1);

        f.World.Destroy(block.Owner); // gone, but the cell was never emptied
        f.Frames(1);
        Assert.Equal(1, check.Violations);
        GameManager.Grid[2, 0] = null;

        var wall = f.PlaceBlock(5, 0);
        f.Frames(1);
        // a coin stuck inside a block: nothing pushes it out or crushes it
        wall.GetComponent<Platform.Collider2D>()!.Enabled = false;
        f.World.Physics.Gravity = System.Numerics.Vector2.Zero;
        f.World.Instantiate(CoinContent.LyingCoin, new System.Numerics.Vector3(5f, 0f, 0f));
        f.Frames(1);
        Assert.Equal(1, check.Violations); // one frame inside may be a block arriving on it
        f.Frames(1);
        Assert.True(check.Violations > 1);
        Assert.True(wall.Owner.IsAlive);
    }

    [Fact]
    public void A_block_moved_onto_a_coin_in_slow_motion_counts_only_once_a_physics_step_has_passed()
    {
        var f = new GameFixture();
        f.AddGameManager();
        GameScene.AddWellBodies(f.World);
        var check = new InvariantCheck(f.World);
        f.World.AddSystem(check);
        var coin = f.World.Instantiate(CoinContent.LyingCoin, new System.Numerics.Vector3(3f, 0f, 0f));
        var block = f.PlaceBlock(4, 0);
        f.Frames(60);

        // as while the death menu fades in: the physics steps every tenth frame, the blocks move on each
        f.World.Time.TimeScale = 0.1f;
        long steps = f.World.Physics.Steps;
        f.Until(() => f.World.Physics.Steps > steps, 100);
        block.UpdatePos(new GridPos(4, 0), new GridPos(3, 0));
        block.Owner.Position = new System.Numerics.Vector3(3f, 0f, 0f);
        f.Frames(5);
        Assert.True(coin.Owner.IsAlive);
        Assert.Equal(0, check.Violations);

        f.Frames(10);
        Assert.False(coin.Owner.IsAlive); // crushed by the next step
        Assert.Equal(0, check.Violations);
    }
}

public class CoinBelowAFallingBlockTests
{
    /// <summary>
    /// A coin falling just slower than the block above it: the block's own position runs a frame ahead of its
    /// body, so for a frame or two it looks inside the coin's place before the bodies touch.
    /// </summary>
    [Theory]
    [InlineData(2f, 3f)]
    [InlineData(3f, 2f)]
    [InlineData(4f, 1f)]
    public void Is_crushed_when_the_block_reaches_it_and_never_counted_inside_it(float gap, float slower)
    {
        var f = new GameFixture();
        f.AddGameManager();
        GameScene.AddWellBodies(f.World);
        var check = new InvariantCheck(f.World);
        f.World.AddSystem(check);
        f.World.Physics.Gravity = System.Numerics.Vector2.Zero;
        var block = f.PlaceBlock(3, GameManager.HEIGHT);
        var coin = f.World.Instantiate(CoinContent.ThrownCoin, new System.Numerics.Vector3(3f, GameManager.HEIGHT - gap, 0f));
        var body = coin.GetComponent<Platform.Rigidbody2D>()!;

        float last = block.Owner.Position.Y;
        f.Until(() =>
        {
            float speed = (last - block.Owner.Position.Y) * 60f;
            last = block.Owner.Position.Y;
            if (coin.IsOn) body.Velocity = new System.Numerics.Vector2(0f, -Math.Max(0f, speed - slower));
            return !coin.IsOn || block.moveEnable;
        }, 600);

        Assert.False(coin.IsOn);
        Assert.Equal(0, check.Violations);
    }
}
