using System.Numerics;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class CoinTests
{
    private static readonly string[] LoneCharacter = { "...C..." };

    /// <summary>The vertical speed a coin leaves with for a force multiplier.</summary>
    private static float Launch(int multiplier) => CoinContent.ThrowForce * multiplier / CoinContent.CoinMass;

    private static GameFixture Well(ulong seed = 1)
    {
        var f = new GameFixture(seed);
        f.AddGameManager();
        GameScene.AddWellBodies(f.World);
        return f;
    }

    private static List<Coin> Coins(GameFixture f) => f.World.FindAll<Coin>().Where(c => !c.Owner.IsBeingDestroyed).ToList();

    private static CoinBlock Drop(GameFixture f, int x, int from)
    {
        var block = (CoinBlock)f.PlaceBlock(x, from, CoinContent.CoinBlock);
        f.Until(() => block.moveEnable || !block.Owner.IsAlive, 600);
        return block;
    }

    [Fact]
    public void A_soft_landing_with_room_above_throws_the_minimum_gently_and_none_under_a_block()
    {
        var f = Well();
        f.PlaceBlock(3, 0);
        f.Frames(1);
        var free = Drop(f, 3, 2);
        Assert.Equal(2, free.Thrown);
        Assert.All(Coins(f), c => Assert.Equal(Launch(1), c.GetComponent<Rigidbody2D>()!.Velocity.Y, 0.01f));
        Assert.All(Coins(f), c => Assert.InRange(c.Owner.Position.X, 3f - CoinBlock.SpreadX, 3f + CoinBlock.SpreadX));

        // a coin block falling with a block right behind it lands with its upper cell already taken
        var covered = (CoinBlock)f.PlaceBlock(5, 1, CoinContent.CoinBlock);
        f.PlaceBlock(5, 2);
        f.Until(() => covered.moveEnable, 600);
        Assert.Equal(0, covered.Thrown);
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    [InlineData(4UL)]
    [InlineData(5UL)]
    [InlineData(6UL)]
    public void A_hard_landing_throws_three_or_four_coins_twice_as_hard(ulong seed)
    {
        var f = Well(seed);
        var block = Drop(f, 3, 4);
        Assert.InRange(block.Thrown, 3, 4);
        Assert.Equal(block.Thrown, Coins(f).Count);
        Assert.All(Coins(f), c => Assert.Equal(Launch(2), c.GetComponent<Rigidbody2D>()!.Velocity.Y, 0.01f));
    }

    [Theory]
    [InlineData(false, CoinBlock.BrokenCoins, CoinBlock.BrokenForce)]
    [InlineData(true, CoinBlock.BlastCoins, CoinBlock.BlastForce)]
    public void A_broken_or_blasted_coin_block_throws_its_coins_from_its_place_and_shows_the_break(bool blast, int count, int force)
    {
        var f = Well();
        f.PlaceBlock(3, 0);
        var block = (CoinBlock)f.PlaceBlock(3, 1, CoinContent.CoinBlock);
        f.Frames(1);

        if (blast) block.Explode();
        else block.Destroy();
        f.Frames(1);

        Assert.False(block.Owner.IsAlive);
        Assert.Null(GameManager.Cell(3, 1));
        Assert.Equal(count, Coins(f).Count);
        Assert.All(Coins(f), c => Assert.InRange(c.GetComponent<Rigidbody2D>()!.Velocity.Y, Launch(force) - 0.5f, Launch(force)));
        Assert.Contains(f.World.Objects, o => o.Name == "CoinBurst" && o.IsAlive);
    }

    [Fact]
    public void Nothing_is_thrown_for_a_count_below_one_or_into_a_block_above()
    {
        var f = Well();
        f.PlaceRows("...B...", "...B...");
        var block = (CoinBlock)f.PlaceBlock(3, 2, CoinContent.CoinBlock);
        f.PlaceBlock(3, 3);
        f.Frames(1);

        block.DropCoins(0, 1);
        block.DropCoins(-3, 1);
        Assert.Empty(Coins(f));
        // under a stack the coins would start inside the block above
        block.Destroy();
        f.Frames(1);
        Assert.Empty(Coins(f));
    }

    [Fact]
    public void A_collected_coin_adds_exactly_one_plays_its_pick_up_and_goes_after_its_animation()
    {
        var f = Well();
        var (p, _) = f.Scene(LoneCharacter);
        int ends = 0;
        Coin.DestroyAction onEnd = () => ends++;
        Coin.OnDestroy += onEnd;
        int before = PlayerData.glCoins;
        var coin = f.World.Instantiate(CoinContent.LyingCoin, new Vector3(3f, 2f, 0f));

        f.Until(() => coin.Collected, 120);
        f.Frames(5);
        // the character walks on through the coin's place: no second count
        p!.CanMove(1);
        f.Frames(20);

        Assert.Equal(before + 1, PlayerData.glCoins);
        Assert.Equal(1, GameStats.CoinsCollected);
        Assert.Equal(1, coin.GetComponent<Animator>()!.TriggerCount("Disable"));
        Assert.Equal(RigidbodyType2D.Static, coin.GetComponent<Rigidbody2D>()!.BodyType);
        Assert.Equal(1, f.World.Audio.PlaysOf("coin"));
        f.Seconds(0.5f);
        Assert.False(coin.Owner.IsAlive);
        Assert.Equal(1, ends);
        Coin.OnDestroy -= onEnd;
    }

    [Fact]
    public void A_thrown_coin_nobody_touches_is_gone_after_five_seconds_and_tells_no_one()
    {
        var f = Well();
        int ends = 0;
        Coin.OnDestroy += () => ends++;
        var coin = f.World.Instantiate(CoinContent.ThrownCoin, new Vector3(1f, 1f, 0f));

        f.Seconds(Coin.LifeSeconds - 0.1f);
        Assert.True(coin.Owner.IsAlive);
        f.Seconds(0.2f);
        Assert.False(coin.Owner.IsAlive);
        Assert.Equal(0, ends);
    }

    [Fact]
    public void A_block_coming_down_on_a_coin_crushes_it_once_and_a_block_below_does_not()
    {
        var f = Well();
        int ends = 0;
        Coin.OnDestroy += () => ends++;
        f.PlaceBlock(5, 0);
        var under = f.World.Instantiate(CoinContent.LyingCoin, new Vector3(3f, 0f, 0f));
        var onTop = f.World.Instantiate(CoinContent.LyingCoin, new Vector3(5f, 1f, 0f));
        f.Frames(120); // long enough for both to fall asleep
        Assert.True(onTop.Owner.IsAlive);

        // from the top: the fastest a block comes down
        var block = f.PlaceBlock(3, GameManager.HEIGHT);
        f.Until(() => block.moveEnable, 600);
        f.Frames(1);

        Assert.False(under.Owner.IsAlive);
        Assert.True(onTop.Owner.IsAlive);
        Assert.Equal(1, ends);
    }

    [Theory]
    [InlineData(0, 1, -1, false, true)] // pushed against the wall
    [InlineData(6, 5, 1, false, true)]  // against the other wall
    [InlineData(3, 4, -1, true, true)]  // against a block
    [InlineData(3, 4, -1, false, false)] // room beyond: the coin is shoved along
    public void A_block_pushed_onto_a_coin_with_nowhere_to_go_crushes_it(int coinX, int blockX, int diraction, bool blockBeyond, bool crushed)
    {
        var f = Well();
        int ends = 0;
        Coin.OnDestroy += () => ends++;
        if (blockBeyond) f.PlaceBlock(coinX + diraction, 0);
        var block = f.PlaceBlock(blockX, 0);
        // a coin lying on the floor is below the block's middle, so the block counts as coming down
        // on it; one still dropping into the cell is above the middle (held there without gravity)
        f.World.Physics.Gravity = Vector2.Zero;
        var coin = f.World.Instantiate(CoinContent.LyingCoin, new Vector3(coinX, 0.2f, 0f));
        f.Frames(2);
        Assert.True(coin.Owner.IsAlive);

        block.StartMove(diraction, 5f);
        f.Until(() => block.moveEnable, 600);
        f.Frames(2);

        Assert.Equal(crushed, !coin.Owner.IsAlive);
        Assert.Equal(crushed ? 1 : 0, ends);
        if (!crushed) Assert.True(MathF.Abs(coin.Owner.Position.X - blockX - diraction) > 0.5f, $"coin at {coin.Owner.Position}");
    }

    /// <summary>Every column filled up to row 12, except the listed cells.</summary>
    private static void FillExcept(GameFixture f, params (int X, int Y)[] holes)
    {
        for (int y = 0; y < GameManager.HEIGHT; y++)
            for (int x = 0; x <= GameManager.WIDTH; x++)
                if (!holes.Contains((x, y))) f.PlaceBlock(x, y);
    }

    private static (int, int)[] Above(int x, int fromRow) =>
        Enumerable.Range(fromRow, GameManager.HEIGHT - fromRow).Select(y => (x, y)).ToArray();

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    [InlineData(4UL)]
    [InlineData(5UL)]
    public void The_spawner_never_places_a_coin_above_a_character(ulong seed)
    {
        var f = Well(seed);
        // column 3 holds a character on its block in row 0; column 5 is free from row 5 up
        FillExcept(f, Above(3, 1).Concat(Above(5, 5)).ToArray());
        f.AddCharacter(3, 1);
        CoinContent.AddSpawner(f.World);
        f.Frames(3);

        var coin = Assert.Single(Coins(f));
        Assert.Equal(5, Arith.RoundHalfEven(coin.Owner.Position.X));
        Assert.InRange(coin.Owner.Position.Y, 4.5f, 5f);
    }

    [Fact]
    public void A_spawner_with_no_free_cell_places_no_coin_until_one_is_free()
    {
        var f = Well();
        FillExcept(f, Above(3, 1));
        f.AddCharacter(3, 1);
        CoinContent.AddSpawner(f.World);
        f.Frames(3);
        Assert.Empty(Coins(f));

        f.World.Destroy(GameManager.Cell(6, 12));
        GameManager.Grid[6, 12] = null;
        f.Seconds(CoinSpawner.RetrySeconds);

        var coin = Assert.Single(Coins(f));
        Assert.Equal(new Vector2(6f, 12f), new Vector2(coin.Owner.Position.X, MathF.Round(coin.Owner.Position.Y)));
    }

    [Fact]
    public void The_spawner_places_the_next_coin_in_the_frame_its_coin_goes_and_stops_listening_when_disabled()
    {
        var f = Well();
        var spawner = CoinContent.AddSpawner(f.World);
        f.Frames(3);
        var first = Assert.Single(Coins(f));

        first.DestroyCoin();
        first.DestroyCoin(); // a second call in the same frame places no second coin
        Assert.Single(Coins(f));
        Assert.NotSame(first, Coins(f)[0]);

        spawner.Enabled = false;
        Coins(f)[0].DestroyCoin();
        f.Frames(1);
        Assert.Empty(Coins(f));
    }

    /// <summary>How deep a coin's centre lies inside the nearest block's body (positive: inside on both axes).</summary>
    private static float DeepestInside(GameFixture f, Coin coin)
    {
        var at = coin.GetComponent<Rigidbody2D>()!.Position;
        return f.World.FindAll<Block>().Where(b => b.Owner.IsAlive && !b.Owner.IsBeingDestroyed)
            .Select(b => b.GetComponent<Rigidbody2D>()!.Position)
            .Select(p => Coin.InsideMargin - MathF.Max(MathF.Abs(p.X - at.X), MathF.Abs(p.Y - at.Y)))
            .DefaultIfEmpty(float.NegativeInfinity).Max();
    }

    [Fact]
    public void The_spawner_places_no_coin_in_a_cell_a_falling_block_is_still_leaving()
    {
        var f = Well();
        // only column 3 has room, and its lowest free cell is the one a block has just started to fall out of
        FillExcept(f, Above(3, 1));
        var falling = f.PlaceBlock(3, 2);
        f.Frames(1);
        falling.StartFall();
        Assert.Null(GameManager.Cell(3, 2));

        var spawner = CoinContent.AddSpawner(f.World);
        spawner.SpawnCoin();
        Assert.Empty(Coins(f));

        // it looks again once the block has landed (called before its own start, it looks twice)
        f.Seconds(CoinSpawner.RetrySeconds + 0.1f);
        Assert.True(falling.moveEnable);
        Assert.NotEmpty(Coins(f));
        Assert.All(Coins(f), c => Assert.True(DeepestInside(f, c) < 0f, $"coin at {c.Owner.Position}"));
        Assert.All(Coins(f), c => Assert.Equal(new Vector2(3f, 2f), new Vector2(c.Owner.Position.X, MathF.Round(c.Owner.Position.Y))));
    }

    [Fact]
    public void A_coin_block_broken_under_a_block_pushed_away_throws_no_coin_into_the_block()
    {
        var f = Well();
        var check = new InvariantCheck(f.World);
        f.World.AddSystem(check);
        f.PlaceRows("...B...", "...BB..");
        var coinBlock = (CoinBlock)f.PlaceBlock(3, 0, CoinContent.CoinBlock);
        f.World.Destroy(GameManager.Cell(3, 0));
        GameManager.Grid[3, 0] = coinBlock.Owner;
        f.Frames(2);
        var pushed = GameManager.Cell(3, 1)!.GetComponent<Block>()!;

        // the pushed block holds the cell it moves into at once, while its body is still above the coin block
        pushed.StartMove(1, 5f);
        f.Frames(1);
        Assert.Null(GameManager.Cell(3, 1));
        coinBlock.Destroy();
        f.Frames(1);

        Assert.All(Coins(f), c => Assert.True(DeepestInside(f, c) < 0f, $"coin at {c.Owner.Position}"));
        f.Frames(30);
        Assert.Equal(0, check.Violations);
    }
}
