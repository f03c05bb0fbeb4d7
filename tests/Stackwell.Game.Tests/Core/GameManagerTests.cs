/*
 * Checks how the game manager sets up and ends a game: sorting block templates, laying the
 * starting rows, starting the spawner and handling defeat. Settings are passed in the callback
 * given to AddGameManager, so they are in place before frames run and the setup uses them. Tests
 * of a normal game turn the tutorial flag off, since with it on no rows are laid and no spawner
 * starts.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class GameManagerTests
{
    /// <summary>
    /// These two templates differ from a plain block by blockType, the value the manager sorts on.
    /// </summary>
    private static readonly Template<Block> Special = BlockTemplates.Make("TestSpecial", b =>
    {
        b.sprites = Sprites.PlainBlocks;
        b.blockType = Block.BlockType.SpecialBlock;
    });

    private static readonly Template<Block> Bonus = BlockTemplates.Make("TestBonus", b =>
    {
        b.sprites = Sprites.PlainBlocks;
        b.blockType = Block.BlockType.BonusBlock;
    });

    [Fact]
    public void Templates_are_sorted_by_kind_and_bought_blocks_come_after_the_scenes_own()
    {
        var f = new GameFixture();
        // Marks the second shop entry as bought. Special therefore appears twice in the sorted
        // lists, while the shop's Bonus at index 0 is left out.
        PlayerData.glShopBlocks[1] = true;
        var gm = f.AddGameManager(g =>
        {
            g._blocksPrefabs = new[] { BlockTemplates.Plain, Special, Bonus };
            g._shopBlocksPrefabs = new[] { Bonus, Special };
        });
        Assert.Equal(new[] { BlockTemplates.Plain }, gm.DefaultBlocks);
        Assert.Equal(new[] { Special, Special }, gm.SpecialBlocks);
        Assert.Equal(new[] { Bonus }, gm.BonusBlocks);
        Assert.Equal(new[] { BlockTemplates.Plain, Special, Bonus, Special }, gm.AllBlocks);
        Assert.Same(gm, GameManager.Instance);
    }

    [Theory]
    [InlineData(7, 0)]
    [InlineData(5, 2)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    public void Starting_rows_stand_on_each_other_and_never_clear_a_line(int first, int second)
    {
        // Gives each case its own repeatable layout, for example seed 52 for five blocks and two.
        var f = new GameFixture(seed: (ulong)(first * 10 + second));
        var gm = f.AddGameManager(g =>
        {
            g._isTutorial = false;
            g._firstLineBlocksCount = first;
            g._secondLineBlocksCount = second;
        });
        f.Frames(2);
        int row0 = 0, row1 = 0;
        for (int x = 0; x <= GameManager.WIDTH; x++)
        {
            if (GameManager.Cell(x, 0) is not null) row0++;
            if (GameManager.Cell(x, 1) is not null)
            {
                row1++;
                // A second-row block needs support, or it would fall and change the counts.
                Assert.NotNull(GameManager.Cell(x, 0));
            }
        }
        Assert.Equal(first, row0);
        Assert.Equal(second, row1);
        Assert.Equal(0, gm.ScoreManager.Score);
        Assert.Empty(f.World.FindAll<BlockGroup>());
    }

    [Fact]
    public void A_full_starting_row_clears_only_when_a_block_lands_in_row_zero()
    {
        var f = new GameFixture();
        var gm = f.AddGameManager(g =>
        {
            g._isTutorial = false;
            g._firstLineBlocksCount = 7;
        });
        f.Frames(2);
        Assert.Empty(f.World.FindAll<BlockGroup>());
        // Opens a gap by hand. Destroying the object does not go through the block's own removal,
        // so the cell is emptied separately on the next line.
        f.World.Destroy(GameManager.Grid[3, 0]);
        GameManager.Grid[3, 0] = null;
        // Falls five cells into the gap. Its landing in row 0 starts the check that laying the
        // full row did not.
        var block = f.PlaceBlock(3, 5);
        f.Frames(1);
        f.Until(() => block.moveEnable);
        Assert.Equal(7, gm.ScoreManager.Score);
    }

    [Fact]
    public void The_deliverer_starts_one_and_a_half_seconds_after_the_rows_are_laid()
    {
        var f = new GameFixture();
        var spawner = f.World.CreateObject("Spawner").AddComponent<CountingSpawner>();
        f.AddGameManager(g =>
        {
            g._isTutorial = false;
            g._mainSpawner = spawner;
            g._gameSpeedMultiplier = 0.4f;
        });
        f.Frames(1);
        // Just short of the 1.5 s delay; the further 0.2 s below takes the clock past it.
        f.Seconds(1.4f);
        Assert.Equal(0, spawner.Starts);
        f.Seconds(0.2f);
        Assert.Equal(1, spawner.Starts);
        // Plays the part of five spawns. With the multiplier at 0.4 the speed must stand at
        // exactly 1 afterwards.
        for (int i = 0; i < 5; i++) spawner.Callback!();
        Assert.Equal(1f, GameManager.Instance!.GameSpeed);
    }

    [Fact]
    public void The_tutorial_lays_nothing_and_starts_nothing()
    {
        var f = new GameFixture();
        var spawner = f.World.CreateObject("Spawner").AddComponent<CountingSpawner>();
        var gm = f.AddGameManager(g =>
        {
            g._mainSpawner = spawner;
            g._firstLineBlocksCount = 5;
        });
        // Twice the normal start delay, so a spawner that was merely late would have started by
        // now.
        f.Seconds(3f);
        Assert.Equal(0, spawner.Starts);
        Assert.Equal(0, gm.LivesCount);
        Assert.Null(GameManager.Cell(0, 0) ?? GameManager.Cell(1, 0) ?? GameManager.Cell(2, 0));
    }

    [Fact]
    public void A_defeat_with_no_life_left_goes_to_the_menu()
    {
        var f = new GameFixture();
        f.World.Scenes.Register(1, _ => { });
        f.AddGameManager();
        // The save counter is shared, so the test compares it with its value before the defeat
        // instead of with a fixed number.
        int saves = SaveSystem.Saves;
        GameManager.Instance!.Defeat();
        f.Frames(1);
        Assert.True(GameStats.Defeat);
        // the finished game's best and coins are saved at once, not at the next pause
        Assert.Equal(saves + 1, SaveSystem.Saves);
        Assert.Equal(1, f.World.Scenes.Current);
    }

    [Fact]
    public void A_normal_game_spends_its_continue_on_the_first_defeat()
    {
        var f = new GameFixture();
        var menu = f.World.CreateObject("DeathMenu");
        // Hidden before the component is added, so the menu being active later can come from the
        // defeat alone.
        menu.SetActive(false);
        var deathMenu = menu.AddComponent<DeathMenu>();
        f.World.Scenes.Register(1, _ => { });
        var gm = f.AddGameManager(g =>
        {
            g._isTutorial = false;
            g._deathMenu = deathMenu;
        });
        gm.Defeat();
        Assert.True(menu.ActiveSelf);
        Assert.False(GameStats.Defeat);
        // The continue was used up by the first call, so this defeat is final and leads to scene 1
        // on the next frame.
        gm.Defeat();
        f.Frames(1);
        Assert.True(GameStats.Defeat);
        Assert.Equal(1, f.World.Scenes.Current);
    }

    /// <summary>
    /// Stands in for a real spawner: it counts starts and keeps the callback, so a test decides
    /// when a spawn is reported and no blocks appear by themselves.
    /// </summary>
    private sealed class CountingSpawner : Spawner
    {
        public int Starts;
        public Action? Callback;

        public override void StartSpawn(GameManager gameManager, Action OnSpawn)
        {
            Starts++;
            Callback = OnSpawn;
        }
    }
}
