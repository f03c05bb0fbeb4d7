/*
 * Checks when a spawner delivers, which column it aims at and which kind of block it picks. Timing
 * and full-well tests run a real deliverer through DeliveryRig, while the choice rules are called
 * directly on a BareSpawner whose counter and speed are set by hand. Results are partly read from
 * static game state such as GameStats, which each new fixture resets, so a test must build its
 * fixture before reading them and tests must not run in parallel.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class SpawnerTests
{
    private static readonly float[] DocksGaps = { 1f, 1f, 0.6f, 0.2f, 0.2f };
    private static readonly int[] EveryThird = { 0, 3, 6 };
    private static readonly int[] EveryFourth = { 0, 4, 8 };
    private static readonly int[] OpenColumns = { 0, 1, 3, 4, 5, 6 };

    /// <summary>Exposes the delivery counter and the controller's speed step, and delivers nothing by itself.</summary>
    private sealed class BareSpawner : Spawner
    {
        /// <summary>
        /// Null until the controller starts the game and calls StartSpawn; each call then raises
        /// the game speed by one step, as a delivery would.
        /// </summary>
        public Action? RaiseSpeed;

        public override void StartSpawn(GameManager gameManager, Action OnSpawn)
        {
            _gameManager = gameManager;
            RaiseSpeed = OnSpawn;
        }

        public int Count { set => _spawnCount = value; }
    }

    /// <summary>
    /// The layout is laid before the spawner and controller exist, and the game is started here, so
    /// the callback is set and the speed is still 0 when a test receives the tuple.
    /// </summary>
    private static (GameFixture F, BareSpawner S, GameManager Gm) Bare(Template<Block>[] blocks, float speedStep = 1f, Action<GameFixture>? layout = null)
    {
        var f = new GameFixture();
        f.World.Scenes.Register(Levels.MenuScene, _ => { });
        layout?.Invoke(f);
        var s = f.World.CreateObject("Spawner").AddComponent<BareSpawner>();
        var gm = f.AddGameManager(g =>
        {
            g._blocksPrefabs = blocks;
            g._mainSpawner = s;
            g._gameSpeedMultiplier = speedStep;
        });
        gm.StartGame();
        f.Frames(1);
        return (f, s, gm);
    }

    /// <summary>
    /// Steps of 0.25 land on 1 at the fourth delivery; steps of 0.3 would give 1.2 there and must
    /// be capped; a step of 0 must leave the speed at 0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 4, 1f)]
    [InlineData(0.3f, 4, 1f)]
    [InlineData(0f, 0, 0f)]
    public void Game_speed_rises_per_delivery_up_to_exactly_one_and_stays(float step, int deliveriesToTop, float top)
    {
        var rig = DeliveryRig.Build(DeliveryRig.Paced(DeliveryRig.Docks, 0.1f, 0.1f), step);
        rig.Start();
        rig.F.Until(() => rig.Spawner.SpawnCount >= deliveriesToTop);
        Assert.Equal(top, rig.Gm.GameSpeed);
        // Ten more deliveries show that the speed does not creep past its top.
        rig.F.Until(() => rig.Spawner.SpawnCount >= deliveriesToTop + 10);
        Assert.Equal(top, rig.Gm.GameSpeed);
    }

    [Fact]
    public void The_pause_after_a_delivery_follows_the_game_speed_read_one_delivery_earlier()
    {
        var level = DeliveryRig.Paced(DeliveryRig.Docks, max: 1f, min: 0.2f);
        var rig = DeliveryRig.Build(level, speedStep: 0.5f);
        rig.Start();
        // The first delivery happens during Start, so this stamp marks it and six stamps give five
        // gaps.
        var at = new List<long> { rig.World.Time.FrameCount };
        while (at.Count < 6)
        {
            int n = rig.Spawner.SpawnCount;
            rig.F.Until(() => rig.Spawner.SpawnCount > n);
            at.Add(rig.World.Time.FrameCount);
        }
        // The pause runs from 1 s at speed 0 to 0.2 s at speed 1, so speed 0.5 gives 1 - 0.5 * 0.8
        // = 0.6. The one-delivery delay is why 1 comes twice. A frame lasts about 0.017 s, so a
        // gap one frame off still fails after rounding to two places.
        var gaps = at.Zip(at.Skip(1), (a, b) => (b - a) / 60f).ToArray();
        // speed read at deliveries 1, 2, 3: 0, 0.5, 1
        Assert.Equal(DocksGaps, gaps.Select(g => MathF.Round(g, 2)));
    }

    [Fact]
    public void Aims_at_the_character_and_brings_bonus_blocks_on_their_periods()
    {
        var (_, s, _) = Bare(new[] { BlockTemplates.Plain, DeliveryRig.Bonus });
        s._blocksBeforePlayer = 3;
        s._blocksBeforeBonus = 4;
        var onPlayer = new List<int>();
        var bonus = new List<int>();
        // Counts 0 to 8 are set by hand. Count 0 falls on both periods, so the very first delivery
        // is both aimed and a bonus.
        for (int n = 0; n < 9; n++)
        {
            s.Count = n;
            if (s.OnPlayer) onPlayer.Add(n);
            if (s.GetBlock() == DeliveryRig.Bonus) bonus.Add(n);
        }
        Assert.Equal(EveryThird, onPlayer);
        Assert.Equal(EveryFourth, bonus);
    }

    [Fact]
    public void Without_bonus_or_special_kinds_every_delivery_is_a_plain_block()
    {
        var (_, s, _) = Bare(new[] { BlockTemplates.Plain });
        // A bonus is due every time and a special is certain, yet neither kind is in the block
        // list, so the choice must fall back to the plain one.
        s._blocksBeforeBonus = 1;
        s._specialBlockChance = 100;
        for (int n = 0; n < 20; n++)
        {
            s.Count = n;
            Assert.Same(BlockTemplates.Plain, s.GetBlock());
        }
    }

    [Fact]
    public void The_special_share_grows_with_the_game_speed()
    {
        var (_, s, gm) = Bare(new[] { BlockTemplates.Plain, DeliveryRig.Special }, speedStep: 1f);
        s._blocksBeforeBonus = 1;
        s._specialBlockChance = 0;
        s._specialBlockChanceMultiplier = 50f;
        int Specials() => Enumerable.Range(0, 1000).Count(_ => s.GetBlock() == DeliveryRig.Special);
        // At speed 0 the chance is the base value alone, 0 percent; at speed 1 the multiplier adds
        // 50.
        Assert.Equal(0, Specials());
        s.RaiseSpeed!();
        Assert.Equal(1f, gm.GameSpeed);
        // About 500 of 1000 draws are expected with a standard deviation near 16, so the band of
        // 70 either way allows for chance but not for a wrong share.
        Assert.InRange(Specials(), 430, 570);
    }

    [Fact]
    public void A_column_reaching_row_4_is_never_a_random_target_but_is_aimed_at_when_the_character_stands_in_it()
    {
        // The arguments are the columns left open, so only column 2 is stacked to row 4.
        var (f, s, _) = Bare(new[] { BlockTemplates.Plain }, layout: DeliveryRig.StacksToRow4(0, 1, 3, 4, 5, 6));
        var start = new GridPos(-2, 14);
        // Many draws are needed for each of the six open columns to turn up at least once; the row
        // is taken from the start position.
        var seen = Enumerable.Range(0, 300).Select(_ => s.GetRandomTravelPosition(start)).ToList();
        Assert.All(seen, p => Assert.Equal(14, p.y));
        Assert.Equal(OpenColumns, seen.Select(p => p.x).Distinct().Order());

        var character = f.World.CreateObject("Character");
        character.Tag = Tags.Player;
        // Halves round to the even column: 2.5 gives 2 and 3.5 gives 4, while 2.51 gives 3. The
        // stacked column 2 is still returned, and the character's own height is ignored.
        foreach (var (x, column) in new[] { (2f, 2), (2.5f, 2), (3.5f, 4), (2.51f, 3) })
        {
            character.Position = new System.Numerics.Vector3(x, 5f, 0f);
            Assert.Equal(new GridPos(column, 14), Spawner.GetPlayerPosition(character, start));
        }
    }

    [Fact]
    public void When_every_column_reaches_row_4_the_next_random_aim_loses_the_game()
    {
        var (_, s, _) = Bare(new[] { BlockTemplates.Plain }, layout: DeliveryRig.StacksToRow4());
        Assert.Equal(0, GameStats.Defeats);
        // With no open column left, the call itself counts the defeat, and the zero position it
        // returns is no target.
        Assert.Equal(GridPos.Zero, s.GetRandomTravelPosition(new GridPos(8, 14)));
        Assert.Equal(1, GameStats.Defeats);
    }

    [Theory]
    [InlineData(DelivererKind.Conveyor)]
    [InlineData(DelivererKind.Crane)]
    public void The_delivery_that_finds_the_well_full_brings_no_block(DelivererKind kind)
    {
        var level = (kind == DelivererKind.Crane ? DeliveryRig.Docks : DeliveryRig.Factory).Then(spawner: s => s._blocksBeforePlayer = 1000);
        var rig = DeliveryRig.Build(level, layout: DeliveryRig.StacksToRow4());
        int blocks = rig.Blocks().Count;
        // The first delivery is tried inside this call, so the defeat can be checked without
        // stepping a frame.
        rig.Start();
        Assert.Equal(1, GameStats.Defeats);
        Assert.Empty(rig.RidingItems());
        Assert.Empty(rig.Cranes());
        Assert.Equal(blocks, rig.Blocks().Count);
        Assert.Equal(0, rig.Score);
        Assert.Equal(0, GameStats.BlocksDelivered);
    }
}
