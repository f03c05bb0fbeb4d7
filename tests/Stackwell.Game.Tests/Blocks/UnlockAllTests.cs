/*
 * Checks that the run-wide unlock switch adds the shop blocks, gives a character the last tier of
 * each modifier and brings a drone, while the saved shop flags and modifier levels stay at false
 * and zero.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class UnlockAllTests
{
    [Fact]
    public void Unlocking_everything_lists_the_shop_blocks_after_the_levels_own_and_gives_top_tiers_without_touching_progress()
    {
        var f = new GameFixture();
        // Set before the manager and the character are created, so both start with it on.
        RunUnlocks.All = true;
        var gm = f.AddGameManager(g => g._shopBlocksPrefabs = ShopBlocks.All);
        var p = f.AddCharacter(3, 0);
        f.Frames(2);

        Assert.Equal(new[] { BlockTemplates.Plain }.Concat(ShopBlocks.All), gm.AllBlocks);
        Assert.Same(DeviceTemplates.DroneBlock, ShopBlocks.All[ShopBlocks.Drone]);
        Assert.Equal((CharacterContent.HeadTiers[^1], CharacterContent.StrengthTiers[^1], CharacterContent.WeightTiers[^1]), (p.HeadValue, p.StrengthValue, p.WeightValue));
        Assert.Single(f.World.FindAll<Dron>());
        Assert.All(PlayerData.glShopBlocks, Assert.False);
        Assert.All(PlayerData.glCharacterModifiers, l => Assert.Equal(0, l));
    }
}
